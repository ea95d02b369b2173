namespace cfg.EnumEditor;

public enum emPlatformType
{
    None = 0,
    Android = 1,
    iOS = 2,
    WebGL = 3,
    StandaloneWindows64 = 4,
}

public static class emPlatformType_Metadata
{
    public static readonly EnumItem None = EnumItem.Of(emPlatformType.None, "");
    public static readonly EnumItem Android = EnumItem.Of(emPlatformType.Android, "安卓");
    public static readonly EnumItem iOS = EnumItem.Of(emPlatformType.iOS, "苹果");
    public static readonly EnumItem WebGL = EnumItem.Of(emPlatformType.WebGL, "微信");
    public static readonly EnumItem StandaloneWindows64 = EnumItem.Of(emPlatformType.StandaloneWindows64, "pc");

    private static readonly EnumTable Table = new(None, Android, iOS, WebGL, StandaloneWindows64);

    public static IReadOnlyList<EnumItem> GetItems() => Table.Items;

    public static EnumItem? GetByName(string name) => Table.ByName(name);

    public static EnumItem? GetByNameOrAlias(string name) => Table.ByNameOrAlias(name);

    public static EnumItem? GetByValue(int value) => Table.ByValue(value);
}
