using System.Globalization;

namespace QKSDK;

/// <summary>The SDK's log, which is on in every kind of package. Any thread may write.</summary>
public static class QKLogger
{
    internal const string Tag = "QKSDKC#";
    internal const string DetailTag = "QKSDKC# :";
    internal const string ResultTag = "QKSDK";

    /// <summary>Turns <see cref="Verbose"/> on.</summary>
    public static bool IsDebug;

    public static void Log(string? name, object? message) => Write("log", name, message);

    public static void Verbose(string? name, object? message)
    {
        if (IsDebug)
            Write("verbose", name, message);
    }

    private static void Write(string level, string? name, object? message) =>
        GameConsole.Info(string.Create(CultureInfo.InvariantCulture, $"<QKLogger>ORVAN <{level}> <{name}> {message}"));
}
