using App;

namespace ombrel;

/// <summary>
/// Finds the files that are missing for some groups or assets. A packed group is fetched as one pack when none of its bundles is
/// there yet, and else bundle by bundle.
/// </summary>
public sealed class GetDownloadSizeRequest : Request
{
    private readonly BundleList _bundles = new();
    private readonly BundleList _packed = new();
    private readonly HashSet<ManifestGroup> _examinedPacks = [];
    private readonly UniqueQueue<DownloadContent> _contents = new();
    private readonly UniqueQueue<DownloadContent> _fetched = new();
    private readonly HashSet<string> _files = [];
    private readonly HashSet<string> _lacking = [];
    private HashSet<string> _lackedAtFirst = [];
    private bool _forUpdate;
    private int _max;
    private Step _step;

    private enum Step
    {
        GetDownloadSizeAssetPack,
        GetDownloadSizeBundle,
    }

    /// <summary>The record to measure, with its manifests loaded.</summary>
    public Versions versions { get; set; } = null!;

    /// <summary>Group names, asset paths or directories; empty for everything.</summary>
    public string[]? assetPaths { get; set; }

    /// <summary>The bytes that are still to download.</summary>
    public ulong downloadSize { get; private set; }

    public DownloadContent[] GetUpdatedContents() => [.. _contents];

    /// <summary>
    /// The download of the missing files, which also counts those of them that an earlier start of the same update fetched: its
    /// total is all that the update needs, and what is left of it is <see cref="downloadSize"/>.
    /// </summary>
    public DownloadRequestBatch DownloadAsync() => Assets.DownloadAsync([.. _contents, .. _fetched]);

    /// <summary>Lists a file, unless it is there or already listed. A partly downloaded one counts with its remaining bytes.</summary>
    public void AddContent(Downloadable item)
    {
        _files.Add(item.file!);
        if (Assets.IsDownloaded(item, checkPlayerAssets: true))
        {
            // The record in use may name a file that the package never held, and that an earlier start of this update fetched.
            if (!Assets.IsPlayerAsset(item.hash) && _lackedAtFirst.Contains(item.file!))
                _fetched.Enqueue(Assets.ContentOf(item));
            return;
        }

        _lacking.Add(item.file!);
        var content = Assets.ContentOf(item);
        if (!_contents.Contains(content))
            downloadSize += content.downloadSize;
        _contents.Enqueue(content);
    }

    protected override void OnStart()
    {
        if (!GameApp.Instance.OpenHotUpdate)
        {
            SetResult(Result.Success);
            return;
        }

        _step = Step.GetDownloadSizeBundle;
        _forUpdate = !ReferenceEquals(versions, Assets.Versions);
        if (_forUpdate)
            _lackedAtFirst = ClearingList.LackedByUpdate();
        if (assetPaths is { Length: > 0 })
            GatherNamed(assetPaths);
        else
            Gather(versions.Manifests.SelectMany(manifest => manifest.NamedBundles));
        _max = _bundles.Count + _packed.Count;
    }

    /// <summary>The progress is that of the work done before this update; each bundle counts twice, as examined for a pack and as measured.</summary>
    protected override void OnUpdated()
    {
        progress = _max == 0 ? 0 : (float)(_max - _bundles.Count - _packed.Count) / _max;
        if (_step == Step.GetDownloadSizeAssetPack)
            MeasurePacks();
        else if (MeasureBundles())
            Finish();
    }

    private void GatherNamed(string[] names)
    {
        var wanted = new List<ManifestBundle>();
        foreach (var name in names.Distinct())
        {
            if (versions.TryGetGroups(name, out var groups))
            {
                wanted.AddRange(groups.SelectMany(group => group.manifest.BundlesAt(group.bundles)));
                if (groups.Any(group => group is { packed: true, bundles.Length: > 0 }))
                    _step = Step.GetDownloadSizeAssetPack;
            }
            else if (versions.TryGetAssets(name, out var assets))
            {
                wanted.AddRange(assets.SelectMany(asset => asset.Bundles.Take(1)));
            }
        }

        Gather(wanted.Distinct().SelectMany(bundle => bundle.WithDependencies));
    }

    private void Gather(IEnumerable<ManifestBundle> bundles)
    {
        foreach (var bundle in bundles)
        {
            _bundles.Add(bundle);
            _packed.Add(bundle);
        }
    }

    /// <summary>Lists whole packs, none of whose bundles is there yet, in place of their bundles.</summary>
    private void MeasurePacks()
    {
        while (_packed.Take() is { } member)
        {
            if (!Assets.TryGetGroup(member, out var pack) || !_examinedPacks.Add(pack) || pack.LocatedBundles.Any(IsPresent))
                continue;

            AddContent(pack);
            foreach (var bundle in pack.LocatedBundles)
            {
                _bundles.Remove(bundle);
                _packed.Remove(bundle);
            }

            if (Scheduler.Busy)
                return;
        }

        _step = Step.GetDownloadSizeBundle;
    }

    /// <returns>True once every bundle is measured.</returns>
    private bool MeasureBundles()
    {
        while (_bundles.Take() is { } bundle)
        {
            if (Source.InDownloadedPack(bundle)?.Item is { } pack)
                AddContent(pack);
            else
                AddContent(bundle);
            if (Scheduler.Busy)
                return false;
        }

        return true;
    }

    private static bool IsPresent(ManifestBundle bundle) => Assets.IsDownloaded(bundle, checkPlayerAssets: true);

    private void Finish()
    {
        // The download may come at any time from here on, and what it leaves must be known to be ours.
        ClearingList.Expect(_files, _forUpdate ? _lacking : null);
        SetResult(Result.Success);
    }

    /// <summary>Bundles in the order found, each once, taken from the front and dropped from anywhere; none is added after a drop.</summary>
    private sealed class BundleList
    {
        private readonly List<ManifestBundle> order = [];
        private readonly HashSet<ManifestBundle> members = new(ReferenceEqualityComparer.Instance);
        private int next;

        public int Count => members.Count;

        public void Add(ManifestBundle bundle)
        {
            if (members.Add(bundle))
                order.Add(bundle);
        }

        public ManifestBundle? Take()
        {
            while (next < order.Count)
            {
                if (members.Remove(order[next++]))
                    return order[next - 1];
            }

            return null;
        }

        public void Remove(ManifestBundle bundle) => members.Remove(bundle);
    }
}
