namespace QKSDK;

/// <summary>
/// The adapter for iOS. No native binding is included, so its generic calls have the base adapter's answers. A port overrides
/// them, and hands the native side's results to <see cref="OnNativeCallback"/>.
/// </summary>
public class QKiOS : QKiOSAdapter
{
    /// <summary>Where the native side hands in a result. The game's callback runs at once, on the caller's thread.</summary>
    public static void OnNativeCallback(string? moduleName, string? funcName, string? result) =>
        QKPlatform.GetInstance().qkNativeCallback?.Invoke(moduleName, funcName, result);

    public override void Init(string? data) => base.Init(data);

    public override void Call(string? module, string? func, string? parameters) => base.Call(module, func, parameters);

    public override bool CallBool(string? module, string? func, string? parameters) => base.CallBool(module, func, parameters);

    public override void RegistNaviteCompletionHandler() => base.RegistNaviteCompletionHandler();

    // These two hide the inherited ones from a caller that holds a QKiOS; through the interfaces, the inherited ones answer alike.
    public new string? CallString(string? module, string? func, string? parameters) => base.CallString(module, func, parameters);

    public new int CallInt(string? module, string? func, string? parameters) => base.CallInt(module, func, parameters);
}
