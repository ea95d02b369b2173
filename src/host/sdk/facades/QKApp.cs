namespace QKSDK;

/// <summary>What the native SDK knows about the installed application.</summary>
public sealed class QKApp
{
    public static string? GetAppID() => QKPlatform.Use(platform => platform.GetAppID());

    public static string? GetAppCode() => QKPlatform.Use(platform => platform.GetAppCode());

    public static string? GetChannelID() => QKPlatform.Use(platform => platform.GetChannelID());

    public static string? GetPackageID() => QKPlatform.Use(platform => platform.GetPackageID());

    public static string? GetAppVersion() => QKPlatform.Use(platform => platform.GetAppVersion());

    public static string? GetInstallTimestamp() => QKPlatform.Use(platform => platform.GetInstallTimestamp());
}
