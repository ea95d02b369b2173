using System.Numerics;

namespace Gangway.Engine;

/// <summary>
/// Something drawn in its object's rectangle. It fills a vertex builder, which the object's <see cref="IMeshEffect"/>s may
/// change, and draws that with its material, which the object's <see cref="IMaterialEffect"/>s may replace. Both happen only
/// after a change.
/// </summary>
public abstract class Graphic : Component
{
    private static readonly Material Plain = new() { Name = "Plain" };

    private readonly VertexBuilder geometry = new();
    private (Rect Bounds, float Scale)? builtFor;
    private Material? modifiedMaterial;

    public Color Color { get; set => Change(ref field, value); } = Color.White;

    /// <summary>Null draws with a plain white material.</summary>
    public Material? Material
    {
        get;
        set
        {
            field = value;
            InvalidateMaterial();
        }
    }

    /// <summary>Whether the rectangle takes pointer events and keeps them from what lies behind it.</summary>
    public bool CatchesPointer { get; set; } = true;

    /// <summary>The rectangle in the object's own coordinates.</summary>
    public Rect Bounds => UiRect.BoundsOf(Owner);

    /// <summary>The material before any modifier.</summary>
    public Material BaseMaterial => Material is { IsLive: true } own ? own : Plain;

    /// <summary>Multiplied in when drawing; a control shows its state with it and leaves <see cref="Color"/> to the game.</summary>
    internal Color Tint { get; set => Redraw.Set(ref field, value); } = Color.White;

    internal Matrix3x2 LocalToPixels
    {
        get
        {
            var world = Owner.LocalToWorld;
            return new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42) * Game.Current.Screen.WorldToPixels;
        }
    }

    protected virtual Texture? Texture => null;

    private protected bool HasGeometry => geometry.Indices.Count > 0;

    private protected Material DrawnMaterial => modifiedMaterial is { IsLive: true } modified ? modified : BaseMaterial;

    public void InvalidateGeometry()
    {
        builtFor = null;
        Redraw.Request();
    }

    public void InvalidateMaterial()
    {
        modifiedMaterial = null;
        Redraw.Request();
    }

    /// <summary>A pixel of the window in the object's own coordinates; not a number when the object is scaled to nothing.</summary>
    internal Vector2 PointOf(Vector2 pixel)
    {
        Matrix3x2.Invert(LocalToPixels, out var pixelsToLocal);
        return Vector2.Transform(pixel, pixelsToLocal);
    }

    internal void Rebuild()
    {
        var shape = (Bounds, Game.Current.Screen.Scale);
        if (builtFor != shape)
        {
            builtFor = shape;
            geometry.Clear();
            OnPopulateMesh(geometry);
            foreach (var effect in RunningSiblings<IMeshEffect>())
                effect.ModifyMesh(geometry);
        }

        modifiedMaterial ??= RunningSiblings<IMaterialEffect>()
            .Aggregate(BaseMaterial, static (material, modifier) => modifier.GetModifiedMaterial(material));
    }

    internal virtual void Draw(Renderer renderer) => renderer.DrawMesh(geometry, Texture, DrawnMaterial, Tint);

    protected abstract void OnPopulateMesh(VertexBuilder toFill);

    /// <summary>Sets a field that the geometry depends on.</summary>
    protected void Change<T>(ref T field, T value)
    {
        if (Redraw.Set(ref field, value))
            builtFor = null;
    }

    // A copy, since a modifier may add or remove components.
    private List<T> RunningSiblings<T>() => [.. Owner.Components.Where(component => component.IsRunning).OfType<T>()];
}
