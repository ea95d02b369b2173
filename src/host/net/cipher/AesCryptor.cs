using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.Intrinsics;

namespace App;

/// <summary>
/// AES-256 in CFB-128 mode, under the settings "cipherKey" and "cipherIv" that the package shares with its servers. Every call
/// starts again from the IV. Source and destination may be the same bytes. The first use throws a <see cref="ContentException"/>
/// when a setting is missing or has the wrong length.
/// </summary>
public static class AesCryptor
{
    public const int AES_MAXNR = AesTables.rounds;
    public const int AES_BLOCK_SIZE = AesTables.BlockSize;

    private static CfbCipher? cipher;
    private static Vector128<byte> _gAesIV;

    [MemberNotNullWhen(true, nameof(cipher))]
    private static bool is_init => cipher is not null;

    public static void Encrypt(byte[]? srcdata, byte[]? dstdata, int length) => Encrypt(srcdata, 0, dstdata, 0, length);

    public static void Encrypt(byte[]? srcdata, int srcoffset, byte[]? dstdata, int dstoffset, int length) =>
        AES_cfb128_encrypt(srcdata, srcoffset, dstdata, dstoffset, length, decrypt: false);

    public static void Decrypt(byte[]? srcdata, byte[]? dstdata, int length) => Decrypt(srcdata, 0, dstdata, 0, length);

    public static void Decrypt(byte[]? srcdata, int srcoffset, byte[]? dstdata, int dstoffset, int length) =>
        AES_cfb128_encrypt(srcdata, srcoffset, dstdata, dstoffset, length, decrypt: true);

    /// <summary>Encrypts one block with the package's key; <paramref name="key"/> is not used.</summary>
    public static void AES_encrypt(byte[] indata, byte[] outdata, byte[]? key)
    {
        initKey();
        cipher.EncryptBlock(Vector128.Create(indata)).CopyTo(outdata);
    }

    /// <summary>Decrypts from the caller's <paramref name="ivec"/> and updates it; <paramref name="key"/> is not used.</summary>
    public static void AES_cfb_decrypt(
        byte[] srcdata, int srcoffset, byte[] dstdata, int dstoffset, int length, byte[]? key, byte[] ivec)
    {
        if (length <= 0)
            return;

        initKey();
        cipher.CRYPTO_cfb128_encrypt(
            srcdata.AsSpan(srcoffset, length), dstdata.AsSpan(dstoffset, length), Vector128.Create(ivec), decrypt: true).CopyTo(ivec);
    }

    private static void AES_cfb128_encrypt(byte[]? srcdata, int srcoffset, byte[]? dstdata, int dstoffset, int length, bool decrypt)
    {
        if (srcdata is null || dstdata is null || length <= 0)
            return;

        initKey();
        cipher.CRYPTO_cfb128_encrypt(srcdata.AsSpan(srcoffset, length), dstdata.AsSpan(dstoffset, length), _gAesIV, decrypt);
    }

    [MemberNotNull(nameof(cipher))]
    private static void initKey()
    {
        if (is_init)
            return;

        var _gszDefalutAesKey = HexSetting("cipherKey", AesTables.KeySize);
        _gAesIV = Vector128.Create(HexSetting("cipherIv", AES_BLOCK_SIZE));
        cipher = CfbCipher.Fastest(_gszDefalutAesKey);
    }

    private static byte[] HexSetting(string name, int size)
    {
        var settings = Game.Current.Settings;
        var bytes = new byte[size];
        return Convert.FromHexString(settings.Require(name), bytes, out _, out var count) == OperationStatus.Done && count == size
            ? bytes
            : throw settings.Invalid(name, $"must be {2 * size} hexadecimal digits");
    }
}
