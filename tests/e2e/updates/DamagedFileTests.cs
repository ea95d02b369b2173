namespace Gangway.Tests;

public sealed class DamagedFileTests : UpdateTrial
{
    [Theory]
    [InlineData(Record)]
    [InlineData(Record + ".md5")]
    [InlineData(Manifest)]
    [InlineData(TestModule.Bundle)]
    [InlineData(DataBundle)]
    [InlineData(Pack)]
    public void A_missing_short_long_or_wrong_file_is_repaired(string item)
    {
        Prepare();
        AssertRuns(New);
        var path = item.StartsWith(Record, StringComparison.Ordinal) ? Path.Combine(Downloads, item) : PathOf(item);
        var sound = File.ReadAllBytes(path);

        // In a bundle, a byte of the text that the game reads: the bundle still opens.
        var wrong = sound.ToArray();
        wrong[sound.AsSpan().IndexOf("a.txt"u8) is >= 0 and var name ? name + 7 : sound.Length / 2] ^= 1;

        foreach (var damaged in new byte[]?[] { wrong, sound[..^5], [.. sound, 0], null })
        {
            File.Delete(path);
            if (damaged is not null)
                File.WriteAllBytes(path, damaged);

            AssertRuns(New);
            Assert.InRange(cdn.Requests.Count, 0, 1);

            // A pack's bundles come back as files of their own, which would hide the next damage.
            File.Delete(PathOf("packed.bundle"));
            File.WriteAllBytes(path, sound);
        }
    }
}
