using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;

namespace ombrel;

/// <summary>A named set of bundles, which may also be fetched as one pack file.</summary>
public sealed class ManifestGroup : Downloadable
{
    public static readonly string Extension = ".assets";

    public string? desc;
    public bool packed;
    public DeliveryMode deliveryMode = DeliveryMode.OnDemand;

    /// <summary>Indexes into the manifest's bundles.</summary>
    public int[] bundles = [];

    /// <summary>Where each bundle lies inside the pack file.</summary>
    public List<AssetLocation> assets = [];

    [JsonIgnore]
    public Manifest manifest = null!;

    private readonly Dictionary<int, AssetLocation> _assets = [];

    /// <summary>The bundles that <see cref="assets"/> locates.</summary>
    internal IEnumerable<ManifestBundle> LocatedBundles => manifest.BundlesAt(assets.Select(location => location.id));

    public string GetFilename() => hash + Extension;

    public bool TryGetAsset(int id, [NotNullWhen(true)] out AssetLocation? location) => _assets.TryGetValue(id, out location);

    public bool Contains(int id) => _assets.ContainsKey(id);

    /// <summary>Names the pack file and indexes the locations, dropping those of bundles that the manifest lacks.</summary>
    public void OnDeserialize()
    {
        file = GetFilename();
        foreach (var location in assets)
        {
            if (location.id >= 0 && location.id < manifest.bundles.Length)
                _assets[location.id] = location;
            else
                Logger.W(FormattableString.Invariant($"Asset {location.id} not exist in {manifest.Name}."));
        }

        assets.RemoveAll(location => !Contains(location.id));
    }
}
