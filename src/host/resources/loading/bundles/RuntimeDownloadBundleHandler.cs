namespace ombrel;

/// <summary>Downloads a bundle and then opens it.</summary>
public sealed class RuntimeDownloadBundleHandler() : IBundleHandler
{
    /// <summary>Where the bundle's file comes from; empty for the download URL.</summary>
    public string? url;

    private readonly Source? _source;
    private RetriedDownload _downloadAsync = null!;

    internal RuntimeDownloadBundleHandler(Source source) : this() => _source = source;

    public void OnStart(BundleRequest request)
    {
        // Never the request's earlier path: that may be a pack or player data, which the download would overwrite.
        var source = _source ?? Source.Remote(request.info, url);
        request.PointAt(source);

        // Another bundle may have brought the copy while this request waited, and a download without an MD5 would replace it.
        if (source.IsCopy && File.Exists(source.Path))
            request.LoadAssetBundle();
        else
            _downloadAsync = source.Fetch(Assets.MaxDownloadRetryTimes);
    }

    public void Update(BundleRequest request)
    {
        request.progress = _downloadAsync.Progress;
        if (!_downloadAsync.Poll())
            return;

        if (_downloadAsync.Problem is { } problem)
            request.SetResult(Request.Result.Failed, problem);
        else
            request.LoadAssetBundle();
    }

    public void Dispose(BundleRequest request) { }

    public void WaitForCompletion(BundleRequest request)
    {
        _downloadAsync.WaitForCompletion();
        Update(request);
    }
}
