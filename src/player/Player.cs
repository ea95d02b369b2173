using System.Runtime.InteropServices;

namespace Gangway.Player;

/// <summary>Puts the game together and runs its frames, with or without a window, until it quits.</summary>
internal static class Player
{
    public static void Run(string package, string? data, bool headless)
    {
        if (package.Length == 0 || data is "")
            throw new PlayerException("--package and --data each need the path of a folder.");

        var loading = Task.Run(() => new LoadedGame(package, data));
        using var window = headless ? null : MakeWindowDuring(Task.WhenAll(loading, Task.Run(Fonts.Preload)));

        // The game goes before the window, since its closing steps may still use the clipboard.
        using var loaded = loading.GetAwaiter().GetResult();
        var game = loaded.Game;
        using var interrupt = QuitOn(PosixSignal.SIGINT, game);
        using var terminate = QuitOn(PosixSignal.SIGTERM, game);

        loaded.Device.Window = window;
        window?.Open(game.Settings.Title);
        for (var pacer = new FramePacer(); !game.IsQuitting; pacer.WaitForNextFrame(game.FrameRate))
        {
            window?.DeliverEvents(game);
            game.Step();
            window?.Show(game);
        }
    }

    /// <summary>The window takes long, and some systems allow it on this thread alone, so everything else is done beside it.</summary>
    private static Window MakeWindowDuring(Task background)
    {
        try
        {
            return new Window();
        }
        finally
        {
            // Even after a failure: a process that exits while another thread is loading a native library may crash.
            background.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing).GetAwaiter().GetResult();
        }
    }

    /// <summary>The first signal quits cleanly. A second one is left to the system, in case the game is stuck in a frame.</summary>
    private static PosixSignalRegistration QuitOn(PosixSignal signal, Game game) => PosixSignalRegistration.Create(signal, context =>
    {
        context.Cancel = !game.IsQuitting;
        game.Quit();
    });
}
