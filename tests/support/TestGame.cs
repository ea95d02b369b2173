using System.Collections.Concurrent;
using System.Diagnostics;
using App;

namespace Gangway.Tests;

/// <summary>A fresh world: new folders, reset statics, a device that the test shapes and a clock that the test steps.</summary>
public sealed class TestGame : IDisposable
{
    public const double FrameSeconds = 1.0 / 50;

    private readonly TempFolder root = new();
    private readonly ConcurrentQueue<(LogKind Kind, string Message)> log = new();

    public TestGame()
    {
        Console.SetOut(TextWriter.Null);
        Console.SetError(TextWriter.Null);
        Folders = Folders.Of(PackageFolder, root.PathOf("data"));
        WriteBuiltIn("GameApp.json", """{ "OpenHotUpdate": true }""");
        Launch();
    }

    /// <summary>The contents of player.json; a change shows at once.</summary>
    public Dictionary<string, string> Settings { get; } = new() { ["version"] = "1.0.0", ["firstScene"] = "LaunchScene" };

    public TestDevice Device { get; } = new();

    public SteppedClock Clock { get; } = new();

    /// <summary>A change takes effect at the next <see cref="Relaunch"/>.</summary>
    public Folders Folders { get; set; }

    public string PackageFolder => root.PathOf("package");

    public Game Engine { get; private set; } = null!;

    public Stage Stage => Engine.Stage;

    /// <summary>Every console line since the last <see cref="ClearLog"/>.</summary>
    public List<string> Lines => [.. log.Select(line => line.Message)];

    public List<string> Warnings => LinesOf(LogKind.Warning);

    /// <summary>Error lines and logged exceptions.</summary>
    public List<string> Errors => [.. log.Where(line => line.Kind >= LogKind.Error).Select(line => line.Message)];

    public List<string> LinesOf(LogKind kind) => [.. log.Where(line => line.Kind == kind).Select(line => line.Message)];

    public void ClearLog() => log.Clear();

    /// <summary>A path in this test's own folder, outside the package and the data.</summary>
    public string ScratchPath(string name) => root.PathOf(name);

    public string WriteBuiltIn(string path, string text) => root.Write(Path.Combine(Folders.BuiltIn, path), text);

    /// <summary>Runs one frame, after moving the clock on by <paramref name="seconds"/>.</summary>
    public void Step(double seconds = 0)
    {
        Clock.Advance(seconds);
        Engine.Step();
    }

    public void StepFrames(int count)
    {
        for (var i = 0; i < count; i++)
            Step();
    }

    /// <summary>Lets <paramref name="seconds"/> pass, in frames of <see cref="FrameSeconds"/>.</summary>
    public void StepFor(double seconds)
    {
        for (var i = 0; i < Math.Round(seconds / FrameSeconds); i++)
            Step(FrameSeconds);
    }

    /// <summary>
    /// Steps until the condition holds. The clock stands still unless <paramref name="secondsPerFrame"/> says otherwise, so a
    /// slow machine can't trip a time-out; the bound in real time only keeps a broken test from hanging.
    /// </summary>
    public void StepUntil(Func<bool> condition, double secondsPerFrame = 0)
    {
        var watch = Stopwatch.StartNew();
        for (var frame = 0; !condition(); frame++)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                Assert.Fail($"The condition never held. The console ends with:\n{string.Join('\n', Lines.TakeLast(30))}");
            Step(secondsPerFrame);
            Thread.Sleep(frame < 20 ? 0 : 1);
        }
    }

    /// <summary>Quits and starts again as a new process would: the files stay, and everything in memory is gone.</summary>
    public void Relaunch()
    {
        Engine.Dispose();
        Launch();
    }

    public void Dispose()
    {
        Engine.Dispose();
        root.Dispose();
    }

    private void Launch()
    {
        Statics.Reset();
        GameConsole.Logged += (message, _, kind) => log.Enqueue((kind, message));
        Engine = new Game(new PackageSettings(Settings), Folders, Device, Clock);
        Engine.Modules.Add(typeof(GameApp).Assembly);
        Engine.Modules.Add(typeof(TestGame).Assembly);
    }
}
