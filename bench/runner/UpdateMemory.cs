using System.Diagnostics;

namespace Gangway.Bench;

/// <summary>The most memory that the player, in its window, holds between its start and the updated game's.</summary>
internal static class UpdateMemory
{
    private const int MostMebibytesMore = 32;

    public static IEnumerable<Row> Measure()
    {
        using var desktop = new VirtualDesktop();

        // One large file and many small ones, since either might be what costs memory.
        using var large = new SampleUpdate(Array.ConvertAll<int, int>([512, .. Enumerable.Repeat(16, 32)], Kibibytes));
        using var small = new SampleUpdate([Kibibytes(16)]);
        var (ours, peer) = Sampling.Medians(3, () => PeakMebibytes(desktop, large), () => PeakMebibytes(desktop, small));
        yield return new Row(
            "peak memory for a 1 GiB update", $"{ours:F0} MiB", $"for 16 MiB: {peer:F0} MiB",
            $"{ours - peer:+0.0;-0.0} MiB", $"≤ +{MostMebibytesMore} MiB", ours - peer <= MostMebibytesMore);
    }

    private static int Kibibytes(int mebibytes) => mebibytes * RandomFile.Mebibyte / RandomFile.Kibibyte;

    private static double PeakMebibytes(VirtualDesktop desktop, SampleUpdate update)
    {
        using var server = new SampleServer(update.Folder);
        using var installation = server.Install();
        var player = installation.Play(desktop);
        player.WaitFor(StartUp.GameRuns);
        Assert.Equal(update.Cargo.Length, update.CountIn(Path.Combine(installation.Data, "Bundles")));

        using var process = Process.GetProcessById(player.Id);
        return (double)process.PeakWorkingSet64 / RandomFile.Mebibyte;
    }
}
