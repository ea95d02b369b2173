using System.Diagnostics;

namespace Gangway.Player;

/// <summary>Sleeps to a schedule rather than for a span, so that oversleeping in one frame is made up in the next.</summary>
internal sealed class FramePacer
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private TimeSpan due;

    public void WaitForNextFrame(int framesPerSecond)
    {
        var period = TimeSpan.FromSeconds(1.0 / Math.Max(framesPerSecond, 1));
        due += period;
        var spare = due - watch.Elapsed;
        if (spare > TimeSpan.Zero)
            Thread.Sleep(spare);
        else if (spare < -period)
            due = watch.Elapsed;
    }
}
