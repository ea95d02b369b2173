using System.Globalization;
using System.Runtime.Serialization;
using System.Text.Json;
using System.Text.Json.Nodes;
using cfg.EnumEditor;

namespace cfg;

/// <summary>Describes one package build.</summary>
public sealed class GamePackage : JsonRecord
{
    public int Id;
    public string Name = "";
    public bool Custom;
    public bool ReadRemoteConfig;
    public emSDKChannelType ChannelType;
    public emReleaseType PackageType;
    public bool IsSDK;
    public emPlatformType PlatformType;
    public bool IsDevLogin;
    public bool ShowWater;

    /// <exception cref="InvalidCastException">The node is not an object.</exception>
    public static GamePackage LoadJsonGamePackage(JsonNode node)
    {
        var record = new GamePackage();
        record.LoadJson((JsonObject)node);
        return record;
    }

    public static void SaveJsonGamePackage(GamePackage record, JsonNode node) => record.SaveJson((JsonObject)node);

    /// <summary>A key that is missing or null leaves its field as it is.</summary>
    /// <exception cref="SerializationException">A value is of the wrong kind; the fields before it are set.</exception>
    public override void LoadJson(JsonObject json)
    {
        Load(json, nameof(Id), ref Id, Integer);
        Load(json, nameof(Name), ref Name, Text);
        Load(json, nameof(Custom), ref Custom, Flag);
        Load(json, nameof(ReadRemoteConfig), ref ReadRemoteConfig, Flag);
        Load(json, nameof(ChannelType), ref ChannelType, Member<emSDKChannelType>);
        Load(json, nameof(PackageType), ref PackageType, Member<emReleaseType>);
        Load(json, nameof(IsSDK), ref IsSDK, Flag);
        Load(json, nameof(PlatformType), ref PlatformType, Member<emPlatformType>);
        Load(json, nameof(IsDevLogin), ref IsDevLogin, Flag);
        Load(json, nameof(ShowWater), ref ShowWater, Flag);
    }

    public override void SaveJson(JsonObject json)
    {
        json[nameof(Id)] = Id;
        ArgumentNullException.ThrowIfNull(Name);
        json[nameof(Name)] = Name;
        json[nameof(Custom)] = Custom;
        json[nameof(ReadRemoteConfig)] = ReadRemoteConfig;
        json[nameof(ChannelType)] = (int)ChannelType;
        json[nameof(PackageType)] = (int)PackageType;
        json[nameof(IsSDK)] = IsSDK;
        json[nameof(PlatformType)] = (int)PlatformType;
        json[nameof(IsDevLogin)] = IsDevLogin;
        json[nameof(ShowWater)] = ShowWater;
    }

    private static void Load<T>(JsonObject json, string key, ref T field, Func<JsonNode, T> read)
    {
        if (json[key] is { } node)
            field = read(node);
    }

    private static int Integer(JsonNode node) =>
        node.GetValueKind() == JsonValueKind.Number
        && double.Parse(node.ToJsonString(), CultureInfo.InvariantCulture) is >= int.MinValue and <= int.MaxValue and var number
            ? (int)number
            : throw Mismatch(node, "a 32-bit number");

    private static string Text(JsonNode node) =>
        node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : throw Mismatch(node, "a text");

    private static bool Flag(JsonNode node) =>
        node.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? node.GetValue<bool>() : throw Mismatch(node, "a boolean");

    private static T Member<T>(JsonNode node) where T : struct, Enum
    {
        if (node.GetValueKind() != JsonValueKind.String)
            return (T)Enum.ToObject(typeof(T), Integer(node));
        return Enum.TryParse<T>(Text(node), out var member) ? member : throw Mismatch(node, $"a member of {typeof(T).Name}");
    }

    private static SerializationException Mismatch(JsonNode node, string expected) => new($"{node.GetPath()} must be {expected}.");
}
