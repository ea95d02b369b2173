/*
 * Builds canned replies for the desktop bridge, serialised by ObjectJson.Write from anonymous
 * objects. QKSDKStandalone returns the tracking, device and channel texts from CallString, and
 * puts the product list in the data of a successful query. Only ChannelInfo depends on a setting
 * and can answer with a failure.
 */
namespace QKSDK;

/// <summary>The fixed products, test phone and channel that the desktop reports, as JSON texts.</summary>
internal static class MockRecords
{
    private const string AppKeySetting = "mockChannelAppKey";

    /// <summary>
    /// The list travels as a JSON text inside the result's data field, so its receiver must parse
    /// twice.
    /// </summary>
    public static string Products() => ObjectJson.Write(new[] { Product("1", "800"), Product("2", "2800") });

    /// <summary>Each value describes its field rather than holding data.</summary>
    public static string TrackingInfo() => ObjectJson.Write(new
    {
        s_oneid = "设备指纹服务端标识",
        c_oneid = "设备指纹客户端标识",
        device_id = "设备ID",
        cpsid = "渠道分包ID",
        channel = "用户渠道",
        os_type = "操作系统",
        language = "语言",
        app_package_name = "APP包体名称",
        device_model = "设备型号",
        os_version = "操作系统版本",
        app_version = "APP版本（与客户端一致）",
        app_version_code = "APP版本CODE（细分版本）",
    });

    /// <summary>
    /// Flags and numbers are texts, such as "false" and "80". The fields androidId, device_id and
    /// android_id hold the same value, and user_id ends with platform_uid, so change them together.
    /// </summary>
    public static string DeviceInfo() => ObjectJson.Write(new
    {
        coneid = "3be1b752a4197aa7",
        isEmulator = "false",
        language = "zh-Hans",
        appVersionCode = "1",
        platform_uid = "4190760",
        sdkVersionCode = "1",
        manufacturer = "Xiaomi",
        isDeviceRooted = "false",
        user_type = "QKSDK",
        isTablet = "false",
        net_intensity = "100",
        isConnectVPN = "1",
        androidId = "588f40160dc28753",
        sdkVersionName = "15",
        soneid = "os_android_297bbcaf-87ac-4403-a95c-82f451e4332c",
        device_id = "588f40160dc28753",
        appName = "VARNOK：Iron Sagas",
        cpsid = "",
        net_type = "Wi-Fi",
        os_version = "15",
        appVersionName = "1.0.0",
        user_id = "10002_4190760",
        os_type = "android",
        appPackageName = "com.pelnox.wintavo",
        deviceModel = "23116PN5BC",
        battery_capacity = "80",
        android_id = "588f40160dc28753",
    });

    /// <returns>The channel's record, or a failure result that names the setting when its app key is missing or malformed.</returns>
    public static string ChannelInfo()
    {
        var appKey = Game.Current.Settings.Find(AppKeySetting);
        // Null means that the setting is absent. An empty text, 31 characters or an upper-case
        // digit fall to the last arm as malformed. The messages name the setting but not its
        // value.
        var fault = appKey switch
        {
            null => $"{PackageSettings.FileName} 缺少 {AppKeySetting}",
            { Length: 32 } when appKey.All(char.IsAsciiHexDigitLower) => null,
            _ => $"{PackageSettings.FileName} 中的 {AppKeySetting} 不是 32 位小写十六进制字符",
        };
        if (fault is null)
            return ObjectJson.Write(new { appId = "10100078", humeChannel = "", appKey, channelId = "410004" });

        // The failure has code, data and message instead of the channel's fields, so a caller must
        // tell the two shapes apart.
        GameConsole.Error(fault);
        return ObjectJson.Write(new { code = QKOrvanConstants.ResultCode.Failure, data = "", message = fault });
    }

    /// <summary>
    /// Product("1", "800") gives the productId "com.test.product1", with "800" as both price and
    /// showPrice.
    /// </summary>
    private static object Product(string number, string price) => new
    {
        details = $"第三方后台录入的商品名称{number}",
        productId = $"com.test.product{number}",
        price,
        showPrice = price,
        isAvailable = true,
        currencyCode = "USD",
        detailsDescription = $"第三方后台录入的商品描述{number}",
        currency = "US$",
    };
}
