using System.Collections;

namespace QKSDK;

/// <summary>
/// Runs work from other threads on the main thread, in order. The queue outlives every dispatcher: what arrives while none
/// lives, as during a restart, may be a payment, and waits for the next one.
/// </summary>
public sealed class QKSDKMainThreadDispatcher : Component
{
    public const string DispatcherName = "QKSDKMainThreadDispatcher";

    private static readonly Queue<(QKSDKMainThreadDispatcher? Runner, IEnumerator Routine)> _executionQueue = [];
    private static QKSDKMainThreadDispatcher? _instance;

    /// <summary>Finds or makes the dispatcher, which only the main thread may do; once it exists, any thread may ask.</summary>
    public static QKSDKMainThreadDispatcher Instance()
    {
        if (_instance is { IsLive: true } registered)
            return registered;

        _instance = Game.Current.Stage.Find<QKSDKMainThreadDispatcher>() ?? Create();
        _instance.Owner.KeepAlive();
        return _instance;
    }

    public static bool Exists() => _instance is { IsLive: true };

    /// <summary>Any thread may call it.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(Once(action));
    }

    /// <summary>Any thread may call it. The routine runs on this dispatcher or, if that is gone by then, on the next.</summary>
    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Append(this, routine);
    }

    /// <summary>Queues work without needing a dispatcher, so that a native thread never touches the scene.</summary>
    internal static void Post(Action action) => Append(_instance, Once(action));

    protected override void Created()
    {
        if (Exists())
            return;

        _instance = this;
        Owner.KeepAlive();
    }

    protected override void Tick()
    {
        lock (_executionQueue)
        {
            // A handler may destroy this dispatcher, and a destroyed component would drop the routines that it is given.
            while (IsLive && _executionQueue.TryDequeue(out var work))
                (work.Runner is { IsLive: true } ? work.Runner : this).Run(work.Routine);
        }
    }

    protected override void Destroyed() => _instance = null;

    private static QKSDKMainThreadDispatcher Create()
    {
        var owner = Game.Current.Stage.Find(DispatcherName) ?? new SceneObject(DispatcherName);
        QKLogger.Log(QKLogger.DetailTag, "创建 QKSDKMainThreadDispatcher 动态组件，完成回调注册");
        return owner.Add<QKSDKMainThreadDispatcher>();
    }

    private static void Append(QKSDKMainThreadDispatcher? runner, IEnumerator routine)
    {
        lock (_executionQueue)
            _executionQueue.Enqueue((runner, routine));
    }

    private static IEnumerator Once(Action action)
    {
        action();
        yield return null;
    }
}
