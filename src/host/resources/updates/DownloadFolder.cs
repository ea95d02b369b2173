namespace ombrel;

/// <summary>Work on downloaded files that goes on whatever the file system refuses.</summary>
internal static class DownloadFolder
{
    /// <summary>Deletes a file, and what an unfinished download of it has left.</summary>
    /// <returns>Whether the file was there and is gone.</returns>
    public static bool Delete(string path)
    {
        DeleteIfPresent(new DownloadTarget(path).PartPath);
        return DeleteIfPresent(path);
    }

    /// <summary>
    /// Loads a version's manifest from the download folder, or else from player data. A file that will not load is deleted, so
    /// that it is fetched or copied again.
    /// </summary>
    public static bool TryLoadManifest(Version version)
    {
        var path = Assets.GetDownloadDataPath(version.file!);
        var builtIn = Assets.GetPlayerDataPath(version.file!);
        if (File.Exists(builtIn) && !File.Exists(path))
            return version.TryLoad(builtIn);
        if (version.TryLoad(path))
            return true;

        DeleteIfPresent(path);
        return File.Exists(builtIn) && version.TryLoad(builtIn);
    }

    /// <returns>Null, or the reason, which is logged too, why the file system refused.</returns>
    public static string? Attempt(Action work)
    {
        try
        {
            work();
            return null;
        }
        catch (Exception error) when (error.IsFileError())
        {
            Logger.E(error.Message);
            return error.Message;
        }
    }

    private static bool DeleteIfPresent(string path) => File.Exists(path) && Attempt(() => File.Delete(path)) is null;
}
