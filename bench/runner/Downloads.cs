/*
 * Measures downloads from a local sample server through `Assets`, in a game hosted in this
 * process. Both benchmarks share `Download`, which returns the total time and the longest step of
 * one run, and each uses the one it needs.
 */
using ombrel;

namespace Gangway.Bench;

internal static class Downloads
{
    private const int Runs = 5;

    public static IEnumerable<Row> Throughput()
    {
        using var cdn = new TempFolder();
        using var server = new SampleServer(cdn.Root);
        var files = Enumerable.Range(0, 32).Select(number => RandomFile.Write(cdn.PathOf($"{number}.bytes"), 16)).ToArray();
        const string Work = "download and verify 32 files of 16 MiB, five at once";
        // `Rows` returns an array, measured in full, so the server and the folder may be disposed
        // on return. A lazy sequence would outlive them.
        return DownloadPeers.Rows(Work, Runs, () => Download(server, files).Seconds, $"{server.Url}/cdn", cdn.Root, files);
    }

    public static IEnumerable<Row> LongestStep()
    {
        using var cdn = new TempFolder();
        using var server = new SampleServer(cdn.Root);
        RandomFile[] files = [RandomFile.Write(cdn.PathOf("large.bytes"), 256)];
        // With a limit of 0.05, an `md5sum` of 400 ms allows a longest step of 20 ms.
        yield return Row.OfTimes(
            "the longest main-thread step while 256 MiB download and verify",
            "`md5sum` of the file",
            Sampling.Medians(Runs, () => Download(server, files).LongestStep, () => Sampling.Seconds(() => CurlThenMd5sum.Md5sum(cdn, files))),
            limit: 0.05);
    }

    private static (double Seconds, double LongestStep) Download(SampleServer server, RandomFile[] files)
    {
        // A new game brings a new installation, so no run finds the files of the one before.
        using var game = new HostedGame();
        Assets.Initialize();
        var seconds = Sampling.Seconds(() =>
        {
            var batch = Assets.DownloadAsync(Array.ConvertAll(
                files, file => DownloadContent.Get(UrlOf(server, file), Assets.GetDownloadDataPath(file.Name), file.Md5, file.Size)));
            game.StepUntil(() => batch.isDone);
            Assert.Equal(DownloadRequestBase.Result.Success, batch.result);
        });
        // Covers the steps since the game was made, without the pacer's waits between them.
        return (seconds, game.LongestStep.TotalSeconds);
    }

    private static string UrlOf(SampleServer server, RandomFile file) => $"{server.Url}/cdn/{file.Name}";
}
