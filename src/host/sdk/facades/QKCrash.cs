/*
 * Passes crash-report context, log lines and exceptions to the platform through QKPlatform.Use.
 * Nothing is kept or checked here, so null texts, lists and maps go on as they are.
 */
namespace QKSDK;

/// <summary>The native crash module. <see cref="QKUncaughtExceptionHandler"/> is what reports errors by itself.</summary>
public sealed class QKCrash
{
    public static void SetInfo(string? userId, string? appVersion, string? tag) =>
        QKPlatform.Use(platform => platform.SetInfo(userId, appVersion, tag));

    public static void SetUserValue(string? key, string? value) => QKPlatform.Use(platform => platform.SetUserValue(key, value));

    public static void PrintLog(QKCrashLogLevel crashLogLevel, string? tag, string? log) =>
        QKPlatform.Use(platform => platform.PrintLog(crashLogLevel, tag, log));

    /// <summary>
    /// The category is a plain int, passed on with no range check.
    /// </summary>
    public static void ReportException(
        int category, string? name, string? reason, List<string>? callStack, Dictionary<string, object?>? extraInfo) =>
        QKPlatform.Use(platform => platform.ReportException(category, name, reason, callStack, extraInfo));
}
