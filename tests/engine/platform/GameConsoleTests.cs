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
        var heard = new List<string>();
        GameConsole.Logged += Hear;
        try
        {
            await Task.Run(() =>
            {
                GameConsole.Info("a");
                GameConsole.Warning("b");
                GameConsole.Error("c");
                GameConsole.Exception(new ContentException("d", "damaged"));
                GameConsole.Info(new string('e', 8 << 20));
            }).WaitAsync(TimeSpan.FromSeconds(20));
        }
        finally
        {
            GameConsole.Logged -= Hear;
        }

        Assert.Equal(5, heard.Count);
        Assert.False(GameConsole.Flush(TimeSpan.FromMilliseconds(50)));
        output.Release();
        Assert.True(GameConsole.Flush(TimeSpan.FromSeconds(20)));
        Assert.Equal(["out a", "err b", "err c", "err d: damaged", $"out {new string('e', 8 << 20)}"], output.Lines);

        void Hear(string message, string stack, LogKind kind) => heard.Add(message);
    }

    /// <summary>Keeps every line from being written until it is released, as a pipe that nobody reads would.</summary>
    private sealed class HeldWriter : IDisposable
    {
        private readonly ManualResetEventSlim released = new();

        public List<string> Lines { get; } = [];

        public TextWriter For(string name) => new Output(this, name);

        public void Release() => released.Set();

        public void Dispose() => released.Dispose();

        private sealed class Output(HeldWriter held, string name) : StringWriter
        {
            public override void WriteLine(string? value)
            {
                held.released.Wait(TimeSpan.FromMinutes(1));
                lock (held.Lines)
                    held.Lines.Add($"{name} {value}");
            }
        }
    }
}
