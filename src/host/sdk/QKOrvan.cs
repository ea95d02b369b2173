namespace QKSDK;

/// <summary>The entry of the generic bridge. Its calls go to whichever adapter was set last, which need not be its own.</summary>
public static class QKOrvan
{
    private static IQKPlatform? platform;
    private static object? platformLock = new();

    /// <summary>Installs the Android bridge and starts the SDK. Call it on the main thread, and again after a restart.</summary>
    /// <param name="callbcak">Gets the results, on the main thread; see <see cref="QKPlatform.qkNativeCallback"/>.</param>
    public static void Init(Dictionary<string, object?>? data, Action<string?, string?, string?>? callbcak)
    {
        QKPlatform.GetInstance().SetQKPlatform(GetSDKPlatform());
        QKSDKMainThreadDispatcher.Instance();
        QKModule.RegistNaviteCompletionHandler(callbcak);
        QKPlatform.Use(platform => platform.Init(ObjectJson.Write(data)));
    }

    /// <summary>The call "crash", "enableExceptionHandler" turns the crash capture on, and reaches no adapter.</summary>
    public static void Call(string? module, string? func, Dictionary<string, object?>? parameters)
    {
        if (module == QKHandler.CrashModule && func == "enableExceptionHandler")
            QKUncaughtExceptionHandler.EnableExceptionHandler();
        else
            QKPlatform.Use(platform => platform.Call(module, func, ObjectJson.Write(parameters)));
    }

    public static bool CallBool(string? module, string? func, Dictionary<string, object?>? parameters) =>
        QKPlatform.Use(platform => platform.CallBool(module, func, ObjectJson.Write(parameters)));

    public static string? CallString(string? module, string? func, Dictionary<string, object?>? parameters) =>
        QKPlatform.Use(platform => platform.CallString(module, func, ObjectJson.Write(parameters)));

    public static int CallInt(string? module, string? func, Dictionary<string, object?>? parameters) =>
        QKPlatform.Use(platform => platform.CallInt(module, func, ObjectJson.Write(parameters)));

    public static void Call(string? module, string? func) => Call(module, func, []);

    public static bool CallBool(string? module, string? func) => CallBool(module, func, []);

    public static string? CallString(string? module, string? func) => CallString(module, func, []);

    public static int CallInt(string? module, string? func) => CallInt(module, func, []);

    internal static IQKPlatform GetSDKPlatform() =>
        LazyInitializer.EnsureInitialized(ref platform, ref platformLock, () => new QKAndroid());
}
