namespace Gangway.Tests;

// The console's outputs belong to the whole process, as do the games' fixtures that set them.
[Collection("One game at a time")]
public sealed class GameConsoleTests : IDisposable
{
    private readonly HeldWriter output = new();

    public GameConsoleTests()
    {
        Console.SetOut(output.For("out"));
        Console.SetError(output.For("err"));
    }

    public void Dispose()
    {
        output.Release();
        GameConsole.Flush();
        Console.SetOut(TextWriter.Null);
        Console.SetError(TextWriter.Null);
        output.Dispose();
    }

    [Fact]
    public async Task A_writer_that_is_held_up_holds_up_no_caller_and_gets_every_line_in_order()
    {
        // Tests outside this collection may write lines meanwhile; only ours are counted.
        var mark = Guid.NewGuid().ToString("N");
        var heard = 0;
        GameConsole.Logged += Hear;
        try
        {
            await Task.Run(() =>
            {
                GameConsole.Info($"{mark} a");
                GameConsole.Warning($"{mark} b");
                GameConsole.Error($"{mark} c");
                GameConsole.Exception(new ContentException($"{mark} d", "damaged"));
                GameConsole.Info($"{mark} {new string('e', 8 << 20)}");
            }).WaitAsync(TimeSpan.FromSeconds(20));
        }
        finally
        {
            GameConsole.Logged -= Hear;
        }

        Assert.Equal(5, heard);
        Assert.False(GameConsole.Flush(TimeSpan.FromMilliseconds(50)));
        output.Release();
        Assert.True(GameConsole.Flush(TimeSpan.FromSeconds(20)));
        var ours = output.Lines().Where(line => line.Contains(mark, StringComparison.Ordinal));
        Assert.Equal(
            ["out a", "err b", "err c", "err d: damaged", $"out {new string('e', 8 << 20)}"],
            ours.Select(line => line.Replace($"{mark} ", "", StringComparison.Ordinal)));

        void Hear(string message, string stack, LogKind kind)
        {
            if (message.Contains(mark, StringComparison.Ordinal))
                Interlocked.Increment(ref heard);
        }
    }

    /// <summary>Keeps every line from being written until it is released, as a pipe that nobody reads would.</summary>
    private sealed class HeldWriter : IDisposable
    {
        private readonly ManualResetEventSlim released = new();

        private readonly List<string> lines = [];

        public string[] Lines()
        {
            lock (lines)
                return [.. lines];
        }

        public TextWriter For(string name) => new Output(this, name);

        public void Release() => released.Set();

        public void Dispose() => released.Dispose();

        private sealed class Output(HeldWriter held, string name) : StringWriter
        {
            public override void WriteLine(string? value)
            {
                held.released.Wait(TimeSpan.FromMinutes(1));
                lock (held.lines)
                    held.lines.Add($"{name} {value}");
            }
        }
    }
}
