namespace QKSDK;

/// <summary>The adapter for iOS. No native binding is included, so its generic calls have the base adapter's answers.</summary>
public class QKiOS : QKiOSAdapter
{
    /// <summary>Where the native side hands in a result. The game's callback runs at once, on the caller's thread.</summary>
    public static void OnNativeCallback(string? moduleName, string? funcName, string? result) =>
        QKPlatform.GetInstance().qkNativeCallback?.Invoke(moduleName, funcName, result);
}
