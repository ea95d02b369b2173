namespace QKSDK;

/// <summary>
/// The registry: the active adapter and the two result callbacks. An adapter reads a callback when it is told to register it,
/// so replacing one takes a new registration.
/// </summary>
public sealed class QKPlatform
{
    private static QKPlatform? sInstance;
    private static object? instanceLock = new();

    public IQKPlatform? sPlatform;

    /// <summary>Gets the typed API's results: a <see cref="QKCode"/>, a <see cref="QKMethod"/> and the native SDK's text.</summary>
    public Action<int, string?, string?>? GlobalCompletion;

    /// <summary>
    /// Gets the generic bridge's results: the module, the function, and a JSON object with "code" (0 for success), "data" (a
    /// text) and "message", in this order. The desktop login's success is the one exception: it is the SDK server's reply as it
    /// came, whose members stand in the server's order, beside any others it sent, and whose "data" is an object.
    /// </summary>
    public Action<string?, string?, string?>? qkNativeCallback;

    public static QKPlatform GetInstance() => LazyInitializer.EnsureInitialized(ref sInstance, ref instanceLock, () => new QKPlatform());

    /// <summary>
    /// The active adapter. While none is set, each call gets an Android bridge of its own, which is not kept here; the caller
    /// may set it as the adapter.
    /// </summary>
    public IQKPlatform GetPlatform() => Active(out _);

    /// <summary>
    /// Runs one operation on the active adapter. A bridge that was made for it alone gives its Java references back once the
    /// operation, and the work that it posted to the UI thread, are done: each holds a global reference on the device. One that
    /// was set as the adapter keeps them, however it was made.
    /// </summary>
    internal static T Use<T>(Func<IQKPlatform, T> operation)
    {
        var platform = GetInstance().Active(out var madeForThisCall);
        try
        {
            return operation(platform);
        }
        finally
        {
            madeForThisCall?.ReleaseWhenDone();
        }
    }

    internal static void Use(Action<IQKPlatform> operation) => Use<bool>(platform =>
    {
        operation(platform);
        return true;
    });

    public void SetQKPlatform(IQKPlatform? _Platform)
    {
        QKLogger.Log(QKLogger.Tag, $"SetQKPlatform == {_Platform}");
        sPlatform = _Platform;
    }

    /// <param name="madeForThisCall">The bridge made because no adapter is set, which nobody else holds yet.</param>
    private IQKPlatform Active(out QKAndroidAdapter? madeForThisCall)
    {
        var platform = sPlatform;
        QKLogger.Log(QKLogger.Tag, $"sPlatform == {platform?.ToString() ?? "null"}");
        madeForThisCall = platform is null ? new QKAndroid() : null;
        return platform ?? madeForThisCall!;
    }
}
