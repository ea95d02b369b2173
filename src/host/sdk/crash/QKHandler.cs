using System.Globalization;
using System.Text.RegularExpressions;

namespace QKSDK;

/// <summary>The crash capture's settings, and the two messages that it sends to the native crash module. Any thread may send.</summary>
public partial class QKHandler
{
    public const int EXCEPTION_TYPE_UNCAUGHT = 1;
    public const int EXCEPTION_TYPE_CAUGHT = 2;

    /// <summary>The category of every crash report.</summary>
    public const int TYPE_ORV_CRASH = 4;

    internal const string CrashModule = "crash";

    protected const string _pluginVersion = "1.5.1";

    protected static bool _isInitialized;
    protected static Func<Dictionary<string, string>>? _LogCallbackExtrasHandler;
    protected static bool _debugMode;
    protected static bool _autoQuitApplicationAfterReport;
    protected static LogSeverity _autoReportLogLevel = LogSeverity.LogError;
    protected static int _crashReporterType = 1;

    /// <summary>The last report asked the native side to end the application, so the hooks have nothing to add.</summary>
    protected static bool _uncaughtAutoReportOnce;

    [GeneratedRegex(@"\{([0-9]{1,9})\}")]
    private static partial Regex Placeholder { get; }

    public static void DebugLog(string? tag, string? format, params object?[]? args)
    {
        if (_debugMode && !string.IsNullOrEmpty(format))
            QKLogger.Log(QKLogger.Tag, $"[CrashAgent] <Debug> - {tag} : {Fill(format, args)}");
    }

    /// <param name="format">Each {n} stands for the n-th of <paramref name="args"/>; any other brace is ordinary text.</param>
    public static void PrintLog(LogSeverity level, string? format, params object?[]? args)
    {
        if (!string.IsNullOrEmpty(format))
            Send("crashLog", new() { ["type"] = (int)level, ["message"] = Fill(format, args) });
    }

    /// <param name="type">Has no effect on the message.</param>
    /// <param name="quitProgram">Asks the native side to end the application; nothing here ever does.</param>
    public static void ReportException(int type, string? name, string? message, string? stackTrace, bool quitProgram) =>
        Send("reportException", new()
        {
            ["category"] = TYPE_ORV_CRASH,
            ["name"] = name,
            ["reason"] = message,
            ["stackTrace"] = stackTrace,
            ["isTerminateApp"] = quitProgram,
        });

    private static void Send(string func, Dictionary<string, object?> members) =>
        QKPlatform.Use(platform => platform.Call(CrashModule, func, ObjectJson.Write(members)));

    // Not string.Format, which throws at the first brace of a JSON text or a Lua table.
    private static string Fill(string format, object?[]? args) => Placeholder.Replace(format, match =>
        int.Parse(match.Groups[1].ValueSpan, CultureInfo.InvariantCulture) is var index && index < args?.Length
            ? Convert.ToString(args[index], CultureInfo.InvariantCulture) ?? ""
            : match.Value);
}
