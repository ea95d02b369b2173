/*
 * Checks the vertices that VFXImage builds from a custom mesh, and what it does with meshes that
 * are incomplete, faulty or unreadable. The constructor builds one object in code, and a Probe on
 * it records the geometry left after the effect. Tests edit the shared mesh, rectangle or effect
 * before they step, and then compare the recorded vertices. Three vertices mean that the mesh was
 * used, four that the image kept its own rectangle.
 */
using System.Numerics;
using App;

namespace Gangway.Tests;

public sealed class VFXImageMeshTests : GameTest
{
    private readonly Mesh mesh = new()
    {
        Name = "Sail",
        Positions = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 1)],
        FirstUvs = [new(0, 0), new(1, 0), new(1, 0.5f)],
        Triangles = [0, 1, 2],
    };

    private readonly UiRect rect;
    private readonly Image image;
    private readonly Probe built;
    private readonly VFXImage effect;

    public VFXImageMeshTests()
    {
        // The components are added from left to right. The probe comes after the effect so that it
        // sees the effect's output.
        var owner = new SceneObject("Effect");
        (rect, image, effect, built) = (owner.Add<UiRect>(), owner.Add<Image>(), owner.Add<VFXImage>(), owner.Add<Probe>());
        rect.Size = new Vector2(200, 100);
        effect.CustomMesh = mesh;
    }

    /// <summary>
    /// The sizes equal the distances from the pivot to both edges, added up. With pivot -1 the
    /// edges of a width of 200 lie 200 and 400 away, which makes 600; with pivot 0 it is 0 + 200.
    /// Depth is scaled by the width.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 200, 100)]
    [InlineData(0, 200, 100)]
    [InlineData(-1, 600, 300)]
    public void The_mesh_is_scaled_around_the_pivot(float pivot, float width, float height)
    {
        rect.Pivot = new Vector2(pivot);
        game.Step();

        Assert.Equal(
            [new(-width / 2, -height / 2, 0), new(width / 2, -height / 2, 0), new Vector3(width / 2, height / 2, width)],
            built.Vertices.Select(vertex => vertex.Position));
    }

    [Fact]
    public void Colours_are_tinted_and_lists_that_are_too_short_are_made_up_for()
    {
        image.Color = new Color(1, 1, 0.5f);
        mesh.Colors = [new Color(0.5f, 1.5f, 0.4f), new Color(-1, 0, 0, 0)];
        mesh.Normals = [Vector3.UnitZ];
        mesh.Tangents = [Vector4.One, Vector4.One, Vector4.One];
        game.Step();

        // In the first colour 1.5 is capped at 255 and blue is 0.4 * 0.5 = 0.2, or 51. The third
        // vertex has no colour and counts as white, so it shows the plain tint.
        Assert.Equal([new(128, 255, 51, 255), default, new ByteColor(255, 255, 128, 255)], built.Vertices.Select(vertex => vertex.Color));
        // One normal for three vertices is too few, so even the first vertex gets zero; the
        // complete tangents are used.
        Assert.All(built.Vertices, vertex => Assert.Equal((Vector3.Zero, Vector4.One), (vertex.Normal, vertex.Tangent)));
    }

    [Theory]
    [InlineData(true, 3, 7, 7)]
    [InlineData(true, 2, 1, 0.5f)]
    [InlineData(false, 3, 1, 0.5f)]
    public void The_second_uv_set_is_used_when_asked_for_and_complete(bool uv2, int count, float z, float w)
    {
        effect.UV2 = uv2;
        mesh.SecondUvs = [.. Enumerable.Repeat(new Vector2(7), count)];
        game.Step();

        // Without a full second set, the last two numbers repeat the first UV, (1, 0.5).
        Assert.Equal(new Vector4(1, 0.5f, z, w), built.Vertices[2].Uv0);
    }

    [Theory]
    [InlineData(2, 2, "no enough uv index in mesh:")]
    [InlineData(3, 3, "triangle index out of range in mesh:")]
    [InlineData(3, -1, "triangle index out of range in mesh:")]
    public void A_faulty_mesh_is_reported_and_the_graphic_keeps_its_geometry(int uvCount, int lastIndex, string error)
    {
        mesh.FirstUvs = mesh.FirstUvs[..uvCount];
        mesh.Triangles[2] = lastIndex;
        game.StepFrames(3);

        // Three frames give one error, so the same fault is not logged again on each frame.
        Assert.Equal([error + mesh], game.Errors);
        Assert.Equal(4, built.Vertices.Count);
    }

    [Theory]
    [InlineData(200, 1)]
    [InlineData(0, 0)]
    public void Without_a_readable_mesh_each_vertex_learns_its_place_in_the_rectangle(float width, float right)
    {
        mesh.Readable = false;
        rect.Size = new Vector2(width, 100);
        game.Step();

        // A width of 0 must give 0 across, not the result of a division by zero.
        Assert.Equal([Vector4.Zero, new Vector4(right, 1, right, 1)], [built.Vertices[0].Uv0, built.Vertices[2].Uv0]);
        Assert.Empty(game.Lines);
    }

    [Fact]
    public void The_shape_comes_and_goes_with_the_effect()
    {
        foreach (var enabled in (bool[])[true, false, true])
        {
            effect.Enabled = enabled;
            game.Step();
            Assert.Equal(enabled ? 3 : 4, built.Vertices.Count);
        }
    }

    private sealed class Probe : Component, IMeshEffect
    {
        public List<Vertex> Vertices { get; private set; } = [];

        public void ModifyMesh(VertexBuilder toFill) => Vertices = [.. Enumerable.Range(0, toFill.Count).Select(i => toFill[i])];
    }
}
