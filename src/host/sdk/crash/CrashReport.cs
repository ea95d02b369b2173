using System.Text.RegularExpressions;

namespace QKSDK;

/// <summary>The name, the reason and the raw stack of a failure, worked out from an exception or from a log line.</summary>
internal sealed partial record CrashReport(string Name, string? Reason, string? StackTrace)
{
    private const string FrameMark = " at ";
    private const string TracebackMark = "stack traceback:";

    // Both are anchored and nest no repetition, so they take linear time whatever was logged.
    [GeneratedRegex(@"^Unhandled\s+Exception:\s*(?<exceptionName>\S+):\s*(?<exceptionDetail>.*)", RegexOptions.Singleline)]
    private static partial Regex UnhandledLine { get; }

    [GeneratedRegex(@"^(?<errorType>\S+):\s*(?<errorMessage>.*)", RegexOptions.Singleline)]
    private static partial Regex ExceptionLine { get; }

    public static CrashReport Of(Exception error, string? remark) =>
        new(error.GetType().Name, string.IsNullOrEmpty(remark) ? error.Message : $"{error.Message}\n***{remark}", CrashStack.Of(error));

    /// <param name="name">When it is empty, the name comes from the message or else from the level.</param>
    public static CrashReport Of(LogSeverity level, string? name, string? message, string? stackTrace)
    {
        var parsed = Parse(level, message ?? "", stackTrace);
        return new(
            NonEmpty(name) ?? NonEmpty(parsed?.Name) ?? $"Orvan{level}",
            NonEmpty(parsed?.Reason) ?? message ?? "",
            parsed?.StackTrace ?? stackTrace);
    }

    private static CrashReport? Parse(LogSeverity level, string message, string? stackTrace) => level switch
    {
        LogSeverity.LogError when message.StartsWith("Unhandled Exception:", StringComparison.Ordinal)
            && UnhandledLine.Match(message) is { Success: true } match =>
            OfUnhandled(Group(match, "exceptionName"), Group(match, "exceptionDetail"), stackTrace),
        LogSeverity.LogException when message.Contains("Exception", StringComparison.Ordinal)
            && ExceptionLine.Match(message) is { Success: true } match =>
            new(Group(match, "errorType"), Group(match, "errorMessage"), stackTrace),
        _ => null,
    };

    /// <summary>Such a line carries frames in its detail, which belong to the stack.</summary>
    private static CrashReport OfUnhandled(string typeName, string detail, string? stackTrace)
    {
        var name = typeName.LastIndexOf('.') is > 0 and var dot ? typeName[(dot + 1)..] : typeName;
        var reason = detail;
        if (detail.IndexOf(FrameMark, StringComparison.Ordinal) is > 0 and var frames)
        {
            reason = detail[..frames];
            stackTrace += "\n" + detail[(frames + " at".Length)..]
                .Replace(FrameMark, "\n").Replace("in <filename unknown>:0", "").Replace("[0x00000]", "").Trim();
        }

        if (name == "LuaScriptException" && detail.Contains(".lua", StringComparison.Ordinal)
            && detail.IndexOf(TracebackMark, StringComparison.Ordinal) is > 0 and var traceback)
        {
            reason = detail[..traceback];
            stackTrace += "\n" + detail[(traceback + TracebackMark.Length)..].Replace(" [", " \n[").Trim();
        }

        return new(name, reason, stackTrace);
    }

    private static string Group(Match match, string name) => match.Groups[name].Value.Trim();

    private static string? NonEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
