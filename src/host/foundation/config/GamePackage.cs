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
    public override void LoadJson(JsonObject obj)
    {
        Load(obj, nameof(Id), ref Id, Integer);
        Load(obj, nameof(Name), ref Name, Text);
        Load(obj, nameof(Custom), ref Custom, Flag);
        Load(obj, nameof(ReadRemoteConfig), ref ReadRemoteConfig, Flag);
        Load(obj, nameof(ChannelType), ref ChannelType, Member<emSDKChannelType>);
        Load(obj, nameof(PackageType), ref PackageType, Member<emReleaseType>);
        Load(obj, nameof(IsSDK), ref IsSDK, Flag);
        Load(obj, nameof(PlatformType), ref PlatformType, Member<emPlatformType>);
        Load(obj, nameof(IsDevLogin), ref IsDevLogin, Flag);
        Load(obj, nameof(ShowWater), ref ShowWater, Flag);
    }

    public override void SaveJson(JsonObject obj)
    {
        obj[nameof(Id)] = Id;
        ArgumentNullException.ThrowIfNull(Name);
        obj[nameof(Name)] = Name;
        obj[nameof(Custom)] = Custom;
        obj[nameof(ReadRemoteConfig)] = ReadRemoteConfig;
        obj[nameof(ChannelType)] = (int)ChannelType;
        obj[nameof(PackageType)] = (int)PackageType;
        obj[nameof(IsSDK)] = IsSDK;
        obj[nameof(PlatformType)] = (int)PlatformType;
        obj[nameof(IsDevLogin)] = IsDevLogin;
        obj[nameof(ShowWater)] = ShowWater;
    }

    private static void Load<T>(JsonObject obj, string key, ref T field, Func<JsonNode, T> read)
    {
        if (obj[key] is { } node)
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

        // Exactly a member's name, or digits alone: no blanks, signs, other cases or lists of names.
        var text = Text(node);
        if (text.Length > 0 && text.All(char.IsAsciiDigit))
        {
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
                ? (T)Enum.ToObject(typeof(T), number)
                : throw Mismatch(node, "a 32-bit number");
        }

        return Array.Find(Enum.GetNames<T>(), name => name == text) is { } member
            ? Enum.Parse<T>(member)
            : throw Mismatch(node, $"a member of {typeof(T).Name}");
    }

    private static SerializationException Mismatch(JsonNode node, string expected) => new($"{node.GetPath()} must be {expected}.");
}
