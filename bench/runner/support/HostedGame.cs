using System.Diagnostics;
using Gangway.Player;

namespace Gangway.Bench;

/// <summary>The engine and the host inside this process, on the real clock and paced as the player paces them.</summary>
internal sealed class HostedGame : IDisposable
{
    public const int FrameRate = 60;

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly Installation installation;
    private readonly bool keepsInstallation;
    private readonly FramePacer pacer = new();

    /// <param name="installation">By default a new one.</param>
    /// <param name="keepInstallation">Whether the installation stays when the game goes, for the next run.</param>
    public HostedGame(Installation? installation = null, bool keepInstallation = false)
    {
        keepsInstallation = keepInstallation;
        var files = this.installation = installation ?? new Installation();
        Statics.Reset();
        Engine = new Game(
            PackageSettings.Load(files.Package), Folders.Of(files.Package, files.Data), new TestDevice(), TimeProvider.System);
    }

    public Game Engine { get; }

    public TimeSpan LongestStep { get; private set; }

    public void Step(bool paced = true)
    {
        if (paced)
            pacer.WaitForNextFrame(FrameRate);

        var start = Stopwatch.GetTimestamp();
        Engine.Step();
        if (Stopwatch.GetElapsedTime(start) is var step && step > LongestStep)
            LongestStep = step;
    }

    public void StepUntil(Func<bool> condition, bool paced = true)
    {
        for (var watch = Stopwatch.StartNew(); !condition(); Step(paced))
            Assert.True(watch.Elapsed < Patience, "The game never got there.");
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (!keepsInstallation)
            installation.Dispose();
    }
}
