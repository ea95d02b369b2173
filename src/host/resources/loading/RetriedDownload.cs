namespace ombrel;

/// <summary>One file's download, which is tried again while the network is up and <paramref name="retries"/> are left.</summary>
internal sealed class RetriedDownload(DownloadContent content, int retries)
{
    private readonly DownloadRequest download = Downloader.DownloadAsync(content);

    public float Progress => download.progress;

    /// <summary>Null after a success. The download's own text is no guide: one that had nothing to fetch has a text too.</summary>
    public string? Problem => download.result == DownloadRequestBase.Result.Success ? null : download.error ?? "";

    /// <returns>Whether the download has ended for good.</returns>
    public bool Poll()
    {
        if (download.result != DownloadRequestBase.Result.Failed || retries <= 0 || !Game.Current.Device.IsOnline)
            return download.isDone;

        retries--;
        download.Retry();
        return false;
    }

    public void WaitForCompletion()
    {
        do
            download.WaitForCompletion();
        while (!Poll());
    }
}
