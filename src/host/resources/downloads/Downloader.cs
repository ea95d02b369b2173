namespace ombrel;

/// <summary>Runs the downloads, at most <see cref="Assets.MaxDownloads"/> at once and one for each URL.</summary>
public sealed class Downloader : Component
{
    /// <summary>The requests that wait for a slot.</summary>
    public static readonly Queue<DownloadRequest> Queue = [];

    /// <summary>The requests that hold a slot.</summary>
    public static readonly List<DownloadRequest> Progressing = [];

    /// <summary>The request of each URL that waits or runs.</summary>
    public static readonly Dictionary<string, DownloadRequest> Cache = [];

    private static readonly Queue<DownloadRequest> Ended = [];

    /// <summary>The turns of the transfers readied for queued requests, in the queue's order; any thread, under the lock.</summary>
    private static readonly Queue<TaskCompletionSource> Turns = [];

    private static readonly Lock TurnsLock = new();

    /// <summary>The turns that have had a freed slot while their requests are queued and their transfers hold it; under the lock.</summary>
    private static readonly HashSet<TaskCompletionSource> UnderWay = [];

    /// <summary>The downloader whose update runs; none while it is disabled or once it is destroyed, as the player quits.</summary>
    private static volatile Downloader? running;

    private static volatile bool paused;

    /// <summary>Set while requests are being started, so that one asked for meanwhile waits for that loop to count the slots.</summary>
    private static bool starting;

    internal enum Place
    {
        None,
        Queue,
        Progressing,
        Ended,
    }

    public static Func<DownloadRequest, IDownloadHandler> CreateHandler { get; set; } = request => new DownloadHandlerUWR(request);

    public static bool Paused
    {
        get => paused;
        private set => paused = value;
    }

    public static bool IsDownloading => Queue.Count > 0 || Progressing.Count > 0;

    /// <summary>
    /// A request that finds a slot free starts at once, rather than at the next update, while the downloader runs; it still
    /// completes in an update.
    /// </summary>
    public static DownloadRequest DownloadAsync(DownloadContent content)
    {
        if (LiveRequest(content.url) is not { } request)
        {
            Enqueue(request = new DownloadRequest(content));
            if (!Paused && running is not null)
                StartQueued();
        }

        return request;
    }

    /// <summary>Holds every download. A download asked for meanwhile, even by a handler that is being paused, waits in the queue.</summary>
    public static void Pause()
    {
        if (Paused)
            return;

        Paused = true;
        StandDownQueued();
        Progressing.ForEach(request => request.Pause());
    }

    public static void UnPause()
    {
        if (Paused)
            Progressing.ForEach(request => request.UnPause());
        Paused = false;
    }

    /// <summary>Cancels every request and batch, running or queued, and calls their completion handlers.</summary>
    public static void CancelAll()
    {
        foreach (var request in Progressing.Concat(Queue))
        {
            if (!request.isDone)
                request.Cancel();
            End(request);
        }

        Progressing.Clear();
        Queue.Clear();
        DownloadRequestBatch.CancelAll();
        CompleteEnded();
    }

    /// <summary>
    /// Called on a background thread when a transfer has had its last byte, or has ended: the transfer readied for the first
    /// queued request takes its slot at once. The request itself starts in the next update, which counts that transfer as its
    /// own, so no more than <see cref="Assets.MaxDownloads"/> ever run.
    /// </summary>
    internal static void SlotFreed() => SlotFreed(null);

    /// <summary>
    /// Called for a readied transfer, with its own turn. One that had a freed slot and ends while its request still waits in the
    /// queue hands that slot on, or else gives it back: the request may wait behind one that needs a slot.
    /// </summary>
    internal static void SlotFreed(TaskCompletionSource? from)
    {
        lock (TurnsLock)
        {
            if (from is not null)
                UnderWay.Remove(from);

            while (!paused && running is not null && Turns.TryDequeue(out var turn))
            {
                if (turn.TrySetResult())
                {
                    UnderWay.Add(turn);
                    return;
                }
            }
        }
    }

    /// <summary>Ends a readied transfer's wait for its turn: as its request starts, or as that transfer is dropped.</summary>
    internal static void Withdraw(TaskCompletionSource turn, bool starting)
    {
        lock (TurnsLock)
        {
            if (turn.Task.IsCompletedSuccessfully)
                UnderWay.Remove(turn);
            else if (starting)
                turn.TrySetResult();
            else
                turn.TrySetCanceled();
        }
    }

    internal static TaskCompletionSource AwaitFreedSlot()
    {
        var turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (TurnsLock)
            Turns.Enqueue(turn);
        return turn;
    }

    /// <summary>
    /// Whether a request that starts takes a slot: not one that a caller blocks on while it is queued, which goes ahead at once.
    /// </summary>
    internal static bool HoldsSlot(DownloadRequest request) => starting || request.Place != Place.Queue;

    internal static DownloadRequest? LiveRequest(string url) => Cache.GetValueOrDefault(url) is { isDone: false } request ? request : null;

    /// <summary>Queues a new request or a retried one, which gives up its slot.</summary>
    internal static void Enqueue(DownloadRequest request)
    {
        if (request.Place == Place.Progressing)
            Progressing.Remove(request);
        if (request.Place != Place.Queue)
            Queue.Enqueue(request);
        request.Place = Place.Queue;
        request.content.status = DownloadContent.Status.Downloading;
        Cache[request.url] = LiveRequest(request.url) ?? request;
    }

    internal static void Forget(DownloadRequest request)
    {
        if (Cache.GetValueOrDefault(request.url) == request)
            Cache.Remove(request.url);
    }

    /// <summary>Running transfers come first, so that a slot is filled again in the frame that frees it.</summary>
    protected override void Tick()
    {
        if (Paused)
            return;

        PollRunning();
        StartQueued();
        CompleteEnded();
        DownloadRequestBatch.UpdateAll();
        StandByQueued();
    }

    protected override void Activated() => running = this;

    protected override void Deactivated()
    {
        if (running == this)
            running = null;
    }

    protected override void Destroyed() => CancelAll();

    private static void PollRunning()
    {
        for (var i = 0; i < Progressing.Count; i++)
        {
            var request = Progressing[i];
            request.Update();
            if (request.isDone)
                End(request);
        }

        Progressing.RemoveAll(static request => request.Place != Place.Progressing);
    }

    /// <summary>
    /// A request that only waits for its flush leaves its slot to the next, but no more of them than there are slots: each holds a
    /// thread, and a slow disk must hold up the transfers rather than gather flushes without end.
    /// </summary>
    private static void StartQueued()
    {
        // A game's handler may ask for a download as its own starts.
        if (starting)
            return;

        starting = true;
        try
        {
            int transferring;
            lock (TurnsLock)
                transferring = Progressing.Count(static request => request.IsTransferring) + UnderWay.Count;

            // One whose transfer has taken a freed slot already is counted in that slot's place.
            while (Queue.TryPeek(out var request) && (request.isDone || Assets.MaxDownloads == 0 || IsUnderWay(request)
                || (transferring < Assets.MaxDownloads && Progressing.Count < 2 * Assets.MaxDownloads)))
            {
                var counted = IsUnderWay(request);
                Queue.Dequeue().Start();
                if (request.isDone)
                {
                    End(request);
                    continue;
                }

                request.Place = Place.Progressing;
                Progressing.Add(request);
                if (!counted)
                    transferring++;
            }
        }
        finally
        {
            starting = false;
        }
    }

    private static bool IsUnderWay(DownloadRequest request) => request.handler is DownloadHandlerUWR { IsUnderWay: true };

    /// <summary>
    /// Readies the transfers of the first queued requests, one for each slot that a running transfer holds and within the bound
    /// on the requests that hold a thread, so that a slot that a transfer frees between two updates is filled at once.
    /// </summary>
    private static void StandByQueued()
    {
        if (Assets.MaxDownloads == 0 || Paused || running is null)
            return;

        var room = Math.Min(Progressing.Count(static request => request.IsTransferring), 2 * Assets.MaxDownloads - Progressing.Count);
        foreach (var request in Queue)
        {
            if (room <= 0)
                break;
            if (request.isDone)
                continue;

            room--;
            if (request.status == DownloadRequestBase.Status.Wait && request.handler is DownloadHandlerUWR handler)
                handler.StandBy();
        }
    }

    private static void StandDownQueued()
    {
        foreach (var request in Queue)
            (request.handler as DownloadHandlerUWR)?.StandDown();
    }

    private static void End(DownloadRequest request)
    {
        request.Place = Place.Ended;
        Ended.Enqueue(request);
        Forget(request);
    }

    private static void CompleteEnded()
    {
        while (Ended.TryDequeue(out var request))
        {
            // Another request's handler may have retried this one.
            if (request.Place != Place.Ended)
                continue;

            request.Place = Place.None;
            request.Complete();
        }
    }
}
