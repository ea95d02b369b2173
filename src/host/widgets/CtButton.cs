using System.Collections;

namespace ct;

/// <summary>A button that also reports long presses, of any pointer button and even while it is not interactable.</summary>
public sealed class CtButton : Button
{
    private readonly float longPressDuration = 0.3f;
    private bool isPressed;

    /// <summary>Raised with the press's data once it has lasted 0.3 seconds of scaled time. The click still follows.</summary>
    public event Action<PointerEvent>? OnLongPressEvent;

    /// <summary>Raised with the release's data at the end of every press, long or short.</summary>
    public event Action<PointerEvent>? OnLongPressEndEvent;

    private Routine? longPressTimer;

    public void OnPointerDown(PointerEvent data)
    {
        isPressed = true;
        longPressTimer = Run(CheckLongPress(data));
    }

    public void OnPointerUp(PointerEvent data)
    {
        if (!isPressed)
            return;

        isPressed = false;
        longPressTimer?.Stop();
        OnLongPressEndEvent?.Invoke(data);
    }

    /// <summary>Lets code end the press as a release would. The pointer leaving the button does not call it.</summary>
    public void OnPointerExit(PointerEvent data) => OnPointerUp(data);

    public override void PointerPressed(PointerEvent data) => OnPointerDown(data);

    public override void PointerReleased(PointerEvent data) => OnPointerUp(data);

    protected override void Destroyed()
    {
        base.Destroyed();
        OnLongPressEvent = null;
        OnLongPressEndEvent = null;
        longPressTimer?.Stop();
    }

    private IEnumerator CheckLongPress(PointerEvent point)
    {
        yield return Wait.Seconds(longPressDuration);

        // A routine goes on while its object is hidden, but a button that has left the screen must not act. One that is only
        // switched off still reports the press that it holds.
        if (!isPressed || !Owner.IsActiveInScene)
            yield break;

        OnLongPressEvent?.Invoke(point);
        longPressTimer = null;
    }
}
