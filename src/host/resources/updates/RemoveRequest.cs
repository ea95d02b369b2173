namespace ombrel;

/// <summary>Deletes files while no download runs. A file that can't be deleted is logged and skipped.</summary>
public sealed class RemoveRequest : Request
{
    /// <summary>The full paths that are still to delete.</summary>
    public readonly List<string> files = [];

    public int max { get; private set; }

    /// <summary>How many paths have been handled.</summary>
    public int current => max - files.Count;

    protected override void OnStart() => max = files.Count;

    protected override void OnUpdated()
    {
        if (Downloader.IsDownloading)
            return;

        while (files is [.., var path])
        {
            progress = (float)current / max;
            files.RemoveAt(files.Count - 1);
            if (DownloadFolder.Delete(path))
                Logger.D($"Delete:{path}.");
            if (Scheduler.Busy)
                return;
        }

        SetResult(Result.Success);
    }
}
