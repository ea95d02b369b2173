using System.Diagnostics.CodeAnalysis;

namespace ombrel;

/// <summary>The bundles that one asset needs, shared by every request for its path.</summary>
public sealed class Dependencies : IReloadable
{
    /// <summary>The live sets, by asset path.</summary>
    public static readonly Dictionary<string, Dependencies> Loaded = [];

    private static readonly Queue<Dependencies> Unused = [];

    /// <summary>The asset's own bundle first.</summary>
    public readonly List<BundleRequest> bundles = [];

    private BundleRequest? _bundleRequest;
    private VerifyRequest? _check;
    private int _loading;
    private int _refCount;

    public ManifestAsset asset { get; internal set; } = null!;

    /// <summary>As of the last <see cref="Update"/>.</summary>
    public bool isDone => _loading == 0;

    public float progress => isDone ? 1 : (float)(bundles.Count - _loading) / bundles.Count;

    public static Dependencies LoadAsync(ManifestAsset asset)
    {
        if (!Loaded.TryGetValue(asset.path, out var set))
        {
            Loaded[asset.path] = set = Unused.TryDequeue(out var pooled) ? pooled : new Dependencies();
            set.asset = asset;
        }

        set.LoadAsync();
        return set;
    }

    /// <summary>Adds a holder, for whom the bundles that failed are tried again.</summary>
    public void LoadAsync()
    {
        if (_refCount++ == 0)
            LoadAll();
        else
            bundles.ForEach(static bundle => bundle.RetryIfSpoilt());
        Update();
    }

    // Counted anew each time, because a bundle that was complete may be loading again.
    public void Update()
    {
        if (_check is { isDone: true })
        {
            _check = null;
            bundles.ForEach(static bundle => bundle.RetryIfSpoilt());
        }

        _loading = 0;
        foreach (var bundle in bundles)
            _loading += bundle.isDone && _check is null ? 0 : 1;
    }

    /// <summary>Gives the asset's own bundle, or fails <paramref name="request"/> when any of the bundles failed.</summary>
    public bool CheckResult(LoadRequest request, [NotNullWhen(true)] out Bundle? assetBundle)
    {
        var failed = bundles.Find(static bundle => bundle.result == Request.Result.Failed);
        assetBundle = failed is null && _bundleRequest?.assetBundle is { IsLive: true } open ? open : null;
        if (assetBundle is null)
            request.SetResult(Request.Result.Failed, failed is null ? "assetBundle == null" : failed.error);
        return assetBundle is not null;
    }

    public void WaitForCompletion()
    {
        _check?.WaitForCompletion();
        Update();
        bundles.ForEach(static bundle => bundle.WaitForCompletion());
        Update();
    }

    public void Release()
    {
        if (--_refCount != 0)
            return;

        ClearAll();
        Loaded.Remove(asset.path);
        Unused.Enqueue(this);
    }

    public void ReloadAsync()
    {
        ClearAll();
        LoadAll();
        Update();
    }

    public bool IsReloaded()
    {
        Update();
        return isDone;
    }

    public void OnReloaded() { }

    public void LoadAll()
    {
        foreach (var bundle in asset.Bundles)
            Load(bundle);
        _bundleRequest = bundles.FirstOrDefault();
    }

    /// <summary>Makes a bundle part of the set, which holds it from now on.</summary>
    public BundleRequest Load(ManifestBundle bundle)
    {
        var request = BundleRequest.Load(bundle);
        bundles.Add(request);
        _loading++;
        return request;
    }

    public void ClearAll()
    {
        bundles.ForEach(static bundle => bundle.Release());
        bundles.Clear();
        (_bundleRequest, _check, _loading) = (null, null, 0);
    }

    /// <summary>
    /// For a read that failed although the bundles opened: checks the downloads among them, and fetches a damaged one again.
    /// The set is loading until that is over. Otherwise one wrong byte on the disk would fail the same read in every run.
    /// </summary>
    /// <returns>False when a bundle did not open, or all are read from the package itself.</returns>
    internal bool BeginRepair()
    {
        if (bundles.Exists(static bundle => bundle.result == Request.Result.Failed)
            || bundles.TrueForAll(static bundle => !Source.Of(bundle.info).IsReplaceable))
        {
            return false;
        }

        _check ??= Assets.Send(new VerifyRequest([.. asset.Bundles]));
        Update();
        return true;
    }
}
