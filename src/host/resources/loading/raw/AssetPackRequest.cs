namespace ombrel;

/// <summary>Gets a group's pack into the download folder.</summary>
public sealed class AssetPackRequest : LoadRequest
{
    private static readonly Dictionary<string, AssetPackRequest> Loaded = [];
    private static readonly UniqueQueue<AssetPackRequest> Unused = new();

    private RetriedDownload _download = null!;

    public override int priority => 0;

    public ManifestGroup pack { get; private set; } = null!;

    public static AssetPackRequest Load(ManifestGroup pack)
    {
        var file = pack.GetFilename();
        if (!Loaded.TryGetValue(file, out var request))
            Loaded[file] = request = Take(Unused, file);

        request.pack = pack;
        request.RetryIfSpoilt();
        request.LoadAsync();
        return request;
    }

    protected override void OnStart() => _download = new RetriedDownload(Assets.ContentOf(pack), Assets.MaxDownloadRetryTimes);

    protected override void OnUpdated()
    {
        progress = _download.Progress;
        if (_download.Poll())
            Finish(_download.Problem);
    }

    protected override void OnWaitForCompletion()
    {
        _download.WaitForCompletion();
        OnUpdated();
    }

    protected override void OnDispose()
    {
        Loaded.Remove(path);
        Unused.Enqueue(this);
    }

    private protected override bool IsSpoilt() => base.IsSpoilt() || !Assets.IsDownloaded(pack, out _);
}
