using System.Collections;

namespace Gangway.Engine;

/// <summary>
/// An iterator that the stage resumes once a frame. It yields null to wait a frame, an <see cref="IWaitable"/> (a
/// <see cref="Wait"/>, a transfer, a running routine) to wait for that, or an enumerator (another iterator, a request) to run
/// that to its end. Every wait lasts at least until the next frame. An exception is logged, ends the routine and is reported
/// to its component.
/// </summary>
public sealed class Routine : IWaitable
{
    private readonly Component owner;
    private readonly Stack<(IEnumerator Steps, long FirstFrame)> calls = new();
    private IWaitable? awaited;
    private long lastFrame = -1;
    private bool running;

    internal Routine(Component owner, IEnumerator steps)
    {
        this.owner = owner;
        calls.Push((steps, Game.Current.Time.Frame));
    }

    public bool IsDone { get; private set; }

    /// <summary>Ends the routine where it waits; its <c>using</c> and <c>finally</c> blocks run.</summary>
    public void Stop()
    {
        IsDone = true;
        while (!running && calls.TryPop(out var call))
            GameConsole.Guard(static steps => (steps as IDisposable)?.Dispose(), call.Steps);
    }

    internal void Resume()
    {
        var frame = Game.Current.Time.Frame;
        if (!IsDone && owner.IsLive && frame != lastFrame)
        {
            lastFrame = frame;
            running = true;
            try
            {
                RunToNextWait();
            }
            catch (Exception error)
            {
                GameConsole.Exception(error);
                IsDone = true;
                owner.ReportRoutineFailure(error);
            }

            running = false;
        }

        if (IsDone || !owner.IsLive)
            Stop();
    }

    private void RunToNextWait()
    {
        if (awaited is { IsDone: false })
            return;

        awaited = null;
        while (!IsDone)
        {
            var (steps, firstFrame) = calls.Peek();
            if (!steps.MoveNext())
            {
                calls.Pop();
                IsDone |= calls.Count == 0;
                if (firstFrame == lastFrame)
                    return;
            }
            else if (steps.Current is IEnumerator inner and not IWaitable)
            {
                calls.Push((inner, lastFrame));
            }
            else
            {
                awaited = steps.Current as IWaitable;
                return;
            }
        }
    }
}
