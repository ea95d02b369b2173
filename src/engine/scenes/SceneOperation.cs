namespace Gangway.Engine;

/// <summary>A scene load or unload, which the stage carries out at the end of a frame.</summary>
public sealed class SceneOperation : IWaitable
{
    /// <summary>The progress of a load that is ready and only waits to be activated.</summary>
    public const float Ready = 0.9f;

    private readonly Func<Action> prepare;
    private Action? activate;

    /// <param name="prepare">Does the work that may fail, and gives what brings its result into the stage.</param>
    internal SceneOperation(Func<Action> prepare) => this.prepare = prepare;

    /// <summary>While false, a load stays at <see cref="Ready"/> and no object of the scene is in the stage.</summary>
    public bool MayActivate { get; set; } = true;

    public float Progress { get; private set; }

    /// <summary>True once the operation is carried out, or has failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the scene could not be built; the scenes that were loaded before are then untouched.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Carries the operation out now, unless it is held or done. A held load builds its scene all the same, so that a scene that
    /// can't be built fails whether or not it is held.
    /// </summary>
    public void Advance()
    {
        if (IsDone)
            return;

        try
        {
            activate ??= prepare();
            Progress = MayActivate ? 1 : Ready;
            if (MayActivate)
                activate();
            IsDone = MayActivate;
        }
        catch (ContentException damaged)
        {
            Fail(damaged.Message);
            GameConsole.Error(Error!);
        }
        catch (Exception error)
        {
            // A module's own types take part in the build, and what they throw must not end the frame loop.
            Fail(error.Message);
            GameConsole.Exception(error);
        }
    }

    private void Fail(string error) => (Error, Progress, IsDone) = (error, 1, true);
}
