using System.Collections;

namespace ombrel;

/// <summary>
/// An operation that the <see cref="Scheduler"/> runs over several frames; a routine yields it to wait for it. It reports
/// through <see cref="result"/> and <see cref="error"/> alone: a step that throws is logged and fails the request.
/// </summary>
public class Request : IEnumerator
{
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
        Processing,
        Complete,
    }

    /// <summary>Each handler is called once, whatever the result, and then removed.</summary>
    public Action<Request>? completed;

    public Result result { get; private set; }

    public Status status { get; protected set; }

    public float progress { get; set; }

    public string? error { get; private set; }

    public bool isDone => status == Status.Complete;

    public virtual object? Current => null;

    /// <summary>Lower values run first.</summary>
    public virtual int priority => 1;

    public virtual bool MoveNext() => !isDone;

    public virtual void Reset()
    {
        completed = null;
        status = Status.Wait;
    }

    /// <summary>Set by <see cref="SendAgain"/> for a request that its queue may still hold as running.</summary>
    internal bool restartWhileRunning { get; private set; }

    public void Start()
    {
        restartWhileRunning = false;
        if (status != Status.Wait)
            return;

        status = Status.Processing;
        Guard(static request => request.OnStart());
    }

    /// <returns>False when the request was already complete.</returns>
    public bool Update()
    {
        if (isDone)
            return false;

        Guard(static request => request.OnUpdated());
        return true;
    }

    /// <summary>Ends the request; <see cref="Result.Default"/> makes it wait again.</summary>
    public void SetResult(Result value, string? msg = null)
    {
        progress = 1;
        result = value;
        error = msg;
        status = value == Result.Default ? Status.Wait : Status.Complete;
    }

    /// <summary>Delivers the completion. Handlers that are added meanwhile stay for the next delivery.</summary>
    public void Complete()
    {
        GameConsole.Guard(static request => request.OnCompleted(), this);
        Handlers.RaiseOnce(ref completed, this);
    }

    public void Cancel() => SetResult(Result.Cancelled);

    public void SendRequest() => Scheduler.Enqueue(this);

    /// <summary>Ends the request as failed when there is a <paramref name="problem"/>, and else as a success.</summary>
    internal void Finish(string? problem) => SetResult(problem is null ? Result.Success : Result.Failed, problem);

    protected virtual void OnStart() { }

    protected virtual void OnUpdated() { }

    protected virtual void OnCompleted() { }

    /// <summary>Forgets the last outcome and waits again; the handlers stay.</summary>
    private protected void Rewind()
    {
        SetResult(Result.Default);
        progress = 0;
    }

    /// <summary>
    /// Runs the request anew. One that has ended but is still on its queue's running list, whose completion is yet to come, is
    /// started there at the next pass; a request that is merely set back to wait is never started twice.
    /// </summary>
    private protected void SendAgain()
    {
        Rewind();
        restartWhileRunning = true;
        SendRequest();
    }

    private protected void Guard(Action<Request> step)
    {
        try
        {
            step(this);
        }
        catch (Exception thrown)
        {
            GameConsole.Exception(thrown);
            SetResult(Result.Failed, thrown.Message);
        }
    }
}
