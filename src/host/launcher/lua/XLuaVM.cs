namespace App;

/// <summary>
/// The application's one Lua environment, whose <c>require</c> finds the sources that the game module has handed over. It
/// outlives a restart. An error in Lua reaches the caller as a <see cref="LuaScriptException"/>.
/// </summary>
public sealed class XLuaVM : Singleton<XLuaVM>
{
    private const string ChunkName = "chunk";

    private Dictionary<string, byte[]> luaSource = [];

    public LuaEnvironment GloablLuaEnv { get; private set; } = null!;

    public void DoLuaString(string lua) => GloablLuaEnv.Run(lua, ChunkName);

    public void RequireLua(string name) => GloablLuaEnv.Run("require((...))", ChunkName, name);

    /// <summary>Replaces the sources, and has Lua forget the modules of the old ones. Nothing is required again.</summary>
    public void ReloadLua(IReadOnlyDictionary<string, byte[]> source)
    {
        var replacement = source.ToDictionary();
        foreach (var name in luaSource.Keys)
            GloablLuaEnv.Run("package.loaded[...] = nil", ChunkName, name);
        luaSource = replacement;
    }

    /// <summary>Calls a global function, and gives the table that it returns as indented JSON, in which lists are objects too.</summary>
    /// <returns>False when there is no such function, or its first result is not a table.</returns>
    /// <exception cref="InvalidOperationException">The table contains itself.</exception>
    public bool DoLuaGloablFunc(string functionName, XLuaTable? inputData, out string? retJson)
    {
        using var function = GloablLuaEnv.Globals[functionName] as LuaFunction;
        using var result = function?.Call(inputData?.LuaTable).FirstOrDefault() as LuaTable;
        retJson = result is null ? null : ObjectJson.WriteIndented(result.ToMap());
        return result is not null;
    }

    public byte[]? CustomLoaderSrc(ref string requireName) => luaSource.GetValueOrDefault(requireName);

    public override void Dispose() => GloablLuaEnv?.Dispose();

    protected override void Init()
    {
        GloablLuaEnv = new LuaEnvironment();
        GloablLuaEnv.AddLoader(name => CustomLoaderSrc(ref name));
    }
}
