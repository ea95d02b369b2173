using SkiaSharp;

namespace Gangway.Bench;

/// <summary>Whole processes, watched from outside: the first frame has come when the X server's frame buffer shows it.</summary>
internal static class StartUp
{
    public const string GameRuns = "==StartApp==";

    private const int Runs = 15;

    public static IEnumerable<Row> Measure()
    {
        using var desktop = new VirtualDesktop();
        using var server = new SampleServer();
        using var installation = server.Install();
        ChildProcess Player() => installation.Play(desktop);

        // Through env, as the player is started.
        ChildProcess BareWindow() => new(
            "env", [Path.Combine(Artifacts.Root, "bare-window", "bare-window")], ("DISPLAY", desktop.Display), ("WAYLAND_DISPLAY", null));

        double SecondsUntil(Func<ChildProcess> start, Func<ChildProcess, bool> reached)
        {
            Assert.True(SpinWait.SpinUntil(() => !ShowsFrame(desktop), TimeSpan.FromSeconds(30)), "The last window never went away.");
            ChildProcess program = null!;
            var seconds = Sampling.Seconds(() => (program = start()).WaitUntil(() => reached(program), "the start"));
            program.Stop();
            return seconds;
        }

        // The run that does not count takes the sample's update.
        var toGame = Sampling.Median(Runs, () => SecondsUntil(Player, player => player.Count(GameRuns) > 0));
        var toFrame = Sampling.Medians(
            Runs, () => SecondsUntil(Player, _ => ShowsFrame(desktop)), () => SecondsUntil(BareWindow, _ => ShowsFrame(desktop)));
        yield return Row.OfTimes("process start to the first frame", "a bare SDL and Skia window", toFrame, limit: 1.5);
        yield return new Row("process start to `StartApp`, with nothing to update", Row.Time(toGame));
    }

    // The desktop is black, and so is a window before its first frame. The point is inside both programs' windows.
    private static bool ShowsFrame(VirtualDesktop desktop) => desktop.ColorAtPixel(640, 200) != SKColors.Black;
}
