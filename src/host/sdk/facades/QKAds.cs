namespace QKSDK;

/// <summary>Rewarded video advertisements.</summary>
public sealed class QKAds
{
    public static void LoadRewardVedio(string? itemName, int itemCount) =>
        QKPlatform.Use(platform => platform.loadRewardVedio(itemName, itemCount));

    public static void ShowRewardVedio(string? itemName, int itemCount) =>
        QKPlatform.Use(platform => platform.showRewardVedio(itemName, itemCount));
}
