namespace Gangway.Player;

/// <summary>Keeps two players from updating one data folder. The system lets go of the lock however the process ends.</summary>
internal static class DataLock
{
    /// <returns>Null for a folder that can't be written: nobody can damage that, and the installed content still runs.</returns>
    /// <param name="title">The game's, for the box that tells someone who started it twice.</param>
    public static FileStream? Take(string folder, string title)
    {
        var path = Path.Combine(folder, "player.lock");
        try
        {
            FolderSync.Create(folder);
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            throw new PlayerException($"Another player is already using the data folder {folder}.") { BoxTitle = title };
        }
        catch (Exception error) when (error.IsFileError())
        {
            GameConsole.Warning($"The data folder {folder} can't be written: {error.Message}");
            return null;
        }
    }
}
