namespace ombrel;

/// <summary>The load of an asset, shared by all who ask for the same path and type.</summary>
public sealed class AssetRequest : LoadRequest, IReloadable
{
    /// <summary>The live requests, by "path[Type]"; the key of one that loads the sub-assets too goes on with "*".</summary>
    public static readonly Dictionary<string, AssetRequest> Loaded = [];

    private static readonly UniqueQueue<AssetRequest> Unused = new();

    /// <summary>Called once, after the next reload.</summary>
    public Action? reloaded;

    /// <summary>Called once, when the request starts.</summary>
    public Action? started;

    private string key = "";
    private bool reloadNow;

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

        var key = KeyOf(path, type, isAll);
        if (!Loaded.TryGetValue(key, out var request))
        {
            Loaded[key] = request = Take(Unused, path);
            (request.key, request.info, request.type, request.isAll) = (key, info, type, isAll);
            ReferencesCounter.Retain(path);
        }

        request.LoadAsync();
        return request;
    }

    /// <summary>The asset that a request has loaded as <typeparamref name="T"/>, or null. It loads nothing and adds no holder.</summary>
    public static T? Get<T>(string path) where T : EngineObject =>
        Find(path, typeof(T), isAll: false)?.asset is T { IsLive: true } loaded ? loaded : GetAll<T>(path).FirstOrDefault();

    /// <summary>Like <see cref="Get"/>, for an asset that was loaded with its sub-assets; empty when it is not loaded so.</summary>
    public static T[] GetAll<T>(string path) where T : EngineObject =>
        [.. (Find(path, typeof(T), isAll: true)?.assets ?? []).OfType<T>().Where(loaded => loaded.IsLive)];

    public void ReloadAsync()
    {
        if (status == Status.Wait)
            return;

        reloadNow = true;
        Resend();
    }

    public bool IsReloaded() => Advance();

    public void OnReloaded() => Handlers.RaiseOnce(ref reloaded);

    protected override void OnStart()
    {
        if (reloadNow)
        {
            reloadNow = false;
            handler.OnReload(this);
            return;
        }

        handler.OnStart(this);
        Handlers.RaiseOnce(ref started);
    }

    protected override void OnUpdated() => handler.Update(this);

    protected override void OnWaitForCompletion() => handler.WaitForCompletion(this);

    protected override void OnDispose()
    {
        Loaded.Remove(key);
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

        (asset, assets, isAll, reloadNow, started, reloaded) = (null, null, false, false, null, null);
        Unused.Enqueue(this);
    }

    private protected override void OnRetry()
    {
        handler.Dispose(this);
        reloadNow = false;

        // A bundle that opened well may still be what was wrong.
        foreach (var bundle in info.Bundles)
        {
            if (BundleRequest.Loaded.TryGetValue(bundle.name, out var open) && open.IsUnused())
                open.Distrust();
        }
    }

    private static AssetRequest? Find(string path, Type type, bool isAll)
    {
        // An asset that an update has dropped is still loaded, under the path as it stands.
        Assets.TryGetAsset(ref path, out _);
        return Loaded.GetValueOrDefault(KeyOf(path, type, isAll));
    }

    private static string KeyOf(string path, Type type, bool isAll)
    {
        // Types share a name across namespaces, and a module that is loaded again brings a namesake of each of its own.
        var usual = $"{path}[{type.Name}]{(isAll ? "*" : "")}";
        var exact = $"{usual}{type.TypeHandle.Value}";
        return Loaded.ContainsKey(exact) || (Loaded.TryGetValue(usual, out var other) && other.type != type) ? exact : usual;
    }
}
