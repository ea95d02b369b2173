using System.Globalization;
using System.Text;

namespace ombrel;

/// <summary>Runs the requests, one queue for each class, within a time budget for each frame.</summary>
public sealed class Scheduler : Component
{
    /// <summary>In the order in which they run.</summary>
    public static readonly List<RequestQueue> Queues = [];

    private static readonly Dictionary<string, RequestQueue> _Queues = [];
    private static readonly Queue<RequestQueue> Append = [];
    private static double _realtimeSinceStartup;
    private static byte _updateMaxRequests = 10;

    /// <summary>Whether the time budget holds.</summary>
    public static bool Autoslicing { get; set; } = true;

    /// <summary>The seconds that one frame's requests may take.</summary>
    public static float AutoslicingTimestep { get; set; } = 1 / 60f;

    /// <summary>The most requests of one class that run at once; 0 for no limit.</summary>
    public static byte MaxRequests { get; set; } = 10;

    /// <summary>This frame's time is used up.</summary>
    public static bool Busy => Autoslicing && Game.Current.Time.Real - _realtimeSinceStartup > AutoslicingTimestep;

    public static bool Working => Queues.Exists(static queue => queue.working);

    /// <summary>Unlike <see cref="Working"/>, this also sees the first request of a class before the next update.</summary>
    internal static bool Idle => Append.Count == 0 && !Working;

    public static void Enqueue(Request request)
    {
        var key = request.GetType().Name;
        if (!_Queues.TryGetValue(key, out var queue))
        {
            _Queues[key] = queue = new RequestQueue { key = key, maxRequests = MaxRequests, priority = request.priority };
            Append.Enqueue(queue);
        }

        queue.Enqueue(request);
    }

    public static int Comparison(RequestQueue a, RequestQueue b) => a.priority.CompareTo(b.priority);

    /// <summary>Logs the settings and the state of every queue.</summary>
    public static void Dump()
    {
        var text = new StringBuilder();
        void Line(string label, object? value) => text.AppendLine(CultureInfo.InvariantCulture, $"{label}: {value}");

        Line("MaxRequests", MaxRequests);
        Line("AutosliceTimestep", AutoslicingTimestep);
        foreach (var queue in Queues)
        {
            Line("key", queue.key);
            Line("maxRequests", queue.maxRequests);
            Line("priority", queue.priority);
            Line("working", queue.working);
            Line("processing", queue.processing.Count);
            Line("queue", queue.queue.Count);
        }

        Logger.D(text);
    }

    internal static void BeginBudget() => _realtimeSinceStartup = Game.Current.Time.Real;

    protected override void Started() => Owner.KeepAlive();

    protected override void Tick()
    {
        BeginBudget();
        AdmitNewQueues();
        Queues.ForEach(static queue => queue.BeginPass());
        foreach (var queue in Queues)
        {
            if (!queue.Update())
                break;
        }

        ResizeIfNeed();
    }

    private static void AdmitNewQueues()
    {
        if (Append.Count == 0)
            return;

        Queues.AddRange(Append);
        Append.Clear();
        Queues.Sort(Comparison);
    }

    private static void ResizeIfNeed()
    {
        if (_updateMaxRequests == MaxRequests)
            return;

        foreach (var queue in _Queues.Values)
            queue.maxRequests = MaxRequests;
        _updateMaxRequests = MaxRequests;
    }
}
