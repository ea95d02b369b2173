using System.Collections;

namespace ombrel;

/// <summary>What a file's download and a batch share. A routine can yield either to wait for its end.</summary>
public abstract class DownloadRequestBase : IEnumerator
{
    private double _bandwidthSampleTime;
    private ulong _lastDownloadedBytes;
    private Status _statusBeforePause;

    public enum Result
    {
        Default,
        Success,
        Failed,
        Cancelled,
    }

    public enum Status
    {
        Wait,
        Progressing,
        Paused,
        Completed,
    }

    public Result result { get; protected set; }

    /// <summary>Judge a download by <see cref="result"/>: one that found its file in place succeeds with a text here.</summary>
    public string? error { get; set; }

    public Status status { get; protected set; }

    public bool isDone => status == Status.Completed;

    /// <summary>The bytes on the disk so far, those of earlier attempts included.</summary>
    public ulong downloadedBytes { get; set; }

    /// <summary>The whole size of the file or the set.</summary>
    public ulong downloadSize { get; set; }

    public float progress => result == Result.Success ? 1 : downloadSize == 0 ? 0 : Math.Min(1, (float)downloadedBytes / downloadSize);

    /// <summary>In bytes a second.</summary>
    public ulong bandwidth { get; protected set; }

    public virtual object? Current => null;

    public virtual bool MoveNext() => !isDone;

    public virtual void Reset() => SetResult(Result.Default);

    public void SetResult(Result value, string? msg = null)
    {
        result = value;
        error = msg;
        status = value == Result.Default ? Status.Wait : Status.Completed;
    }

    /// <summary>Holds a download that waits, so that it does not start, and pauses one that runs. One that has ended stays so.</summary>
    public void Pause()
    {
        if (status is not (Status.Wait or Status.Progressing))
            return;

        _statusBeforePause = status;
        bandwidth = 0;
        status = Status.Paused;
        OnPause(true);
    }

    /// <summary>A download that was held before it started waits again for its turn; one that was running goes on.</summary>
    public void UnPause()
    {
        if (status != Status.Paused)
            return;

        status = _statusBeforePause;
        OnPause(false);
    }

    public void Cancel()
    {
        SetResult(Result.Cancelled, DownloadErrors.UserCancel);
        OnCancel();
    }

    public virtual void Retry() { }

    /// <summary>Counts bytes from the server, and measures the bandwidth over windows of a second.</summary>
    public void OnReceiveBytes(ulong len)
    {
        downloadedBytes += len;
        _lastDownloadedBytes += len;
        var elapsed = Game.Current.Time.Real - _bandwidthSampleTime;
        if (elapsed > 0)
            bandwidth = (ulong)(_lastDownloadedBytes / elapsed);

        // A window that ends keeps its average, with the bytes that ended it, until the next one has bytes of its own. Zeroing it
        // here would show the player 0 B/s once a second, and lose those bytes from both windows.
        if (elapsed > 1)
            BeginSample();
    }

    protected virtual void OnPause(bool paused) { }

    protected virtual void OnCancel() { }

    private protected void BeginSample()
    {
        _bandwidthSampleTime = Game.Current.Time.Real;
        _lastDownloadedBytes = 0;
    }
}
