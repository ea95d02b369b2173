using System.Text.Json.Serialization;

namespace ombrel;

public sealed class ManifestBundle : Downloadable
{
    /// <summary>A plain file, not an engine bundle.</summary>
    public bool raw;

    /// <summary>The bundles that this one needs, as indexes into the manifest's bundles.</summary>
    public int[] deps = [];

    /// <summary>An index into the manifest's groups; -1 for none.</summary>
    public int group = -1;

    [JsonIgnore]
    public int id;

    [JsonIgnore]
    public Manifest manifest = null!;

    internal IEnumerable<ManifestBundle> WithDependencies => manifest.BundlesAt(deps).Prepend(this);

    /// <summary>
    /// The text from the last "." of the name's last segment on, a lone "." included, or empty. Names come from the content
    /// build, whatever system it ran on, so "/" is the only separator.
    /// </summary>
    internal static string ExtensionOf(string name)
    {
        var segment = name.AsSpan(name.LastIndexOf('/') + 1);
        var dot = segment.LastIndexOf('.');
        return dot < 0 ? "" : segment[dot..].ToString();
    }
}
