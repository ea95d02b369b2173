/*
 * GameConsole compares these by order: from Assertion upward, a written line carries a stack.
 */
namespace Gangway.Engine;

public enum LogKind
{
    Info,
    Warning,
    Assertion,
    Error,
    Exception,
}
