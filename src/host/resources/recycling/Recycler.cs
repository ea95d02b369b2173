namespace ombrel;

/// <summary>Unloads what nobody holds any more, in frames in which nothing is loading.</summary>
public sealed class Recycler : Component
{
    // Each with the number of releases that it is owed.
    private static readonly Dictionary<IAutorelease, int> Autoreleases = [];
    private static readonly UniqueQueue<IRecyclable> Recyclables = new();
    private static readonly UniqueQueue<IRecyclable> Progressing = new();
    private static readonly Queue<EngineObject> UnusedAssets = [];

    private readonly Queue<IAutorelease> due = [];
    private double _lastUpdateTime;

    /// <summary>The seconds between two looks for instances that are gone.</summary>
    public static float AutoreleaseTimestep { get; set; } = 0.3f;

    public static void RecycleAsync(IRecyclable r)
    {
        if (!Progressing.Contains(r))
            Recyclables.Enqueue(r);
    }

    public static void Autorelease(IAutorelease a) => Autoreleases[a] = Autoreleases.GetValueOrDefault(a) + 1;

    public static void UnloadAsset(EngineObject asset) => UnusedAssets.Enqueue(asset);

    internal static void CancelAutorelease(IAutorelease a) => Autoreleases.Remove(a);

    protected override void Tick()
    {
        ReleaseDue();
        BeginRecycling();
        if (Scheduler.Idle)
            EndRecycling();

        // Last, so that nobody can load an asset again between its request's disposal and its destruction.
        UnloadAssets();
    }

    private void ReleaseDue()
    {
        var time = Game.Current.Time;
        if (time.Real - _lastUpdateTime <= AutoreleaseTimestep)
            return;

        foreach (var watched in Autoreleases.Keys)
        {
            if (watched.CanRelease())
                due.Enqueue(watched);
        }

        while (due.TryDequeue(out var watched))
        {
            Autoreleases.Remove(watched, out var owed);
            for (; owed > 0 && !watched.IsUnused(); owed--)
                watched.Release();
        }

        _lastUpdateTime = time.Real;
    }

    private static void BeginRecycling()
    {
        for (var left = Recyclables.Count; left > 0 && Recyclables.Take() is { } item; left--)
        {
            if (!item.IsUnused())
                continue;

            if (item.CanRecycle())
            {
                item.RecycleAsync();
                Progressing.Enqueue(item);
            }
            else
            {
                Recyclables.Enqueue(item);
            }
        }
    }

    private static void EndRecycling()
    {
        // The scheduler runs later in the frame. Its last budget is a whole frame old, and would allow one disposal each frame.
        Scheduler.BeginBudget();
        for (var left = Progressing.Count; left > 0 && Progressing.Take() is { } item; left--)
        {
            if (item.Recycling())
                Progressing.Enqueue(item);
            else if (!item.CanRecycle())
                Recyclables.Enqueue(item);
            else if (item.IsUnused())
                GameConsole.Guard(static unused => unused.EndRecycle(), item);

            if (Scheduler.Busy)
                return;
        }
    }

    private static void UnloadAssets()
    {
        if (UnusedAssets.Count == 0)
            return;

        while (UnusedAssets.TryDequeue(out var asset))
            asset.DestroyNow();
        ContentLibrary.FreeUnusedAssets();
    }
}
