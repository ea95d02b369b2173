namespace QKSDK;

/// <summary>The crash capture's scale. Both the numbers and the names appear in its reports.</summary>
public enum LogSeverity
{
    Log = 0,
    LogDebug = 1,
    LogInfo = 2,
    LogWarning = 3,
    LogAssert = 4,
    LogError = 5,
    LogException = 6,
}
