/*
 * Times the first raw-file load from a pack that an earlier process downloaded. `Measure` lets a
 * real player fetch the pack once and stops it, then `FirstLoad` opens that same installation in a
 * new hosted game for each sample.
 */
using ombrel;

namespace Gangway.Bench;

/// <summary>A run after the one that downloaded a pack: its first raw-file load must not read the whole pack again.</summary>
internal static class PackedRawFile
{
    private const int Runs = 9;

    public static IEnumerable<Row> Measure()
    {
        // The size is in KiB: 256 << 10 is 262,144 KiB, or 256 MiB.
        using var update = new SampleUpdate([256 << 10], packed: true);
        using var server = new SampleServer(update.Folder);
        using var installation = server.Install();
        var player = installation.Play();
        player.WaitFor(StartUp.GameRuns);
        Assert.Equal(0, player.Stop());
        // `Single` throws unless the update left exactly one pack.
        var pack = Directory.GetFiles(Path.Combine(installation.Data, "Bundles"), "*.assets").Single();

        yield return Row.OfTimes(
            "the first raw-file load from a downloaded pack of 256 MiB, in a later run, frames unpaced",
            "`md5sum` of the pack",
            Sampling.Medians(Runs, () => FirstLoad(installation, update), () => Sampling.Seconds(() => Commands.Run("md5sum", pack))),
            limit: 0.05);
    }

    private static double FirstLoad(Installation installation, SampleUpdate update)
    {
        // The installation must outlast this game, or the next sample would find no pack.
        using var game = new HostedGame(installation, keepInstallation: true);
        Assets.Initialize();
        var initialized = Assets.InitializeAsync();
        // Initialization finishes before the clock starts, so only the load is timed.
        game.StepUntil(() => initialized.isDone, paced: false);
        RawAssetRequest request = null!;
        var seconds = Sampling.Seconds(() =>
        {
            request = RawAsset.LoadAsync("Cargo/0.bytes")!;
            game.StepUntil(() => request.isDone, paced: false);
        });
        Assert.Equal((Request.Result.Success, update.Cargo[0].Size), (request.result, request.length));
        return seconds;
    }
}
