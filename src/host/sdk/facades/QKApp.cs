namespace QKSDK;

/// <summary>What the native SDK knows about the installed application.</summary>
public sealed class QKApp
{
    public static string? GetAppID() => QKPlatform.Active.GetAppID();

    public static string? GetAppCode() => QKPlatform.Active.GetAppCode();

    public static string? GetChannelID() => QKPlatform.Active.GetChannelID();

    public static string? GetPackageID() => QKPlatform.Active.GetPackageID();

    public static string? GetAppVersion() => QKPlatform.Active.GetAppVersion();

    public static string? GetInstallTimestamp() => QKPlatform.Active.GetInstallTimestamp();
}
