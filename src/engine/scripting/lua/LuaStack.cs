using System.Text;
using System.Text.Unicode;
using KeraLua;
using NativeFunction = KeraLua.LuaFunction;

namespace Gangway.Engine;

/// <summary>Moves values across, on the stack of the main state or of a coroutine. Nothing here raises a Lua error.</summary>
internal sealed class LuaStack
{
    private const string MetatableName = "host object";
    private const int WorkingRoom = 8;

    private readonly LuaEnvironment environment;

    // A host object stands in Lua as one empty userdata, known by its address, for as long as Lua refers to it.
    private readonly Dictionary<nint, object> objects = [];
    private readonly Dictionary<object, nint> addresses = new(ReferenceEqualityComparer.Instance);
    private readonly int proxiesSlot;

    // Lua holds only their addresses, which would not keep them alive.
    private readonly List<NativeFunction> natives = [];

    // KeraLua never frees the wrapper that it makes for a coroutine, so ours serve every coroutine that gets the same address.
    private readonly Dictionary<nint, Lua> states = [];

    public LuaStack(LuaEnvironment environment, Lua lua)
    {
        this.environment = environment;
        Running = lua;
        lua.DoString("return setmetatable({}, { __mode = 'v' })");
        proxiesSlot = lua.Ref(LuaRegistry.Index);

        lua.NewMetaTable(MetatableName);
        lua.PushCFunction(Keep(Forget));
        lua.SetField(-2, "__gc");
        ObjectMetatable = new LuaTable(environment, lua.Ref(LuaRegistry.Index));
    }

    public LuaTable ObjectMetatable { get; }

    /// <summary>
    /// The coroutine that called the host, or else the main state. A call back into Lua belongs on this one: each counts its own
    /// nested native calls, and only that count stops a runaway recursion before the thread's stack overflows.
    /// </summary>
    public Lua Running { get; private set; }

    public static void MakeRoom(Lua state)
    {
        if (!state.CheckStack(WorkingRoom))
            throw new InsufficientExecutionStackException("Lua's stack is full.");
    }

    /// <summary>A function for Lua that returns true and the results of the work, or false and the text of its exception.</summary>
    public NativeFunction Expose(Func<object?[], object?[]> work) => Keep(handle =>
    {
        var outer = Running;
        var state = Running = StateAt(handle);
        try
        {
            var results = work(ReadAbove(state, 0));
            state.PushBoolean(true);
            foreach (var result in results)
                Push(state, result);
            return results.Length + 1;
        }
        catch (Exception error)
        {
            state.SetTop(0);
            state.PushBoolean(false);
            state.PushString(error is LuaScriptException ? error.Message : $"{error.GetType().Name}: {error.Message}");
            return 2;
        }
        finally
        {
            Running = outer;
        }
    });

    /// <summary>A function for Lua that works on the stack itself and gives the count of its results. The work must not raise.</summary>
    public NativeFunction ExposeNative(Func<Lua, int> work) => Keep(handle => work(StateAt(handle)));

    public void Push(Lua state, object? value)
    {
        MakeRoom(state);
        switch (value)
        {
            case null: state.PushNil(); break;
            case bool flag: state.PushBoolean(flag); break;
            case string or char: state.PushBuffer(Encoding.UTF8.GetBytes(value.ToString()!)); break;
            case byte[] bytes: state.PushBuffer(bytes); break;
            case float or double or decimal: state.PushNumber(Convert.ToDouble(value, null)); break;
            case ulong bits: state.PushInteger((long)bits); break;
            case sbyte or byte or short or ushort or int or uint or long or Enum: state.PushInteger(Convert.ToInt64(value, null)); break;
            case NativeFunction native: state.PushCFunction(native); break;
            case LuaReference reference: PushReference(state, reference); break;
            default: PushObject(state, value); break;
        }
    }

    public object?[] ReadAbove(Lua state, int index)
    {
        var values = new object?[state.GetTop() - index];
        for (var i = 0; i < values.Length; i++)
            values[i] = Read(state, index + 1 + i);
        return values;
    }

    /// <summary>A string that is not UTF-8 is read as bytes, so that nothing of it is lost.</summary>
    public object? Read(Lua state, int index) => state.Type(index) switch
    {
        LuaType.Nil => null,
        LuaType.Boolean => state.ToBoolean(index),
        LuaType.Number when state.IsInteger(index) => state.ToInteger(index),
        LuaType.Number => state.ToNumber(index),
        LuaType.String when state.ToBuffer(index, callMetamethod: false) is var bytes =>
            Utf8.IsValid(bytes) ? Encoding.UTF8.GetString(bytes) : bytes,
        LuaType.Table => new LuaTable(environment, Pin(state, index)),
        LuaType.Function => new LuaFunction(environment, Pin(state, index)),
        LuaType.UserData when objects.TryGetValue(state.ToUserData(index), out var known) => known,
        var kind => new LuaReference(environment, Pin(state, index), state.TypeName(kind)),
    };

    private static int Pin(Lua state, int index)
    {
        MakeRoom(state);
        state.PushCopy(index);
        return state.Ref(LuaRegistry.Index);
    }

    private void PushReference(Lua state, LuaReference reference)
    {
        if (reference.Environment != environment)
            throw new ArgumentException($"The {reference} belongs to another Lua environment.");
        state.RawGetInteger(LuaRegistry.Index, reference.Slot ?? throw new ObjectDisposedException(reference.GetType().Name));
    }

    private void PushObject(Lua state, object value)
    {
        state.RawGetInteger(LuaRegistry.Index, proxiesSlot);
        var proxies = state.GetTop();
        if (!addresses.TryGetValue(value, out var address) || state.RawGetInteger(proxies, address) == LuaType.Nil)
        {
            state.SetTop(proxies);
            address = state.NewUserData(1);
            (objects[address], addresses[value]) = (value, address);
            state.SetMetaTable(MetatableName);
            state.PushCopy(-1);
            state.RawSetInteger(proxies, address);
        }

        state.Remove(proxies);
    }

    private int Forget(nint handle)
    {
        // The object may have been given a new userdata while this one waited to be finalized.
        var address = StateAt(handle).ToUserData(1);
        if (objects.Remove(address, out var value) && addresses.GetValueOrDefault(value) == address)
            addresses.Remove(value);
        return 0;
    }

    private Lua StateAt(nint handle) => states.GetValueOrDefault(handle) ?? (states[handle] = Lua.FromIntPtr(handle));

    private NativeFunction Keep(NativeFunction native)
    {
        natives.Add(native);
        return native;
    }
}
