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
    /// Gets the generic bridge's results: the module, the function, and a JSON object with "code" (0 for success), "data" (a text)
    /// and "message", in this order.
    /// </summary>
    public Action<string?, string?, string?>? qkNativeCallback;

    internal static IQKPlatform Active => GetInstance().GetPlatform();

    public static QKPlatform GetInstance() => LazyInitializer.EnsureInitialized(ref sInstance, ref instanceLock, () => new QKPlatform());

    /// <summary>The active adapter. While none is set, each call gets an Android bridge of its own, which is not kept.</summary>
    public IQKPlatform GetPlatform()
    {
        var platform = sPlatform;
        QKLogger.Log(QKLogger.Tag, $"sPlatform == {platform?.ToString() ?? "null"}");
        return platform ?? new QKAndroid();
    }

    public void SetQKPlatform(IQKPlatform? _Platform)
    {
        QKLogger.Log(QKLogger.Tag, $"SetQKPlatform == {_Platform}");
        sPlatform = _Platform;
    }
}
