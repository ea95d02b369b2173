using System.Text.Json.Serialization;

namespace ombrel;

public sealed class ManifestAsset
{
    /// <summary>The file's name inside its directory.</summary>
    public string name = "";

    /// <summary>The assets that this one needs, as indexes into the manifest's assets.</summary>
    public int[] deps = [];

    public int bundle;
    public int dir;

    /// <summary>The key by which the asset is loaded.</summary>
    [JsonIgnore]
    public string path = "";

    [JsonIgnore]
    public Manifest manifest = null!;

    /// <exception cref="ContentException">The manifest names no bundle for the asset.</exception>
    internal ManifestBundle MainBundle => manifest.BundleAt(bundle) ?? throw new ContentException(path, "its bundle is not listed");

    /// <summary>The asset's own bundle, then those that it needs.</summary>
    internal IEnumerable<ManifestBundle> Bundles => manifest.BundleAt(bundle)?.WithDependencies ?? [];

    /// <summary>The packed group of the asset's bundle, or null.</summary>
    internal ManifestGroup? Pack => manifest.BundleAt(bundle) is { } own && Assets.TryGetGroup(own, out var pack) ? pack : null;

    internal bool HasBundlesOf(ManifestAsset other) =>
        Bundles.Select(each => (each.name, each.hash)).SequenceEqual(other.Bundles.Select(each => (each.name, each.hash)));
}
