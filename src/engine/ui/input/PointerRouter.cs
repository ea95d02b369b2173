/*
 * Remembers the target each button went down on and the one under the pointer, and derives enter,
 * leave, drag, release and click from the two. Moves, presses, releases and screen changes go
 * through UpdateHover, which asks TargetAt afresh. Send then delivers at the last known pixel.
 */
using System.Numerics;

namespace Gangway.Engine;

/// <summary>Turns the pointer's moves and buttons into the events of <see cref="IPointerTarget"/>.</summary>
internal sealed class PointerRouter
{
    private readonly Dictionary<PointerButton, IPointerTarget?> pressed = [];
    private IPointerTarget? hovered;
    private Vector2 pixel;
    private bool inWindow;
    private long seenRevision;

    /// <summary>
    /// Null keeps the last pixel but ends the hover; a drag in progress still gets its event there.
    /// </summary>
    public void Move(Vector2? to)
    {
        (pixel, inWindow) = (to ?? pixel, to is not null);
        UpdateHover();
        Send(pressed.GetValueOrDefault(PointerButton.Primary), PointerButton.Primary, static (target, data) => target.PointerDragged(data));
    }

    public void Press(PointerButton button, bool shift)
    {
        UpdateHover();
        pressed[button] = hovered;
        // Comes before the press is sent, since the target may take the focus in its handler.
        if (Game.Current.Input.Focus is var focus && focus.Holder != hovered)
            focus.Give(null);
        Send(hovered, button, (target, data) => target.PointerPressed(data with { Shift = shift }));
    }

    public void Release(PointerButton button)
    {
        if (!pressed.Remove(button, out var target))
            return;

        Send(target, button, static (target, data) => target.PointerReleased(data));
        // The release handler may have changed the screen, so what lies under the pointer is
        // looked up again before deciding on a click.
        UpdateHover();
        if (target == hovered)
            Send(target, button, static (target, data) => target.PointerClicked(data));
    }

    /// <summary>A dialog may open or close under a pointer that stands still.</summary>
    public void FollowScreenChanges()
    {
        if (seenRevision == Game.Current.Screen.Revision)
            return;

        seenRevision = Game.Current.Screen.Revision;
        UpdateHover();
    }

    private void UpdateHover()
    {
        var (before, now) = (hovered, inWindow ? TargetAt(pixel) : null);
        if (before == now)
            return;

        hovered = now;
        Send(before, PointerButton.Primary, static (target, data) => target.PointerLeft(data));
        Send(now, PointerButton.Primary, static (target, data) => target.PointerEntered(data));
    }

    internal static IPointerTarget? TargetAt(Vector2 pixel)
    {
        // Climbs from the topmost hit towards the root; a target that is not running is passed
        // over in favour of an ancestor.
        for (var each = Game.Current.Screen.HitTest(pixel)?.Owner; each is not null; each = each.Parent)
        {
            if (each.Get<IPointerTarget>() is { } target and Component { IsRunning: true })
                return target;
        }

        return null;
    }

    private void Send(IPointerTarget? target, PointerButton button, Action<IPointerTarget, PointerEvent> raise)
    {
        // A remembered target may have ceased to be live since its press.
        if (target is Component { IsLive: true })
            GameConsole.Guard(data => raise(target, data), new PointerEvent(pixel, button));
    }
}
