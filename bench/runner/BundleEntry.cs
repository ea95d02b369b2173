using System.IO.Compression;
using System.Security.Cryptography;

namespace Gangway.Bench;

/// <summary>
/// The read of one large entry from a bundle, which inflates it and checks its CRC. The peer reads the same entry from the same
/// ZIP through the standard library's archive, which checks nothing.
/// </summary>
internal static class BundleEntry
{
    private const int Runs = 9;
    private const string Entry = "large.bytes";

    /// <summary>The ZIP begins after the bundle's mark, format number and length.</summary>
    private const int BundleHeaderSize = 20;

    public static IEnumerable<Row> Measure()
    {
        using var game = new HostedGame();
        using var folder = new TempFolder();
        var bytes = RandomNumberGenerator.GetBytes(64 * RandomFile.Mebibyte);
        var path = folder.PathOf("large.bundle");
        using (var file = File.Create(path))
            BundleFormat.Write(file, [(Entry, bytes)]);
        var zipPath = folder.PathOf("large.zip");
        File.WriteAllBytes(zipPath, File.ReadAllBytes(path)[BundleHeaderSize..]);

        double Ours()
        {
            var bundle = game.Engine.Content.OpenBundle(path)!;
            try
            {
                TextFile read = null!;
                var seconds = Sampling.Seconds(() => read = (TextFile)bundle.Load(Entry, typeof(TextFile))!);
                Assert.Equal(bytes.Length, read.Bytes.Length);
                return seconds;
            }
            finally
            {
                bundle.Close(destroyLoadedAssets: true);
            }
        }

        double Peer()
        {
            using var zip = ZipFile.OpenRead(zipPath);
            var entry = zip.GetEntry(Entry)!;
            return Sampling.Seconds(() =>
            {
                using var stream = entry.Open();
                var read = new byte[entry.Length];
                stream.ReadExactly(read);
            });
        }

        var seconds = Sampling.Medians(Runs, Ours, Peer);
        const string Work = "read a bundle entry of 64 MiB, inflated and its CRC checked";
        yield return Row.OfTimes(Work, "`ZipArchive`, without a check", seconds, limit: 3);
    }
}
