namespace QKSDK;

/// <summary>Takes the typed API's results on Java threads, and hands them to <paramref name="handler"/> on the main thread.</summary>
public sealed class QKAndroidCallback(Action<int, string?, string?>? handler) : JavaCallback("com.qksdk.orvan.QKCallback")
{
    public void onResult(int code, string? method, string? result)
    {
        QKLogger.Log(
            QKLogger.ResultTag,
            FormattableString.Invariant($"onResult  ( 错误码：{code},方法：{method},结果：{Secrets.Mask(result)} ) "));
        if (handler is not null)
            QKSDKMainThreadDispatcher.Post(() => handler(code, method, result));
    }
}
