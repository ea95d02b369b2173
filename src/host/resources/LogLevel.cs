/*
 * Ranks log severities in ascending order, which Logger's numeric comparison relies on.
 */
namespace ombrel;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
    None,
}
