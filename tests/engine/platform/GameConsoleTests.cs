namespace Gangway.Tests;

// The console's outputs belong to the whole process, as do the games' fixtures that set them.
[Collection("One game at a time")]
public sealed class GameConsoleTests : IDisposable
{
    private readonly HeldWriter output = new();

    public GameConsoleTests()
    {
        Console.SetOut(output.For("out", held: true));
        Console.SetError(output.For("err", held: false));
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
    public async Task A_held_up_output_holds_up_no_caller_nor_the_other_output_and_gets_every_line_in_order()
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
                GameConsole.Info($"{mark} {new string('c', 8 << 20)}");
                GameConsole.Error($"{mark} d");
                GameConsole.Exception(new ContentException($"{mark} e", "damaged"));
                GameConsole.Info($"{mark} f");
            }).WaitAsync(TimeSpan.FromSeconds(20));
        }
        finally
        {
            GameConsole.Logged -= Hear;
        }

        Assert.Equal(6, heard);
        Assert.True(SpinWait.SpinUntil(() => Ours("err").Count == 3, TimeSpan.FromSeconds(20)));
        Assert.Equal(["b", "d", "e: damaged"], Ours("err"));
        Assert.Empty(Ours("out"));
        Assert.False(GameConsole.Flush(TimeSpan.FromMilliseconds(50)));
        output.Release();
        Assert.True(GameConsole.Flush(TimeSpan.FromSeconds(20)));
        Assert.Equal(["a", new string('c', 8 << 20), "f"], Ours("out"));

        void Hear(string message, string stack, LogKind kind)
        {
            if (message.Contains(mark, StringComparison.Ordinal))
                Interlocked.Increment(ref heard);
        }

        List<string> Ours(string name) =>
            [.. output.Lines().Where(line => line.StartsWith($"{name} {mark} ", StringComparison.Ordinal))
                .Select(line => line[(name.Length + mark.Length + 2)..])];
    }

    [Fact]
    public void A_masked_line_is_masked_beside_its_writer_keeps_its_place_and_is_heard_masked()
    {
        var mark = Guid.NewGuid().ToString("N");
        var writer = Environment.CurrentManagedThreadId;
        var heard = new List<(string Message, LogKind Kind, bool Beside)>();
        GameConsole.Logged += Hear;
        try
        {
            GameConsole.Info($"{mark} a");
            GameConsole.WriteMasked(LogKind.Info, $"{mark} {{\"token\":\"t0\"}}");
            GameConsole.WriteMasked(LogKind.Error, $"{mark} https://me:pw@h/?sig=s0");
            GameConsole.Info($"{mark} b");
            output.Release();
            Assert.True(GameConsole.Flush(TimeSpan.FromSeconds(20)));
        }
        finally
        {
            GameConsole.Logged -= Hear;
        }

        Assert.Equal(
            [$"err {mark} https://***@h/?sig=***", $"out {mark} a", $$"""out {{mark}} {"token":"***"}""", $"out {mark} b"],
            output.Lines().Where(line => line.Contains(mark, StringComparison.Ordinal)).OrderBy(line => line[..3]));
        lock (heard)
        {
            Assert.Contains(($$"""{{mark}} {"token":"***"}""", LogKind.Info, true), heard);
            Assert.Contains(($"{mark} https://***@h/?sig=***", LogKind.Error, true), heard);
            Assert.Equal(4, heard.Count);
        }

        void Hear(string message, string stack, LogKind kind)
        {
            if (message.Contains(mark, StringComparison.Ordinal))
            {
                lock (heard)
                    heard.Add((message, kind, Environment.CurrentManagedThreadId != writer));
            }
        }
    }

    [Fact]
    public void Masked_lines_are_heard_one_at_a_time_in_the_order_written_whichever_is_masked_first()
    {
        var mark = Guid.NewGuid().ToString("N");
        var heard = new List<string>();
        var (hearing, overlapped) = (0, false);
        output.Release();
        GameConsole.Logged += Hear;
        try
        {
            // The first takes far longer to mask than those after it.
            GameConsole.WriteMasked(LogKind.Info, $"{mark} 0 {string.Concat(Enumerable.Repeat("password=p&key=k&", 1 << 17))}");
            for (var i = 1; i <= 20; i++)
                GameConsole.WriteMasked(LogKind.Info, $"{mark} {i} token=t");
            Assert.True(GameConsole.Flush(TimeSpan.FromSeconds(20)));
        }
        finally
        {
            GameConsole.Logged -= Hear;
        }

        Assert.False(overlapped);
        Assert.Equal(Enumerable.Range(0, 21).Select(i => $"{i}"), heard);

        void Hear(string message, string stack, LogKind kind)
        {
            if (!message.StartsWith(mark, StringComparison.Ordinal))
                return;
            if (Interlocked.Increment(ref hearing) > 1)
                overlapped = true;
            Thread.Sleep(1);
            lock (heard)
                heard.Add(message.Split(' ')[1]);
            Interlocked.Decrement(ref hearing);
        }
    }

    /// <summary>Keeps every line of a held output from being written until it is released, as a pipe that nobody reads would.</summary>
    private sealed class HeldWriter : IDisposable
    {
        private readonly ManualResetEventSlim released = new();

        private readonly List<string> lines = [];

        public string[] Lines()
        {
            lock (lines)
                return [.. lines];
        }

        public TextWriter For(string name, bool held) => new Output(this, name, held);

        public void Release() => released.Set();

        public void Dispose() => released.Dispose();

        private sealed class Output(HeldWriter writer, string name, bool held) : StringWriter
        {
            public override void WriteLine(string? value)
            {
                if (held)
                    writer.released.Wait(TimeSpan.FromMinutes(1));
                lock (writer.lines)
                    writer.lines.Add($"{name} {value}");
            }
        }
    }
}
