namespace ombrel;

/// <summary>Waits for the asset's bundles, and then reads the asset in the background.</summary>
public sealed class RuntimeAssetHandler : IAssetHandler
{
    private Dependencies? _dependencies;
    private Bundle? _bundle;
    private AssetLoad? _loadAssetAsync;
    private bool _mayRepair;

    private enum Step
    {
        LoadDependencies,
        LoadAsset,
    }

    // A reload may close the bundle under a read, which then begins again from the new one.
    private Step _step => _bundle is { IsLive: true } ? Step.LoadAsset : Step.LoadDependencies;

    public void OnStart(AssetRequest request)
    {
        _dependencies ??= Dependencies.LoadAsync(request.info);
        (_bundle, _loadAssetAsync, _mayRepair) = (null, null, true);
    }

    public void Update(AssetRequest request)
    {
        if (request.isDone)
            return;

        if (_step == Step.LoadAsset)
        {
            request.progress = 0.5f + 0.5f * _loadAssetAsync!.Progress;
            if (_loadAssetAsync.IsDone)
                Deliver(request, _loadAssetAsync);
            return;
        }

        _dependencies!.Update();
        request.progress = 0.5f * _dependencies.progress;
        if (_dependencies.isDone && _dependencies.CheckResult(request, out var bundle))
            (_bundle, _loadAssetAsync) = (bundle, bundle.BeginLoad(request.path, request.type));
    }

    public void WaitForCompletion(AssetRequest request)
    {
        while (!request.isDone)
        {
            _dependencies!.WaitForCompletion();
            if (_step == Step.LoadAsset)
                Deliver(request, _loadAssetAsync!);
            else if (_dependencies.CheckResult(request, out var bundle))
                Deliver(request, bundle.LoadNow(request.path, request.type));
        }
    }

    public void OnReload(AssetRequest request) => OnStart(request);

    public void Dispose(AssetRequest request)
    {
        _dependencies?.Release();
        _dependencies = null;
        (_bundle, _loadAssetAsync) = (null, null);
    }

    /// <summary>
    /// Only a damaged file is worth checking the downloads for. A bundle that holds nothing of the path or the type fails the
    /// request at once, since no check could change that.
    /// </summary>
    private void Deliver(AssetRequest request, AssetLoad load)
    {
        var loaded = load.Assets;
        (_bundle, _loadAssetAsync) = (null, null);
        if (load.IsDamaged && _mayRepair && _dependencies!.BeginRepair())
        {
            _mayRepair = false;
            return;
        }

        if (request.isAll)
            request.assets = loaded;
        else
            request.asset = loaded.FirstOrDefault();
        request.Finish(loaded.Length > 0 ? null : request.isAll ? "assets == null" : "asset == null");
    }
}
