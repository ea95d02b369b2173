namespace ombrel;

/// <summary>Waits for reloads, in the order in which they began. One that fails shows that in its own result, not in this one.</summary>
public sealed class ReloadRequest : Request
{
    /// <summary>The reloads that have not ended yet.</summary>
    public readonly Queue<IReloadable> queue = [];

    public int max { get; private set; }

    /// <summary>How many reloads have ended.</summary>
    public int pos { get; private set; }

    /// <summary>Begins the reload at once.</summary>
    public void Reload(IReloadable item)
    {
        queue.Enqueue(item);
        item.ReloadAsync();
    }

    /// <summary>Reloads those of the bundles that failed, from the server wherever they came from before.</summary>
    internal void DownloadFailed(IEnumerable<BundleRequest> bundles)
    {
        var usual = BundleRequest.CreateHandler;
        BundleRequest.CreateHandler = _ => new RuntimeDownloadBundleHandler();
        try
        {
            ReloadFailed(bundles);
        }
        finally
        {
            BundleRequest.CreateHandler = usual;
        }
    }

    internal void ReloadFailed<T>(IEnumerable<T> requests) where T : Request, IReloadable =>
        requests.Where(request => request.result == Result.Failed).ToList().ForEach(Reload);

    protected override void OnStart() => (max, pos) = (queue.Count, 0);

    protected override void OnUpdated()
    {
        while (queue.TryPeek(out var item))
        {
            if (!item.IsReloaded())
                return;

            queue.Dequeue().OnReloaded();
            pos = max - queue.Count;
            progress = (float)pos / max;
            if (Scheduler.Busy)
                return;
        }

        SetResult(Result.Success);
    }
}
