using System.Numerics;
using SkiaSharp;

namespace Gangway.Engine;

/// <summary>
/// Text in its object's rectangle. It is drawn as glyphs, to stay sharp at any scale, unless a mesh effect gives it
/// geometry.
/// </summary>
public class Label : Graphic
{
    private List<string> lines = [];

    public Label() => CatchesPointer = false;

    public string Text { get; set => Change(ref field, value ?? ""); } = "";

    public float FontSize { get; set => Change(ref field, value); } = 30;

    public bool Bold { get; set => Change(ref field, value); }

    public TextAlign Align { get; set => Change(ref field, value); } = TextAlign.Center;

    public TextAlign VerticalAlign { get; set => Change(ref field, value); } = TextAlign.Center;

    /// <summary>Breaks lines at the rectangle's width; otherwise only at line feeds.</summary>
    public bool Wrap { get; set => Change(ref field, value); } = true;

    /// <summary>Leaves out the lines that the rectangle has no room for, and ends the last one shown with an ellipsis.</summary>
    public bool Truncate { get; set => Change(ref field, value); }

    /// <summary>The distance between lines, in font sizes.</summary>
    public float LineHeight { get; set => Change(ref field, value); } = 1.45f;

    /// <summary>The size of the text as it is laid out, measured now and not at the next frame.</summary>
    public Vector2 TextSize
    {
        get
        {
            var laidOut = BreakLines();
            return new Vector2(laidOut.Max(line => Font.MeasureText(line)), laidOut.Count * FontSize * LineHeight);
        }
    }

    internal SKFont Font => Fonts.Get(FontSize, Bold);

    internal override void Draw(Renderer renderer)
    {
        if (HasGeometry)
        {
            base.Draw(renderer);
            return;
        }

        var (font, bounds, pitch) = (Font, Bounds, FontSize * LineHeight);
        var top = bounds.Max.Y - Offset(VerticalAlign, bounds.Height - (lines.Count * pitch));
        var baseline = top - ((pitch - font.Metrics.Ascent - font.Metrics.Descent) / 2);
        foreach (var line in lines)
        {
            var left = bounds.X + Offset(Align, bounds.Width - font.MeasureText(line));
            renderer.DrawText(line, font, new Vector2(left, baseline), DrawnMaterial, Color * Tint);
            baseline -= pitch;
        }
    }

    protected override void OnPopulateMesh(VertexBuilder toFill) => lines = BreakLines();

    private static float Offset(TextAlign align, float spare) => spare * (int)align / 2;

    private List<string> BreakLines()
    {
        var width = Wrap ? Bounds.Width : float.PositiveInfinity;
        var room = Truncate ? Math.Max(1, (int)(Bounds.Height / (FontSize * LineHeight))) : int.MaxValue;
        return LineBreaker.Truncate(LineBreaker.Break(Text, width, Measure), room, width, Measure);

        float Measure(string text) => Font.MeasureText(text);
    }
}
