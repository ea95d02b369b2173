namespace ombrel;

/// <summary>Opens a bundle that is on disk.</summary>
public sealed class RuntimeLocalBundleHandler : IBundleHandler
{
    internal Source? Source { get; init; }

    public void OnStart(BundleRequest request)
    {
        request.LoadAssetBundle();
        if (request.result != Request.Result.Failed || Source?.WithOrigin() is not { } origin)
            return;

        // The downloader checks the MD5 of a file that is already there, and replaces a damaged one. The copy has no MD5.
        if (origin.IsCopy && File.Exists(origin.Path))
            DownloadFolder.Delete(origin.Path);
        request.HandOver(new RuntimeDownloadBundleHandler(origin));
    }

    public void Update(BundleRequest request) { }

    public void Dispose(BundleRequest request) { }

    public void WaitForCompletion(BundleRequest request) { }
}
