namespace App;

/// <summary>A new table in the environment of <see cref="XLuaVM"/>, in which the game module builds an argument.</summary>
public sealed class XLuaTable : IDisposable
{
    private readonly LuaTable luaTable = XLuaVM.Instance.GloablLuaEnv.NewTable();

    public LuaTable LuaTable => luaTable;

    public void Set<TKey, TValue>(TKey key, TValue value) => luaTable[key] = value;

    public void Set<TKey>(TKey key, XLuaTable? value) => luaTable[key] = value?.luaTable;

    public void Dispose() => luaTable.Dispose();
}
