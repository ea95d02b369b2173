using System.Globalization;
using System.Text;

namespace Gangway.Engine;

public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaEnvironment environment, int slot) : base(environment, slot, "table") { }

    /// <summary>Reads and writes as Lua would, metatables included.</summary>
    /// <exception cref="LuaScriptException">The key can't be one, or a metamethod raised an error.</exception>
    public object? this[object? key]
    {
        get => Environment.Getter.Call(this, key)[0];
        set => Environment.Setter.Call(this, key, value);
    }

    /// <summary>The table's own entries, in Lua's order.</summary>
    public List<(object Key, object Value)> Entries() => Environment.EntriesOf(this);

    /// <summary>
    /// A copy as plain data under the text of each key, so a list has the keys "1", "2" and so on. Tables inside become maps too;
    /// functions and host objects become their text.
    /// </summary>
    /// <exception cref="InvalidOperationException">The table contains itself.</exception>
    public Dictionary<string, object?> ToMap() => ToMap(depth: 1);

    private static string TextOf(object value) =>
        value is byte[] bytes ? Encoding.UTF8.GetString(bytes) : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private Dictionary<string, object?> ToMap(int depth)
    {
        if (depth > JsonText.MaxDepth)
            throw new InvalidOperationException($"The table contains itself, or is nested more than {JsonText.MaxDepth} levels deep.");

        var map = new Dictionary<string, object?>();
        foreach (var (key, value) in Entries())
        {
            using var reference = value as LuaReference;
            map[TextOf(key)] = value switch
            {
                LuaTable table => table.ToMap(depth + 1),
                bool or long or double => value,
                _ => TextOf(value),
            };
        }

        return map;
    }
}
