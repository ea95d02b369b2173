namespace Gangway.Bench;

/// <summary>The peer of a download: curl fetches the files five at once, and md5sum checks them.</summary>
internal static class CurlThenMd5sum
{
    public const string Name = "`curl --parallel`, then `md5sum`";

    /// <param name="folderUrl">Where the files are served, by their names.</param>
    /// <param name="synced">Whether each file and the folder are synced after the check, as a download keeps them.</param>
    /// <returns>The seconds that it all took.</returns>
    public static double Seconds(string folderUrl, RandomFile[] files, bool synced = false)
    {
        using var folder = new TempFolder();
        return Sampling.Seconds(() =>
        {
            // Without --parallel-immediate, curl holds transfers back to see whether they can share a connection.
            Commands.Run("curl", [
                "--parallel", "--parallel-max", "5", "--parallel-immediate", "--silent", "--fail", "--noproxy", "*",
                "--output-dir", folder.Root, "--remote-name-all", .. files.Select(file => $"{folderUrl}/{file.Name}")]);
            Md5sum(folder, files);
            if (synced)
                Sync(folder, files);
        });
    }

    public static void Md5sum(TempFolder folder, RandomFile[] files) => Assert.Equal(
        files.Select(file => file.Md5),
        Commands.Run("md5sum", files.Select(file => folder.PathOf(file.Name))).Select(line => line.Split(' ')[0]));

    /// <summary>An fsync of each file, which keeps its bytes through a power cut, then of the folder, which keeps the names.</summary>
    public static void Sync(TempFolder folder, RandomFile[] files) =>
        Commands.Run("sync", [.. files.Select(file => folder.PathOf(file.Name)), folder.Root]);
}
