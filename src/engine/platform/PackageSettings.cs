using System.Text.Json;

namespace Gangway.Engine;

/// <summary>The per-build settings of player.json: a flat object of texts.</summary>
public sealed class PackageSettings(IReadOnlyDictionary<string, string> values, string source = PackageSettings.FileName)
{
    public const string FileName = "player.json";

    /// <summary>The application's version text.</summary>
    public string Version => Require("version");

    public string Title => Find("title") ?? "Gangway";

    public string FirstScene => Require("firstScene");

    /// <exception cref="ContentException">The file is missing or damaged.</exception>
    public static PackageSettings Load(string packageFolder)
    {
        var path = Path.Combine(packageFolder, FileName);
        var json = FieldJson.Parse(ContentLibrary.ReadFile(path), path);
        if (json.ValueKind != JsonValueKind.Object)
            throw new ContentException(path, "expected an object");

        var values = new Dictionary<string, string>();
        try
        {
            foreach (var setting in json.EnumerateObject())
            {
                values[setting.Name] = setting.Value.ValueKind == JsonValueKind.String
                    ? setting.Value.GetString()!
                    : throw new ContentException(path, $"\"{setting.Name}\" must be a text");
            }
        }
        catch (InvalidOperationException error)
        {
            throw new ContentException(path, "not valid UTF-8", error);
        }

        return new PackageSettings(values, path);
    }

    /// <summary>The setting, or null when it is missing or empty.</summary>
    public string? Find(string key) => values.GetValueOrDefault(key) is { Length: > 0 } value ? value : null;

    /// <exception cref="ContentException">The setting is missing or empty.</exception>
    public string Require(string key) => Find(key) ?? throw Invalid(key, "is missing");

    /// <summary>The error for a setting that can't be used. It leaves the value out, which may be a secret.</summary>
    public ContentException Invalid(string key, string problem) => new(source, $"\"{key}\" {problem}");
}
