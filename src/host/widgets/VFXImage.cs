using System.Numerics;

namespace App;

/// <summary>
/// Gives the graphic on its object the shape of a mesh and, apart from that, a material of its own that follows the values in
/// the object's <see cref="MaterialOverrides"/>.
/// </summary>
public sealed partial class VFXImage : Component, IMeshEffect, IMaterialEffect
{
    /// <summary>Drawn in place of the graphic's own geometry, if readable. One unit of it spans the graphic's rectangle.</summary>
    public Mesh? CustomMesh;

    /// <summary>Takes the third and fourth texture coordinates from the mesh's second UV set, if that is complete.</summary>
    public bool UV2;

    // All the fields stand in this file, so that their order does not depend on the order in which the files are compiled.
    [SceneField] private bool animatable;
    private Material? mat_anim;
    private MaterialOverrides? mr;

    /// <summary>What is copied from the object's <see cref="MaterialOverrides"/> before each frame is drawn.</summary>
    public List<MaterialProperty> AnimProperties = [];

    private Graphic? Graphic => Owner.Get<Graphic>();

    public void ModifyMesh(VertexBuilder toFill)
    {
        if (!IsRunning || Graphic is not { } graphic)
            return;

        if (CustomMesh is { IsLive: true, Readable: true })
            GenerateCustomMesh(graphic, CustomMesh, toFill);
        else
            GenerateLegcyMesh(graphic.Bounds, toFill);
    }

    protected override void Activated() => InvalidateGraphic();

    protected override void Deactivated()
    {
        InvalidateGraphic();
        ReleaseAnim(doDestory: false);
    }

    protected override void Destroyed() => ReleaseAnim(doDestory: false);

    private void InvalidateGraphic()
    {
        Graphic?.InvalidateGeometry();
        Graphic?.InvalidateMaterial();
    }

    private void GenerateCustomMesh(Graphic graphic, Mesh mesh, VertexBuilder toFill)
    {
        if (FaultOf(mesh) is { } fault)
        {
            GameConsole.Error($"{fault} in mesh:{mesh}");
            return;
        }

        var count = mesh.Positions.Length;
        var extraUvs = UV2 && mesh.SecondUvs.Length == count ? mesh.SecondUvs : mesh.FirstUvs;
        var region = (graphic as Image)?.ShownSprite?.Region ?? Rect.Unit;
        var size = Vector2.Abs(graphic.Bounds.Min) + Vector2.Abs(graphic.Bounds.Max);

        toFill.Clear();
        for (var i = 0; i < count; i++)
        {
            toFill.Add(new Vertex
            {
                Position = mesh.Positions[i] * new Vector3(size, size.X),
                Color = ByteColor.From(i < mesh.Colors.Length ? mesh.Colors[i] * graphic.Color : graphic.Color),
                Uv0 = new Vector4(region.PointAt(mesh.FirstUvs[i]), extraUvs[i].X, extraUvs[i].Y),
                Normal = mesh.Normals.Length == count ? mesh.Normals[i] : Vector3.Zero,
                Tangent = mesh.Tangents.Length == count ? mesh.Tangents[i] : Vector4.Zero,
            });
        }

        for (var i = 0; i + 2 < mesh.Triangles.Length; i += 3)
            toFill.AddTriangle(mesh.Triangles[i], mesh.Triangles[i + 1], mesh.Triangles[i + 2]);
    }

    private static string? FaultOf(Mesh mesh) =>
        mesh.FirstUvs.Length != mesh.Positions.Length ? "no enough uv index"
        : mesh.Triangles.Any(index => index < 0 || index >= mesh.Positions.Length) ? "triangle index out of range"
        : null;

    /// <summary>Writes each vertex's place in the rectangle, from 0 to 1, into its third and fourth texture coordinates.</summary>
    private static void GenerateLegcyMesh(Rect bounds, VertexBuilder toFill)
    {
        for (var i = 0; i < toFill.Count; i++)
        {
            var vertex = toFill[i];
            var place = bounds.FractionOf(vertex.Position.AsVector2());
            toFill[i] = vertex with { Uv0 = vertex.Uv0 with { Z = place.X, W = place.Y } };
        }
    }
}
