using System.Diagnostics.CodeAnalysis;

namespace ombrel;

/// <summary>What one content build holds: its assets, the bundles that they lie in, and the groups of those bundles.</summary>
public sealed class Manifest : DataAsset
{
    // The index costs the cube of a directory's depth: gigabytes for a few thousand slashes.
    private const int MaxDirectoryDepth = 64;

    /// <summary>The assets' directories, without a trailing slash.</summary>
    public string[] dirs = [];

    public ManifestAsset[] assets = [];
    public ManifestBundle[] bundles = [];
    public ManifestGroup[] groups = [];
    public long timestamp;
    public string? appVersion;
    public int resVersion;

    private readonly Dictionary<string, ManifestAsset> addressWithAssets = [];
    private readonly Dictionary<string, List<int>> directoryWithAssets = [];
    private readonly Dictionary<string, ManifestBundle> nameWithBundles = [];
    private readonly Dictionary<string, ManifestBundle[]> nameWithDependencies = [];
    private readonly Dictionary<string, ManifestGroup> nameWithGroups = [];

    // Each directory with itself and all below it, so that listing one does not search them all.
    private readonly Dictionary<string, List<string>> subtrees = [];

    /// <summary>The bundles that have a file; a nameless entry only holds a place in <see cref="bundles"/>.</summary>
    internal IEnumerable<ManifestBundle> NamedBundles => bundles.Where(bundle => bundle.name.Length > 0);

    internal IEnumerable<ManifestGroup> GroupsWithFile => groups.Where(group => group.packed || !string.IsNullOrEmpty(group.hash));

    internal IEnumerable<Downloadable> Downloadables => NamedBundles.Concat<Downloadable>(GroupsWithFile);

    public bool IsDirectory(string path) => directoryWithAssets.ContainsKey(path);

    public bool ContainsAsset(string path) => addressWithAssets.ContainsKey(path);

    public bool TryGetAsset(string path, [NotNullWhen(true)] out ManifestAsset? asset) => addressWithAssets.TryGetValue(path, out asset);

    public void AddAsset(ManifestAsset asset) => addressWithAssets[asset.path] = asset;

    public ManifestBundle? GetBundle(string name) => nameWithBundles.GetValueOrDefault(name);

    public ManifestBundle? GetBundleWithAsset(string assetPath) => TryGetAsset(assetPath, out var asset) ? BundleAt(asset.bundle) : null;

    public bool TryGetGroup(string name, [NotNullWhen(true)] out ManifestGroup? group) => nameWithGroups.TryGetValue(name, out group);

    /// <summary>The indexes of the assets in a directory, and with <paramref name="recursion"/> of those below it.</summary>
    public int[] GetAssets(string dir, bool recursion) =>
        !IsDirectory(dir) ? []
        : recursion ? [.. subtrees[dir].SelectMany(each => directoryWithAssets[each])]
        : [.. directoryWithAssets[dir]];

    public ManifestBundle[] GetDependencies(ManifestBundle bundle)
    {
        if (nameWithDependencies.TryGetValue(bundle.name, out var known))
            return known;

        var found = new List<ManifestBundle>();
        foreach (var index in bundle.deps ?? [])
        {
            if (bundles.ElementAtOrDefault(index) is { } dependency)
                found.Add(dependency);
            else
                Logger.W(FormattableString.Invariant($"Bundle dep {index} not exist in {bundle.name}."));
        }

        return nameWithDependencies[bundle.name] = [.. found];
    }

    public void Clear()
    {
        (dirs, assets, bundles, groups) = ([], [], [], []);
        addressWithAssets.Clear();
        directoryWithAssets.Clear();
        nameWithBundles.Clear();
        nameWithDependencies.Clear();
        nameWithGroups.Clear();
        subtrees.Clear();
    }

    /// <summary>The bundle at an index; null when the index is out of range or the bundle has no name.</summary>
    internal ManifestBundle? BundleAt(int index) => bundles.ElementAtOrDefault(index) is { name.Length: > 0 } bundle ? bundle : null;

    internal IEnumerable<ManifestBundle> BundlesAt(IEnumerable<int> indexes) => indexes.Select(BundleAt).OfType<ManifestBundle>();

    internal ManifestAsset[]? FindAssets(string path) =>
        IsDirectory(path) ? Array.ConvertAll(GetAssets(path, recursion: true), index => assets[index])
        : TryGetAsset(path, out var asset) ? [asset]
        : null;

    protected override void AfterLoad()
    {
        addressWithAssets.EnsureCapacity(assets.Length);
        nameWithBundles.EnsureCapacity(bundles.Length);
        Array.ForEach(dirs, IndexDirectory);
        Array.ForEach(groups, IndexGroup);
        for (var id = 0; id < bundles.Length; id++)
            IndexBundle(id);
        for (var id = 0; id < assets.Length; id++)
            IndexAsset(id);
    }

    private static IEnumerable<string> WithAncestors(string dir)
    {
        for (var end = dir.Length; end >= 0; end = dir.AsSpan(0, end).LastIndexOf('/'))
            yield return dir[..end];
    }

    private void IndexDirectory(string listed)
    {
        if (listed.AsSpan().Count('/') > MaxDirectoryDepth)
            throw new FormatException($"a directory lies more than {MaxDirectoryDepth} levels deep");

        foreach (var dir in WithAncestors(listed))
        {
            if (!directoryWithAssets.TryAdd(dir, []))
                return;
            foreach (var top in WithAncestors(dir))
                (subtrees.GetValueOrDefault(top) ?? (subtrees[top] = [])).Add(dir);
        }
    }

    private void IndexGroup(ManifestGroup group)
    {
        group.manifest = this;
        group.OnDeserialize();
        nameWithGroups[group.name] = group;
    }

    private void IndexBundle(int id)
    {
        var bundle = bundles[id];
        bundle.id = id;
        if (bundle.name.Length == 0)
            return;

        bundle.file = bundle.hash + ManifestBundle.ExtensionOf(bundle.name);
        bundle.manifest = this;
        nameWithBundles[bundle.name] = bundle;
    }

    private void IndexAsset(int id)
    {
        var asset = assets[id];
        var dir = dirs.ElementAtOrDefault(asset.dir) ?? throw new FormatException($"the directory of {asset.name} is not listed");
        asset.path = $"{dir}/{asset.name}";
        asset.manifest = this;
        AddAsset(asset);
        directoryWithAssets[dir].Add(id);
    }
}
