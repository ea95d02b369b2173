/*
 * Turns a block cipher into a stream over data of any length. Fastest picks the block cipher once,
 * and the generic subclass then runs whole blocks in its loop and hands a remainder of 1 to 15
 * bytes to RunShortBlock. The feedback register is passed in and returned, not stored, so calls
 * share no state but the key.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace App;

/// <summary>Cipher feedback in 128-bit segments (NIST SP 800-38A), which needs only the forward direction of a block cipher.</summary>
internal abstract class CfbCipher
{
    public static CfbCipher Fastest(byte[] key) =>
        AesInstructions.IsSupported ? new CfbCipher<AesInstructions>(new(key)) : new CfbCipher<AesTables>(new(key));

    public abstract Vector128<byte> EncryptBlock(Vector128<byte> block);

    /// <returns>The feedback register after the last byte.</returns>
    public abstract Vector128<byte> CRYPTO_cfb128_encrypt(
        ReadOnlySpan<byte> source, Span<byte> target, Vector128<byte> feedback, bool decrypt);
}

/// <summary>The block cipher is a struct, so that its rounds are compiled into the loop.</summary>
internal sealed class CfbCipher<T>(T cipher) : CfbCipher where T : struct, IBlockCipher
{
    private const int BlockSize = AesTables.BlockSize;

    public override Vector128<byte> EncryptBlock(Vector128<byte> block) => cipher.Encrypt(block);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override Vector128<byte> CRYPTO_cfb128_encrypt(
        ReadOnlySpan<byte> source, Span<byte> target, Vector128<byte> feedback, bool decrypt)
    {
        while (source.Length >= BlockSize)
        {
            // The input is copied out before the target is written, because both spans may be the
            // same bytes.
            var input = Vector128.Create(source);
            var output = input ^ cipher.Encrypt(feedback);
            output.CopyTo(target);
            // The register takes the ciphertext in both directions: what was read when decrypting,
            // what was written when encrypting.
            feedback = decrypt ? input : output;
            source = source[BlockSize..];
            target = target[BlockSize..];
        }

        return source.IsEmpty ? feedback : RunShortBlock(source, target, feedback, decrypt);
    }

    private Vector128<byte> RunShortBlock(ReadOnlySpan<byte> source, Span<byte> target, Vector128<byte> feedback, bool decrypt)
    {
        Span<byte> register = stackalloc byte[BlockSize];
        cipher.Encrypt(feedback).CopyTo(register);
        for (var i = 0; i < source.Length; i++)
        {
            var input = source[i];
            target[i] = (byte)(input ^ register[i]);
            // After a tail of 5 bytes the register holds 5 ciphertext bytes and 11 of unused key
            // stream.
            register[i] = decrypt ? input : target[i];
        }

        return Vector128.Create<byte>(register);
    }
}
