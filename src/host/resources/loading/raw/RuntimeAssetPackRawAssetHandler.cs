namespace ombrel;

/// <summary>Finds a raw file inside its group's pack.</summary>
public sealed class RuntimeAssetPackRawAssetHandler(ManifestGroup pack, ManifestBundle bundle) : IRawAssetHandler
{
    private AssetPackRequest _packRequest = null!;

    public ManifestGroup pack { get; } = pack;

    /// <summary>An entry of the pack's own manifest: an update may give the request one whose bundles are numbered otherwise.</summary>
    public ManifestBundle bundle { get; } = bundle;

    // Never released: the request keeps no file open, and while it lives the pack's MD5 is not computed again.
    public void OnStart(RawAssetRequest request) => _packRequest = AssetPackRequest.Load(pack);

    public void Update(RawAssetRequest request)
    {
        request.progress = _packRequest.progress;
        if (!_packRequest.isDone)
            return;

        if (_packRequest.result != Request.Result.Success)
        {
            request.SetResult(Request.Result.Failed, _packRequest.error);
        }
        else if (pack.TryGetAsset(bundle.id, out var location))
        {
            request.savePath = Assets.GetDownloadDataPath(pack.file!);
            request.offset = location.offset;
            request.length = bundle.size;
            request.FinishOnDisk();
        }
        else
        {
            request.SetResult(Request.Result.Failed, "result == null.");
        }
    }

    public void WaitForCompletion(RawAssetRequest request)
    {
        _packRequest.WaitForCompletion();
        Update(request);
    }
}
