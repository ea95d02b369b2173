namespace ombrel;

/// <summary>The load of a bundle, shared by every asset that needs it. Disposing of it destroys what was loaded from it.</summary>
public sealed class BundleRequest : LoadRequest, IReloadable
{
    /// <summary>The live requests, by bundle name.</summary>
    public static readonly Dictionary<string, BundleRequest> Loaded = [];

    /// <summary>The open bundles, by name.</summary>
    public static readonly Dictionary<string, Bundle> AssetBundles = [];

    private static readonly UniqueQueue<BundleRequest> Unused = new();

    private bool distrusted;

    /// <summary>Overrides the choice of the handler wherever it gives one.</summary>
    public static Func<BundleRequest, IBundleHandler?>? CreateHandler { get; set; }

    public override int priority => 0;

    public IBundleHandler handler { get; internal set; } = null!;

    public Bundle? assetBundle { get; private set; }

    public ManifestBundle info { get; private set; } = null!;

    /// <summary>Where the bundle's data begins in the file at <see cref="LoadRequest.path"/>.</summary>
    public ulong offset { get; set; }

    /// <summary>Adds a holder. A bundle that failed is tried again, even while those whom it failed still hold it.</summary>
    public static BundleRequest Load(ManifestBundle bundle)
    {
        if (Loaded.TryGetValue(bundle.name, out var request))
        {
            // The entry of a later manifest knows which pack holds the same file now.
            if (request.info.hash == bundle.hash)
                request.info = bundle;
            request.RetryIfSpoilt();
        }
        else
        {
            request = Take(Unused, bundle.file!);
            request.Reload(bundle);
            Loaded[bundle.name] = request;
        }

        request.LoadAsync();
        return request;
    }

    /// <summary>Chooses where the bundle comes from, and points the request there.</summary>
    public static IBundleHandler GetHandler(BundleRequest request)
    {
        if (CreateHandler?.Invoke(request) is { } chosen)
            return chosen;

        var source = Source.Of(request.info);
        request.PointAt(source);
        return source.Url is null ? new RuntimeLocalBundleHandler { Source = source } : new RuntimeDownloadBundleHandler(source);
    }

    public static void AddAssetBundle(string name, Bundle bundle) => AssetBundles[name] = bundle;

    /// <summary>Closes the open bundle of that name, and keeps the objects that were loaded from it.</summary>
    public static void ReloadAssetBundle(string name)
    {
        if (AssetBundles.Remove(name, out var open))
            open.Close(destroyLoadedAssets: false);
    }

    public static void RemoveAssetBundle(string name) => AssetBundles.Remove(name);

    /// <summary>Points the request at another entry.</summary>
    public void Reload(ManifestBundle bundle)
    {
        Reset();
        info = bundle;
        path = bundle.file!;
        ChooseHandler();
    }

    /// <summary>Opens the bundle now, in place of an earlier one of its name.</summary>
    public void LoadAssetBundle()
    {
        ReloadAssetBundle(info.name);
        assetBundle = Game.Current.Content.OpenBundle(path, offset);
        Finish(assetBundle is null ? $"assetBundle == null, {info.name}, {path}, {info.raw}" : null);
        if (assetBundle is not null)
            AddAssetBundle(info.name, assetBundle);
    }

    public void ReloadAsync()
    {
        ChooseHandler();
        Resend();
        Start();
    }

    public bool IsReloaded() => Advance();

    public void OnReloaded() { }

    internal static void DistrustReadersOf(string file)
    {
        foreach (var request in Loaded.Values.Where(request => request.path == file))
            request.Distrust();
    }

    /// <summary>Makes the next load find the file anew instead of sharing the one that is open.</summary>
    internal void Distrust() => distrusted = true;

    internal void PointAt(Source source) => (path, offset) = (source.Path, source.Offset);

    /// <summary>Begins again with another handler, within the same load.</summary>
    internal void HandOver(IBundleHandler next)
    {
        handler = next;
        Rewind();
        Start();
    }

    protected override void OnStart() => handler.OnStart(this);

    protected override void OnUpdated() => handler.Update(this);

    protected override void OnWaitForCompletion() => handler.WaitForCompletion(this);

    protected override void OnDispose()
    {
        Loaded.Remove(info.name);
        handler.Dispose(this);
        assetBundle?.Close(destroyLoadedAssets: true);
        RemoveAssetBundle(info.name);
        assetBundle = null;
        Unused.Enqueue(this);
    }

    private protected override bool IsSpoilt() => distrusted || base.IsSpoilt();

    private protected override void OnRetry() => ChooseHandler();

    private void ChooseHandler()
    {
        distrusted = false;
        handler = GetHandler(this);
    }
}
