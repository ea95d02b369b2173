/*
 * Paints one lake scene as a JPEG, with the palette deciding the time of day. Paint makes the
 * surface, lets an instance draw on its canvas, and encodes the snapshot. PaintAll lays the
 * picture down from back to front, so each step covers what came before: sky, stars, moon, ridges,
 * water, pier and a closing shade. Positions and sizes come from constants and from one seeded
 * generator that all steps share.
 */
using SkiaSharp;

namespace Sample.Generator;

/// <summary>A lantern-lit pier on a lake between mountains. The middle third is composed to stand alone in an upright window.</summary>
internal sealed class Harbour(SKCanvas canvas, Palette palette)
{
    private const int Width = 2000;
    private const int Height = 1334;
    private const float Middle = Width / 2f;
    /// <summary>
    /// The y of the waterline: the sky ends here, the ridges stand on it and the water starts from
    /// it.
    /// </summary>
    private const float Shore = 800;

    private static readonly SKPoint Moon = new(Middle + 170, 560);
    private static readonly SKColor Lantern = 0xffffb85c;

    /// <summary>
    /// The fixed seed makes each run paint the same picture. Each Between call takes the next
    /// number, so adding, removing or reordering one changes everything drawn after it. A star
    /// takes four numbers, so palettes with different star counts also get different ridges and
    /// ripples.
    /// </summary>
    private readonly Random random = new(7);

    public static byte[] Paint(Palette palette)
    {
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height));
        new Harbour(surface.Canvas, palette).PaintAll();
        using var image = surface.Snapshot();
        return image.Encode(SKEncodedImageFormat.Jpeg, 92).ToArray();
    }

    private void PaintAll()
    {
        PaintBand(0, Shore, palette.Zenith, palette.Sky, palette.Horizon);
        for (var i = 0; i < palette.Stars; i++)
        {
            var shine = SKColors.White.WithAlpha((byte)Between(50, 220));
            PaintDisc(new SKPoint(Between(0, Width), Between(0, 620)), Between(0.6f, 1.9f), shine);
        }

        PaintGlow(Moon, 420, palette.Light.WithAlpha(110));
        PaintDisc(Moon, 74, palette.Light);

        // Far to near: each ridge is lower and less hazy than the one it partly covers.
        PaintRidge(height: 300, opacity: 110);
        PaintRidge(height: 210, opacity: 175);
        PaintRidge(height: 120, opacity: 255);

        PaintBand(Shore, Height, palette.Horizon, palette.Sky, palette.Land, palette.Deep);
        PaintRipples();
        PaintPier();
        // Drawn last so that it also darkens the near end of the pier; it starts fully transparent
        // and so shows no upper edge.
        PaintBand(1000, Height, palette.Deep.WithAlpha(0), palette.Deep.WithAlpha(215), palette.Deep);
    }

    private void PaintRidge(float height, byte opacity)
    {
        // Random phases give each ridge its own outline; 7 is a little more than a full turn of
        // the sine.
        var (slow, quick, fine) = (Between(0, 7), Between(0, 7), Between(0, 7));
        using var outline = new SKPathBuilder();
        outline.MoveTo(0, Shore);
        for (var x = 0; x <= Width; x += 4)
        {
            // Lowers the mountains around x = 1110, near the moon: the factor is 0.22 there and
            // reaches its cap of 1.25 about 536 pixels to either side.
            var valley = Math.Min(1.25f, 0.22f + (Math.Abs(x - Moon.X + 60) / 520));
            // Stays between about 0.35 and 1.05, so the outline never dips below the shore.
            var peaks = 0.9f - (0.4f * Math.Abs(MathF.Sin((x / 190f) + slow))) + (0.12f * MathF.Sin((x / 47f) + quick))
                + (0.025f * MathF.Sin((x / 13f) + fine));
            outline.LineTo(x, Shore - (height * valley * peaks));
        }

        outline.LineTo(Width, Shore);
        using var path = outline.Detach();
        // The farther the ridge, the more horizon colour at its foot: opacity 110 mixes in about
        // 0.72 of it, 255 only 0.15.
        using var paint = Gradient(Shore - height, Shore + 60, palette.Land, Mix(palette.Land, palette.Horizon, 1.15f - (opacity / 255f)));
        // Haze is a tint of sky over the ridge's own colour, not transparency, so ridges behind do
        // not show through. At opacity 255 the tint vanishes.
        paint.ColorFilter = SKColorFilter.CreateBlendMode(palette.Sky.WithAlpha((byte)(255 - opacity)), SKBlendMode.SrcATop);
        canvas.DrawPath(path, paint);
    }

    private void PaintRipples()
    {
        for (var i = 0; i < 900; i++)
        {
            // The power crowds the ripples towards the far shore: a draw of 0.5 becomes a depth of
            // about 0.31.
            var depth = MathF.Pow(Between(0, 1), 1.7f);
            var underMoon = i % 3 == 0;
            // Every third ripple belongs to the moon's reflection. Multiplying two draws gathers
            // these around its centre, and the strip widens with depth.
            var x = underMoon ? Moon.X + (Between(-1, 1) * Between(0, 50 + (130 * depth))) : Between(0, Width);
            using var paint = Solid(palette.Light.WithAlpha((byte)((underMoon ? 150 : 26) * (1 - depth))));
            canvas.DrawOval(x, Shore + 3 + (depth * 380), Between(8, 26) * (1 + (2 * depth)), 0.8f + depth, paint);
        }
    }

    private void PaintPier()
    {
        const float Vanishing = Middle - 90;
        // Perspective by one factor: near scales the distance from the vanishing point in both
        // directions. At 0 both edges meet at (910, 800); at 1 they lie at x = 720 and 1220, with
        // y = 1320.
        SKPoint Edge(float side, float near) => new(Vanishing + (near * ((side * 250) + 60)), Shore + (near * 520));

        using var deck = new SKPathBuilder();
        // The near end, 1.1, lies at y = 1372, below the picture, so the deck runs out of the
        // frame.
        deck.AddPoly([Edge(-1, 0.13f), Edge(1, 0.13f), Edge(1, 1.1f), Edge(-1, 1.1f)]);
        using var path = deck.Detach();
        using var wood = Solid(palette.Deep);
        canvas.DrawPath(path, wood);

        using var seam = Solid(Lantern.WithAlpha(30));
        // Growing by a factor rather than a step widens the gaps towards the viewer; 500 * near is
        // the deck's full width at that point.
        for (var near = 0.14f; near < 1.1f; near *= 1.07f)
            canvas.DrawRect(Edge(-1, near).X, Edge(-1, near).Y, 500 * near, 3 * near, seam);

        // Far to near, so that nearer lamps cover farther ones.
        foreach (var near in (float[])[0.14f, 0.19f, 0.28f, 0.43f, 0.72f])
        {
            foreach (var foot in (SKPoint[])[Edge(-1, near), Edge(1, near)])
            {
                var lamp = new SKPoint(foot.X, foot.Y - (330 * near));
                // The post starts at the lamp, 330 * near above the foot, and ends 30 * near below
                // the deck's edge.
                canvas.DrawRect(foot.X - (6 * near), lamp.Y, 12 * near, 360 * near, wood);
                PaintGlow(lamp, 170 * near, Lantern.WithAlpha(150));
                using var paper = Gradient(lamp.Y - (30 * near), lamp.Y + (30 * near), 0xffffe9b8, 0xfff08a3c);
                canvas.DrawOval(lamp.X, lamp.Y, 23 * near, 29 * near, paper);
                canvas.DrawRect(lamp.X - (13 * near), lamp.Y - (33 * near), 26 * near, 8 * near, wood);
            }
        }
    }

    private void PaintBand(float top, float bottom, params SKColor[] colors)
    {
        using var paint = Gradient(top, bottom, colors);
        canvas.DrawRect(0, top, Width, bottom - top, paint);
    }

    private void PaintDisc(SKPoint center, float radius, SKColor color)
    {
        using var paint = Solid(color);
        canvas.DrawCircle(center, radius, paint);
    }

    private void PaintGlow(SKPoint center, float radius, SKColor color)
    {
        using var paint = Solid(SKColors.White);
        // Falls off quickly, for example 150, 50, 12, 0, and ends transparent so that the circle
        // has no visible rim.
        SKColor[] fading = [color, color.WithAlpha((byte)(color.Alpha / 3)), color.WithAlpha((byte)(color.Alpha / 12)), color.WithAlpha(0)];
        paint.Shader = SKShader.CreateRadialGradient(center, radius, fading, SKShaderTileMode.Clamp);
        canvas.DrawCircle(center, radius, paint);
    }

    private float Between(float low, float high) => float.Lerp(low, high, random.NextSingle());

    /// <summary>
    /// Ignores alpha: the result is opaque.
    /// </summary>
    private static SKColor Mix(SKColor a, SKColor b, float amount) => new(
        (byte)float.Lerp(a.Red, b.Red, amount), (byte)float.Lerp(a.Green, b.Green, amount), (byte)float.Lerp(a.Blue, b.Blue, amount));

    private static SKPaint Solid(SKColor color) => new() { Color = color, IsAntialias = true, IsDither = true };

    /// <summary>
    /// The caller owns the paint and disposes it. Its white is opaque, so the shader's colours keep
    /// their own alpha.
    /// </summary>
    private static SKPaint Gradient(float top, float bottom, params SKColor[] colors)
    {
        var paint = Solid(SKColors.White);
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, SKShaderTileMode.Clamp);
        return paint;
    }
}
