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

    /// <summary>
    /// Why the configuration must not be used, or null. The download folder must lie inside the player's data on every system,
    /// or an update would write, and its clearing delete, wherever the package said.
    /// </summary>
    internal string? FindFault()
    {
        var depth = 0;
        var rooted = downloadDataPath is null || downloadDataPath.StartsWith('/') || downloadDataPath.StartsWith('\\')
            || downloadDataPath.Contains(':');
        foreach (var segment in rooted ? [] : downloadDataPath!.Split('/', '\\'))
        {
            depth += segment switch { "" or "." => 0, ".." => -1, _ => 1 };
            if (depth < 0)
                break;
        }

        return depth > 0 ? null : $"downloadDataPath \"{downloadDataPath}\" must name a folder under the player's data, such as \"Bundles\"";
    }

    public bool Contains(string? key) => TryGetValue(key, out _);

    public bool TryGetValue(string? key, [NotNullWhen(true)] out PackedAsset? asset)
    {
        asset = key is null ? null : _data.GetValueOrDefault(key);
        return asset is not null;
    }

    protected override void AfterLoad() => data.ForEach(entry => _data[entry.key] = entry);
}
