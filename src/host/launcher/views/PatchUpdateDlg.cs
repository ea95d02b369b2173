using ct;
using ombrel;

namespace App;

/// <summary>Asks before a large download, and offers a retry when any download of the update fails.</summary>
public sealed class PatchUpdateDlg : Component
{
    public required CtText desc;
    public required CtText downloadDesc;
    public required Button btnConfirm;
    public required Button btnCancel;
    public required SceneObject transTips;
    public required SceneObject transDownload;
    public required SceneObject transErrotTips;
    public required Button btnRetry;
    public required Button btnQuit;

    private ResUpdater? resUpdater;
    private Versions? nextVersions;
    private GetDownloadSizeRequest? getDownloadSizeAsync;

    /// <summary>Shows the question.</summary>
    public void InitUpdate(ResUpdater resUpdater, Versions nextVersions, GetDownloadSizeRequest getDownloadSizeAsync)
    {
        Remember(resUpdater, nextVersions, getDownloadSizeAsync);
        transTips.Active = true;
        desc.Text = $"您的客户端版本过低，需要下载更新，更新大小{Utility.FormatBytesToM(getDownloadSizeAsync.downloadSize)}。请问是否下载。";
        downloadDesc.Text = "";
    }

    public void OnConfirm()
    {
        Hide();
        resUpdater?.DoingDownloadAssets(getDownloadSizeAsync!, nextVersions!, this);
    }

    public void OnRetry()
    {
        Hide();
        resUpdater?.DoingRetryDownloadAssets(getDownloadSizeAsync!, nextVersions!, this);
    }

    public void OnCancel() => Game.Current.Quit();

    public void ShowRetryDlg() => transErrotTips.Active = true;

    public void UpdateDownload(string msg) { }

    /// <summary>
    /// Gives the buttons their download, with every panel hidden. A download that was never asked about needs this for its retry.
    /// </summary>
    internal void Remember(ResUpdater updater, Versions versions, GetDownloadSizeRequest size)
    {
        (resUpdater, nextVersions, getDownloadSizeAsync) = (updater, versions, size);
        transTips.Active = transDownload.Active = transErrotTips.Active = false;
    }

    protected override void Started()
    {
        btnConfirm.Clicked += OnConfirm;
        btnCancel.Clicked += OnCancel;
        btnQuit.Clicked += OnCancel;
        btnRetry.Clicked += OnRetry;
    }

    private void Hide() => Owner.Active = transTips.Active = transErrotTips.Active = false;
}
