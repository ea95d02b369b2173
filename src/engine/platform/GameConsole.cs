using System.Diagnostics;

namespace Gangway.Engine;

/// <summary>Information goes to standard output and everything else to standard error, as it happens. Any thread may write.</summary>
public static class GameConsole
{
    /// <summary>
    /// Raised for every line on the thread that wrote it, with the message, the stack text and the kind. Information and warnings
    /// carry no stack; an exception's message reads "TypeName: message".
    /// </summary>
    public static event Action<string, string, LogKind>? Logged;

    public static void Info(string message) => Write(LogKind.Info, message);

    public static void Warning(string message) => Write(LogKind.Warning, message);

    public static void Error(string message) => Write(LogKind.Error, message);

    /// <param name="context">The object that the line is about; it is named after the line.</param>
    public static void Write(LogKind kind, string message, EngineObject? context = null)
    {
        Print(kind == LogKind.Info ? Console.Out : Console.Error, context is null ? message : $"{message} [{context}]");
        if (Logged is not null)
            Notify(message, kind >= LogKind.Assertion ? StackText.Current() : "", kind);
    }

    public static void Exception(Exception error)
    {
        Print(Console.Error, error is ContentException ? error.Message : error.ToString());
        if (Logged is not null)
            Notify($"{error.GetType().Name}: {error.Message}", StackText.Of(new StackTrace(error, true)), LogKind.Exception);
    }

    /// <summary>Runs the game's code, and logs what it throws instead of passing it on.</summary>
    public static void Guard<T>(Action<T> work, T argument)
    {
        try
        {
            work(argument);
        }
        catch (Exception error)
        {
            Exception(error);
        }
    }

    /// <summary>Runs each handler, whatever the others throw.</summary>
    public static void Guard(Action? handlers)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
            Guard(static action => action(), handler);
    }

    private static void Print(TextWriter output, string line)
    {
        try
        {
            output.WriteLine(line);
        }
        catch (IOException)
        {
            // The output may go to a file on a disk that is full. That costs the line, and must not cost the game.
        }
    }

    private static void Notify(string message, string stack, LogKind kind)
    {
        foreach (var listener in Delegate.EnumerateInvocationList(Logged))
        {
            try
            {
                listener(message, stack, kind);
            }
            catch (Exception error)
            {
                // Not through the listeners again: one that always throws would never let us return.
                Print(Console.Error, $"A log listener failed: {error}");
            }
        }
    }
}
