using App;

namespace ombrel;

/// <summary>Fetches a versions file and then its manifests. With hot update off it succeeds at once, without a record.</summary>
public sealed class VersionsRequest() : VersionsRequestBase(AllRequests)
{
    /// <summary>Those that have started and not yet completed, in the order of their start.</summary>
    public static readonly List<VersionsRequest> AllRequests = [];

    private RetriedDownload? _download;

    /// <summary>Empty for "versions.json" under the download URL.</summary>
    public string? url { get; set; }

    /// <summary>The file's MD5; empty for no check.</summary>
    public string? hash { get; set; }

    public ulong size { get; set; }

    /// <summary>Why the request fails as soon as it starts; null for none.</summary>
    internal string? refusal;

    private static string SavePath => Assets.GetTemporaryCachePath(Versions.Filename);

    protected override void OnStart()
    {
        base.OnStart();
        _download = null;
        if (refusal is not null)
            SetResult(Result.Failed, refusal);
        else if (!GameApp.Instance.OpenHotUpdate)
            SetResult(Result.Success);
        else if (FindUnprovenSender() is { } unproven)
            Refuse(unproven);
    }

    /// <summary>
    /// The record names the hashes of the code to run. Without a hash of its own from a proven sender, such as the update info's,
    /// only the sender that it comes from can vouch for it.
    /// </summary>
    private string? FindUnprovenSender()
    {
        if (string.IsNullOrEmpty(url))
            url = Assets.GetDownloadURL(Versions.Filename);

        if (!string.IsNullOrEmpty(hash) || ProvenSender.Covers(url))
            return null;

        return $"The versions file {Secrets.Mask(url)} is not fetched: it names the code to run and nothing names its hash, "
            + $"so its URL {ProvenSender.Rule}.";
    }

    private void Refuse(string why)
    {
        Logger.E(why);
        SetResult(Result.Failed, why);
    }

    private protected override void UpdateHeader()
    {
        // Not before this request's turn: all of them save to the same file.
        _download ??= FetchAnew();
        ReportHeaderProgress(_download.Progress);
        if (!_download.Poll())
            return;

        if ((_download.Problem ?? FindHashMismatch()) is { } problem)
        {
            SetResult(Result.Failed, problem);
            return;
        }

        versions = FieldJson.Read<Versions>(File.ReadAllText(SavePath), url!);
        RequestManifests();
    }

    private RetriedDownload FetchAnew()
    {
        var content = DownloadContent.Get(url!, SavePath, hash ?? "", size);
        content.Clear();
        return new RetriedDownload(content, retries: 0);
    }

    private string? FindHashMismatch() =>
        !string.IsNullOrEmpty(hash) && Utility.ComputeHash(SavePath) is var computed && computed != hash
            ? $"download hash {computed} mismatch {hash} "
            : null;
}
