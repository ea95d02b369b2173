using SkiaSharp;

namespace Gangway.Bench;

/// <summary>Whole processes, watched from outside: the first frame has come when the X server's frame buffer shows it.</summary>
internal static class StartUp
{
    public const string GameRuns = "==StartApp==";

    private const string FirstFrame = "process start to the first frame";
    private const int Runs = 15;

    public static IEnumerable<Row> Measure()
    {
        using var desktop = new VirtualDesktop();
        using var server = new SampleServer();
        using var installation = server.Install();
        var picture = Path.Combine(installation.Package, "builtin", "art", "harbour-night.jpg");

        // The run that does not count takes the sample's update.
        var toGame = Sampling.Median(Runs, () => SecondsUntil(desktop, Player, player => player.Count(GameRuns) > 0));
        yield return Row.OfTimes(
            FirstFrame, "a bare SDL and Skia window that draws the same picture and a word", FirstFrames(() => BareWindow(desktop, picture)),
            limit: 1.2);
        yield return Row.OfTimes(FirstFrame, "that window empty", FirstFrames(() => BareWindow(desktop)));
        yield return new Row("process start to `StartApp`, with nothing to update", Row.Time(toGame));

        ChildProcess Player() => installation.Play(desktop);

        (double, double) FirstFrames(Func<ChildProcess> peer) => Sampling.Medians(
            Runs, () => SecondsUntil(desktop, Player, _ => ShowsFrame(desktop)), () => SecondsUntil(desktop, peer, _ => ShowsFrame(desktop)));
    }

    // Through env, as the player is started.
    private static ChildProcess BareWindow(VirtualDesktop desktop, params string[] arguments) => new(
        "env", [Path.Combine(Artifacts.Root, "bare-window", "bare-window"), .. arguments],
        ("DISPLAY", desktop.Display), ("WAYLAND_DISPLAY", null));

    private static double SecondsUntil(VirtualDesktop desktop, Func<ChildProcess> start, Func<ChildProcess, bool> reached)
    {
        Assert.True(SpinWait.SpinUntil(() => !ShowsFrame(desktop), TimeSpan.FromSeconds(30)), "The last window never went away.");
        ChildProcess program = null!;
        var seconds = Sampling.Seconds(() => (program = start()).WaitUntil(() => reached(program), "the start"));
        program.Stop();
        return seconds;
    }

    // The desktop is black, and so is a window before its first frame. The point is inside both programs' windows.
    private static bool ShowsFrame(VirtualDesktop desktop) => desktop.ColorAtPixel(640, 200) != SKColors.Black;
}
