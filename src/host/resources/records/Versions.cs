using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json.Serialization;
using App;

namespace ombrel;

/// <summary>The manifests that make up one state of the content. The lookups see only the manifests that are loaded.</summary>
public sealed class Versions : DataAsset
{
    public static readonly string Filename = "versions.json";

    public int SubVersion;
    public int BaseVersion;
    public string? AppVersion;

    /// <summary>A Windows file time, or whatever the content build wrote.</summary>
    public long timestamp;

    public List<Version> data = [];

    private Dictionary<string, Version> _data = [];

    [JsonIgnore]
    public long ResVersion => ResVersionOf(BaseVersion, SubVersion);

    internal IEnumerable<Manifest> Manifests => data.Select(version => version.manifest).OfType<Manifest>();

    /// <summary>The record has manifests, and all of them are loaded.</summary>
    internal bool IsLoaded => data is { Count: > 0 } && data.TrueForAll(version => version?.manifest is not null);

    /// <summary>The names of the manifests' files, each followed by those of its bundles and packs.</summary>
    internal IEnumerable<string> Files =>
        data.SelectMany(version => (version.manifest?.Downloadables ?? []).Select(item => item.file!).Prepend(version.GetFilename()));

    /// <summary>The installed package is not newer than the one that this record was built for.</summary>
    public bool CanUpdate() => MainUtils.ConvertVersionToNumeric(GaData.Instance.PkgVersion) <= BaseVersion;

    public bool NeedUpdate(Versions v) => ResVersion != v.ResVersion;

    public bool IsNew(Versions v) => ResVersion > v.ResVersion;

    public string GetFilename() => FormattableString.Invariant($"versions_v{AppVersion}_{SubVersion}_{timestamp}.json");

    /// <summary>Enters a version, and stamps the record with the time and this package's version.</summary>
    public void Set(Version value)
    {
        if (!_data.ContainsKey(value.name))
            data.Add(value);
        _data[value.name] = value;
        timestamp = Game.Current.Time.Clock.GetUtcNow().ToFileTime();
        AppVersion = Game.Current.Settings.Version;
        BaseVersion = MainUtils.ConvertVersionToNumeric(AppVersion);
        SubVersion = GameApp.Instance.SubVersion;
    }

    /// <summary>The version of that name, or an empty one that is no part of the record.</summary>
    public Version Get(string? build) => TryGetVersion(build, out var version) ? version : new Version();

    public bool TryGetVersion(string? build, [NotNullWhen(true)] out Version? version)
    {
        version = null;
        return build is not null && _data.TryGetValue(build, out version);
    }

    /// <summary>Replaces the file in one step, so that a crash leaves the old record or the new one.</summary>
    public void Save(string path) => SavedVersions.SaveAs(this, path);

    // The lookups by path or name find nothing for null, as for any path that no manifest lists.

    /// <summary>Every asset under a directory, or the one asset at a path, from the first manifest that knows it.</summary>
    public bool TryGetAssets(string path, [NotNullWhen(true)] out ManifestAsset[]? assets)
    {
        assets = path is null ? null : Manifests.Select(manifest => manifest.FindAssets(path)).FirstOrDefault(found => found is not null);
        return assets is not null;
    }

    public bool TryGetAsset(string path, [NotNullWhen(true)] out ManifestAsset? asset)
    {
        asset = null;
        if (path is null)
            return false;

        foreach (var version in data)
        {
            if (version.manifest is { } manifest && manifest.TryGetAsset(path, out asset))
                return true;
        }

        return false;
    }

    /// <summary>The group of that name from every manifest that has one.</summary>
    public bool TryGetGroups(string assetPack, out ManifestGroup[] result)
    {
        result = assetPack is null
            ? []
            : [.. Manifests.Select(manifest => manifest.TryGetGroup(assetPack, out var group) ? group : null).OfType<ManifestGroup>()];
        return result.Length > 0;
    }

    public ManifestBundle? GetBundle(string? bundle) => bundle is null
        ? null
        : Manifests.Select(manifest => manifest.GetBundle(bundle)).FirstOrDefault(found => found is not null);

    public GetDownloadSizeRequest GetDownloadSizeAsync(params string[] assetPaths) => Assets.GetDownloadSizeAsync(this, assetPaths);

    public override string ToString() => ResVersion.ToString(CultureInfo.InvariantCulture);

    internal static long ResVersionOf(int baseVersion, int subVersion) => baseVersion * 10000L + subVersion;

    /// <summary>
    /// Names the manifests' files, which a record from the start-info answer lacks, and tells why the record must not be
    /// used; null when it is sound. Such a record may hold a null anywhere.
    /// </summary>
    internal string? Prepare()
    {
        if (data is not { Count: > 0 } || data.Contains(null!))
            return $"Versions {this} lacks its manifests.";

        // A lookup by name sees one entry of a name, whose file is named in lower case: a second one would be fetched and
        // committed, and never run.
        var names = data.CountBy(version => version.name ?? "", StringComparer.OrdinalIgnoreCase);
        if (names.FirstOrDefault(each => each.Value > 1).Key is { } twice)
            return $"Versions {this} names the manifest \"{twice}\" twice.";

        data.ForEach(version => version.file = version.GetFilename());
        return Downloadable.FindFault(data);
    }

    protected override void AfterLoad()
    {
        _data = [];
        foreach (var version in data)
        {
            version.file = version.GetFilename();
            _data[version.name] = version;
        }
    }
}
