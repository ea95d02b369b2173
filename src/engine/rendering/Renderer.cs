/*
 * Draws triangles, text, rectangles and outlines through Skia on a canvas that it is given and
 * does not dispose. Place sets the matrix for the calls after it, and each BeginClip needs a
 * matching EndClip. DrawMesh, DrawText and DrawRectangle share one paint, so each sets the colour
 * before drawing, and DrawMesh removes its shader afterwards to keep the texture out of later text
 * and rectangles.
 */
using System.Numerics;
using SkiaSharp;

namespace Gangway.Engine;

/// <summary>The one renderer: meshes and text on a canvas, which may be the graphics card's or plain memory.</summary>
internal sealed class Renderer(SKCanvas canvas) : IDisposable
{
    private static readonly SKSamplingOptions Smooth = new(SKFilterMode.Linear, SKMipmapMode.None);

    private readonly SKPaint paint = new() { IsAntialias = true, IsDither = true };

    /// <summary>Sets the coordinates of what is drawn next.</summary>
    public void Place(Matrix3x2 toPixels) =>
        canvas.SetMatrix(new SKMatrix(toPixels.M11, toPixels.M21, toPixels.M31, toPixels.M12, toPixels.M22, toPixels.M32, 0, 0, 1));

    public void DrawMesh(VertexBuilder mesh, Texture? ownTexture, Material material, Color tint)
    {
        var corners = DrawableCorners(mesh);
        if (corners.Count == 0)
            return;

        // The material's live texture wins over the graphic's own. With neither, texels stays null
        // and the triangles show only their vertex colours.
        var texture = material.Properties.TextureOf(Material.MainTexture) ?? (ownTexture is { IsLive: true } ? ownTexture : null);
        // A material with no main colour gives zero here, not white, so the value must be set for
        // the tint to survive.
        tint *= material.Properties.ColorOf(Material.MainColor);
        var positions = new SKPoint[corners.Count];
        var colors = new SKColor[corners.Count];
        var texels = texture is null ? null : new SKPoint[corners.Count];
        for (var i = 0; i < corners.Count; i++)
        {
            var vertex = mesh[corners[i]];
            positions[i] = new SKPoint(vertex.Position.X, vertex.Position.Y);
            colors[i] = ToSkia(vertex.Color.ToColor() * tint);
            // Skia wants texture positions in pixels with y pointing down: on a 256 × 128 texture,
            // (0.25, 0.75) becomes (64, 32).
            texels?[i] = new SKPoint(vertex.Uv0.X * texture!.Size.X, (1 - vertex.Uv0.Y) * texture.Size.Y);
        }

        using var vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, positions, texels, colors);
        using var shader = texture?.Image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, Smooth);
        // White is neutral under Modulate, and it replaces the colour that an earlier text or
        // rectangle left in the shared paint.
        paint.Color = SKColors.White;
        paint.Shader = shader;
        canvas.DrawVertices(vertices, SKBlendMode.Modulate, paint);
        // The shader is disposed when the method returns, so the shared paint must let go of it
        // first.
        paint.Shader = null;
    }

    public void DrawText(string text, SKFont font, Vector2 baseline, Material material, Color color)
    {
        paint.Color = ToSkia(color * material.Properties.ColorOf(Material.MainColor));

        // Our y axis points up, and the glyphs' points down.
        canvas.Save();
        // Negating the baseline as well cancels the flip for the position: y = 40 is passed as -40
        // and lands at 40 again, with only the glyphs turned over.
        canvas.Scale(1, -1);
        canvas.DrawText(text, baseline.X, -baseline.Y, SKTextAlign.Left, font, paint);
        canvas.Restore();
    }

    public void DrawRectangle(Rect area, Color color)
    {
        paint.Color = ToSkia(color);
        canvas.DrawRect(area.X, area.Y, area.Width, area.Height, paint);
    }

    public void DrawOutline(Rect area, float cornerRadius, float width, Color color)
    {
        // The stroke is centred on the rectangle's edge, so a width of 4 reaches 2 units outside
        // the area.
        using var stroke = new SKPaint { IsAntialias = true, IsStroke = true, StrokeWidth = width, Color = ToSkia(color) };
        canvas.DrawRoundRect(area.X, area.Y, area.Width, area.Height, cornerRadius, cornerRadius, stroke);
    }

    /// <summary>Keeps what is drawn inside a rectangle until <see cref="EndClip"/>.</summary>
    public void BeginClip(Rect area)
    {
        // Saving keeps the matrix along with the clip, so EndClip also undoes any Place made in
        // between.
        canvas.Save();
        canvas.ClipRect(SKRect.Create(area.X, area.Y, area.Width, area.Height), antialias: true);
    }

    public void EndClip() => canvas.Restore();

    public void Dispose()
    {
        canvas.ResetMatrix();
        paint.Dispose();
    }

    /// <summary>The triangles written out, since the canvas takes only 16-bit indexes and checks none.</summary>
    private static List<int> DrawableCorners(VertexBuilder mesh)
    {
        var (indices, corners) = (mesh.Indices, new List<int>(mesh.Indices.Count));
        for (var i = 0; i < indices.Count; i += 3)
        {
            // As uint a negative index becomes huge, so one comparison refuses both ends: with 4
            // vertices, a triangle holding -1 or 4 is left out whole.
            if (Math.Max((uint)indices[i], Math.Max((uint)indices[i + 1], (uint)indices[i + 2])) < mesh.Count)
                corners.AddRange(indices[i], indices[i + 1], indices[i + 2]);
        }

        return corners;
    }

    private static SKColor ToSkia(Color color)
    {
        var (r, g, b, a) = ByteColor.From(color);
        return new SKColor(r, g, b, a);
    }
}
