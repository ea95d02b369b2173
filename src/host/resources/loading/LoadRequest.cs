namespace ombrel;

/// <summary>
/// A load that counts its holders. After the last <see cref="Release"/> the <see cref="Recycler"/> unloads it and the object is
/// used again for another load, so a holder must not keep it.
/// </summary>
public abstract class LoadRequest : Request, IRecyclable
{
    private bool waitingForCompletion;

    public int refCount { get; private set; }

    /// <summary>What is loaded: an asset's path, or a file.</summary>
    public string path { get; set; } = "";

    /// <summary>
    /// Adds a holder. A finished request delivers its completion again; a failed one tries anew, even while those whom it failed
    /// still hold it, since their failure must not be handed to a later caller for a load of its own.
    /// </summary>
    public void LoadAsync()
    {
        if (IsUnused() || (isDone && IsSpoilt()))
        {
            RetryIfSpoilt();
            SendRequest();
        }
        else if (isDone && !waitingForCompletion)
        {
            waitingForCompletion = true;
            ActionRequest.CallAsync(CompleteAgain);
        }

        Retain();
    }

    public void Retain() => refCount++;

    public virtual void Release()
    {
        if (IsUnused())
            Logger.E($"Release {GetType().Name} {path} too many times {refCount}.");
        else if (--refCount == 0)
            Recycler.RecycleAsync(this);
    }

    /// <summary>Blocks until the load has ended. The handlers are still called at the scheduler's next pass.</summary>
    public void WaitForCompletion()
    {
        Start();
        if (!isDone)
            Guard(static request => ((LoadRequest)request).OnWaitForCompletion());
    }

    public bool IsUnused() => refCount == 0;

    public virtual bool CanRecycle() => isDone;

    public virtual void RecycleAsync() { }

    public virtual bool Recycling() => false;

    public void EndRecycle()
    {
        Logger.D($"Unload {GetType().Name} {path}.");
        OnDispose();
    }

    /// <summary>The request, once its load has ended.</summary>
    internal static T? Awaited<T>(T? request) where T : LoadRequest
    {
        request?.WaitForCompletion();
        return request;
    }

    /// <summary>Starts over when the last load ended with nothing of use.</summary>
    internal void RetryIfSpoilt()
    {
        if (!isDone || !IsSpoilt())
            return;

        OnRetry();
        Resend();
    }

    /// <summary>Runs a request that is being reloaded one step further, and tells whether it has ended.</summary>
    private protected bool Advance()
    {
        Start();
        Update();
        return isDone;
    }

    protected abstract void OnDispose();

    protected virtual void OnWaitForCompletion() { }

    protected override void OnCompleted() => Logger.D($"Load {GetType().Name} {path} {result}.");

    /// <summary>A request from the pool or a new one, with no trace of an earlier load.</summary>
    private protected static T Take<T>(UniqueQueue<T> pool, string path) where T : LoadRequest, new()
    {
        var request = pool.Take() ?? new T();
        request.Reset();
        request.Rewind();
        request.path = path;
        return request;
    }

    private protected virtual bool IsSpoilt() => result != Result.Success;

    private protected virtual void OnRetry() { }

    private protected void Resend() => SendAgain();

    private void CompleteAgain()
    {
        waitingForCompletion = false;

        // If it is being reloaded by now, its queue delivers the completion.
        if (isDone)
            Complete();
    }
}
