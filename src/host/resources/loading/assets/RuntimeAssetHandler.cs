namespace ombrel;

/// <summary>Waits for the asset's bundles, and then reads the asset in the background.</summary>
public sealed class RuntimeAssetHandler : IAssetHandler
{
    private Dependencies? _dependencies;
    private (Bundle Bundle, AssetLoad Load)? _reading;

    public void OnStart(AssetRequest request)
    {
        _dependencies ??= Dependencies.LoadAsync(request.info);
        _reading = null;
    }

    public void Update(AssetRequest request)
    {
        if (request.isDone)
            return;

        // A reload may close the bundle under a read, which then begins again from the new one.
        if (_reading is ({ IsLive: true }, var load))
        {
            request.progress = 0.5f + 0.5f * load.Progress;
            if (load.IsDone)
                Deliver(request, load.Assets);
            return;
        }

        _dependencies!.Update();
        request.progress = 0.5f * _dependencies.progress;
        if (_dependencies.isDone && _dependencies.CheckResult(request, out var bundle))
            _reading = (bundle, bundle.BeginLoad(request.path, request.type));
    }

    public void WaitForCompletion(AssetRequest request)
    {
        _dependencies!.WaitForCompletion();
        if (_reading is ({ IsLive: true }, var load))
            Deliver(request, load.Assets);
        else if (_dependencies.CheckResult(request, out var bundle))
            Deliver(request, bundle.LoadAll(request.path, request.type));
    }

    public void OnReload(AssetRequest request) => OnStart(request);

    public void Dispose(AssetRequest request)
    {
        _dependencies?.Release();
        _dependencies = null;
        _reading = null;
    }

    private void Deliver(AssetRequest request, EngineObject[] loaded)
    {
        _reading = null;
        if (request.isAll)
            request.assets = loaded;
        else
            request.asset = loaded.FirstOrDefault();
        request.Finish(loaded.Length > 0 ? null : request.isAll ? "assets == null" : "asset == null");
    }
}
