namespace ombrel;

/// <summary>Runs a callback at the scheduler's next pass.</summary>
public sealed class ActionRequest : Request
{
    private static readonly UniqueQueue<ActionRequest> Unused = new();

    public Action? action;

    /// <summary>The object goes back to the pool when it completes.</summary>
    public bool reuse;

    public static ActionRequest CallAsync(Action action)
    {
        var request = Unused.Take() ?? new ActionRequest();
        request.Reset();
        request.Rewind();
        request.reuse = true;
        request.action = action;
        request.SendRequest();
        return request;
    }

    protected override void OnStart()
    {
        action?.Invoke();
        SetResult(Result.Success);
    }

    protected override void OnCompleted()
    {
        if (!reuse)
            return;

        action = null;
        Unused.Enqueue(this);
    }
}
