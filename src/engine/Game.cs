namespace Gangway.Engine;

/// <summary>
/// The running game: its services and its one frame loop, which the window, the headless player and the tests all step.
/// A process has one at a time. Everything here belongs to the thread that steps it, unless a member says otherwise.
/// </summary>
public sealed class Game : IDisposable
{
    private static Game? current;

    public Game(PackageSettings settings, Folders folders, IDevice device, TimeProvider clock)
    {
        if (current is not null)
            throw new InvalidOperationException("A game is already running in this process.");

        Settings = settings;
        Folders = folders;
        Device = device;
        Time = new GameTime(clock);
        Preferences = new Preferences(Path.Combine(folders.Persistent, "preferences.json"));
        Content = new ContentLibrary(folders.BuiltIn);
        Redraw.Request();
        current = this;
    }

    /// <summary>Raised once, when the first scene has loaded and before its first frame.</summary>
    public event Action? FirstSceneLoaded;

    /// <summary>Raised once, when every object has been destroyed; the time to let go of hooks that would outlive the game.</summary>
    public event Action? Ended;

    /// <summary>Raised at the start of each frame; background services hand their events to the main thread here.</summary>
    internal event Action? FrameBegan;

    public static Game Current => current ?? throw new InvalidOperationException("No game is running.");

    public static bool IsRunning => current is not null;

    public static string EngineVersion => typeof(Game).Assembly.GetName().Version!.ToString(3);

    public PackageSettings Settings { get; }

    public Folders Folders { get; }

    public IDevice Device { get; }

    public GameTime Time { get; }

    public Preferences Preferences { get; }

    public ContentLibrary Content { get; }

    public CodeModules Modules { get; } = new();

    public Stage Stage { get; } = new();

    public Screen Screen { get; } = new();

    public UserInput Input { get; } = new();

    /// <summary>The frames a second that the player paces itself to.</summary>
    public int FrameRate { get; set; } = 30;

    public bool IsQuitting { get; private set; }

    /// <summary>Cancelled when the game ends, so that no background work outlives it.</summary>
    internal CancellationTokenSource Lifetime { get; } = new();

    /// <exception cref="ContentException">The scene is missing or damaged.</exception>
    public void LoadFirstScene()
    {
        _ = Stage.LoadScene(Settings.FirstScene)
            ?? throw new ContentException(Content.BuiltInScenePath(Settings.FirstScene), "the file is missing");
        FirstSceneLoaded?.Invoke();
    }

    /// <summary>Runs one frame, up to the point where <see cref="Screen"/> can be drawn.</summary>
    public void Step()
    {
        Time.BeginFrame();
        GameConsole.Guard(FrameBegan);
        Input.Dispatch();
        Stage.Step();
        Screen.Prepare();
    }

    /// <summary>Asks the player to end after this frame. Any thread may call it.</summary>
    public void Quit() => IsQuitting = true;

    /// <summary>Destroys every object, saves the preferences and closes every bundle.</summary>
    public void Dispose()
    {
        if (current != this)
            return;

        Stage.DestroyEverything();
        GameConsole.Guard(Ended);
        Lifetime.Cancel();
        Preferences.Save();
        Content.CloseAll();
        current = null;
    }
}
