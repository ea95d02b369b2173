using System.Collections.Concurrent;

namespace Gangway.Tests;

/// <summary>
/// The Java side of an Android device, with a real UI thread. Every class exists and every method answers a default until the
/// test says otherwise. It records each call, except the posting to the UI thread, which shows in the thread of the posted calls.
/// </summary>
public sealed class SimulatedAndroid : IJavaBridge, IDisposable
{
    public const string Activity = "android.app.Activity";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly BlockingCollection<Action> posted = [];
    private readonly ConcurrentQueue<JavaCall> calls = new();
    private readonly ConcurrentDictionary<string, object?> answers = new();
    private readonly Thread uiThread;
    private int openHandles;

    /// <summary>Turns <paramref name="device"/> into this Android device.</summary>
    public SimulatedAndroid(TestDevice device)
    {
        device.Kind = DeviceKind.Android;
        device.Java = this;
        uiThread = new Thread(RunUiThread) { IsBackground = true, Name = "Android UI" };
        uiThread.Start();
    }

    /// <summary>Raised on the calling thread, before the call is recorded and answered.</summary>
    public event Action<JavaCall>? Calling;

    public bool HasActivity { get; set; } = true;

    /// <summary>What posted work has thrown.</summary>
    public ConcurrentQueue<Exception> UiErrors { get; } = new();

    /// <summary>The Java references that were handed out and not given back.</summary>
    public int OpenHandles => Volatile.Read(ref openHandles);

    /// <summary>Calls <paramref name="listener"/> as the native side does: on a thread of its own, which has ended on return.</summary>
    public static void CallBack(JavaCallback listener, string method, params object?[] arguments) =>
        OnThreads(1, _ => listener.Deliver(method, arguments))();

    /// <summary>Starts <paramref name="count"/> threads, each with its number, and gives the wait for their end.</summary>
    public static Action OnThreads(int count, Action<int> work)
    {
        var threads = Enumerable.Range(0, count)
            .Select(number => Task.Factory.StartNew(() => work(number), TaskCreationOptions.LongRunning)).ToArray();
        return () => Assert.True(Task.WaitAll(threads, Limit), "A thread never ended.");
    }

    /// <summary>Sets what a method returns or, for an exception, throws. A text stands for the class of a returned object.</summary>
    public void Answer(string className, string method, object? answer) => answers[$"{className}.{method}"] = answer;

    /// <summary>Lets the UI thread finish what was posted, and gives the calls since the last time.</summary>
    public List<JavaCall> TakeCalls()
    {
        var idle = new TaskCompletionSource();
        posted.Add(idle.SetResult);
        Assert.True(idle.Task.Wait(Limit), "The UI thread is stuck.");

        List<JavaCall> taken = [];
        while (calls.TryDequeue(out var call))
            taken.Add(call);
        return taken;
    }

    public List<string> TakeCallTexts() => TakeCalls().ConvertAll(call => call.ToString());

    /// <summary>Keeps the UI thread busy while <paramref name="action"/> runs, so that all it posts is still waiting at its end.</summary>
    public void WhileUiIsBusy(Action action)
    {
        var done = new TaskCompletionSource();
        posted.Add(() => done.Task.Wait(Limit));
        try
        {
            action();
        }
        finally
        {
            done.SetResult();
        }
    }

    public IJavaHandle Construct(string className, params object?[] arguments) =>
        Call<IJavaHandle>(className, "new", arguments, isStatic: true)!;

    public IJavaHandle FindClass(string className) => new Handle(this, className);

    public void Dispose()
    {
        posted.CompleteAdding();
        Assert.True(uiThread.Join(Limit), "The UI thread is stuck.");
    }

    private void RunUiThread()
    {
        foreach (var work in posted.GetConsumingEnumerable())
        {
            if (Record.Exception(work) is { } error)
                UiErrors.Enqueue(error);
        }
    }

    private T? Call<T>(string className, string method, object?[] arguments, bool isStatic)
    {
        var onUiThread = Thread.CurrentThread == uiThread;
        if ((className, method, arguments) is (Activity, "runOnUiThread", [JavaCallback { JavaInterface: "java.lang.Runnable" } work]))
        {
            if (onUiThread)
                work.Deliver("run");
            else
                posted.Add(() => work.Deliver("run"));
            return default;
        }

        var call = new JavaCall(className, method, arguments, isStatic, onUiThread);
        Calling?.Invoke(call);
        calls.Enqueue(call);
        return answers.GetValueOrDefault($"{className}.{method}") switch
        {
            Exception error => throw error,
            var answer when typeof(T) == typeof(IJavaHandle) => (T)FindClass(answer as string ?? className),
            T answer => answer,
            _ => default,
        };
    }

    private sealed class Handle : IJavaHandle
    {
        private readonly SimulatedAndroid device;
        private string? className;

        public Handle(SimulatedAndroid device, string className)
        {
            this.device = device;
            this.className = Name = className;
            Interlocked.Increment(ref device.openHandles);
        }

        private string Name { get; }

        private string LiveClass => className ?? throw new ObjectDisposedException(Name);

        public void Invoke(string method, params object?[] arguments) => Invoke<object>(method, arguments);

        public T? Invoke<T>(string method, params object?[] arguments) => device.Call<T>(LiveClass, method, arguments, isStatic: false);

        public T? InvokeStatic<T>(string method, params object?[] arguments) =>
            device.Call<T>(LiveClass, method, arguments, isStatic: true);

        public T? ReadStatic<T>(string field) => (LiveClass, field) is (IJavaBridge.PlayerClass, IJavaBridge.ActivityField)
            ? device.HasActivity ? (T)device.FindClass(Activity) : default
            : throw new MissingFieldException(Name, field);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref className, null) is not null)
                Interlocked.Decrement(ref device.openHandles);
        }

        public override string ToString() => Name;
    }
}
