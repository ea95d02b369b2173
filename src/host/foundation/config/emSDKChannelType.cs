namespace cfg.EnumEditor;

public enum emSDKChannelType
{
    None = 0,
    Win64 = 110001,
    Android = 310003,
    AndroidTest = 310019,
    IOS = 410004,
    WX = 520214,
    beta = 2,
}

public static class emSDKChannelType_Metadata
{
    public static readonly EnumItem None = EnumItem.Of(emSDKChannelType.None, "");
    public static readonly EnumItem Win64 = EnumItem.Of(emSDKChannelType.Win64, "pc官包");
    public static readonly EnumItem Android = EnumItem.Of(emSDKChannelType.Android, "安卓母包");
    public static readonly EnumItem AndroidTest = EnumItem.Of(emSDKChannelType.AndroidTest, "安卓测试");
    public static readonly EnumItem IOS = EnumItem.Of(emSDKChannelType.IOS, "苹果官包");
    public static readonly EnumItem WX = EnumItem.Of(emSDKChannelType.WX, "微信小游戏");
    public static readonly EnumItem beta = EnumItem.Of(emSDKChannelType.beta, "公测包");

    private static readonly EnumTable Table = new(None, Win64, Android, AndroidTest, IOS, WX, beta);

    public static IReadOnlyList<EnumItem> GetItems() => Table.Items;

    public static EnumItem? GetByName(string name) => Table.ByName(name);

    public static EnumItem? GetByNameOrAlias(string name) => Table.ByNameOrAlias(name);

    public static EnumItem? GetByValue(int value) => Table.ByValue(value);
}
