namespace ombrel;

/// <summary>The download of a set of files, with their summed figures. Files that fail are tried again once the rest have ended.</summary>
public sealed class DownloadRequestBatch : DownloadRequestBase
{
    /// <summary>Each handler is called once, in the downloader's update.</summary>
    public Action<DownloadRequestBatch>? completed;

    /// <summary>The batches that were sent and have not completed.</summary>
    public static readonly List<DownloadRequestBatch> Progressing = [];

    /// <summary>The whole set, by URL.</summary>
    public readonly Dictionary<string, DownloadContent> contents = [];

    /// <summary>The downloads that have not succeeded; after a failure, those that caused it.</summary>
    public readonly List<DownloadRequest> working = [];

    private readonly Queue<DownloadContent> queue = [];
    private int _retryTimes;
    private ulong _successDownloadedBytes;
    private ulong _totalSize;

    public static DownloadRequestBatch Create() => new();

    public static void CancelAll()
    {
        DownloadRequestBatch[] batches = [.. Progressing];
        Progressing.Clear();
        Array.ForEach(batches, batch => batch.Cancel());
        Array.ForEach(batches, batch => batch.Complete());
    }

    public void AddContent(DownloadContent content)
    {
        if (!contents.TryAdd(content.url, content))
            return;

        queue.Enqueue(content);
        downloadedBytes += content.downloadedBytes;
        downloadSize = _totalSize += content.size;
    }

    public void SendRequest()
    {
        if (!Progressing.Contains(this))
            Progressing.Add(this);
        OnStart();
        result = Result.Default;
        status = Status.Progressing;
    }

    /// <summary>Sends the batch again, with every file that failed or was cancelled.</summary>
    public override void Retry()
    {
        UnPause();
        error = "";
        foreach (var request in working.Where(request => request.result != Result.Success))
            request.Retry();
        SendRequest();
    }

    /// <summary>Empties the batch and deletes its files, the finished ones too.</summary>
    public void Clear()
    {
        queue.Clear();
        working.ForEach(request => request.Clear());
        working.Clear();
        foreach (var content in contents.Values)
            content.Clear();
        contents.Clear();
        downloadedBytes = downloadSize = bandwidth = _successDownloadedBytes = _totalSize = 0;
        Reset();
    }

    public void Complete() => Handlers.RaiseOnce(ref completed, this);

    internal static void UpdateAll()
    {
        for (var i = 0; i < Progressing.Count; i++)
        {
            var batch = Progressing[i];
            if (batch.Update())
                continue;

            Progressing.RemoveAt(i--);
            batch.Complete();
        }
    }

    protected override void OnPause(bool paused)
    {
        foreach (var request in working)
        {
            if (paused)
                request.Pause();
            else
                request.UnPause();
        }
    }

    protected override void OnCancel()
    {
        bandwidth = 0;
        foreach (var request in working.Where(request => !request.isDone))
            request.Cancel();
    }

    private void OnStart()
    {
        while (queue.TryDequeue(out var content))
            working.Add(Downloader.DownloadAsync(content));
    }

    /// <returns>False once the batch has ended.</returns>
    private bool Update()
    {
        // A file that was retried since the pause is held too.
        if (status == Status.Paused)
            OnPause(true);
        if (status != Status.Progressing)
            return status == Status.Paused;

        // Files may have been added since the batch was sent.
        OnStart();
        if (Tally() > 0)
            return true;

        if (working.Count == 0)
            SetResult(Result.Success);
        else if (!TryRetryFailed())
            SetResult(Result.Failed, DownloadErrors.Format(DownloadErrors.FailedToDownloadSomeFiles, working.Count));
        return !isDone;
    }

    /// <summary>Sums the figures and drops the files that have succeeded.</summary>
    /// <returns>How many have yet to end.</returns>
    private int Tally()
    {
        var (unfinishedBytes, running) = (0ul, 0);
        bandwidth = 0;
        foreach (var request in working)
        {
            bandwidth += request.bandwidth;
            running += request.isDone ? 0 : 1;
            if (request.result == Result.Success)
                _successDownloadedBytes += request.downloadedBytes;
            else
                unfinishedBytes += request.downloadedBytes;
        }

        working.RemoveAll(static request => request.result == Result.Success);
        downloadedBytes = _successDownloadedBytes + unfinishedBytes;
        downloadSize = _totalSize;
        return running;
    }

    /// <summary>A cancelled file counts against the batch, but only <see cref="Retry"/> overrules the cancel.</summary>
    private bool TryRetryFailed()
    {
        var failed = working.FindAll(request => request.result == Result.Failed);
        if (failed.Count == 0 || !Game.Current.Device.IsOnline || _retryTimes >= Assets.MaxDownloadRetryTimes)
            return false;

        _retryTimes++;
        failed.ForEach(request => request.Retry());
        return true;
    }
}
