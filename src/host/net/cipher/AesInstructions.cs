/*
 * Encrypts one 16-byte block at a time for CfbCipher, using round keys that are expanded once, at
 * construction, by the same schedule AesTables uses.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using ArmAes = System.Runtime.Intrinsics.Arm.Aes;
using X86Aes = System.Runtime.Intrinsics.X86.Aes;

namespace App;

/// <summary>AES-256 by the processor's own instructions.</summary>
internal readonly struct AesInstructions(byte[] key) : IBlockCipher
{
    private const int Rounds = AesTables.rounds;

    private readonly Vector128<byte>[] roundKeys =
        MemoryMarshal.Cast<byte, Vector128<byte>>(AesTables.AES_set_encrypt_key(key)).ToArray();

    /// <summary>
    /// Check this before encrypting: with neither instruction set, Encrypt falls through to the Arm
    /// path, which throws PlatformNotSupportedException.
    /// </summary>
    public static bool IsSupported => X86Aes.IsSupported || ArmAes.IsSupported;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector128<byte> Encrypt(Vector128<byte> block)
    {
        var keys = roundKeys.AsSpan(0, Rounds + 1);
        if (X86Aes.IsSupported)
        {
            block ^= keys[0];
            for (var round = 1; round < Rounds; round++)
                block = X86Aes.Encrypt(block, keys[round]);
            return X86Aes.EncryptLast(block, keys[Rounds]);
        }

        // Arm's instruction adds the key before it substitutes and shifts, and leaves the mixing to another.
        for (var round = 0; round < Rounds - 1; round++)
            block = ArmAes.MixColumns(ArmAes.Encrypt(block, keys[round]));
        // The last round has no column mixing. The loop used keys 0 to 12 and this instruction
        // adds key 13, which leaves key 14 to be added by hand.
        return ArmAes.Encrypt(block, keys[Rounds - 1]) ^ keys[Rounds];
    }
}
