using System.Runtime.InteropServices;
using KeraLua;

namespace Gangway.Engine;

/// <summary>
/// Lua's compiler for text alone. Lua's own loaders run byte code, and no Lua value may hold them: the debug library reaches every
/// upvalue, the registry and each function on the call stack. These compile in one native step, during which no Lua runs.
/// </summary>
internal static partial class TextLoader
{
    private static readonly byte[] TextOnly = "t\0"u8.ToArray();

    /// <summary>Compiles a text: (source, name) gives the chunk, or nil and the message. A script may reach it too, with anything.</summary>
    public static int LoadBuffer(Lua state)
    {
        if (TextAt(state, 1) is not { } source || TextAt(state, 2) is not { } name)
            return Refuse(state, "load_text takes two strings");

        return Finish(state, LoadBufferX(state.Handle, source, (nuint)source.Length, [.. name, 0], TextOnly));
    }

    /// <summary>Compiles a file of text: (path) gives the chunk, or nil and the message. A nil path reads standard input.</summary>
    public static int LoadFile(Lua state)
    {
        if (!state.IsNil(1) && TextAt(state, 1) is null)
            return Refuse(state, "load_text_file takes a string or nil");

        return Finish(state, LoadFileX(state.Handle, TextAt(state, 1) is { } path ? [.. path, 0] : null, TextOnly));
    }

    // Names pass as the bytes that Lua holds, whatever the system's code page.
    private static byte[]? TextAt(Lua state, int index) =>
        state.Type(index) == LuaType.String ? state.ToBuffer(index, callMetamethod: false) : null;

    private static int Refuse(Lua state, string problem)
    {
        state.PushNil();
        state.PushString(problem);
        return 2;
    }

    private static int Finish(Lua state, int status)
    {
        if (status == (int)LuaStatus.OK)
            return 1;

        state.PushNil();
        state.Insert(-2);
        return 2;
    }

    [LibraryImport("lua54", EntryPoint = "luaL_loadbufferx")]
    private static partial int LoadBufferX(nint state, byte[] buffer, nuint size, byte[] name, byte[] mode);

    [LibraryImport("lua54", EntryPoint = "luaL_loadfilex")]
    private static partial int LoadFileX(nint state, byte[]? name, byte[] mode);
}
