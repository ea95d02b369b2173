namespace QKSDK;

/// <summary>The native crash module. <see cref="QKUncaughtExceptionHandler"/> is what reports errors by itself.</summary>
public sealed class QKCrash
{
    public static void SetInfo(string? userId, string? appVersion, string? tag) =>
        QKPlatform.Active.SetInfo(userId, appVersion, tag);

    public static void SetUserValue(string? key, string? value) => QKPlatform.Active.SetUserValue(key, value);

    public static void PrintLog(QKCrashLogLevel crashLogLevel, string? tag, string? log) =>
        QKPlatform.Active.PrintLog(crashLogLevel, tag, log);

    public static void ReportException(
        int category, string? name, string? reason, List<string>? callStack, Dictionary<string, object?>? extraInfo) =>
        QKPlatform.Active.ReportException(category, name, reason, callStack, extraInfo);
}
