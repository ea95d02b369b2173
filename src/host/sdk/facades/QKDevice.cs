namespace QKSDK;

/// <summary>What the native SDK knows about the device.</summary>
public sealed class QKDevice
{
    public static string? GetDeviceID() => QKPlatform.Active.GetDeviceID();

    public static string? GetIDFA() => QKPlatform.Active.GetIDFA();

    public static string? GetIDFV() => QKPlatform.Active.GetIDFV();

    public static string? GetAndroidID() => QKPlatform.Active.GetAndroidID();

    public static string? GetGAID() => QKPlatform.Active.GetGAID();

    public static string? GetDRMID() => QKPlatform.Active.GetDRMID();

    public static string? GetDeviceInfo() => QKPlatform.Active.GetDeviceInfo();

    public static string? GetChannelInfo() => QKPlatform.Active.GetChannelInfo();

    public static string? GetModel() => QKPlatform.Active.getModel();

    public static string? GetOSVersion() => QKPlatform.Active.getOsVersion();

    public static string? GetOSType() => QKPlatform.Active.getOsType();

    public static string? GetLanguage() => QKPlatform.Active.getLanguageString();
}
