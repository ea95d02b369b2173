namespace QKSDK;

/// <summary>The entry of the typed API. Its results go to <see cref="QKModule.RegistGlobalCompletionHandler"/>'s handler.</summary>
public sealed class QKCore : QKModule
{
    private static IQKPlatform? platform;
    private static object? platformLock = new();

    /// <summary>Installs the Android bridge and starts the SDK. Call it on the main thread, and again after a restart.</summary>
    public static void Init(QKRunMode mode)
    {
        QKPlatform.GetInstance().SetQKPlatform(GetSDKPlatform());
        QKSDKMainThreadDispatcher.Instance();
        QKPlatform.Use(platform => platform.Init(mode));
    }

    internal static IQKPlatform GetSDKPlatform() =>
        LazyInitializer.EnsureInitialized(ref platform, ref platformLock, () => new QKAndroid());
}
