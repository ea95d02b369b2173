namespace ombrel;

/// <summary>The download of one file, made by <see cref="Downloader.DownloadAsync"/> and shared by all who ask for its URL.</summary>
public sealed class DownloadRequest : DownloadRequestBase
{
    /// <summary>Each handler is called once, in the downloader's update.</summary>
    public Action<DownloadRequest>? completed;

    internal DownloadRequest(DownloadContent content)
    {
        this.content = content;
        downloadedBytes = content.downloadedBytes;
        downloadSize = content.size;
        handler = Downloader.CreateHandler(this);
    }

    /// <summary>Whether a download builds on a partial file.</summary>
    public static bool Resumable { get; set; } = true;

    public IDownloadHandler handler { get; }

    public DownloadContent content { get; }

    public string url => content.url;

    public string savePath => content.savePath;

    /// <summary>Which of the downloader's collections holds the request, so that none has to be searched.</summary>
    internal Downloader.Place Place { get; set; }

    internal int Retries { get; private set; }

    /// <summary>
    /// False once the server has sent all that it will, while the file is still being flushed and renamed: such a request no
    /// longer counts against <see cref="Assets.MaxDownloads"/>.
    /// </summary>
    internal bool IsTransferring { get; set; } = true;

    /// <summary>Whether a caller blocks on the request, in <see cref="WaitForCompletion"/>.</summary>
    internal bool IsWaitedFor { get; private set; }

    public void Start()
    {
        if (status != Status.Wait)
            return;

        downloadedBytes = content.GetDownloadedBytes();
        downloadSize = content.size;
        content.status = DownloadContent.Status.Downloading;
        status = Status.Progressing;
        IsTransferring = true;
        BeginSample();
        Drive(static request => request.handler.OnStart());
    }

    /// <summary>
    /// Blocks until this attempt ends. A request that is queued or paused goes ahead at once. Since the frame waits meanwhile, the
    /// standard handler fails a transfer that trickles as it fails a silent one (<see cref="FileDownload.Poll"/>).
    /// </summary>
    public void WaitForCompletion()
    {
        if (!isDone && Assets.Platform == Platform.WebGL)
            Abort("WaitForCompletion is not supported on WebGL.");

        UnPause();
        Start();
        IsWaitedFor = true;
        try
        {
            for (Update(); !isDone; Update())
                Thread.Sleep(1);
        }
        finally
        {
            IsWaitedFor = false;
        }
    }

    /// <summary>Queues a request that has ended for another attempt, which resumes from the bytes on the disk.</summary>
    public override void Retry()
    {
        if (!isDone)
            return;

        Reset();
        Retries++;
        bandwidth = 0;
        Downloader.Enqueue(this);
    }

    /// <summary>Cancels the download and deletes its file.</summary>
    public void Clear()
    {
        Cancel();
        downloadedBytes = 0;
        content.Clear();
    }

    /// <summary>For a handler that writes <see cref="savePath"/> itself: checks that file on this thread and sets the result.</summary>
    public void VerifyContent()
    {
        if (result is Result.Failed or Result.Cancelled)
            return;

        var outcome = string.IsNullOrEmpty(error) ? content.Target.Verify() : new DownloadOutcome.Failed(error);
        Finish(outcome is DownloadOutcome.Verified verified ? verified with { Fetched = true } : outcome);
    }

    internal void Update()
    {
        if (isDone)
            return;

        Drive(static request =>
        {
            if (!request.handler.Update() && request.status == Status.Progressing)
                request.Abort("The transfer ended without a result.");
        });
    }

    internal void Finish(DownloadOutcome outcome)
    {
        if (outcome is DownloadOutcome.Verified verified)
        {
            downloadedBytes = verified.Length;
            content.status = DownloadContent.Status.Downloaded;
            SetResult(Result.Success, verified.Fetched ? null : DownloadErrors.NothingToDownload);
            return;
        }

        downloadedBytes = content.GetDownloadedBytes();
        SetResult(Result.Failed, outcome switch
        {
            DownloadOutcome.WrongSize wrong => DownloadErrors.Format(DownloadErrors.DownloadSizeMismatch, wrong.Length, content.size),
            DownloadOutcome.WrongHash wrong => DownloadErrors.Format(DownloadErrors.DownloadHashMismatch, wrong.Md5, content.hash),
            DownloadOutcome.Failed failed => failed.Reason,
            _ => DownloadErrors.FileNotExist,
        });
        GiveUpContent();
    }

    public void Complete()
    {
        content.downloadedBytes = downloadedBytes;
        var line = Secrets.Mask($"Download {url} {result} {error}");
        if (result == Result.Failed)
            Logger.E(line);
        else
            Logger.D(line);
        Handlers.RaiseOnce(ref completed, this);
    }

    protected override void OnPause(bool paused)
    {
        BeginSample();

        // One that was held before it started starts in the slot that it took meanwhile, or else when the queue reaches it.
        if (!paused && status == Status.Wait)
        {
            if (Place == Downloader.Place.Progressing)
                Start();
            return;
        }

        handler.OnPause(paused);
    }

    protected override void OnCancel()
    {
        handler.OnCancel();
        GiveUpContent();
    }

    private void GiveUpContent()
    {
        bandwidth = 0;
        Downloader.Forget(this);
        if (content.status == DownloadContent.Status.Downloading && Downloader.LiveRequest(url) is null)
            content.status = DownloadContent.Status.Default;
    }

    private void Abort(string reason)
    {
        SetResult(Result.Failed, reason);
        OnCancel();
    }

    /// <summary>A handler that throws fails its own request, and holds up no other.</summary>
    private void Drive(Action<DownloadRequest> step)
    {
        try
        {
            step(this);
        }
        catch (Exception thrown)
        {
            GameConsole.Exception(thrown);
            Abort(thrown.Message);
        }
    }
}
