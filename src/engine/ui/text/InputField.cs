using System.Globalization;
using System.Numerics;
using SkiaSharp;

namespace Gangway.Engine;

/// <summary>One line of text that the user edits. It draws the text alone; an image before it on the same object is its box.</summary>
public sealed class InputField : Graphic, IFocusTarget
{
    private const double BlinkSeconds = 0.53;
    private const float CaretWidth = 2;
    private const char Mask = '•';

    private static readonly Color SelectionColor = new(0.3f, 0.5f, 0.9f, 0.6f);

    private readonly EditedLine line = new();
    private string composition = "";
    private int compositionCaret;
    private double blinkStart;
    private bool caretLit;

    // The layout, in distances from the start of the text. The marked stretch is the composition, or else the selection.
    private string shown = "";
    private float caretX;
    private (float From, float To) marked;
    private float scroll;

    /// <summary>Without what an input method is still composing.</summary>
    public string Text
    {
        get => line.Text;
        set
        {
            line.SelectAll();
            line.Insert(value ?? "");
            Edited();
        }
    }

    /// <summary>Shown while the field is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>Shows a dot for each character, and keeps the text from the clipboard.</summary>
    public bool IsPassword { get; set => Change(ref field, value); }

    public float FontSize { get; set => Change(ref field, value); } = 30;

    /// <summary>The room left and right of the text.</summary>
    public float Padding { get; set => Change(ref field, value); } = 24;

    /// <summary>How many UTF-16 units the user can enter, so that a stray paste does not stall the game.</summary>
    public int MaxLength { get; set; } = 1024;

    /// <summary>Takes the focus whenever it appears.</summary>
    public bool FocusOnShow { get; set; }

    /// <summary>Raised by Enter. A scene file binds it as "id.Method".</summary>
    public Action? Submitted { get; set; }

    /// <summary>The caret in the window's pixels, from the top left: an input method opens its list beside it.</summary>
    public Rect CaretPixels
    {
        get
        {
            var caret = Stretch(caretX, caretX + CaretWidth);
            var (a, b) = (Vector2.Transform(caret.Min, LocalToPixels), Vector2.Transform(caret.Max, LocalToPixels));
            return new Rect(Vector2.Min(a, b), Vector2.Abs(a - b));
        }
    }

    internal bool IsComposing => composition.Length > 0;

    bool IFocusTarget.CanFocus => IsRunning;

    private bool IsFocused => Game.Current.Input.FocusedField == this;

    private SKFont Font => Fonts.Get(FontSize, bold: false);

    private Rect View => Bounds with { X = Bounds.X + Padding, Width = Math.Max(0, Bounds.Width - (2 * Padding)) };

    void IPointerTarget.PointerPressed(PointerEvent data)
    {
        var extend = data.Shift && IsFocused;
        Game.Current.Input.Focus.Give(this);
        if (data.Button == PointerButton.Primary)
            MoveCaretTo(data.Pixel, extend);
    }

    void IPointerTarget.PointerDragged(PointerEvent data) => MoveCaretTo(data.Pixel, select: true);

    void IFocusTarget.FocusGained(bool byTab)
    {
        if (byTab)
            line.SelectAll();
        else
            line.MoveTo(Text.Length, select: false);
        Edited();
    }

    void IFocusTarget.FocusLost() => Compose("", 0);

    void IFocusTarget.KeyPressed(Key key, bool shift)
    {
        var device = Game.Current.Device;
        switch (key)
        {
            case Key.Enter: Submitted?.Invoke(); break;
            case Key.Left or Key.Right: line.Step(forwards: key == Key.Right, shift); break;
            case Key.Home or Key.End: line.MoveTo(key == Key.End ? Text.Length : 0, shift); break;
            case Key.Backspace or Key.Delete: line.Erase(forwards: key == Key.Delete); break;
            case Key.SelectAll: line.SelectAll(); break;
            case Key.Paste when device.Clipboard is { Length: > 0 } pasted: line.Insert(pasted, MaxLength); break;
            case Key.Copy or Key.Cut when !IsPassword && line.Selected.Length > 0:
                device.Clipboard = line.Selected;
                if (key == Key.Cut)
                    line.Insert("");
                break;
        }

        Edited();
    }

    internal void Type(string text)
    {
        composition = "";
        line.Insert(text, MaxLength);
        Edited();
    }

    internal void Compose(string text, int caret)
    {
        if (text.Length > 0)
            line.Insert("");
        composition = text;
        compositionCaret = caret < 0 ? text.Length : text.EnumerateRunes().Take(caret).Sum(rune => rune.Utf16SequenceLength);
        Edited();
    }

    internal override void Draw(Renderer renderer)
    {
        var (view, font, color) = (View, Font, Color * Tint);
        var mark = Stretch(marked.From, marked.To);
        renderer.BeginClip(view);
        if (IsFocused)
            renderer.DrawRectangle(IsComposing ? mark with { Height = CaretWidth } : mark, IsComposing ? color : SelectionColor);

        var baseline = view.Center.Y + ((font.Metrics.Ascent + font.Metrics.Descent) / 2);
        renderer.DrawText(shown, font, new Vector2(view.X - scroll, baseline), DrawnMaterial, color);
        if (caretLit)
            renderer.DrawRectangle(Stretch(caretX, caretX + CaretWidth), color);
        renderer.EndClip();
    }

    protected override void Activated()
    {
        Edited();
        if (FocusOnShow)
            Game.Current.Input.Focus.Give(this);
    }

    protected override void Tick() =>
        Redraw.Set(ref caretLit, IsFocused && (Game.Current.Time.Real - blinkStart) % (2 * BlinkSeconds) < BlinkSeconds);

    protected override void OnPopulateMesh(VertexBuilder toFill)
    {
        var before = Text[..line.Caret];
        shown = Masked(before + composition + Text[line.Caret..]);
        caretX = WidthOf(IsComposing ? before + composition[..compositionCaret] : before);
        marked = (WidthOf(Text[..line.SelectionStart]), WidthOf(Text[..line.SelectionEnd] + composition));

        // Scrolls no further than the caret needs, and leaves no gap after a text that has become shorter.
        var room = Math.Max(0, View.Width - CaretWidth);
        var furthest = IsFocused ? Math.Max(0, Font.MeasureText(shown) - room) : 0;
        scroll = Math.Clamp(Math.Clamp(scroll, caretX - room, caretX), 0, furthest);
    }

    private void Edited()
    {
        blinkStart = Game.Current.Time.Real;
        Placeholder?.Enabled = Text.Length == 0 && !IsComposing;
        InvalidateGeometry();
    }

    private void MoveCaretTo(Vector2 pixel, bool select)
    {
        if (IsComposing)
            return;

        var (stops, remaining) = (line.Stops, PointOf(pixel).X - View.X + scroll);
        var nearest = 0;
        for (; nearest < stops.Length - 1; nearest++)
        {
            var width = WidthOf(Text[stops[nearest]..stops[nearest + 1]]);
            if (remaining < width / 2)
                break;
            remaining -= width;
        }

        line.MoveTo(stops[nearest], select);
        Edited();
    }

    private string Masked(string text) => IsPassword ? new string(Mask, new StringInfo(text).LengthInTextElements) : text;

    private float WidthOf(string text) => Font.MeasureText(Masked(text));

    /// <summary>The line's box between two distances from the start of the text.</summary>
    private Rect Stretch(float from, float to) =>
        new(View.X - scroll + from, View.Center.Y - (0.65f * FontSize), to - from, 1.3f * FontSize);
}
