namespace App;

/// <summary>
/// The application's one Lua environment, whose <c>require</c> finds the sources that the game module has handed over. It
/// outlives a restart. An error in Lua reaches the caller as a <see cref="LuaScriptException"/>.
/// </summary>
public sealed class XLuaVM : Singleton<XLuaVM>, IDisposable
{
    private const string ChunkName = "chunk";

    private LuaEnvironment luaEnv = null!;
    private Dictionary<string, byte[]> luaSource = [];

    public LuaEnvironment GloablLuaEnv => luaEnv;

    public void DoLuaString(string lua) => luaEnv.Run(lua, ChunkName);

    public void RequireLua(string name) => luaEnv.Run("require((...))", ChunkName, name);

    /// <summary>Replaces the sources, and has Lua forget the modules of the old ones. Nothing is required again.</summary>
    public void ReloadLua(IReadOnlyDictionary<string, byte[]> source)
    {
        var replacement = source.ToDictionary();
        foreach (var name in luaSource.Keys)
            luaEnv.Run("package.loaded[...] = nil", ChunkName, name);
        luaSource = replacement;
    }

    /// <summary>Calls a global function, and gives the table that it returns as indented JSON, in which lists are objects too.</summary>
    /// <returns>False when there is no such function, or its first result is not a table.</returns>
    /// <exception cref="InvalidOperationException">The table contains itself.</exception>
    public bool DoLuaGloablFunc(string functionName, XLuaTable? inputData, out string? retJson)
    {
        using var function = luaEnv.Globals[functionName] as LuaFunction;
        using var result = function?.Call(inputData?.LuaTable).FirstOrDefault() as LuaTable;
        retJson = result is null ? null : LuaTableToJsonWithNewtonsoft(result);
        return result is not null;
    }

    public byte[]? CustomLoaderSrc(ref string requireName) => luaSource.GetValueOrDefault(requireName);

    public override void Dispose() => luaEnv?.Dispose();

    protected override void Init()
    {
        luaEnv = new LuaEnvironment();
        luaEnv.AddLoader(name => CustomLoaderSrc(ref name));
    }

    private static Dictionary<string, object?> LuaTableToDictionary(LuaTable table) => table.ToMap();

    private static string LuaTableToJsonWithNewtonsoft(LuaTable table) => ObjectJson.WriteIndented(LuaTableToDictionary(table));
}
