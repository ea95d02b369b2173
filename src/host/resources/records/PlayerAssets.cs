using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace ombrel;

/// <summary>The resource manager's built-in configuration, and the list of what the package holds.</summary>
public sealed class PlayerAssets : DataAsset
{
    public static readonly string Filename = "playerassets.json";

    /// <summary>The one file that holds every item when player data is <see cref="packed"/>.</summary>
    public static readonly string AssetsName = "playerassets.assets";

    public LogLevel logLevel = LogLevel.Debug;
    public PlayerAssetsSplitMode splitMode = PlayerAssetsSplitMode.ExcludeAllAssets;
    public byte maxDownloads = 5;
    public byte maxDownloadRetryTimes = 3;
    public bool packed;
    public string? downloadURL;

    /// <summary>Only the default counts: the folder must be known before the file in it can be read.</summary>
    public string dataPath = "PlayerAssets";

    /// <summary>The download folder, under the persistent-data folder.</summary>
    public string downloadDataPath = "Bundles";

    public byte maxRequests;
    public bool autoslicing;
    public float autoslicingTimestep;
    public float autoreleaseTimestep;

    /// <summary>Directories to try for an asset path that no manifest knows.</summary>
    public string[] searchPaths = [];

    public List<PackedAsset> data = [];
    public PreloadAsset[] preloadAssets = [];

    private readonly Dictionary<string, PackedAsset> _data = [];

    /// <summary>Differs between two packages whose player data differs.</summary>
    internal string Fingerprint => field ??= Utility.ComputeHash(Encoding.UTF8.GetBytes(FieldJson.Write(data)));

    public bool Contains(string? key) => TryGetValue(key, out _);

    public bool TryGetValue(string? key, [NotNullWhen(true)] out PackedAsset? asset)
    {
        asset = key is null ? null : _data.GetValueOrDefault(key);
        return asset is not null;
    }

    protected override void AfterLoad() => data.ForEach(entry => _data[entry.key] = entry);
}
