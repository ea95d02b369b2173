namespace ombrel;

/// <summary>The waiting and the running requests of one class.</summary>
public sealed class RequestQueue
{
    public int priority = 1;

    /// <summary>The simple name of the requests' class.</summary>
    public string? key;

    /// <summary>The most requests that run at once; 0 for no limit.</summary>
    public byte maxRequests = 10;

    public readonly LinkedList<Request> processing = [];
    public readonly Queue<Request> queue = [];

    private readonly HashSet<Request> members = [];

    // What may start in this pass: a request sent while the pass runs waits for the next, or a handler that asks again from its
    // own completion would loop inside one frame.
    private int startable;

    public bool working => members.Count > 0;

    /// <summary>Does nothing for a request that already waits or runs here.</summary>
    public void Enqueue(Request request)
    {
        if (members.Add(request))
            queue.Enqueue(request);
    }

    /// <returns>False when the frame's time ran out.</returns>
    public bool Update() => StartWaiting() && TickRunning();

    /// <summary>Marks the requests that have waited since before this pass of the scheduler.</summary>
    internal void BeginPass() => startable = queue.Count;

    private bool StartWaiting()
    {
        while (startable > 0 && (maxRequests == 0 || processing.Count < maxRequests) && queue.TryDequeue(out var request))
        {
            startable--;
            processing.AddLast(request);
            request.Start();
            if (Scheduler.Busy)
                return false;
        }

        return true;
    }

    private bool TickRunning()
    {
        for (LinkedListNode<Request>? node = processing.First, next; node is not null; node = next)
        {
            next = node.Next;
            var request = node.Value;

            // Only this package's own retries start a request anew here; one that is merely set back to wait is ticked as it is.
            if (request.restartWhileRunning)
                request.Start();
            if (request.Update())
                continue;

            processing.Remove(node);
            members.Remove(request);
            request.Complete();
            if (Scheduler.Busy)
                return false;
        }

        return true;
    }
}
