using System.Numerics;

namespace Gangway.Engine;

/// <summary>
/// Gives an object a rectangle, anchored in its parent's. An object without one shares its parent's rectangle, and the objects at
/// the top of a scene lie in the screen's.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>The lower left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get; set => Redraw.Set(ref field, value); } = new(0.5f);

    public Vector2 AnchorMax { get; set => Redraw.Set(ref field, value); } = new(0.5f);

    /// <summary>Puts both anchors on one point, so that the rectangle does not stretch.</summary>
    public Vector2 Anchor
    {
        get => AnchorMin;
        set => AnchorMin = AnchorMax = value;
    }

    /// <summary>Where the object's origin lies, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot { get; set => Redraw.Set(ref field, value); } = new(0.5f);

    /// <summary>Added to the distance between the anchors: the whole size when they coincide.</summary>
    public Vector2 Size { get; set => Redraw.Set(ref field, value); }

    /// <summary>The rectangle in the object's own coordinates.</summary>
    public Rect Bounds
    {
        get
        {
            var size = (BoundsOf(Owner.Parent).Size * (AnchorMax - AnchorMin)) + Size;
            return new Rect(-Pivot * size, size);
        }
    }

    /// <summary>The point of the parent from which the object's position counts.</summary>
    internal Vector2 AnchorPoint => BoundsOf(Owner.Parent).PointAt(AnchorMin + ((AnchorMax - AnchorMin) * Pivot));

    /// <summary>The rectangle of any object, or for null the screen's.</summary>
    public static Rect BoundsOf(SceneObject? target) =>
        target is null ? Game.Current.Screen.Bounds : target.Get<UiRect>()?.Bounds ?? BoundsOf(target.Parent);
}
