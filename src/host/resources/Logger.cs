/*
 * Funnels four severity shortcuts into one private writer, which drops messages below the
 * threshold and sends the rest, tagged, to the game console.
 */
namespace ombrel;

/// <summary>The resource manager's own log, filtered by the level of the built-in configuration.</summary>
public static class Logger
{
    public static readonly string TAG = "[ombrel]";

    public static LogLevel LogLevel { get; set; } = LogLevel.Debug;

    public static void D(object? msg, EngineObject? context = null) => Write(LogLevel.Debug, LogKind.Info, msg, context);

    public static void I(object? msg, EngineObject? context = null) => Write(LogLevel.Info, LogKind.Info, msg, context);

    public static void W(object? msg, EngineObject? context = null) => Write(LogLevel.Warning, LogKind.Warning, msg, context);

    public static void E(object? msg, EngineObject? context = null) => Write(LogLevel.Error, LogKind.Error, msg, context);

    private static void Write(LogLevel level, LogKind kind, object? msg, EngineObject? context)
    {
        if (LogLevel <= level)
            GameConsole.Write(kind, FormattableString.Invariant($"{TAG} {msg}"), context);
    }
}
