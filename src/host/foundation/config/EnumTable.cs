namespace cfg;

/// <summary>The lookups behind each enumeration's item table.</summary>
internal sealed class EnumTable(params EnumItem[] items)
{
    public IReadOnlyList<EnumItem> Items { get; } = items.AsReadOnly();

    public EnumItem? ByName(string name) => Array.Find(items, item => item.Name == name);

    public EnumItem? ByNameOrAlias(string name) => Array.Find(items, item => item.Name == name || item.Alias == name);

    public EnumItem? ByValue(int value) => Array.Find(items, item => item.Value == value);
}
