/*
 * Draws a fill rectangle and its percentage from one of two sources. SetData stores a target that
 * Tick approaches frame by frame, while SetDownloadData draws at once and keeps Tick idle until
 * SetData is called again. Both paths end in ShowBar, which scales by the width measured in
 * Created. Created also finds the ResUpdater that the update and tip calls are handed to, and sets
 * Instance, through which other views reach this one.
 */
using System.Globalization;
using System.Numerics;
using ct;
using ombrel;

namespace App;

/// <summary>
/// The loading screen: a bar that glides to the launcher's targets or, during a download, follows its bytes. It is also the
/// launcher's door to the <see cref="ResUpdater"/> on the same object.
/// </summary>
public sealed class LoadingView : Component
{
    private const float BarHeight = 28;
    private const float DownloadBarHeight = 10;
    private const float SlowestSpeed = 0.3f;

    public required UiRect fillRect;
    public SceneObject? screen;
    public required CtText text;
    public required SceneObject Content_Update;
    public required Label text_Update_1;
    public required Label text_Update_2;
    public required Label text_Speed_1;

    private float curPercent;
    private float nextPercent;
    private float playSpeed = 0.4f;
    private float maxProWidth = 638;
    private Mode updateType;
    /// <summary>
    /// No real percentage is -1, so the first SetProgress call writes the text even for 0.
    /// </summary>
    private int shownProgress = -1;

    private enum Mode
    {
        Animated,
        Download,
    }

    public static LoadingView? Instance { get; private set; }

    public ResUpdater resUpdater { get; private set; } = null!;

    /// <summary>Leaves download mode and lets the bar glide to <paramref name="percent"/>, a fraction of 1.</summary>
    public void SetData(float percent, string tipStr)
    {
        updateType = Mode.Animated;
        Content_Update.Active = false;
        nextPercent = Math.Clamp(percent, 0, 1);
        // The speed is in fractions a second. A gap of 0.7 is covered at 0.7, so in about one
        // second; a gap of 0.1 is raised to 0.3 and takes a third of a second.
        playSpeed = Math.Clamp(nextPercent - curPercent, SlowestSpeed, 1);
    }

    /// <param name="speed">Bytes a second.</param>
    public void SetDownloadData(ulong downloadBytes, ulong downloadSize, ulong speed)
    {
        updateType = Mode.Download;
        Content_Update.Active = true;
        text_Update_1.Text = Utility.FormatBytesToM(downloadBytes);
        text_Update_2.Text = $"/{Utility.FormatBytesToM(downloadSize)}";
        text_Speed_1.Text = $"{Utility.FormatBytesToM(speed)}/s";
        // An empty download shows 0 instead of dividing by zero, and surplus bytes stop at a full
        // bar. curPercent stays as it was, so a later glide starts from there.
        ShowBar(downloadSize == 0 ? 0 : Math.Min((float)downloadBytes / downloadSize, 1), DownloadBarHeight);
    }

    public void InitAssets(Action? onComlpte) => Run(resUpdater.StartInitializeAsync(onComlpte));

    public void CheckUpdate(Action? onComplete) => Run(resUpdater.StartUpdateAsync(onComplete));

    public void ShowTips(string tip) => resUpdater.ShowTips(tip);

    public void ShowCommonTip(
        string content, string title, bool showConfirm, string confirm, Action? confirmClick, bool showCancel, string cancel,
        Action? cancelClick) =>
        resUpdater.ShowCommonTip(content, title, showConfirm, confirm, confirmClick, showCancel, cancel, cancelClick);

    public void QuitGame() => Game.Current.Quit();

    /// <summary>
    /// The mode is left alone, so the bar itself only drops to 0 at the next Tick in Animated mode.
    /// </summary>
    public void ResetData() => curPercent = nextPercent = playSpeed = 0;

    public void UpdateVersion() { }

    public void HiedAimObj() { }

    protected override void Created()
    {
        Instance = this;
        resUpdater = Owner.Get<ResUpdater>() ?? throw new InvalidOperationException($"{Name} needs a ResUpdater beside its LoadingView.");
        maxProWidth = UiRect.BoundsOf(fillRect.Owner.Parent).Width;
        ShowBar(0, BarHeight);
    }

    protected override void Activated() => ResetData();

    protected override void Tick()
    {
        if (updateType != Mode.Animated)
            return;

        // A target of 1 fills the bar at once. Any other is a ceiling: 0.58 plus a step of 0.03
        // stops at a target of 0.6, and a target below curPercent pulls the bar back in one frame.
        curPercent = nextPercent == 1 ? 1 : Math.Clamp(curPercent + (playSpeed * Game.Current.Time.Delta), 0, nextPercent);
        ShowBar(curPercent, BarHeight);
    }

    protected override void Destroyed()
    {
        // A newer view may already have registered itself, and its Instance must survive this
        // one's end.
        if (Instance == this)
            Instance = null;
    }

    private void ShowBar(float fraction, float height)
    {
        fillRect.Size = new Vector2(fraction * maxProWidth, height);
        // The cast cuts off decimals, so 0.996 still reads 99%.
        SetProgress((int)(fraction * 100));
    }

    private void SetProgress(int progress)
    {
        if (progress == shownProgress)
            return;

        shownProgress = progress;
        text.Text = string.Create(CultureInfo.InvariantCulture, $"{Math.Min(progress, 100)}%");
    }
}
