using App;

namespace ombrel;

/// <summary>
/// Finds the files that are missing for some groups or assets. A packed group is fetched as one pack when none of its bundles is
/// there yet, and else bundle by bundle.
/// </summary>
public sealed class GetDownloadSizeRequest : Request
{
    private readonly UniqueQueue<ManifestBundle> _bundles = new();
    private readonly UniqueQueue<ManifestBundle> _packed = new();
    private readonly HashSet<ManifestGroup> _examinedPacks = [];
    private readonly HashSet<ManifestBundle> _inListedPack = [];
    private readonly UniqueQueue<DownloadContent> _contents = new();
    private readonly HashSet<string> _files = [];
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

    public DownloadRequestBatch DownloadAsync() => Assets.DownloadAsync(GetUpdatedContents());

    /// <summary>Lists a file, unless it is there or already listed. A partly downloaded one counts with its remaining bytes.</summary>
    public void AddContent(Downloadable item)
    {
        _files.Add(item.file!);
        if (Assets.IsDownloaded(item, checkPlayerAssets: true))
            return;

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
        if (assetPaths is { Length: > 0 })
            GatherNamed(assetPaths);
        else
            Gather(versions.Manifests.SelectMany(manifest => manifest.NamedBundles));
        _max = _packed.Count + _bundles.Count;
    }

    protected override void OnUpdated()
    {
        while (MeasureNext())
        {
            progress = (float)(_max - _packed.Count - _bundles.Count) / _max;
            if (Scheduler.Busy)
                return;
        }

        // The download may come at any time from here on, and what it leaves must be known to be ours.
        ClearingList.Expect(_files);
        SetResult(Result.Success);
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
            _bundles.Enqueue(bundle);
            if (_step == Step.GetDownloadSizeAssetPack)
                _packed.Enqueue(bundle);
        }
    }

    private bool MeasureNext()
    {
        if (_packed.Take() is { } member)
            MeasurePackOf(member);
        else if (_bundles.Take() is not { } bundle)
            return false;
        else if (!_inListedPack.Contains(bundle) && Source.InDownloadedPack(bundle) is null)
            AddContent(bundle);
        return true;
    }

    private void MeasurePackOf(ManifestBundle member)
    {
        if (!Assets.TryGetGroup(member, out var pack) || !_examinedPacks.Add(pack))
            return;
        if (pack.LocatedBundles.Any(bundle => Assets.IsDownloaded(bundle, checkPlayerAssets: true)))
            return;

        AddContent(pack);
        _inListedPack.UnionWith(pack.LocatedBundles);
    }
}
