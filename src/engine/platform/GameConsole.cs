using System.Diagnostics;

namespace Gangway.Engine;

/// <summary>
/// Information goes to standard output and everything else to standard error, each in the order written. Each output has a thread
/// of its own that writes its lines, so that a long line or a slow reader holds up no frame, and a line for one output never waits
/// behind the other. Any thread may write.
/// </summary>
public static class GameConsole
{
    private static readonly LineWriter OutputLines = new("Console output");
    private static readonly LineWriter ErrorLines = new("Console errors");

    // Once the process is ending, set to when it may wait no longer.
    private static long endsAt;

    // The listeners' hearing of the last masked line.
    private static readonly object hearing = new();
    private static Task heard = Task.CompletedTask;
    [ThreadStatic]
    private static bool hearingNow;

    static GameConsole()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => End();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => End();
    }

    /// <summary>
    /// Raised for every line on the thread that wrote it, with the message, the stack text and the kind; a line written with
    /// <see cref="WriteMasked"/> is raised once masked, on a thread of the pool, after the masked lines before it have been heard.
    /// Information and warnings carry no stack; an exception's message reads "TypeName: message".
    /// </summary>
    public static event Action<string, string, LogKind>? Logged;

    public static void Info(string message) => Write(LogKind.Info, message);

    public static void Warning(string message) => Write(LogKind.Warning, message);

    public static void Error(string message) => Write(LogKind.Error, message);

    /// <param name="context">The object that the line is about; it is named after the line.</param>
    public static void Write(LogKind kind, string message, EngineObject? context = null)
    {
        LinesOf(kind).Add(OutputOf(kind), context is null ? message : $"{message} [{context}]");
        if (Logged is not null)
            Notify(message, kind >= LogKind.Assertion ? StackText.Current() : "", kind);
    }

    /// <summary>
    /// Writes the text with its secrets masked (<see cref="Secrets.Mask"/>), which is done beside the caller and not in its frame:
    /// for a text as long as an answer. The line keeps its place among the lines of its output.
    /// </summary>
    public static void WriteMasked(LogKind kind, string text)
    {
        var masked = Task.Run(() => Secrets.Mask(text));
        LinesOf(kind).Add(OutputOf(kind), masked, text.Length);
        if (Logged is not null)
            HearInTurn(masked, kind >= LogKind.Assertion ? StackText.Current() : "", kind);
    }

    public static void Exception(Exception error)
    {
        ErrorLines.Add(Console.Error, error is ContentException ? error.Message : error.ToString());
        if (Logged is not null)
            Notify($"{error.GetType().Name}: {error.Message}", StackText.Of(new StackTrace(error, true)), LogKind.Exception);
    }

    /// <summary>
    /// Waits until every line written so far is out, but no longer than <paramref name="bound"/>: for whoever writes to standard
    /// output or error by other means. The process waits so, for a few seconds, as it ends.
    /// </summary>
    /// <returns>False when lines are still waiting.</returns>
    public static bool Flush(TimeSpan? bound = null)
    {
        var deadline = DeadlineIn(bound ?? TimeSpan.FromSeconds(5));
        return OutputLines.Flush(deadline) & ErrorLines.Flush(deadline) & Heard(deadline);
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

    /// <summary>
    /// Has the listeners hear a masked line once it is masked, after the masked lines before it: one at a time and in the order
    /// written, as they would hear it from one writer. Its output doesn't wait for them, so a listener that writes a line as the
    /// process ends holds up nothing.
    /// </summary>
    private static void HearInTurn(Task<string> masked, string stack, LogKind kind)
    {
        lock (hearing)
        {
            heard = Task.WhenAll(heard, masked).ContinueWith(
                _ =>
                {
                    if (!masked.IsCompletedSuccessfully)
                        return;

                    hearingNow = true;
                    Notify(masked.Result, stack, kind);
                    hearingNow = false;
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
    }

    private static bool Heard(long deadline)
    {
        // A listener that flushes would otherwise wait for itself.
        if (hearingNow)
            return true;

        Task last;
        lock (hearing)
            last = heard;
        var left = Math.Max(0, deadline - Stopwatch.GetTimestamp());
        return last.Wait(TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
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
                ErrorLines.Add(Console.Error, $"A log listener failed: {error}");
            }
        }
    }

    private static LineWriter LinesOf(LogKind kind) => kind == LogKind.Info ? OutputLines : ErrorLines;

    private static TextWriter OutputOf(LogKind kind) => kind == LogKind.Info ? Console.Out : Console.Error;

    private static long DeadlineIn(TimeSpan bound) => Stopwatch.GetTimestamp() + (long)(bound.TotalSeconds * Stopwatch.Frequency);

    /// <summary>
    /// Writes what waits, and each line after it before its writer goes on: the handlers that the process calls after this one,
    /// such as the crash capture's, may still write, and the process ends as soon as the last returns.
    /// </summary>
    private static void End()
    {
        Interlocked.CompareExchange(ref endsAt, DeadlineIn(TimeSpan.FromSeconds(5)), 0);
        var deadline = Interlocked.Read(ref endsAt);
        OutputLines.Flush(deadline);
        ErrorLines.Flush(deadline);
    }

    /// <summary>The lines of one output in the order written, and the thread that writes them.</summary>
    private sealed class LineWriter(string name)
    {
        // Past this many characters waiting, a writer waits as it would for the console itself, rather than fill the memory.
        private const long MostWaiting = 256 << 20;

        private readonly Queue<(TextWriter Output, string? Line, Task<string>? Masked, int Length)> waiting = new();
        private long waitingCharacters;
        private bool writing;
        private Thread? thread;

        public void Add(TextWriter output, string line) => Add(output, line, null, line.Length);

        public void Add(TextWriter output, Task<string> masked, int length) => Add(output, null, masked, length);

        public bool Flush(long deadline)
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

        private void Add(TextWriter output, string? line, Task<string>? masked, int length)
        {
            lock (waiting)
            {
                while (waitingCharacters > MostWaiting && thread != Thread.CurrentThread)
                    Monitor.Wait(waiting);

                waiting.Enqueue((output, line, masked, length));
                waitingCharacters += length;
                thread ??= Start();
                Monitor.PulseAll(waiting);
            }

            // As the process ends, a line waits for its own output alone.
            if (Interlocked.Read(ref endsAt) is not 0 and var deadline)
                Flush(deadline);
        }

        private Thread Start()
        {
            var started = new Thread(WriteAll) { IsBackground = true, Name = name };
            started.Start();
            return started;
        }

        private void WriteAll()
        {
            while (true)
            {
                (TextWriter Output, string? Line, Task<string>? Masked, int Length) next;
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

                Print(next.Output, next.Line ?? next.Masked!.GetAwaiter().GetResult());
                lock (waiting)
                {
                    waitingCharacters -= next.Length;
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
