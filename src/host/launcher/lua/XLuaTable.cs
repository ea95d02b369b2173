namespace App;

/// <summary>A new table in the environment of <see cref="XLuaVM"/>, in which the game module builds an argument.</summary>
public sealed class XLuaTable : IDisposable
{
    public LuaTable LuaTable { get; } = XLuaVM.Instance.GloablLuaEnv.NewTable();

    public void Set<TKey, TValue>(TKey key, TValue value) => LuaTable[key] = value;

    public void Set<TKey>(TKey key, XLuaTable? value) => LuaTable[key] = value?.LuaTable;

    public void Dispose() => LuaTable.Dispose();
}
