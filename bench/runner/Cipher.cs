/*
 * Times `AesCryptor` against the platform's `Aes` in CFB-128, for encryption and decryption at two
 * sizes. `Measure` keys one `Aes` from the hosted game's own settings and hands it to `Compare`,
 * which gives both sides the same random input and requires equal output before it makes a row.
 * Rows are yielded lazily, so the game and the `Aes` live until the caller has taken the last one.
 */
using System.Security.Cryptography;
using App;

namespace Gangway.Bench;

/// <summary>The peer is keyed once and reused. Its time is that of the faster of its two ways to start again from the IV.</summary>
internal static class Cipher
{
    private const int FeedbackBits = 128;

    public static IEnumerable<Row> Measure()
    {
        using var game = new HostedGame();
        using var aes = Aes.Create();
        aes.Key = Convert.FromHexString(game.Engine.Settings.Require("cipherKey"));
        aes.IV = Convert.FromHexString(game.Engine.Settings.Require("cipherIv"));
        (aes.Mode, aes.FeedbackSize, aes.Padding) = (CipherMode.CFB, FeedbackBits, PaddingMode.None);

        // Small inputs need many calls to give a measurable time: 20,000 × 64 bytes is 1.28 MB a
        // sample, and 10 × 1 MiB is 10 MiB.
        foreach (var (label, size, calls) in new[] { ("64 bytes", 64, 20_000), ("1 MiB", RandomFile.Mebibyte, 10) })
        {
            yield return Compare($"encrypt {label}", aes, size, calls, decrypt: false);
            yield return Compare($"decrypt {label}", aes, size, calls, decrypt: true);
        }
    }

    private static Row Compare(string work, Aes aes, int size, int calls, bool decrypt)
    {
        // Random bytes serve for decryption too, since without padding any whole number of 16-byte
        // blocks decrypts.
        var (input, ours, theirs, iv) = (RandomNumberGenerator.GetBytes(size), new byte[size], new byte[size], aes.IV);
        using var transform = decrypt ? aes.CreateDecryptor() : aes.CreateEncryptor();
        Action cryptor = decrypt ? () => AesCryptor.Decrypt(input, ours, size) : () => AesCryptor.Encrypt(input, ours, size);
        Action oneShot = decrypt
            ? () => aes.DecryptCfb(input, iv, theirs, PaddingMode.None, FeedbackBits)
            : () => aes.EncryptCfb(input, iv, theirs, PaddingMode.None, FeedbackBits);
        // The empty final block puts the transform back to its IV. Without it the next call would
        // chain on from the last block, and `theirs` would no longer match.
        void Reused()
        {
            transform.TransformBlock(input, 0, size, theirs, 0);
            transform.TransformFinalBlock([], 0, 0);
        }

        double SecondsEach(Action call) => Sampling.Seconds(() =>
        {
            for (var i = 0; i < calls; i++)
                call();
        }) / calls;

        var seconds = Sampling.Medians(41, () => SecondsEach(cryptor), () => Math.Min(SecondsEach(oneShot), SecondsEach(Reused)));
        Assert.Equal(theirs, ours);
        return Row.OfTimes(work, "`Aes` in CFB-128", seconds, limit: 1);
    }
}
