namespace ombrel;

/// <summary>The load of an asset, shared by all who ask for the same path and type.</summary>
public sealed class AssetRequest : LoadRequest, IReloadable
{
    internal static readonly Dictionary<(string Path, Type Type, bool IsAll), AssetRequest> Loaded = [];

    private static readonly UniqueQueue<AssetRequest> Unused = new();

    /// <summary>Called once, after the next reload.</summary>
    public Action? reloaded;

    /// <summary>Called once, when the request starts.</summary>
    public Action? started;

    public static Func<IAssetHandler> CreateHandler { get; set; } = () => new RuntimeAssetHandler();

    public IAssetHandler handler { get; } = CreateHandler();

    public EngineObject? asset { get; set; }

    /// <summary>The asset with its sub-assets, when <see cref="isAll"/>.</summary>
    public EngineObject[]? assets { get; set; }

    public bool isAll { get; private set; }

    public ManifestAsset info { get; internal set; } = null!;

    public Type type { get; private set; } = null!;

    public static AssetRequest? Load(string path, Type type, bool isAll = false)
    {
        if (Assets.FindOrLog(ref path) is not { } info)
            return null;

        if (!Loaded.TryGetValue((path, type, isAll), out var request))
        {
            Loaded[(path, type, isAll)] = request = Take(Unused, path);
            (request.info, request.type, request.isAll) = (info, type, isAll);
            ReferencesCounter.Retain(path);
        }

        request.LoadAsync();
        return request;
    }

    public void ReloadAsync()
    {
        if (status == Status.Wait)
            return;

        Resend();
        status = Status.Processing;
        Guard(_ => handler.OnReload(this));
    }

    public bool IsReloaded() => Advance();

    public void OnReloaded() => Handlers.RaiseOnce(ref reloaded);

    protected override void OnStart()
    {
        handler.OnStart(this);
        Handlers.RaiseOnce(ref started);
    }

    protected override void OnUpdated() => handler.Update(this);

    protected override void OnWaitForCompletion() => handler.WaitForCompletion(this);

    protected override void OnDispose()
    {
        Loaded.Remove((path, type, isAll));
        handler.Dispose(this);
        if (ReferencesCounter.Release(path) <= 0)
        {
            // A template's instances may outlive the request; it goes with its bundle.
            foreach (var loaded in assets ?? [asset!])
            {
                if (loaded is not (null or Template or SceneObject))
                    Recycler.UnloadAsset(loaded);
            }
        }

        (asset, assets, isAll, started, reloaded) = (null, null, false, null, null);
        Unused.Enqueue(this);
    }

    private protected override void OnRetry()
    {
        handler.Dispose(this);

        // A bundle that opened well may still be what was wrong.
        foreach (var bundle in info.Bundles)
        {
            if (BundleRequest.Loaded.TryGetValue(bundle.name, out var open) && open.IsUnused())
                open.Distrust();
        }
    }
}
