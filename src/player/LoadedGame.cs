using App;

namespace Gangway.Player;

/// <summary>The game of one package, with its first scene loaded and its data folder locked. Any thread may make it.</summary>
internal sealed class LoadedGame : IDisposable
{
    private readonly FileStream? dataLock;

    /// <param name="data">Null for the default folder.</param>
    public LoadedGame(string package, string? data)
    {
        var settings = PackageSettings.Load(package);
        var folders = Folders.Of(package, data ?? DefaultDataFolder(settings));
        dataLock = DataLock.Take(folders.Persistent, settings.Title);
        Device = new DesktopDevice(folders.Persistent);
        Game = new Game(settings, folders, Device, TimeProvider.System);
        Launcher.Start(Game);
    }

    public DesktopDevice Device { get; }

    public Game Game { get; }

    public void Dispose()
    {
        Game.Dispose();
        dataLock?.Dispose();
    }

    private static string DefaultDataFolder(PackageSettings settings) => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "Gangway",
        string.Join('_', settings.Title.Split([.. Path.GetInvalidFileNameChars(), '.'])));
}
