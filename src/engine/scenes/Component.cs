using System.Collections;

namespace Gangway.Engine;

/// <summary>
/// Behaviour attached to a scene object. Its steps run in this order: <see cref="Created"/>, <see cref="Activated"/>,
/// <see cref="Started"/>, <see cref="Tick"/> every frame, <see cref="Deactivated"/>, <see cref="Destroyed"/>.
/// An exception in a step is logged, and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private bool created;
    private bool scheduled;
    private bool ending;

    public SceneObject Owner { get; internal set; } = null!;

    public override string Name
    {
        get => Owner.Name;
        set => Owner.Name = value;
    }

    public bool Enabled
    {
        get;
        set
        {
            field = value;
            UpdateRunning();
        }
    } = true;

    /// <summary>The component is enabled and its object is active, as are all objects above it.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>
    /// Runs <paramref name="steps"/> up to its first wait, and from then on once a frame until it ends or the component is
    /// destroyed. <see cref="Routine"/> lists what it can wait for.
    /// </summary>
    public Routine Run(IEnumerator steps) => Game.Current.Stage.StartRoutine(this, steps);

    public sealed override void DestroyNow()
    {
        End();
        Owner.Forget(this);
        IsLive = false;
    }

    /// <summary>Once, as soon as the object is active. Fields and links from a scene file are already set.</summary>
    protected virtual void Created() { }

    /// <summary>Whenever <see cref="IsRunning"/> turns true.</summary>
    protected virtual void Activated() { }

    /// <summary>Once, at the end of the first frame in which the component runs, before that frame is drawn.</summary>
    protected virtual void Started() { }

    /// <summary>Every frame after the one in which it started, while it runs.</summary>
    protected virtual void Tick() { }

    /// <summary>Whenever <see cref="IsRunning"/> turns false, destruction included.</summary>
    protected virtual void Deactivated() { }

    /// <summary>Once, if <see cref="Created"/> ran. The component and its object are still live.</summary>
    protected virtual void Destroyed() { }

    /// <summary>When one of its routines has thrown, which ended that routine; the exception has been logged.</summary>
    protected virtual void RoutineFailed(Exception error) { }

    internal void CreateIfDue()
    {
        if (created || ending || !Owner.IsActiveInScene)
            return;

        created = true;
        Guard(static component => component.Created());
    }

    internal void UpdateRunning()
    {
        var running = created && !ending && Enabled && Owner.IsActiveInScene;
        if (running == IsRunning)
            return;

        IsRunning = running;
        Redraw.Request();
        if (!running)
        {
            Guard(static component => component.Deactivated());
            return;
        }

        if (!scheduled)
            Game.Current.Stage.ScheduleStart(this);
        scheduled = true;
        Guard(static component => component.Activated());
    }

    /// <returns>False when the component stopped running before its turn; it is scheduled anew when it runs again.</returns>
    internal bool TryStart()
    {
        scheduled = IsRunning;
        if (!scheduled)
            return false;

        Guard(static component => component.Started());
        return true;
    }

    internal void TickIfRunning()
    {
        if (IsRunning)
            Guard(static component => component.Tick());
    }

    /// <summary>Runs the closing steps, and leaves the component live.</summary>
    internal void End()
    {
        if (ending)
            return;

        ending = true;
        UpdateRunning();
        if (created)
            Guard(static component => component.Destroyed());
    }

    internal void ReportRoutineFailure(Exception error) => GameConsole.Guard(RoutineFailed, error);

    private void Guard(Action<Component> step) => GameConsole.Guard(step, this);
}
