using App;

namespace ombrel;

/// <summary>Fetches the update-info file. It succeeds only when there is an update.</summary>
public sealed class GetUpdateInfoRequest : Request
{
    private WebCall? _request;

    public UpdateInfo? info { get; private set; }

    /// <summary>Fetches the versions that <see cref="info"/> names. Without an info, the request that it gives fails.</summary>
    public VersionsRequest GetVersionsAsync() => info is null
        ? Assets.Send(new VersionsRequest { refusal = "The update info has not arrived." })
        : Assets.GetVersionsAsync(info);

    protected override void OnStart()
    {
        if (!GameApp.Instance.OpenHotUpdate)
        {
            App.Logger.Log("Hot Update not  Updatable");
            SetResult(Result.Failed);
            return;
        }

        var url = GameApp.Instance.HotUpdateUrl;
        if (!ProvenSender.Covers(url))
        {
            // Its download URL and the hashes of the versions it names choose the code that runs.
            var refusal = url.Length == 0
                ? "The update info is not fetched: the package names no hot-update root URL."
                : $"The update info {Secrets.Mask(url)} is not fetched: it names the code to run, so its URL {ProvenSender.Rule}.";
            Logger.E(refusal);
            SetResult(Result.Failed, refusal);
            return;
        }

        _request = WebCall.Get(url);
        _request.SilenceSeconds = FileDownload.SilenceSeconds;
        _request.Send();
    }

    protected override void OnUpdated()
    {
        progress = _request!.Progress;
        if (!_request.IsDone)
            return;

        if (_request.Succeeded)
        {
            Compare(info = FieldJson.Read<UpdateInfo>(_request.Text, _request.Url));
            return;
        }

        App.Logger.Log("Hot Update request error");
        SetResult(Result.Failed, _request.Error);
    }

    protected override void OnCompleted() => _request?.Dispose();

    private void Compare(UpdateInfo offered)
    {
        // An info that names no place must not take away the one that the start-info answer or the package gave.
        if (!Assets.ServesFromPlayerData && !string.IsNullOrEmpty(offered.downloadURL))
            Assets.DownloadURL = offered.downloadURL;

        var isCurrent = Versions.ResVersionOf(offered.baseVersion, offered.subVersion) == Assets.Versions.ResVersion;
        if (isCurrent)
            App.Logger.Log($"Hot Update Nothing to update.{Assets.Versions.SubVersion} {offered} ");
        Finish(isCurrent ? "Nothing to update." : null);
    }
}
