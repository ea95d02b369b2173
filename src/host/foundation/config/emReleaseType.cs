namespace cfg.EnumEditor;

public enum emReleaseType
{
    Product = 0,
    Develop = 1,
}

public static class emReleaseType_Metadata
{
    public static readonly EnumItem Product = EnumItem.Of(emReleaseType.Product, "生产环境");
    public static readonly EnumItem Develop = EnumItem.Of(emReleaseType.Develop, "测试环境");

    private static readonly EnumTable Table = new(Product, Develop);

    public static IReadOnlyList<EnumItem> GetItems() => Table.Items;

    public static EnumItem? GetByName(string name) => Table.ByName(name);

    public static EnumItem? GetByNameOrAlias(string name) => Table.ByNameOrAlias(name);

    public static EnumItem? GetByValue(int value) => Table.ByValue(value);
}
