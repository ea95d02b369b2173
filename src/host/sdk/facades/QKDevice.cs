/*
 * Reads device, channel and system facts by handing QKPlatform.Use a lambda that asks the platform
 * for one text, then returns the result unchanged. Nothing is cached here, so a repeated call goes
 * through QKPlatform.Use again. A result may be null, which callers must handle.
 */
namespace QKSDK;

/// <summary>What the native SDK knows about the device.</summary>
public sealed class QKDevice
{
    public static string? GetDeviceID() => QKPlatform.Use(platform => platform.GetDeviceID());

    public static string? GetIDFA() => QKPlatform.Use(platform => platform.GetIDFA());

    public static string? GetIDFV() => QKPlatform.Use(platform => platform.GetIDFV());

    public static string? GetAndroidID() => QKPlatform.Use(platform => platform.GetAndroidID());

    public static string? GetGAID() => QKPlatform.Use(platform => platform.GetGAID());

    public static string? GetDRMID() => QKPlatform.Use(platform => platform.GetDRMID());

    public static string? GetDeviceInfo() => QKPlatform.Use(platform => platform.GetDeviceInfo());

    public static string? GetChannelInfo() => QKPlatform.Use(platform => platform.GetChannelInfo());

    /// <summary>
    /// This and the members below call platform methods that start in lower case; GetLanguage maps
    /// to getLanguageString.
    /// </summary>
    public static string? GetModel() => QKPlatform.Use(platform => platform.getModel());

    public static string? GetOSVersion() => QKPlatform.Use(platform => platform.getOsVersion());

    public static string? GetOSType() => QKPlatform.Use(platform => platform.getOsType());

    public static string? GetLanguage() => QKPlatform.Use(platform => platform.getLanguageString());
}
