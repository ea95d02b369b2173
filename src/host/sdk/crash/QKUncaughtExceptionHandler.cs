namespace QKSDK;

/// <summary>
/// The crash capture. Once enabled, it reports error lines, logged exceptions and unhandled exceptions to the native crash module,
/// on the thread where they happen. Every report is a "crashLog" message followed by a "reportException" message.
/// </summary>
public sealed class QKUncaughtExceptionHandler : QKHandler
{
    private static readonly TimeSpan LastReportLimit = TimeSpan.FromSeconds(3);

    // Reports and listeners write to the console themselves; without these, their lines would come back to them without end.
    [ThreadStatic]
    private static bool reporting;

    [ThreadStatic]
    private static bool notifying;

    public delegate void LogCallbackDelegate(string condition, string stackTrace, LogKind type);

    /// <summary>Raised for every console line while the capture is on, except for those that a listener writes.</summary>
    public static event LogCallbackDelegate? _LogCallbackEventHandler;

    public static bool IsInitialized => _isInitialized;

    public static bool AutoQuitApplicationAfterReport => _autoQuitApplicationAfterReport;

    public static string PluginVersion => _pluginVersion;

    /// <summary>Turns the capture on until the game ends.</summary>
    public static void EnableExceptionHandler()
    {
        if (_isInitialized)
        {
            Log("CrashAgent has already been initialized.");
            return;
        }

        Log("Only enable the exception handler, please make sure you has initialized the sdk in the native code in associated "
            + "Android or iOS project.");
        _RegisterExceptionHandler();
    }

    public static void RegisterLogCallback(LogCallbackDelegate? handler)
    {
        if (handler is null)
            return;

        Log($"Add log callback handler: {handler.GetType().Name}");
        _LogCallbackEventHandler += handler;
    }

    public static void UnregisterLogCallback(LogCallbackDelegate? handler)
    {
        if (handler is null)
            return;

        Log("Remove log callback handler");
        _LogCallbackEventHandler -= handler;
    }

    /// <summary>Stores the provider; no report asks it for data.</summary>
    public static void SetLogCallbackExtrasHandler(Func<Dictionary<string, string>>? handler)
    {
        if (handler is null)
            return;

        _LogCallbackExtrasHandler = handler;
        Log($"Add log callback extra data handler : {handler}");
    }

    /// <summary>Reports a caught exception, if the capture is on.</summary>
    public static void ReportException(Exception? e, string? message)
    {
        if (_isInitialized)
        {
            // The line comes back through the hook, which must not report it at a low report level.
            Reporting((e, message), static report =>
            {
                Log($"Report exception: {report.message}\n------------\n{report.e}\n------------");
                _HandleException(report.e, report.message, uncaught: false);
            });
        }
    }

    /// <summary>Reports a caught failure, if the capture is on. The report level does not hold it back.</summary>
    public static void ReportException(string? name, string? message, string? stackTrace)
    {
        if (_isInitialized)
        {
            Reporting((name, message, stackTrace), static report =>
            {
                Log($"Report exception: {report.name} {report.message} \n{report.stackTrace}");
                _HandleException(LogSeverity.LogException, report.name, report.message, report.stackTrace, uncaught: false);
            });
        }
    }

    /// <summary>Has the report of an uncaught failure ask the native side to end the application.</summary>
    public static void ConfigAutoQuitApplication(bool autoQuit) => _autoQuitApplicationAfterReport = autoQuit;

    /// <summary>Sets the lowest severity at which a console line is reported.</summary>
    public static void ConfigAutoReportLogLevel(LogSeverity level) => _autoReportLogLevel = level;

    // Game modules call the following settings, but none of them changes a report.
    public static void ConfigCrashReporter(int type, int logLevel) => _crashReporterType = type;

    public static void ConfigDebugMode(bool enable) => Log(enable ? "Enable" : "Disable the log message print to console");

    public static void ConfigDefault(string? channel, string? version, string? user, long delay) =>
        Log($"Config default channel:{channel}, version:{version}, user:{user}, delay:{delay}");

    public static void SetUserId(string? userId) => LogIfInitialized($"Set user id: {userId}");

    public static void SetScene(int sceneId) => LogIfInitialized($"Set scene: {sceneId}");

    public static void AddSceneData(string? key, string? value) => LogIfInitialized($"Add scene data: [{key}, {value}]");

    private static void Log(string line) => QKLogger.Log(QKLogger.Tag, line);

    private static void LogIfInitialized(string line)
    {
        if (_isInitialized)
            Log(line);
    }

    // The console and the run time outlive the game, but a report needs the game's device.
    private static void _RegisterExceptionHandler()
    {
        if (!Game.IsRunning)
            return;

        GameConsole.Logged += _OnLogCallbackHandler;
        AppDomain.CurrentDomain.UnhandledException += _OnUncaughtExceptionHandler;
        _isInitialized = true;
        Game.Current.Ended += () =>
        {
            _isInitialized = false;
            GameConsole.Logged -= _OnLogCallbackHandler;
            AppDomain.CurrentDomain.UnhandledException -= _OnUncaughtExceptionHandler;
        };
    }

    private static void _OnLogCallbackHandler(string? condition, string stackTrace, LogKind type)
    {
        WithoutReentry(ref notifying, (condition: condition ?? "", stackTrace, type), static line =>
            Notify(line.condition, line.stackTrace, line.type));
        if (!_uncaughtAutoReportOnce && condition?.Contains("[CrashAgent] <Log>", StringComparison.Ordinal) != true)
        {
            Reporting((condition, stackTrace, type), static line =>
                _HandleException(SeverityOf(line.type), null, line.condition, line.stackTrace, uncaught: true));
        }
    }

    /// <summary>
    /// Each listener hears the line in the order of registration. One that throws is logged as an exception, which comes back
    /// here to be reported, and the next still hears the line.
    /// </summary>
    private static void Notify(string condition, string stackTrace, LogKind type)
    {
        if (_LogCallbackEventHandler is not { } listeners)
            return;

        foreach (var listener in Delegate.EnumerateInvocationList(listeners))
        {
            GameConsole.Guard(
                static call => call.listener(call.condition, call.stackTrace, call.type), (listener, condition, stackTrace, type));
        }
    }

    private static LogSeverity SeverityOf(LogKind kind) => kind switch
    {
        LogKind.Info => LogSeverity.LogDebug,
        LogKind.Warning => LogSeverity.LogWarning,
        LogKind.Assertion => LogSeverity.LogAssert,
        LogKind.Error => LogSeverity.LogError,
        LogKind.Exception => LogSeverity.LogException,
        _ => LogSeverity.Log,
    };

    private static void _OnUncaughtExceptionHandler(object? sender, UnhandledExceptionEventArgs? args)
    {
        if (args?.ExceptionObject is not Exception error)
            return;

        if (!_uncaughtAutoReportOnce)
            Reporting(error, static error => _HandleException(error, null, uncaught: true));

        // The process ends when this returns, and would take with it a report that is still queued for the UI thread.
        if (args.IsTerminating)
            Reporting(LastReportLimit, QKAndroidAdapter.WaitForUiThread);
    }

    private static void _HandleException(Exception? e, string? message, bool uncaught)
    {
        if (_isInitialized && e is not null)
            _reportException(uncaught, CrashReport.Of(e, message));
    }

    private static void _HandleException(LogSeverity logLevel, string? name, string? message, string? stackTrace, bool uncaught)
    {
        if (_isInitialized && logLevel != LogSeverity.Log && (!uncaught || logLevel >= _autoReportLogLevel))
            _reportException(uncaught, CrashReport.Of(logLevel, name, message, stackTrace));
    }

    /// <summary>Sends a report. It runs inside <see cref="Reporting"/>, so that the lines it writes are not reported in turn.</summary>
    private static void _reportException(bool uncaught, CrashReport report)
    {
        var stack = string.IsNullOrEmpty(report.StackTrace) ? StackText.Current() : report.StackTrace;
        stack = stack.Length == 0 ? "Empty" : CrashStack.Clean(stack);
        PrintLog(LogSeverity.LogError, "ReportException: {0} {1}\n*********\n{2}\n*********", report.Name, report.Reason, stack);

        var quit = uncaught && _autoQuitApplicationAfterReport;
        _uncaughtAutoReportOnce = quit;
        ReportException(uncaught ? EXCEPTION_TYPE_UNCAUGHT : EXCEPTION_TYPE_CAUGHT, report.Name, report.Reason, stack, quit);
    }

    /// <summary>Does the work of a report, unless one is under way on this thread already.</summary>
    private static void Reporting<T>(T state, Action<T> work) => WithoutReentry(ref reporting, state, work);

    private static void WithoutReentry<T>(ref bool busy, T state, Action<T> work)
    {
        if (busy)
            return;

        busy = true;
        try
        {
            work(state);
        }
        finally
        {
            busy = false;
        }
    }
}
