namespace Gangway.Engine;

/// <summary>
/// Takes clicks on the graphics of its object and its descendants, and tints its own graphic under the pointer. While it has the
/// focus, Enter and Space click it too.
/// </summary>
public class Button : Component, IPointerTarget, IFocusTarget
{
    private static readonly Color Hovered = new(1.12f, 1.12f, 1.12f);
    private static readonly Color Pressed = new(0.8f, 0.8f, 0.8f);
    private static readonly Color Unavailable = new(0.7f, 0.7f, 0.7f, 0.5f);

    private bool hovered;
    private bool pressed;

    /// <summary>Add to it with <c>+=</c>. A scene file binds it as "id.Method".</summary>
    public Action? Clicked { get; set; }

    public bool Interactable
    {
        get;
        set
        {
            field = value;
            ShowState(hovered, pressed);
        }
    } = true;

    bool IFocusTarget.CanFocus => IsRunning && Interactable;

    public virtual void PointerEntered(PointerEvent data) => ShowState(true, pressed);

    public virtual void PointerLeft(PointerEvent data) => ShowState(false, pressed);

    public virtual void PointerPressed(PointerEvent data)
    {
        ShowState(hovered, pressed || data.Button == PointerButton.Primary);
        if (Interactable && data.Button == PointerButton.Primary)
            Game.Current.Input.Focus.Give(this);
    }

    public virtual void PointerReleased(PointerEvent data) => ShowState(hovered, pressed && data.Button != PointerButton.Primary);

    public virtual void PointerClicked(PointerEvent data)
    {
        if (Interactable && data.Button == PointerButton.Primary)
            Clicked?.Invoke();
    }

    void IFocusTarget.KeyPressed(Key key, bool shift)
    {
        if (Interactable && key is (Key.Enter or Key.Space))
            Clicked?.Invoke();
    }

    protected override void Deactivated() => ShowState(false, false);

    private void ShowState(bool isHovered, bool isPressed)
    {
        (hovered, pressed) = (isHovered, isPressed);
        Owner.Get<Graphic>()?.Tint = !Interactable ? Unavailable : !hovered ? Color.White : pressed ? Pressed : Hovered;
    }
}
