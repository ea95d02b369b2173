/*
 * Callers asking for the same pack file share one request, which runs a RetriedDownload and
 * finishes with that download's problem, or null for success.
 */
namespace ombrel;

/// <summary>Gets a group's pack into the download folder.</summary>
public sealed class AssetPackRequest : LoadRequest
{
    /// <summary>The live requests, by the pack's file name.</summary>
    public static readonly Dictionary<string, AssetPackRequest> Loaded = [];

    private static readonly UniqueQueue<AssetPackRequest> Unused = new();

    private RetriedDownload _request = null!;

    public override int priority => 0;

    public ManifestGroup pack { get; private set; } = null!;

    public static AssetPackRequest Load(ManifestGroup pack)
    {
        var file = pack.GetFilename();
        if (!Loaded.TryGetValue(file, out var request))
            Loaded[file] = request = Take(Unused, file);

        // Set before the retry check, because IsSpoilt tests this entry and OnStart downloads it.
        request.pack = pack;
        request.RetryIfSpoilt();
        request.LoadAsync();
        return request;
    }

    protected override void OnStart() => _request = new RetriedDownload(Assets.ContentOf(pack), Assets.MaxDownloadRetryTimes);

    protected override void OnUpdated()
    {
        progress = _request.Progress;
        if (_request.Poll())
            Finish(_request.Problem);
    }

    protected override void OnWaitForCompletion()
    {
        _request.WaitForCompletion();
        // Polls once more, so that the download's outcome reaches the request before the wait
        // returns.
        OnUpdated();
    }

    protected override void OnDispose()
    {
        Loaded.Remove(path);
        Unused.Enqueue(this);
    }

    /// <summary>
    /// Even a request that succeeded is spoilt once its pack no longer counts as downloaded, so the
    /// next Load tries again.
    /// </summary>
    private protected override bool IsSpoilt() => base.IsSpoilt() || !Assets.IsDownloaded(pack, out _);
}
