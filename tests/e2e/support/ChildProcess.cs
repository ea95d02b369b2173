using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Gangway.Tests;

/// <summary>A program that a test runs, with its output collected as it comes. It does not outlive the test.</summary>
public sealed class ChildProcess : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly Process process;
    private readonly ConcurrentQueue<(bool IsError, string Text)> lines = new();
    private readonly Thread[] readers;
    private volatile string? lastLineToRead;

    /// <param name="environment">Variables to set, or with a null value to remove.</param>
    public ChildProcess(string program, IEnumerable<string> arguments, params (string Name, string? Value)[] environment)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        process = Process.Start(start)!;

        // Threads of their own, since the tests that run beside this one keep the pool busy.
        readers = [Collect(process.StandardOutput, isError: false), Collect(process.StandardError, isError: true)];
    }

    public int Id => process.Id;

    /// <summary>Standard output and standard error.</summary>
    public List<string> Lines => [.. lines.Select(line => line.Text)];

    public List<string> ErrorLines => [.. lines.Where(line => line.IsError).Select(line => line.Text)];

    public int Count(string text) => lines.Count(line => line.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Whether the program has this file open now.</summary>
    public bool HasOpen(string path) => Directory.GetFiles($"/proc/{process.Id}/fd").Any(link =>
    {
        try
        {
            return new FileInfo(link).LinkTarget == path;
        }
        catch (IOException)
        {
            return false;
        }
    });

    /// <summary>Reads no further than the next line that holds the text, so that the program blocks once its pipe is full.</summary>
    public void StopReadingAfter(string text) => lastLineToRead = text;

    /// <summary>Waits until <paramref name="times"/> lines hold the text, and gives the last of those.</summary>
    public string WaitFor(string text, int times = 1)
    {
        WaitUntil(() => Count(text) >= times, $"the line \"{text}\"");
        return Lines.Where(line => line.Contains(text, StringComparison.Ordinal)).ElementAt(times - 1);
    }

    /// <summary>Fails, with the output so far, when the program ends or takes too long before the condition holds.</summary>
    public void WaitUntil(Func<bool> condition, string what)
    {
        for (var watch = Stopwatch.StartNew(); ; Thread.Sleep(5))
        {
            var over = readers.All(reader => !reader.IsAlive) || watch.Elapsed > Patience;
            if (condition())
                return;
            if (over)
                Assert.Fail($"Waited in vain for {what}. The output ends with:\n{string.Join('\n', Lines.TakeLast(40))}");
        }
    }

    /// <returns>The exit code.</returns>
    public int WaitForExit()
    {
        WaitUntil(() => readers.All(reader => !reader.IsAlive), "the program to end");
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Sends a signal by name, such as "TERM", and gives the exit code.</summary>
    public int Stop(string signal = "TERM")
    {
        using var kill = Process.Start("sh", ["-c", $"kill -s {signal} {process.Id.ToString(CultureInfo.InvariantCulture)}"]);
        return WaitForExit();
    }

    /// <summary>Ends the program at once, with no chance to clean up.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        Array.ForEach(readers, reader => reader.Join(Patience));
        process.Dispose();
    }

    private Thread Collect(StreamReader output, bool isError)
    {
        var thread = new Thread(() =>
        {
            while (output.ReadLine() is { } line)
            {
                lines.Enqueue((isError, line));
                if (lastLineToRead is { } last && line.Contains(last, StringComparison.Ordinal))
                    return;
            }
        })
        { IsBackground = true };
        thread.Start();
        return thread;
    }
}
