using System.Collections.Concurrent;
using System.Text;
using KeraLua;

namespace Gangway.Engine;

/// <summary>
/// One Lua 5.4 state, which reaches the host through its global "host". It belongs to the thread that made it and ends with the
/// game at the latest. Lua raises errors by long jumps, which the run time does not survive; so all Lua code runs in a protected
/// call, and managed code otherwise uses only operations that can't raise, short of running out of memory.
/// </summary>
public sealed class LuaEnvironment : IDisposable
{
    private const int AllResults = -1;

    private readonly Lua lua = new() { Encoding = Encoding.UTF8 };
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<Func<string, byte[]?>> loaders = [];
    private readonly ConcurrentQueue<int> released = new();
    private readonly LuaStack stack;
    private readonly LuaFunction? addTraceback;
    private readonly LuaFunction runner;
    private readonly CancellationTokenRegistration gameEnd;
    private int depth;
    private bool disposed;

    public LuaEnvironment()
    {
        stack = new LuaStack(this, lua);
        var binding = new HostBinding(Game.Current.Modules);
        using var prelude = new StreamReader(typeof(LuaEnvironment).Assembly.GetManifestResourceStream("Prelude.lua")!);
        lua.LoadString(prelude.ReadToEnd(), "=[host]");
        using var chunk = (LuaFunction)stack.Read(lua, -1)!;
        lua.Pop(1);

        var made = chunk.Call(
            stack.ObjectMetatable,
            HostBinding.Root,
            stack.Expose(values => [binding.Get(values[0]!, values[1])]),
            stack.Expose(values => HostBinding.Set(values[0]!, values[1], values[2])),
            stack.Expose(values => HostBinding.Call(values[0]!, values[1..])),
            stack.Expose(values => [values[0]!.ToString() ?? ""]),
            stack.Expose(values => [Equals(values[0], values[1])]),
            stack.Expose(values => [FindSource(LuaConversion.To<string>(values[0]))]),
            stack.Expose(Print),
            stack.ExposeNative(TextLoader.LoadBuffer),
            stack.ExposeNative(TextLoader.LoadFile));
        (addTraceback, Globals) = ((LuaFunction)made[0]!, (LuaTable)made[1]!);
        (runner, Getter, Setter) = ((LuaFunction)made[2]!, (LuaFunction)made[3]!, (LuaFunction)made[4]!);
        gameEnd = Game.Current.Lifetime.Token.Register(Dispose);
    }

    public LuaTable Globals { get; }

    internal LuaFunction Getter { get; }

    internal LuaFunction Setter { get; }

    /// <summary>Lets <c>require</c> ask for the UTF-8 source of a module, which it looks for nowhere else. Null means "not mine".</summary>
    public void AddLoader(Func<string, byte[]?> loader) => loaders.Add(loader);

    /// <summary>Runs source text, which gets the arguments as <c>...</c>, and gives its results.</summary>
    /// <exception cref="LuaScriptException">The text does not compile, or raised an error.</exception>
    public object?[] Run(string source, string chunkName, params ReadOnlySpan<object?> arguments) =>
        runner.Call([source, chunkName, .. arguments]);

    public LuaTable NewTable() => (LuaTable)Run("return {}", "=[host]")[0]!;

    /// <summary>When Lua is running, the state is closed as soon as that call has returned.</summary>
    public void Dispose()
    {
        if (disposed)
            return;

        disposed = true;
        gameEnd.Unregister();
        CloseIfDue();
    }

    /// <summary>Gives a registry slot back at the next call. Any thread may ask, a finalizer included.</summary>
    internal void ReleaseLater(int slot) => released.Enqueue(slot);

    internal object?[] Call(LuaFunction function, ReadOnlySpan<object?> arguments)
    {
        using var visit = Enter();
        var state = visit.State;
        stack.Push(state, addTraceback);
        var handler = state.GetTop();
        stack.Push(state, function);
        foreach (var argument in arguments)
            stack.Push(state, argument);

        var status = state.PCall(arguments.Length, AllResults, addTraceback is null ? 0 : handler);
        var results = stack.ReadAbove(state, handler);
        return status == LuaStatus.OK ? results : throw new LuaScriptException(LuaConversion.To<string>(results[^1]));
    }

    internal List<(object Key, object Value)> EntriesOf(LuaTable table)
    {
        using var visit = Enter();
        var state = visit.State;
        List<(object, object)> entries = [];
        stack.Push(state, table);
        stack.Push(state, null);
        for (; state.Next(-2); state.Pop(1))
            entries.Add((stack.Read(state, -2)!, stack.Read(state, -1)!));
        return entries;
    }

    private static object?[] Print(object?[] values)
    {
        GameConsole.Info(LuaConversion.To<string>(values[0]));
        return [];
    }

    private byte[]? FindSource(string name)
    {
        var source = loaders.Select(loader => loader(name)).FirstOrDefault(found => found is not null);
        return source.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? source![Encoding.UTF8.Preamble.Length..] : source;
    }

    private Visit Enter()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Environment.CurrentManagedThreadId != thread)
            throw new InvalidOperationException("Lua runs only on the thread that made its environment.");

        var state = stack.Running;
        LuaStack.MakeRoom(state);
        while (released.TryDequeue(out var slot))
            state.Unref(LuaRegistry.Index, slot);
        depth++;
        return new Visit(this, state, state.GetTop());
    }

    private void CloseIfDue()
    {
        if (!disposed || depth > 0)
            return;

        // Closing runs Lua's finalizers, which call the stack's native functions; by now nothing else may refer to those.
        lua.Dispose();
        GC.KeepAlive(stack);
    }

    /// <summary>Leaves Lua's stack as it was found.</summary>
    private readonly struct Visit(LuaEnvironment environment, Lua state, int top) : IDisposable
    {
        public Lua State => state;

        public void Dispose()
        {
            state.SetTop(top);
            environment.depth--;
            environment.CloseIfDue();
        }
    }
}
