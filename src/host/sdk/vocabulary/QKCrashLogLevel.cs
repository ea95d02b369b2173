namespace QKSDK;

/// <summary>The levels of the native crash module's own log.</summary>
public enum QKCrashLogLevel
{
    Silent = 0,
    Error = 1,
    Warn = 2,
    Info = 3,
    Debug = 4,
    Verbose = 5,
}
