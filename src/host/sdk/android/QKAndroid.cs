namespace QKSDK;

/// <summary>The adapter that the entry points install: the typed API, and the generic bridge to the native SDK's core.</summary>
public class QKAndroid : QKAndroidAdapter
{
    public override void Call(string? module, string? func, string? parameters)
    {
        base.Call(module, func, parameters);
        RunOnUiThread(() => QKOrvanCoreObject.Invoke("call", module, func, parameters));
    }

    public override bool CallBool(string? module, string? func, string? parameters)
    {
        base.CallBool(module, func, parameters);
        return Sync<bool>(QKOrvanCoreObject, "callBool", module, func, parameters);
    }

    public override int CallInt(string? module, string? func, string? parameters)
    {
        base.CallInt(module, func, parameters);
        return Sync<int>(QKOrvanCoreObject, "callInt", module, func, parameters);
    }

    public override string? CallString(string? module, string? func, string? parameters)
    {
        base.CallString(module, func, parameters);
        return Sync<string>(QKOrvanCoreObject, "callString", module, func, parameters);
    }

    /// <param name="data">Not passed on: the Java method takes none.</param>
    public override void Init(string? data)
    {
        base.Init(data);
        RunOnUiThread(() => QKOrvanCoreObject.Invoke("init"));
    }

    public override void RegistNaviteCompletionHandler()
    {
        base.RegistNaviteCompletionHandler();
        QKLogger.Log(QKLogger.DetailTag, "注册回调");
        var listener = new QKAndroidSDKCallback(QKPlatform.GetInstance().qkNativeCallback);
        QKLogger.Log(QKLogger.DetailTag, $"初始化 callback: {listener}");
        Sync(QKOrvanCoreObject, "setAndroidCallback", listener);
    }
}
