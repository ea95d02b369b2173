namespace QKSDK;

/// <summary>What concerns the SDK as a whole, above all the handlers that its results go to.</summary>
public class QKModule
{
    public static void UpdateRoleInfo(QKRole? role) => QKPlatform.Use(platform => platform.UpdateRoleInfo(role));

    public static string? GetSDKVersion() => QKPlatform.Use(platform => platform.GetSDKVersion());

    public static bool IsSupported(string? method) => QKPlatform.Use(platform => platform.IsSupportMethod(method));

    /// <param name="handler">Gets the typed API's results: a <see cref="QKCode"/>, a <see cref="QKMethod"/> and a text.</param>
    public static void RegistGlobalCompletionHandler(Action<int, string?, string?>? handler)
    {
        QKPlatform.GetInstance().GlobalCompletion = handler;
        QKPlatform.Use(platform => platform.RegistGlobalCompletionHandler());
    }

    /// <param name="handler">Gets the generic bridge's results; see <see cref="QKPlatform.qkNativeCallback"/>.</param>
    public static void RegistNaviteCompletionHandler(Action<string?, string?, string?>? handler)
    {
        QKPlatform.GetInstance().qkNativeCallback = handler;
        QKPlatform.Use(platform => platform.RegistNaviteCompletionHandler());
    }
}
