using System.Collections;
using App;

namespace ombrel;

// How the launcher talks to the player before any game code exists.
public sealed partial class ResUpdater
{
    internal const string StartFailedTip = "更新异常，是否重试？";

    private const string UpdateFailedTip = "更新失败，是否重试？";
    private const string TipTitle = "提示";
    private const float UnaskedRetrySeconds = 5;

    [SceneField] private StartToast? _startToast = null;

    public void ShowTips(string tip) => ActivateToast()?.ShowTips(tip);

    public void ShowCommonTip(
        string content, string title, bool showConfirm, string confirm, Action? confirmClick, bool showCancel, string cancel,
        Action? cancelClick) =>
        ActivateToast()?.ShowCommonTip(content, title, showConfirm, confirm, confirmClick, showCancel, cancel, cancelClick);

    /// <summary>Asks whether to retry or quit. A scene without a toast can't ask, so there the retry comes by itself.</summary>
    internal void OfferRetry(string content, string title, Action retry)
    {
        App.Logger.Log(content);
        if (_startToast is { IsLive: true })
            ShowCommonTip(content, title, true, "重试", retry, true, "退出", Game.Current.Quit);
        else
            Run(RetryLater(retry));
    }

    internal void HideCommonTip() => _startToast?.CommonTip.Active = false;

    private static IEnumerator RetryLater(Action retry)
    {
        yield return Wait.Seconds(UnaskedRetrySeconds);
        retry();
    }

    private StartToast? ActivateToast()
    {
        if (_startToast is not { IsLive: true })
            return null;

        _startToast.Owner.Active = true;
        return _startToast;
    }
}
