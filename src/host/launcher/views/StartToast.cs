using System.Numerics;

namespace App;

/// <summary>The launcher's short fading message, and its tip with a confirm and a cancel button.</summary>
public sealed class StartToast : Component
{
    private const float LeastWidth = 747;
    private const float Height = 50;
    private const float Rise = 50;

    public required Image Img_Bg;
    public required Label Txt_Toast;
    public required SceneObject CommonTip;
    public required Button Btn_Confirm;
    public required Label Txt_Confirm;
    public required Button Btn_Cancel;
    public required Label Txt_Cancel;
    public required Label Txt_Desc;

    /// <summary>Seconds of fading in.</summary>
    public float t_start = 0.2f;

    /// <summary>Seconds of holding a short text.</summary>
    public float t_middle = 1;

    /// <summary>Seconds of fading out.</summary>
    public float t_end = 0.2f;

    private Action? onConfirmClick;
    private Action? onCancelClick;
    private Routine? currentSequence;

    // Neither is ever cleared: a player who has cut one toast short has every later one cut short too.
    private bool isPlayInterval;
    private bool skip;

    public void ShowTips(string tip) => PlayAnim(tip);

    /// <param name="title">Not shown; the panel has a title of its own.</param>
    public void ShowCommonTip(
        string content, string title, bool showConfirm, string confirm, Action? confirmClick, bool showCancel, string cancel,
        Action? cancelClick)
    {
        Txt_Desc.Text = content;
        (Btn_Confirm.Owner.Active, Txt_Confirm.Text, onConfirmClick) = (showConfirm, confirm, confirmClick);
        (Btn_Cancel.Owner.Active, Txt_Cancel.Text, onCancelClick) = (showCancel, cancel, cancelClick);
        CommonTip.Active = true;
    }

    /// <summary>Cuts the toast short.</summary>
    public void OnInterrupt()
    {
        if (isPlayInterval)
            FadeOut(hold: 0);
        else
            skip = true;
    }

    /// <summary>Whether the tip is up, and its confirm button does <paramref name="confirm"/>.</summary>
    internal bool Offers(Action confirm) => CommonTip.Active && onConfirmClick == confirm;

    /// <summary>Hides the toast.</summary>
    public void DestroySelf() => Img_Bg.Owner.Active = false;

    protected override void Created()
    {
        Btn_Confirm.Clicked += OnBtnConfirmClick;
        Btn_Cancel.Clicked += OnBtnCancelClick;
    }

    protected override void Destroyed() => onConfirmClick = onCancelClick = null;

    private void OnBtnConfirmClick() => CloseTip(onConfirmClick);

    private void OnBtnCancelClick() => CloseTip(onCancelClick);

    // Hidden first, since the action may open the next tip.
    private void CloseTip(Action? action)
    {
        CommonTip.Active = false;
        action?.Invoke();
    }

    private void PlayAnim(string text)
    {
        var toast = Img_Bg.Owner;
        toast.Active = true;
        toast.LocalPosition = Vector3.Zero;
        Txt_Toast.Text = text;
        toast.Get<UiRect>()?.Size = new Vector2(Math.Max(LeastWidth, Txt_Toast.TextSize.X), Height);
        Txt_Toast.Color = Txt_Toast.Color with { A = 0 };
        Img_Bg.Color = Img_Bg.Color with { A = 0 };
        Play(new Tween().Then(t_start, Tween.Fade(Img_Bg, 1), Tween.Fade(Txt_Toast, 1), Tween.MoveY(toast, Rise)), OnInterval);
    }

    private void OnInterval()
    {
        isPlayInterval |= !skip;
        var extraForReading = Math.Clamp((Txt_Toast.Text.Length - 10) / 10, 0, 2);
        FadeOut(hold: skip ? 0 : t_middle + extraForReading);
    }

    private void FadeOut(float hold) =>
        Play(new Tween().Then(hold).Then(t_end, Tween.Fade(Img_Bg, 0), Tween.Fade(Txt_Toast, 0)), DestroySelf);

    private void Play(Tween sequence, Action completed)
    {
        currentSequence?.Stop();
        currentSequence = sequence.Play(this, completed);
    }
}
