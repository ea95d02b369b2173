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
    private const string StartAgain = "Mend what the lines above report, and start the player again, or run it in a window.";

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
        if (_startToast is not { IsLive: true })
        {
            Run(RetryLater(retry));
            return;
        }

        ShowCommonTip(content, title, true, "重试", retry, true, "退出", Game.Current.Quit);
        SayWhatWaits($"\"{content}\"", StartAgain);
    }

    /// <summary>
    /// Where no one can answer, as in a headless player, says on the console what the launcher waits for and how to get past it.
    /// The question stays: answering it for the player is no one's but the player's to do.
    /// </summary>
    private static void SayWhatWaits(string question, string wayPast)
    {
        if (Game.Current.Device.IsHeadless)
            GameConsole.Warning($"Waiting for an answer to {question}, which a headless player cannot give. {wayPast}");
    }

    internal void HideCommonTip() => _startToast?.CommonTip.Active = false;

    /// <summary>Takes the tip down if it still offers <paramref name="retry"/>; a tip shown since then stays.</summary>
    internal void WithdrawRetry(Action retry)
    {
        if (_startToast is { IsLive: true } toast && toast.Offers(retry))
            HideCommonTip();
    }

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
