namespace App;

/// <summary>Sends the player to the page of a new package. Start-up ends on this dialog.</summary>
public sealed class TotalUpdateDlg : Component
{
    // The URL comes from a server, and the system would just as gladly open a local file or start a program with it.
    private static readonly string[] PageSchemes = ["https", "http", "market", "itms-apps"];

    public required Button Btn_Cancel;
    public required Button Btn_Confirm;

    private string targetURL = "";

    public void InitDlg(string? url) => targetURL = url ?? "";

    public void OnCancel() => Game.Current.Quit();

    protected override void Created()
    {
        Btn_Cancel.Clicked += OnBtnCancelClick;
        Btn_Confirm.Clicked += OnBtnConfirmClick;
    }

    private static bool IsPage(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var parsed) && PageSchemes.Contains(parsed.Scheme)
        && url.StartsWith(parsed.Scheme, StringComparison.OrdinalIgnoreCase);

    private void OnBtnCancelClick() => OnCancel();

    private void OnBtnConfirmClick()
    {
        if (!IsPage(targetURL))
            Logger.LogW($"The update page \"{Secrets.Mask(targetURL)}\" is not a web or store address.");
        else if (HttpUtils.TryOpenWebView(targetURL))
            return;
        else
            Logger.LogW($"Nothing here opens the update page \"{Secrets.Mask(targetURL)}\".");

        LoadingView.Instance?.ShowTips("更新异常，请联系客服");
    }
}
