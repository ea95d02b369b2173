namespace ombrel;

/// <summary>Opens a bundle that is on disk.</summary>
public sealed class RuntimeLocalBundleHandler : IBundleHandler
{
    /// <summary>The downloaded bundle or pack that is opened; null for player data.</summary>
    internal Downloadable? Download { get; init; }

    public void OnStart(BundleRequest request)
    {
        request.LoadAssetBundle();
        if (request.result != Request.Result.Failed || Download is null)
            return;

        // The downloader checks the MD5 of a file that is already there, and replaces a damaged one.
        var source = new Source(request.path, request.offset, Download, Assets.GetDownloadURL(Download.file!));
        request.HandOver(new RuntimeDownloadBundleHandler(source));
    }

    public void Update(BundleRequest request) { }

    public void Dispose(BundleRequest request) { }

    public void WaitForCompletion(BundleRequest request) { }
}
