namespace QKSDK;

/// <summary>Takes the generic bridge's results on Java threads, and hands them to <paramref name="handler"/> on the main thread.</summary>
public sealed class QKAndroidSDKCallback(Action<string?, string?, string?>? handler) : JavaCallback("com.qk.sdk.base.OnQKListener")
{
    public void callback(string? module, string? method, string? result)
    {
        QKLogger.Log(QKLogger.ResultTag, $"onResult  ( 模块名：{module},方法名：{method},结果：{Secrets.Mask(result)} ) ");
        if (handler is not null)
            QKSDKMainThreadDispatcher.Post(() => handler(module, method, result));
    }
}
