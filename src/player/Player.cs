using System.Runtime.InteropServices;
using App;

namespace Gangway.Player;

/// <summary>Puts the game together and runs its frames, with or without a window, until it quits.</summary>
internal static class Player
{
    public static void Run(string package, string? data, bool headless)
    {
        if (package.Length == 0 || data is "")
            throw new PlayerException("--package and --data each need the path of a folder.");

        var settings = PackageSettings.Load(package);
        var folders = Folders.Of(package, data ?? DefaultDataFolder(settings));
        using var dataLock = DataLock.Take(folders.Persistent);

        // The game goes before the window, since its closing steps may still use the clipboard.
        var device = new DesktopDevice(folders.Persistent);
        using var window = device.Window = headless ? null : new Window(settings.Title);
        using var game = new Game(settings, folders, device, TimeProvider.System);
        using var interrupt = QuitOn(PosixSignal.SIGINT, game);
        using var terminate = QuitOn(PosixSignal.SIGTERM, game);

        Launcher.Start(game);
        for (var pacer = new FramePacer(); !game.IsQuitting; pacer.WaitForNextFrame(game.FrameRate))
        {
            window?.DeliverEvents(game);
            game.Step();
            window?.Show(game);
        }
    }

    private static string DefaultDataFolder(PackageSettings settings) => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "Gangway",
        string.Join('_', settings.Title.Split([.. Path.GetInvalidFileNameChars(), '.'])));

    /// <summary>The first signal quits cleanly. A second one is left to the system, in case the game is stuck in a frame.</summary>
    private static PosixSignalRegistration QuitOn(PosixSignal signal, Game game) => PosixSignalRegistration.Create(signal, context =>
    {
        context.Cancel = !game.IsQuitting;
        game.Quit();
    });
}
