using System.Collections;

namespace ombrel;

/// <summary>
/// Fetches and loads the manifests of a versions record; it succeeds only when all of them are loaded. Requests of one class work
/// one at a time, in the order of their start.
/// </summary>
public abstract class VersionsRequestBase : Request
{
    private const float HeaderShare = 0.3f;

    private readonly IList line;
    private readonly Queue<Version> queue = [];
    private DownloadRequestBatch? _contents;
    private int _retryTimes;
    private Step _step;

    private protected VersionsRequestBase(IList line) => this.line = line;

    private enum Step
    {
        HeaderDownloading,
        ContentsDownloading,
        ContentsLoading,
    }

    public Versions? versions { get; set; }

    protected override void OnStart()
    {
        if (!line.Contains(this))
            line.Add(this);
        (_step, _retryTimes) = (Step.HeaderDownloading, 0);
        queue.Clear();
    }

    protected sealed override void OnUpdated()
    {
        if (line[0] != this)
            return;

        switch (_step)
        {
            case Step.HeaderDownloading: UpdateHeader(); break;
            case Step.ContentsDownloading: FollowDownloads(_contents!); break;
            default: LoadManifests(); break;
        }
    }

    protected override void OnCompleted() => line.Remove(this);

    /// <summary>Gets <see cref="versions"/>, and then calls <see cref="RequestManifests"/>.</summary>
    private protected abstract void UpdateHeader();

    private protected void ReportHeaderProgress(float share) => progress = share * HeaderShare;

    private protected void RequestManifests()
    {
        ReportHeaderProgress(1);
        if ((versions is null ? "versions == null" : versions.Prepare()) is { } fault)
        {
            SetResult(Result.Failed, fault);
            return;
        }

        versions!.data.ForEach(queue.Enqueue);
        var missing = queue.Where(version => !Assets.IsDownloaded(version, checkPlayerAssets: true)).ToArray();
        ClearingList.Expect([.. queue.Select(version => version.file!)]);
        _contents = missing.Length > 0 ? Assets.DownloadAsync([.. missing.Select(Assets.ContentOf)]) : null;
        if (_contents is null)
            BeginLoading();
        else
            _step = Step.ContentsDownloading;
    }

    private void FollowDownloads(DownloadRequestBatch batch)
    {
        progress = HeaderShare + (1 - HeaderShare) * batch.progress;
        if (!batch.isDone)
            return;

        if (batch.result == DownloadRequestBase.Result.Success)
        {
            BeginLoading();
            return;
        }

        Logger.W($"Failed to download versions with error {batch.error}.");
        var mayRetry = batch.result == DownloadRequestBase.Result.Failed && Game.Current.Device.IsOnline;
        if (mayRetry && _retryTimes++ < Assets.MaxDownloadRetryTimes)
            batch.Retry();
        else
            SetResult(Result.Failed, batch.error);
    }

    /// <summary>The downloader completes its batches before this request's update, so the loading begins in the same frame.</summary>
    private void BeginLoading()
    {
        _step = Step.ContentsLoading;
        LoadManifests();
    }

    private void LoadManifests()
    {
        while (queue.TryDequeue(out var version))
        {
            if (Assets.Versions.TryGetVersion(version.name, out var current) && current.hash == version.hash)
                version.manifest ??= current.manifest;
            if (!DownloadFolder.TryLoadManifest(version))
            {
                SetResult(Result.Failed, $"The manifest {version.file} will not load.");
                return;
            }

            if (Scheduler.Busy)
                return;
        }

        SetResult(Result.Success);
    }
}
