namespace QKSDK;

/// <summary>All the settings of a login or a payment, so that a missing one fails it before anything is sent.</summary>
internal sealed class ServerSettings
{
    private const string ParamsFile = "sdk/sdk_params.json";

    private ServerSettings() { }

    public string AppId { get; } = Require("QK_COMMON_APPID");

    public string ChannelId { get; } = Require("QK_Store_Channel");

    public string SdkServer { get; } = Require("QK_SERVER_URL");

    public string AppKey { get; } = RequireAppKey();

    public string DemoServer { get; } = ReadDemoServer();

    /// <summary>The "sdkExtension" of both signed requests.</summary>
    public string DeviceRecord { get; } = CompactJson.Write(new Dictionary<string, string>
    {
        ["deviceId"] = Game.Current.Device.UniqueId,
        ["appVersion"] = "2.13.0",
        ["appVersionCode"] = "213001",
        ["osType"] = "PC",
        ["cpsid"] = "",
        ["sdkVersion"] = "2.13.0",
    });

    /// <exception cref="FlowException">A setting is missing.</exception>
    public static ServerSettings Load() => new();

    public static string RequireAppKey() => Require("QK_APPKEY");

    private static string Require(string key) => QKSDKThreadSafe.Instance.qksdkConfig.GetValueOrDefault(key) is { Length: > 0 } value
        ? value
        : throw new FlowException($"{QKSDKThreadSafe.ConfigFile} 缺少 {key}");

    private static string ReadDemoServer()
    {
        var path = Path.Combine(Game.Current.Folders.Streaming, ParamsFile);
        var text = File.Exists(path) ? File.ReadAllText(path) : throw new FlowException($"缺少 {ParamsFile}");
        var domain = JsonRecordReader.Parse(text, $"{ParamsFile} ").Record("mainBody").Record("services").Record("demoDomain");

        // The file's fixed URLs end with a blank.
        return domain.Text("mockHostUrl").Trim();
    }
}
