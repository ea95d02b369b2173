using System.Runtime.Intrinsics;
using App;
using ArmAes = System.Runtime.Intrinsics.Arm.Aes;

namespace Gangway.Tests;

/// <summary>
/// Holds the cipher's Arm instructions to the published example and to the round tables. Exits with 0 when all agree, 1 at the
/// first disagreement and 2 where the processor offers no AES instructions, so that the tables would stand in for them.
/// </summary>
internal static class CipherOnArm
{
    private const int BlockSize = AesTables.BlockSize;

    private static int Main()
    {
        if (!ArmAes.IsSupported || !AesInstructions.IsSupported)
        {
            Console.Error.WriteLine("This processor offers no Arm AES instructions: the cipher would run on its tables instead.");
            return 2;
        }

        try
        {
            HoldsThePublishedExample();
            AgreesWithTheTables(new Random(1), cases: 2000);
        }
        catch (DisagreementException disagreement)
        {
            Console.Error.WriteLine(disagreement.Message);
            return 1;
        }

        Console.WriteLine("The Arm instructions agree with the published example and with the tables.");
        return 0;
    }

    // Segment by segment, as the example lists them, and then all four segments in one call.
    private static void HoldsThePublishedExample()
    {
        var cipher = CfbCipher.Fastest(Convert.FromHexString(CfbExample.Key));
        Expect(cipher is CfbCipher<AesInstructions>, $"the fastest cipher here is {cipher.GetType()}");

        foreach (var decrypt in new[] { false, true })
        {
            var (from, to) = decrypt ? (CfbExample.Cipher, CfbExample.Plain) : (CfbExample.Plain, CfbExample.Cipher);
            var step = decrypt ? "F.3.18" : "F.3.17";
            var input = Vector128.Create(Convert.FromHexString(CfbExample.Iv));
            var output = new byte[from.Length];
            for (var at = 0; at < from.Length; at += BlockSize)
            {
                var segment = (at / BlockSize) + 1;
                input = cipher.CRYPTO_cfb128_encrypt(from.AsSpan(at, BlockSize), output.AsSpan(at, BlockSize), input, decrypt);
                ExpectEqual(to.AsSpan(at, BlockSize), output.AsSpan(at, BlockSize), $"{step}, segment {segment}");
                ExpectEqual(CfbExample.Cipher.AsSpan(at, BlockSize), Bytes(input), $"{step}, the input block after segment {segment}");
            }

            var last = cipher.CRYPTO_cfb128_encrypt(from, output, Vector128.Create(Convert.FromHexString(CfbExample.Iv)), decrypt);
            ExpectEqual(to, output, $"{step} in one call");
            ExpectEqual(CfbExample.Cipher.AsSpan(^BlockSize), Bytes(last), $"{step} in one call, the last input block");
        }
    }

    // Lengths of up to 20 blocks, at offsets into larger arrays, into other arrays and in place.
    private static void AgreesWithTheTables(Random random, int cases)
    {
        for (var number = 1; number <= cases; number++)
        {
            var (key, iv) = (RandomBytes(random, 32), RandomBytes(random, BlockSize));
            var (tables, instructions) = (new CfbCipher<AesTables>(new(key)), new CfbCipher<AesInstructions>(new(key)));
            var (length, sourceAt, targetAt) = (random.Next(20 * BlockSize + 1), random.Next(BlockSize), random.Next(BlockSize));
            var inPlace = random.Next(4) == 0;
            if (inPlace)
                targetAt = sourceAt;
            var what = $"case {number}: key {Convert.ToHexString(key)}, IV {Convert.ToHexString(iv)}, {length} bytes from {sourceAt} "
                + (inPlace ? "in place" : $"to {targetAt}");

            var plain = RandomBytes(random, sourceAt + length + random.Next(BlockSize));
            foreach (var decrypt in new[] { false, true })
            {
                var direction = decrypt ? "decrypted" : "encrypted";
                var filler = RandomBytes(random, targetAt + length + random.Next(BlockSize));
                var (byTables, byInstructions) = (Run(tables), Run(instructions));
                ExpectEqual(byTables.Target, byInstructions.Target, $"{what}, {direction}");
                ExpectEqual(Bytes(byTables.Last), Bytes(byInstructions.Last), $"{what}, {direction}, the last input block");

                (byte[] Target, Vector128<byte> Last) Run(CfbCipher cipher)
                {
                    var source = (byte[])plain.Clone();
                    var target = inPlace ? source : (byte[])filler.Clone();
                    var last = cipher.CRYPTO_cfb128_encrypt(
                        source.AsSpan(sourceAt, length), target.AsSpan(targetAt, length), Vector128.Create(iv), decrypt);
                    return (target, last);
                }
            }

            var block = Vector128.Create(RandomBytes(random, BlockSize));
            ExpectEqual(Bytes(tables.EncryptBlock(block)), Bytes(instructions.EncryptBlock(block)), $"{what}, one block");
        }
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Bytes(Vector128<byte> block)
    {
        var bytes = new byte[BlockSize];
        block.CopyTo(bytes);
        return bytes;
    }

    private static void ExpectEqual(ReadOnlySpan<byte> expected, ReadOnlySpan<byte> actual, string what) =>
        Expect(expected.SequenceEqual(actual), $"{what}: {Convert.ToHexString(actual)} where {Convert.ToHexString(expected)} was due");

    private static void Expect(bool holds, string what)
    {
        if (!holds)
            throw new DisagreementException(what);
    }

    private sealed class DisagreementException(string message) : Exception(message);
}
