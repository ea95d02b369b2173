using System.Numerics;

namespace Gangway.Engine;

/// <summary>Which control gets the keys. Only one that a click could reach holds the focus, so none behind a dialog does.</summary>
internal sealed class KeyboardFocus
{
    private const float RingWidth = 3;
    private const float ButtonRingGap = 6;

    private static readonly Color RingColor = new(1, 0.93f, 0.78f, 0.9f);

    private bool cameByTab;
    private long seenRevision;

    public IFocusTarget? Holder { get; private set; }

    public void Give(IFocusTarget? target, bool byTab = false)
    {
        Redraw.Set(ref cameByTab, byTab);
        if (target == Holder)
            return;

        var before = Holder;
        Holder = target;
        before?.FocusLost();
        target?.FocusGained(byTab);
        Redraw.Request();
    }

    /// <summary>The holder may have been hidden, destroyed or covered since it last got a key.</summary>
    public void FollowScreenChanges()
    {
        if (Holder is null || (seenRevision == Game.Current.Screen.Revision && !Redraw.IsDue))
            return;

        seenRevision = Game.Current.Screen.Revision;
        if (!IsReachable(Holder))
            Give(null);
    }

    public void Press(Key key, bool shift)
    {
        if (Holder is InputField { IsComposing: true })
            return;

        if (key == Key.Tab)
            Advance(backwards: shift);
        else
            Holder?.KeyPressed(key, shift);
    }

    /// <summary>A button that was clicked shows no ring: whoever uses the pointer knows where they are.</summary>
    public void DrawRing(Renderer renderer)
    {
        if (Holder is not { CanFocus: true } || !(cameByTab || Holder is InputField) || Holder.Owner.Get<Graphic>() is not { } graphic)
            return;

        var gap = Holder is InputField ? 0 : ButtonRingGap;
        var ring = new Rect(graphic.Bounds.Min - new Vector2(gap), graphic.Bounds.Size + new Vector2(2 * gap));
        renderer.Place(graphic.LocalToPixels);
        renderer.DrawOutline(ring, ((graphic as Image)?.CornerRadius ?? 0) + gap, RingWidth, RingColor);
    }

    private static bool IsReachable(IFocusTarget target)
    {
        if (!target.CanFocus)
            return false;

        var center = Vector2.Transform(UiRect.BoundsOf(target.Owner).Center, target.Owner.LocalToWorld);
        return PointerRouter.TargetAt(Vector2.Transform(center, Game.Current.Screen.WorldToPixels)) == target;
    }

    private void Advance(bool backwards)
    {
        var stops = Game.Current.Stage.ActiveObjects()
            .SelectMany(each => each.Components).OfType<IFocusTarget>().Where(IsReachable).ToList();
        if (backwards)
            stops.Reverse();
        if (stops.Count > 0)
            Give(stops[(stops.IndexOf(Holder!) + 1) % stops.Count], byTab: true);
    }
}
