using System.Globalization;
using System.Text.Json;

namespace QKSDK;

/// <summary>The back end's settings and login state. Any thread may ask for the instance; its fields are the main thread's.</summary>
public sealed class QKSDKThreadSafe
{
    internal const string ConfigFile = "sdk/sdk_config.properties";

    private static QKSDKThreadSafe? _instance;
    private static object? _lock = new();

    public static bool ReadSdkConfigOver;

    /// <summary>Read once; empty when the file is missing.</summary>
    public Dictionary<string, string> qksdkConfig = [];

    /// <summary>The parameters of the last role report.</summary>
    public JsonElement? role;

    /// <summary>The parameters of the latest pay request.</summary>
    public JsonElement? buyData;

    /// <summary>The "data" of the last successful login. A logout leaves it.</summary>
    public JsonElement? userData;

    private QKSDKThreadSafe()
    {
        ReadSdkConfigOver = false;
        ReadSdkConfig();
    }

    /// <exception cref="IOException">The settings file is there but can't be read; the next access tries again.</exception>
    public static QKSDKThreadSafe Instance => LazyInitializer.EnsureInitialized(ref _instance, ref _lock, () => new QKSDKThreadSafe());

    public Dictionary<string, string> getQKSDK() => qksdkConfig;

    public JsonElement? getRole() => role;

    public void setRole(JsonElement? value) => role = value;

    public JsonElement? getBuyData() => buyData;

    public void setBuyData(JsonElement? value) => buyData = value;

    public JsonElement? GetUserData() => userData;

    public void setUserData(JsonElement? value) => userData = value;

    /// <summary>Unix time in whole seconds, despite the name: that is what the SDK server expects.</summary>
    public string GetTimestampMilliseconds() =>
        Game.Current.Time.Clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    public string ComputeMD5Hash(string input) => Md5Text.Of(input);

    private static Dictionary<string, string> ParseProperties(string content)
    {
        var properties = new Dictionary<string, string>();
        foreach (var line in content.Split('\n', StringSplitOptions.TrimEntries))
        {
            if (!line.StartsWith('#') && line.Split('=', 2, StringSplitOptions.TrimEntries) is [var key, var value])
                properties[key] = value;
        }

        return properties;
    }

    private void ReadSdkConfig()
    {
        var path = Path.Combine(Game.Current.Folders.Streaming, ConfigFile);
        if (File.Exists(path))
            qksdkConfig = ParseProperties(File.ReadAllText(path));
        else
            GameConsole.Error($"File not found: {path}");
        ReadSdkConfigOver = true;
    }
}
