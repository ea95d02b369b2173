namespace Gangway.Engine;

/// <summary>An error in Lua. The message ends with Lua's "stack traceback:"; crash reports know it by this type's name.</summary>
public sealed class LuaScriptException(string message) : Exception(message);
