namespace ombrel;

/// <summary>One file's download, which is tried again while the network is up and retries are left.</summary>
internal sealed class RetriedDownload
{
    private readonly DownloadRequest download;
    private readonly int retries;
    private readonly int earlierRetries;

    public RetriedDownload(DownloadContent content, int retries)
    {
        download = Downloader.DownloadAsync(content);
        earlierRetries = download.Retries;
        this.retries = retries;
    }

    public float Progress => download.progress;

    /// <summary>Null after a success. The download's own text is no guide: one that had nothing to fetch has a text too.</summary>
    public string? Problem => download.result == DownloadRequestBase.Result.Success ? null : download.error ?? "";

    // Those of all who share the download count, or each bundle of a pack would add its own to the wait.
    private int _retryTimes => download.Retries - earlierRetries;

    /// <returns>Whether the download has ended for good.</returns>
    public bool Poll()
    {
        if (download.result != DownloadRequestBase.Result.Failed || _retryTimes >= retries || !Game.Current.Device.IsOnline)
            return download.isDone;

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
