using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.Intrinsics;

namespace App;

/// <summary>AES-256 for any processor, by round tables that are computed from the definitions in FIPS-197.</summary>
internal readonly struct AesTables(byte[] key) : IBlockCipher
{
    // The sizes are here, so that the block ciphers and their mode need nothing else of the host and compile on their own too.
    public const int KeySize = 32;
    public const int BlockSize = 16;
    public const int rounds = 14;

    private static readonly byte[] SBox = ComputeSBox();
    private static readonly uint[] Te0 = RoundTable(0), Te1 = RoundTable(1), Te2 = RoundTable(2), Te3 = RoundTable(3);

    private readonly uint[] rk = [.. AES_set_encrypt_key(key).Chunk(4).Select(word => BinaryPrimitives.ReadUInt32BigEndian(word))];

    /// <summary>The fifteen round keys, one after the other.</summary>
    public static byte[] AES_set_encrypt_key(byte[] userKey)
    {
        var schedule = new byte[(rounds + 1) * BlockSize];
        userKey.CopyTo(schedule, 0);
        byte rcon = 1;
        for (var at = KeySize; at < schedule.Length; at += 4)
        {
            var word = GETU32(schedule, at - 4);
            if (at % (KeySize / 2) == 0)
                word = Substitute(word, word, word, word);
            if (at % KeySize == 0)
            {
                word = BitOperations.RotateLeft(word, 8) ^ ((uint)rcon << 24);
                rcon = Twice(rcon);
            }

            U32ToByteArray(word ^ GETU32(schedule, at - KeySize), schedule, at);
        }

        return schedule;
    }

    public Vector128<byte> Encrypt(Vector128<byte> block)
    {
        var state = SwapWordOrder(block).AsUInt32() ^ Vector128.Create(rk);
        var (a, b, c, d) = (state[0], state[1], state[2], state[3]);
        for (var at = 4; at < 4 * rounds; at += 4)
        {
            (a, b, c, d) = (Mix(a, b, c, d), Mix(b, c, d, a), Mix(c, d, a, b), Mix(d, a, b, c));
            (a, b, c, d) = (a ^ rk[at], b ^ rk[at + 1], c ^ rk[at + 2], d ^ rk[at + 3]);
        }

        state = Vector128.Create(Substitute(a, b, c, d), Substitute(b, c, d, a), Substitute(c, d, a, b), Substitute(d, a, b, c));
        return SwapWordOrder((state ^ Vector128.Create(rk, 4 * rounds)).AsByte());
    }

    private static Vector128<byte> SwapWordOrder(Vector128<byte> block) => BitConverter.IsLittleEndian
        ? Vector128.Shuffle(block, Vector128.Create((byte)3, 2, 1, 0, 7, 6, 5, 4, 11, 10, 9, 8, 15, 14, 13, 12))
        : block;

    private static uint GETU32(byte[] bytes, int at) => BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));

    private static void U32ToByteArray(uint word, byte[] bytes, int at) =>
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), word);

    // Both take a column's rows from four successive columns, which is the cipher's row shift.
    private static uint Mix(uint a, uint b, uint c, uint d) => Te0[a >> 24] ^ Te1[(byte)(b >> 16)] ^ Te2[(byte)(c >> 8)] ^ Te3[(byte)d];

    private static uint Substitute(uint a, uint b, uint c, uint d) =>
        Word(SBox[a >> 24], SBox[(byte)(b >> 16)], SBox[(byte)(c >> 8)], SBox[(byte)d]);

    private static uint Word(int first, int second, int third, int fourth) =>
        (uint)((first << 24) | (second << 16) | (third << 8) | fourth);

    private static uint[] RoundTable(int row) =>
        Array.ConvertAll(SBox, value => BitOperations.RotateRight(Word(Twice(value), value, value, Twice(value) ^ value), 8 * row));

    private static byte[] ComputeSBox()
    {
        // The powers of 3 are all of the field's non-zero elements, and the inverse of 3^i is 3^(255 - i).
        var powers = new byte[256];
        powers[0] = 1;
        for (var i = 1; i < powers.Length; i++)
            powers[i] = (byte)(powers[i - 1] ^ Twice(powers[i - 1]));

        var inverses = new byte[256];
        for (var i = 0; i < 255; i++)
            inverses[powers[i]] = powers[255 - i];

        return Array.ConvertAll(inverses, x =>
            (byte)(x ^ byte.RotateLeft(x, 1) ^ byte.RotateLeft(x, 2) ^ byte.RotateLeft(x, 3) ^ byte.RotateLeft(x, 4) ^ 0x63));
    }

    /// <summary>Multiplies by x in GF(2^8), modulo x^8 + x^4 + x^3 + x + 1.</summary>
    private static byte Twice(byte value) => (byte)((value << 1) ^ (value >= 0x80 ? 0x1B : 0));
}
