namespace Gangway.Bench;

/// <summary>
/// Gangway against three peers of a download. A file that Gangway has downloaded has its bytes and its name on the disk, which curl
/// and md5sum promise only with a sync of each file and of the folder after them; the same bytes copied from the page cache, with
/// the same syncs, take what the disk itself needs. The peer without the syncs shows what they cost.
/// </summary>
internal static class DownloadPeers
{
    private const string Synced = ", then `sync` of each file and the folder";

    /// <summary>Measures ours and the peers in turns.</summary>
    /// <param name="folderUrl">Where the files are served, by their names.</param>
    /// <param name="folder">The files that are served, which the bench has read before and so the page cache holds.</param>
    /// <param name="server">How the peers' rows name the server, if they do.</param>
    public static Row[] Rows(
        string work, int runs, Func<double> ours, string folderUrl, string folder, RandomFile[] files, string server = "")
    {
        var seconds = Sampling.Medians(
            runs,
            ours,
            () => CurlThenMd5sum.Seconds(folderUrl, files, synced: true),
            () => CopySeconds(folder, files),
            () => CurlThenMd5sum.Seconds(folderUrl, files));
        return [
            Row.OfTimes(work, $"`curl --parallel`{server}, `md5sum`{Synced}", (seconds[0], seconds[1]), limit: 0.5),
            Row.OfTimes(work, $"`cp` of the same bytes from the page cache{Synced}", (seconds[0], seconds[2]), limit: 1.25),
            Row.OfTimes(work, $"`curl --parallel`{server}, then `md5sum`, which flush nothing", (seconds[0], seconds[3])),
        ];
    }

    private static double CopySeconds(string from, RandomFile[] files)
    {
        using var folder = new TempFolder();
        return Sampling.Seconds(() =>
        {
            Commands.Run("cp", [.. files.Select(file => Path.Combine(from, file.Name)), folder.Root]);
            CurlThenMd5sum.Sync(folder, files);
        });
    }
}
