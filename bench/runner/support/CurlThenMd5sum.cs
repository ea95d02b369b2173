namespace Gangway.Bench;

/// <summary>The peer of a download: curl fetches the files five at once, and md5sum checks them.</summary>
internal static class CurlThenMd5sum
{
    public const string Name = "`curl --parallel`, then `md5sum`";

    /// <param name="folderUrl">Where the files are served, by their names.</param>
    /// <returns>The seconds that both took.</returns>
    public static double Seconds(string folderUrl, RandomFile[] files)
    {
        using var folder = new TempFolder();
        return Sampling.Seconds(() =>
        {
            // Without --parallel-immediate, curl holds transfers back to see whether they can share a connection.
            Commands.Run("curl", [
                "--parallel", "--parallel-max", "5", "--parallel-immediate", "--silent", "--fail", "--noproxy", "*",
                "--output-dir", folder.Root, "--remote-name-all", .. files.Select(file => $"{folderUrl}/{file.Name}")]);
            Md5sum(folder, files);
        });
    }

    public static void Md5sum(TempFolder folder, RandomFile[] files) => Assert.Equal(
        files.Select(file => file.Md5),
        Commands.Run("md5sum", files.Select(file => folder.PathOf(file.Name))).Select(line => line.Split(' ')[0]));
}
