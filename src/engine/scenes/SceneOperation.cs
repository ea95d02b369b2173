namespace Gangway.Engine;

/// <summary>A scene load or unload, which the stage carries out at the end of a frame.</summary>
public sealed class SceneOperation : IWaitable
{
    /// <summary>The progress of a load that is ready and only waits to be activated.</summary>
    public const float Ready = 0.9f;

    private readonly Action activate;

    internal SceneOperation(Action activate) => this.activate = activate;

    /// <summary>While false, a load stays at <see cref="Ready"/> and no object of the scene exists.</summary>
    public bool MayActivate { get; set; } = true;

    public float Progress { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>Why the scene could not be built; the scenes that were loaded before are then untouched.</summary>
    public string? Error { get; private set; }

    /// <summary>Carries the operation out now, unless it is held or done.</summary>
    public void Advance()
    {
        if (IsDone)
            return;

        Progress = MayActivate ? 1 : Ready;
        IsDone = MayActivate;
        try
        {
            if (MayActivate)
                activate();
        }
        catch (ContentException damaged)
        {
            Error = damaged.Message;
            GameConsole.Error(Error);
        }
        catch (Exception error)
        {
            // A module's own types take part in the build, and what they throw must not end the frame loop.
            Error = error.Message;
            GameConsole.Exception(error);
        }
    }
}
