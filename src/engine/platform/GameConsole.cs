using System.Diagnostics;

namespace Gangway.Engine;

/// <summary>
/// Information goes to standard output and everything else to standard error, in the order written. A thread of the console's own
/// writes them, so that a long line or a slow reader does not hold up the frame. Any thread may write.
/// </summary>
public static class GameConsole
{
    private static readonly LineWriter Lines = new();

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
        Lines.Add(kind == LogKind.Info ? Console.Out : Console.Error, context is null ? message : $"{message} [{context}]");
        if (Logged is not null)
            Notify(message, kind >= LogKind.Assertion ? StackText.Current() : "", kind);
    }

    public static void Exception(Exception error)
    {
        Lines.Add(Console.Error, error is ContentException ? error.Message : error.ToString());
        if (Logged is not null)
            Notify($"{error.GetType().Name}: {error.Message}", StackText.Of(new StackTrace(error, true)), LogKind.Exception);
    }

    /// <summary>
    /// Waits until every line written so far is out, but no longer than <paramref name="bound"/>: for whoever writes to standard
    /// output or error by other means. The process waits so, for a few seconds, as it ends.
    /// </summary>
    /// <returns>False when lines are still waiting.</returns>
    public static bool Flush(TimeSpan? bound = null) => Lines.Flush(bound ?? TimeSpan.FromSeconds(5));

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
                Lines.Add(Console.Error, $"A log listener failed: {error}");
            }
        }
    }

    /// <summary>Lines in the order written, and the thread that writes them.</summary>
    private sealed class LineWriter
    {
        // Past this many characters waiting, a writer waits as it would for the console itself, rather than fill the memory.
        private const long MostWaiting = 256 << 20;

        private static readonly TimeSpan Ending = TimeSpan.FromSeconds(5);

        private readonly Queue<(TextWriter Output, string Line)> waiting = new();
        private long waitingCharacters;
        private bool writing;
        private Thread? thread;

        // Once the process is ending, set to when it may wait no longer.
        private long endsAt;

        public LineWriter()
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) => End();
            AppDomain.CurrentDomain.UnhandledException += (_, _) => End();
        }

        public void Add(TextWriter output, string line)
        {
            lock (waiting)
            {
                while (waitingCharacters > MostWaiting && thread != Thread.CurrentThread)
                    Monitor.Wait(waiting);

                waiting.Enqueue((output, line));
                waitingCharacters += line.Length;
                thread ??= Start();
                Monitor.PulseAll(waiting);
            }

            if (Interlocked.Read(ref endsAt) is not 0 and var deadline)
                Flush(deadline);
        }

        public bool Flush(TimeSpan bound) => Flush(Stopwatch.GetTimestamp() + (long)(bound.TotalSeconds * Stopwatch.Frequency));

        /// <summary>
        /// Writes what waits, and each line after it before its writer goes on: the handlers that the process calls after this one,
        /// such as the crash capture's, may still write, and the process ends as soon as the last returns.
        /// </summary>
        private void End()
        {
            Interlocked.CompareExchange(ref endsAt, Stopwatch.GetTimestamp() + (long)(Ending.TotalSeconds * Stopwatch.Frequency), 0);
            Flush(Interlocked.Read(ref endsAt));
        }

        private bool Flush(long deadline)
        {
            lock (waiting)
            {
                while ((waiting.Count > 0 || writing) && thread != Thread.CurrentThread)
                {
                    var left = deadline - Stopwatch.GetTimestamp();
                    if (left <= 0)
                        return false;
                    Monitor.Wait(waiting, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
                }

                return true;
            }
        }

        private Thread Start()
        {
            var started = new Thread(WriteAll) { IsBackground = true, Name = "Console" };
            started.Start();
            return started;
        }

        private void WriteAll()
        {
            while (true)
            {
                (TextWriter Output, string Line) next;
                lock (waiting)
                {
                    while (waiting.Count == 0)
                    {
                        writing = false;
                        Monitor.PulseAll(waiting);
                        Monitor.Wait(waiting);
                    }

                    next = waiting.Dequeue();
                    writing = true;
                }

                Print(next.Output, next.Line);
                lock (waiting)
                {
                    waitingCharacters -= next.Line.Length;
                    Monitor.PulseAll(waiting);
                }
            }
        }

        private static void Print(TextWriter output, string line)
        {
            try
            {
                output.WriteLine(line);
            }
            catch (Exception error) when (error.IsFileError() || error is ObjectDisposedException)
            {
                // The output may go to a file on a disk that is full, or be closed, which the system reports as a denied access.
                // That costs the line, and must not cost the game.
            }
        }
    }
}
