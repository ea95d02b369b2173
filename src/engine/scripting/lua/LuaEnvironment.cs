using System.Collections.Concurrent;
using System.Text;
using KeraLua;

namespace Gangway.Engine;

/// <summary>
/// One Lua 5.4 state, which reaches the host through its global "host". It belongs to the thread that made it and ends with the
/// game at the latest. Lua raises errors by long jumps, which the run time does not survive; so all Lua code runs in a protected
/// call, and managed code otherwise uses only operations that can't raise.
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
            stack.Expose(Print));
        (addTraceback, Globals) = ((LuaFunction)made[0]!, (LuaTable)made[1]!);
        (runner, Getter, Setter) = ((LuaFunction)made[2]!, (LuaFunction)made[3]!, (LuaFunction)made[4]!);
        gameEnd = Game.Current.Lifetime.Token.Register(Dispose);
    }

    public LuaTable Globals { get; }

    internal LuaFunction Getter { get; }

    internal LuaFunction Setter { get; }

    /// <summary>Lets <c>require</c> ask for the UTF-8 source of a module, before it looks for files. Null means "not mine".</summary>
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
        if (depth == 0)
            lua.Dispose();
    }

    /// <summary>Gives a registry slot back at the next call. Any thread may ask, a finalizer included.</summary>
    internal void ReleaseLater(int slot) => released.Enqueue(slot);

    internal object?[] Call(LuaFunction function, ReadOnlySpan<object?> arguments)
    {
        using var visit = Enter();
        stack.Push(lua, addTraceback);
        var handler = lua.GetTop();
        stack.Push(lua, function);
        foreach (var argument in arguments)
            stack.Push(lua, argument);

        var status = lua.PCall(arguments.Length, AllResults, addTraceback is null ? 0 : handler);
        var results = stack.ReadAbove(lua, handler);
        return status == LuaStatus.OK ? results : throw new LuaScriptException(LuaConversion.To<string>(results[^1]));
    }

    internal List<(object Key, object Value)> EntriesOf(LuaTable table)
    {
        using var visit = Enter();
        List<(object, object)> entries = [];
        stack.Push(lua, table);
        stack.Push(lua, null);
        for (; lua.Next(-2); lua.Pop(1))
            entries.Add((stack.Read(lua, -2)!, stack.Read(lua, -1)!));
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

        LuaStack.MakeRoom(lua);
        while (released.TryDequeue(out var slot))
            lua.Unref(LuaRegistry.Index, slot);
        depth++;
        return new Visit(this, lua.GetTop());
    }

    private void Leave(int top)
    {
        lua.SetTop(top);
        if (--depth == 0 && disposed)
            lua.Dispose();
    }

    /// <summary>Leaves Lua's stack as it was found.</summary>
    private readonly struct Visit(LuaEnvironment environment, int top) : IDisposable
    {
        public void Dispose() => environment.Leave(top);
    }
}
