namespace Gangway.Engine;

/// <summary>Waits for a routine to yield.</summary>
public sealed class Wait : IWaitable
{
    private readonly Func<bool> condition;

    private Wait(Func<bool> condition) => this.condition = condition;

    public bool IsDone => condition();

    public static Wait Until(Func<bool> condition) => new(condition);

    /// <summary>Waits in scaled time, so a paused game holds the wait too.</summary>
    public static Wait Seconds(double seconds)
    {
        var time = Game.Current.Time;
        var end = time.Scaled + seconds;
        return new Wait(() => time.Scaled >= end);
    }
}
