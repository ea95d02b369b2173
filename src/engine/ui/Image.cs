using System.Numerics;

namespace Gangway.Engine;

/// <summary>
/// A rectangle filled with a colour, a vertical gradient or a sprite, with corners that may be round and edges that may
/// be soft.
/// </summary>
public class Image : Graphic
{
    private const int CornerSteps = 10;

    public Sprite? Sprite { get; set => Change(ref field, value); }

    /// <summary>Shown in place of <see cref="Sprite"/> while it is set.</summary>
    public Sprite? SpriteOverride { get; set => Change(ref field, value); }

    public Sprite? ShownSprite => SpriteOverride is { IsLive: true } ? SpriteOverride : Sprite is { IsLive: true } ? Sprite : null;

    /// <summary>Crops the sprite to the rectangle's shape instead of stretching it.</summary>
    public bool Crop { get; set => Change(ref field, value); }

    /// <summary>The colour at the lower edge. The alpha of <see cref="Graphic.Color"/> applies to it too, so a fade takes both.</summary>
    public Color? BottomColor { get; set => Change(ref field, value); }

    public float CornerRadius { get; set => Change(ref field, value); }

    /// <summary>How far beyond the rectangle the edge fades out: a shadow or a glow.</summary>
    public float Softness { get; set => Change(ref field, value); }

    protected override Texture? Texture => ShownSprite?.Texture;

    protected override void OnPopulateMesh(VertexBuilder toFill)
    {
        var bounds = Bounds;
        if (bounds.Width < 0 || bounds.Height < 0)
            return;

        if (CornerRadius <= 0 && Softness <= 0)
            AddRectangle(toFill, bounds);
        else if (bounds is { Width: > 0, Height: > 0 })
            AddRoundedRectangle(toFill, bounds);
    }

    private void AddRectangle(VertexBuilder toFill, Rect bounds)
    {
        foreach (var corner in (ReadOnlySpan<Vector2>)[Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX])
            toFill.Add(VertexAt(bounds.PointAt(corner), bounds));
        toFill.AddTriangle(0, 1, 2);
        toFill.AddTriangle(2, 3, 0);
    }

    /// <summary>A fan, and around it a band that fades to nothing. At one pixel wide, the band is the anti-aliasing.</summary>
    private void AddRoundedRectangle(VertexBuilder toFill, Rect bounds)
    {
        const int Points = 4 * (CornerSteps + 1);
        var halfPixel = 0.5f / Game.Current.Screen.Scale;
        var radius = Math.Min(Math.Max(CornerRadius, halfPixel), Math.Min(bounds.Width, bounds.Height) / 2);
        var toCornerCenter = (bounds.Size / 2) - new Vector2(radius);

        var center = toFill.Add(VertexAt(bounds.Center, bounds));
        for (var i = 0; i < Points; i++)
        {
            var (corner, step) = Math.DivRem(i, CornerSteps + 1);
            var (sin, cos) = float.SinCosPi((corner + ((float)step / CornerSteps)) / 2);
            var outward = new Vector2(cos, sin);
            var pivot = bounds.Center + (toCornerCenter * new Vector2(corner is 0 or 3 ? 1 : -1, corner < 2 ? 1 : -1));

            var inner = toFill.Add(VertexAt(pivot + (outward * (radius - halfPixel)), bounds));
            var outer = toFill.Add(VertexAt(pivot + (outward * (radius + halfPixel + Softness)), bounds, opacity: 0));
            var nextInner = center + 1 + (2 * ((i + 1) % Points));
            toFill.AddTriangle(center, inner, nextInner);
            toFill.AddTriangle(inner, outer, nextInner);
            toFill.AddTriangle(nextInner, outer, nextInner + 1);
        }
    }

    private Vertex VertexAt(Vector2 point, Rect bounds, float opacity = 1)
    {
        var fraction = Vector2.Clamp(bounds.FractionOf(point), Vector2.Zero, Vector2.One);
        var color = BottomColor is { } bottom ? Color.Lerp(bottom with { A = bottom.A * Color.A }, Color, fraction.Y) : Color;
        return new Vertex
        {
            Position = new Vector3(point, 0),
            Color = ByteColor.From(color with { A = color.A * opacity }),
            Uv0 = new Vector4(ShownRegion(bounds).PointAt(fraction), 0, 0),
        };
    }

    private Rect ShownRegion(Rect bounds)
    {
        if (ShownSprite is not { } sprite)
            return Rect.Unit;
        if (!Crop || bounds.Width == 0 || bounds.Height == 0)
            return sprite.Region;

        var stretch = bounds.Size / (sprite.Region.Size * sprite.Texture.Size);
        var size = sprite.Region.Size * stretch / Math.Max(stretch.X, stretch.Y);
        return new Rect(sprite.Region.Center - (size / 2), size);
    }
}
