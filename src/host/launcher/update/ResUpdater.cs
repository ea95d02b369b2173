using System.Collections;
using App;
using AppLog = App.Logger;

namespace ombrel;

/// <summary>
/// The launcher's two resource steps: initialising the resource manager, and updating the content as the start-info answer
/// asks. An update is committed in one step, once every file is verified; each stage before that can fail and be retried.
/// </summary>
public sealed partial class ResUpdater : Component
{
    public PatchUpdateDlg? patchUpdateDlg;

    [SceneField] private TotalUpdateDlg? _totalUpdateDlg = null;
    private DownloadRequestBase? _downloadAsync;
    private bool versionRequestComplete;
    private bool startPathUpdate;

    public IUpdater? listener { get; set; }

    /// <param name="onComplete">Called after a failure too.</param>
    public IEnumerator StartInitializeAsync(Action? onComplete)
    {
        AppLog.Log("InitializeAsync");
        var request = Assets.InitializeAsync();
        yield return request;
        if (!string.IsNullOrEmpty(request.error))
            AppLog.LogE(request.error);
        onComplete?.Invoke();
    }

    /// <param name="onComplete">Never called when the player must install a new package.</param>
    public IEnumerator StartUpdateAsync(Action? onComplete)
    {
        var policy = Assets.IsWebGLPlatform ? null : ReadPolicy();
        if (policy?.type == UpdateWrapper.PackageUpdate && _totalUpdateDlg is { IsLive: true })
        {
            _totalUpdateDlg.Owner.Active = true;
            _totalUpdateDlg.InitDlg(policy.url);
            SayWhatWaits("the offer of a new package", "Install the new package from its page, or run the player in a window.");
            yield break;
        }

        if (policy?.type == UpdateWrapper.ResourceUpdate && ChooseTarget(policy.versions_json) is { } versions)
        {
            yield return Version2Request(versions);

            // A wait for what holds already would cost a frame for nothing.
            if (!versionRequestComplete)
                yield return Wait.Until(() => versionRequestComplete);
            yield return ReadyDownloadAssets(versions, Utility.MToBytes(Math.Max(policy.warning_size, 0)));
            Logger.W("本地资源清理并保存version");
            yield return ClearingAndReloading(versions);
            GaData.Instance.AppVersion = Assets.Versions.AppVersion;
        }

        onComplete?.Invoke();
    }

    public void DoingDownloadAssets(GetDownloadSizeRequest getDownloadSizeAsync, Versions versions, PatchUpdateDlg? dlg) =>
        Run(DownloadAssets(getDownloadSizeAsync, versions, dlg));

    public void DoingRetryDownloadAssets(GetDownloadSizeRequest getDownloadSizeAsync, Versions versions, PatchUpdateDlg? dlg) =>
        Run(RetryDownloadAssets(getDownloadSizeAsync, versions, dlg));

    private static UpdateWrapper? ReadPolicy()
    {
        var record = GaData.Instance.WrapperData;
        if (record?.update is null)
            GameConsole.Info($"http is null : {record is null}");
        else if (!string.IsNullOrEmpty(record.update.downloadURL))
            Assets.DownloadURL = record.update.downloadURL;
        return record?.update;
    }

    /// <returns>The offered versions if they are to be taken into use, else null.</returns>
    private static Versions? ChooseTarget(Versions? offered)
    {
        if (offered is null || !GameApp.Instance.OpenHotUpdate)
        {
            GameConsole.Info($"version_json: {offered} -- {GameApp.Instance.OpenHotUpdate}");
            return null;
        }

        // Content below the built-in versions would be wiped at the next start, the preferences with it, and applied again.
        GameConsole.Info($"目标版本: {offered}");
        if (offered.CanUpdate() && offered.NeedUpdate(Assets.Versions) && !Assets.BuiltInVersions.IsNew(offered))
            return offered;

        var package = MainUtils.ConvertVersionToNumeric(GaData.Instance.PkgVersion);
        GameConsole.Info(FormattableString.Invariant($"Can Not Update : {package} -- {offered} -- {Assets.Versions}"));
        return null;
    }

    private IEnumerator Version2Request(Versions versions)
    {
        versionRequestComplete = false;
        var request = new VersionsRequest2 { versions = versions };
        request.SendRequest();
        yield return ShowProgress(request, 0, 0.2f);

        versionRequestComplete = request.result == Request.Result.Success;
        if (versionRequestComplete)
            yield break;

        GameConsole.Info($"version2 request failed: {request.error}");
        OfferRetry(UpdateFailedTip, TipTitle, () => Run(Version2Request(versions)));
    }

    private IEnumerator ReadyDownloadAssets(Versions versions, ulong warningSize)
    {
        GameConsole.Info("download--Collect Assets");
        var names = versions.Manifests.SelectMany(manifest => manifest.groups).Where(IsWanted).Select(group => group.name).ToArray();

        GameConsole.Info("download--Get DownloadSize");

        // Asked for no name, the query would measure everything; content in groups is fetched only for groups that are wanted.
        if (names.Length == 0 && versions.Manifests.Any(manifest => manifest.groups.Length > 0))
            yield break;

        GetDownloadSizeRequest size = null!;
        yield return UntilSuccess(() => size = versions.GetDownloadSizeAsync(names), request => request);

        // Not the size: a file that is whole but was never verified has no bytes left to fetch, and still must be checked.
        if (size.GetUpdatedContents().Length == 0)
            yield break;

        startPathUpdate = true;
        var dialog = patchUpdateDlg is { IsLive: true } ? patchUpdateDlg : null;
        if (size.downloadSize >= Math.Max(warningSize, 1) && dialog is not null)
        {
            GameConsole.Info("download--tip");
            dialog.Owner.Active = true;
            dialog.InitUpdate(this, versions, size);
            var unasked = (size.downloadSize >> 20) + 1;
            SayWhatWaits(
                $"whether to download the update of {Utility.FormatBytesToM(size.downloadSize)}",
                FormattableString.Invariant($"Offer it with a warning_size of {unasked} or more, or run the player in a window."));
        }
        else
        {
            GameConsole.Info(FormattableString.Invariant($"download--nottip: {size.downloadSize}"));
            yield return DownloadAssets(size, versions, dialog);
        }

        if (startPathUpdate)
            yield return Wait.Until(() => !startPathUpdate);
    }

    /// <summary>
    /// A group that is delivered on demand is kept up to date only once the player has some of it, in the content in use or in the
    /// offered one: an update that changes all of a group leaves none of the new files there, and the old ones go with the update.
    /// </summary>
    private static bool IsWanted(ManifestGroup group) => group.deliveryMode switch
    {
        DeliveryMode.InstallTime or DeliveryMode.FastFollow => true,
        DeliveryMode.OnDemand => HasSomeOf(group) || InUse(group) is { } held && HasSomeOf(held),
        _ => false,
    };

    /// <summary>The group of the same name in the manifest of the same name of the content in use.</summary>
    private static ManifestGroup? InUse(ManifestGroup group) =>
        Assets.Versions.Manifests.FirstOrDefault(manifest => manifest.Name == group.manifest.Name) is { } manifest
        && manifest.TryGetGroup(group.name, out var held) ? held : null;

    /// <summary>One of its bundles, or its pack, is in the package or downloaded.</summary>
    private static bool HasSomeOf(ManifestGroup group) =>
        (group.packed && Assets.IsDownloaded(group, true)) || group.LocatedBundles.Any(bundle => Assets.IsDownloaded(bundle, true));

    private IEnumerator DownloadAssets(GetDownloadSizeRequest size, Versions versions, PatchUpdateDlg? dlg)
    {
        _downloadAsync = size.DownloadAsync();
        return WatchDownload(_downloadAsync, size, versions, dlg);
    }

    private IEnumerator RetryDownloadAssets(GetDownloadSizeRequest size, Versions versions, PatchUpdateDlg? dlg)
    {
        _downloadAsync?.Retry();
        return _downloadAsync is null ? DownloadAssets(size, versions, dlg) : WatchDownload(_downloadAsync, size, versions, dlg);
    }

    private IEnumerator WatchDownload(DownloadRequestBase download, GetDownloadSizeRequest size, Versions versions, PatchUpdateDlg? dlg)
    {
        while (!download.isDone)
        {
            LoadingView.Instance?.SetDownloadData(download.downloadedBytes, download.downloadSize, download.bandwidth);
            yield return null;
        }

        if (download.result == DownloadRequestBase.Result.Success)
        {
            dlg?.Owner.Active = false;
            startPathUpdate = false;
            yield break;
        }

        AppLog.LogE("ombrel download error:", download.error);
        if (dlg is null)
        {
            OfferRetry(UpdateFailedTip, TipTitle, () => DoingRetryDownloadAssets(size, versions, null));
            yield break;
        }

        dlg.Remember(this, versions, size);
        dlg.Owner.Active = true;
        dlg.ShowRetryDlg();
        SayWhatWaits("whether to retry the download", StartAgain);
    }

    private IEnumerator ClearingAndReloading(Versions versions)
    {
        // Worked out first, while the old record is still the current one, and removed only once the new one is saved.
        var stale = Assets.GetFilesWithoutVersions(versions);
        yield return UntilSuccess(() => Assets.ReloadAsync(versions), request => ShowProgress(request, 0.2f, 0.9f));

        var removal = new RemoveRequest();
        removal.files.AddRange(stale.Select(Assets.GetDownloadDataPath));
        removal.SendRequest();
        yield return ShowProgress(removal, 0.9f, 1);
    }

    /// <summary>Sends a request and waits on it, again each time that it fails and the player chooses to retry.</summary>
    private IEnumerator UntilSuccess(Func<Request> send, Func<Request, IEnumerator> wait)
    {
        while (true)
        {
            var request = send();
            yield return wait(request);
            if (request.result == Request.Result.Success)
                yield break;

            AppLog.LogE("ombrel update error:", request.error);
            var retry = false;
            OfferRetry(UpdateFailedTip, TipTitle, () => retry = true);
            yield return Wait.Until(() => retry);
        }
    }

    private static IEnumerator ShowProgress(Request request, float from, float to)
    {
        while (!request.isDone)
        {
            Main.Instance.UpdateResUpdateProgress(float.Lerp(from, to, request.progress));
            yield return null;
        }
    }
}
