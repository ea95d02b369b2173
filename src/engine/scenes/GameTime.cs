namespace Gangway.Engine;

/// <summary>Real and scaled time, in seconds since the game was made.</summary>
public sealed class GameTime
{
    private readonly long origin;
    private double frameStart;

    internal GameTime(TimeProvider clock)
    {
        Clock = clock;
        origin = clock.GetTimestamp();
    }

    /// <summary>The clock behind all of this, for dates.</summary>
    public TimeProvider Clock { get; }

    /// <summary>Unscaled, and advancing within a frame. Any thread may read it.</summary>
    public double Real => Clock.GetElapsedTime(origin).TotalSeconds;

    /// <summary>The sum of every frame's <see cref="Delta"/>.</summary>
    public double Scaled { get; private set; }

    /// <summary>The scaled time between the start of the last frame and the start of this one.</summary>
    public float Delta { get; private set; }

    /// <summary>How fast scaled time runs; 0 pauses it.</summary>
    public float Scale
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            field = value;
        }
    } = 1;

    public long Frame { get; private set; }

    internal void BeginFrame()
    {
        var now = Real;
        var delta = (now - frameStart) * Scale;
        frameStart = now;
        Delta = (float)delta;
        Scaled += delta;
        Frame++;
    }
}
