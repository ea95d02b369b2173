using ombrel;

namespace App;

/// <summary>What a player does, once, to hand a new game to the launcher.</summary>
public static class Launcher
{
    /// <summary>Checks the package, so that damage is reported now and not as a bar that never moves, and loads the first scene.</summary>
    /// <exception cref="ContentException">A file of the package is missing or damaged.</exception>
    public static void Start(Game game)
    {
        CheckVersion(game.Settings);
        AppStartRequest.ReadRootUrl(game.Settings);
        _ = GameApp.Instance;

        // Where the streaming assets lie inside an archive, only the resource manager can read them.
        if (Path.IsPathRooted(game.Folders.Streaming))
        {
            FieldJson.Load<PlayerAssets>(Assets.GetPlayerDataPath(PlayerAssets.Filename));
            FieldJson.Load<Versions>(Assets.GetPlayerDataPath(Versions.Filename));
        }

        game.Modules.Add(typeof(Launcher).Assembly);
        game.FirstSceneLoaded += Assets.Initialize;
        game.LoadFirstScene();
    }

    private static void CheckVersion(PackageSettings settings)
    {
        try
        {
            MainUtils.ConvertVersionToNumeric(settings.Version);
        }
        catch (Exception error) when (error is FormatException or OverflowException)
        {
            throw settings.Invalid("version", "must be a version such as 1.2.3");
        }
    }
}
