namespace ombrel;

/// <summary>Finds a raw file in player data or among the downloads, or else downloads it.</summary>
public sealed class RuntimeRawAssetHandler : IRawAssetHandler
{
    private RetriedDownload? _download;

    /// <summary>The raw file's entry, once the handler has started.</summary>
    public ManifestBundle? bundle { get; private set; }

    public void OnStart(RawAssetRequest request)
    {
        bundle = request.info.MainBundle;
        var source = Source.OfRaw(bundle);
        (request.savePath, request.offset, request.length) = (source.Path, source.Offset, bundle.size);
        if (source.Url is null)
            request.FinishOnDisk();
        else
            _download = source.Fetch(retries: 0);
    }

    public void Update(RawAssetRequest request)
    {
        if (_download is null)
            return;

        request.progress = _download.Progress;
        if (!_download.Poll())
            return;

        if (_download.Problem is { } problem)
            request.Finish(problem);
        else
            request.FinishOnDisk();
    }

    public void WaitForCompletion(RawAssetRequest request)
    {
        _download?.WaitForCompletion();
        Update(request);
    }
}
