namespace QKSDK;

/// <summary>Rewarded video advertisements.</summary>
public sealed class QKAds
{
    public static void LoadRewardVedio(string? itemName, int itemCount) => QKPlatform.Active.loadRewardVedio(itemName, itemCount);

    public static void ShowRewardVedio(string? itemName, int itemCount) => QKPlatform.Active.showRewardVedio(itemName, itemCount);
}
