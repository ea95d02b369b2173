/*
 * Measures what the connected sample game costs when nothing happens, in two ways against one
 * server. `Frames` steps a game inside this process and counts redraws and allocated bytes, while
 * `ProcessorUse` watches a real player process in a virtual desktop. Both first wait for the
 * heartbeat's log line, so that starting and connecting are left out.
 */
using System.Diagnostics;
using App;
using SkiaSharp;

namespace Gangway.Bench;

/// <summary>The sample game at rest, connected to its server.</summary>
internal static class Idle
{
    private const string HeartbeatAnswered = "心跳";
    private const int Seconds = 3;

    public static IEnumerable<Row> Measure()
    {
        using var server = new SampleServer();
        yield return Frames(server);
        yield return ProcessorUse(server);
    }

    /// <summary>Watches the frames between two heartbeats: one that sends or shows a message is not idle.</summary>
    private static Row Frames(SampleServer server)
    {
        using var game = new HostedGame(server.Install());
        using var canvas = new SKNoDrawCanvas(1, 1);
        var answered = false;
        // Subscribed before the launch, so that the first answer can't be missed.
        GameConsole.Logged += (line, _, _) => answered |= line.Contains(HeartbeatAnswered, StringComparison.Ordinal);
        Launcher.Start(game.Engine);
        game.StepUntil(() => answered);
        // Draws what the start left stale, which would otherwise count as the first redraw.
        game.Engine.Screen.Draw(canvas);

        var (frames, redraws) = (Seconds * HostedGame.FrameRate, 0);
        // Counts the allocations of the whole process, not just of this thread, over 3 × 60 = 180
        // frames.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var frame = 0; frame < frames; frame++)
        {
            game.Step();
            if (!game.Engine.Screen.IsStale)
                continue;

            redraws++;
            game.Engine.Screen.Draw(canvas);
        }

        var bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        return new Row(
            $"{frames} idle frames, with the game connected", $"{redraws} redraws, {bytes} bytes allocated",
            Target: "none of either", Met: redraws == 0 && bytes == 0);
    }

    private static Row ProcessorUse(SampleServer server)
    {
        using var desktop = new VirtualDesktop();
        using var installation = server.Install();
        var player = installation.Play(desktop);
        player.WaitFor(HeartbeatAnswered);

        using var process = Process.GetProcessById(player.Id);
        var share = Sampling.Median(5, () =>
        {
            var before = process.TotalProcessorTime;
            Thread.Sleep(TimeSpan.FromSeconds(Seconds));
            // Drops the figures that the `Process` object may have cached, so that the second
            // reading is current.
            process.Refresh();
            // Processor time is summed over the cores: 0.06 s used in 3 s gives 0.02, shown as 2.0
            // % of a core.
            return (process.TotalProcessorTime - before).TotalSeconds / Seconds;
        });
        return new Row("processor time of the idle player in its window", $"{share * 100:F1} % of a core");
    }
}
