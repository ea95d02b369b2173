using System.Numerics;
using SkiaSharp;

namespace Gangway.Engine;

/// <summary>
/// What the player sees. The UI is laid out for <see cref="DesignSize"/> and scaled until that just fits; where the window has
/// room to spare, <see cref="Bounds"/> grows to cover it.
/// </summary>
public sealed class Screen
{
    private readonly List<(int Order, int Index, Graphic Graphic)> backToFront = [];

    internal Screen() { }

    /// <summary>Raised in every frame, after the game's steps and before anything is drawn.</summary>
    public event Action? BeforeDraw;

    public static Vector2 DesignSize => new(750, 1334);

    public Vector2 PixelSize { get; set => Redraw.Set(ref field, Vector2.Max(value, Vector2.One)); } = DesignSize;

    /// <summary>Pixels for each UI unit.</summary>
    public float Scale => Math.Min(PixelSize.X / DesignSize.X, PixelSize.Y / DesignSize.Y);

    /// <summary>The window in UI units, with the origin at its centre.</summary>
    public Rect Bounds => new(PixelSize / Scale / -2, PixelSize / Scale);

    /// <summary>Whether anything has changed since the last <see cref="Draw"/>.</summary>
    public bool IsStale { get; private set; }

    /// <summary>Counts the frames in which something changed.</summary>
    internal long Revision { get; private set; }

    /// <summary>From UI units to pixels, which count from the top left.</summary>
    public Matrix3x2 WorldToPixels => new(Scale, 0, 0, -Scale, PixelSize.X / 2, PixelSize.Y / 2);

    /// <summary>
    /// A pixel of the window, such as a <see cref="PointerEvent"/>'s, in the UI's units: the screen's coordinates, in which
    /// <see cref="SceneObject.WorldPosition"/> counts, with the origin at the centre and y pointing up.
    /// </summary>
    public Vector2 PixelToUi(Vector2 pixel) => new((pixel.X - PixelSize.X / 2) / Scale, (PixelSize.Y / 2 - pixel.Y) / Scale);

    /// <summary>Draws the frame that was last stepped on a canvas of <see cref="PixelSize"/>.</summary>
    public void Draw(SKCanvas canvas)
    {
        canvas.Clear(SKColors.Black);
        using var renderer = new Renderer(canvas);
        foreach (var (_, _, graphic) in backToFront)
        {
            renderer.Place(graphic.LocalToPixels);
            graphic.Draw(renderer);
        }

        Game.Current.Input.Focus.DrawRing(renderer);
        IsStale = false;
    }

    /// <summary>The frontmost graphic under a pixel, of those that catch the pointer.</summary>
    public Graphic? HitTest(Vector2 pixel)
    {
        if (Redraw.IsDue)
            Collect();

        for (var i = backToFront.Count - 1; i >= 0; i--)
        {
            if (backToFront[i].Graphic is { CatchesPointer: true } graphic && graphic.Bounds.Contains(graphic.PointOf(pixel)))
                return graphic;
        }

        return null;
    }

    internal void Prepare()
    {
        GameConsole.Guard(BeforeDraw);
        if (!Redraw.IsDue)
            return;

        Redraw.IsDue = false;
        IsStale = true;
        Revision++;
        Collect();
        for (var i = 0; i < backToFront.Count; i++)
            GameConsole.Guard(static graphic => graphic.Rebuild(), backToFront[i].Graphic);
    }

    private void Collect()
    {
        backToFront.Clear();
        var stage = Game.Current.Stage;
        for (var i = 0; i < stage.Scenes.Count; i++)
            Collect(stage.Scenes[i].Roots, 0);
        Collect(stage.KeptAlive.Roots, 0);
        backToFront.Sort(static (a, b) => (a.Order, a.Index).CompareTo((b.Order, b.Index)));
    }

    private void Collect(IReadOnlyList<SceneObject> objects, int outerOrder)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not { Active: true } each)
                continue;

            var order = each.Get<UiLayer>()?.Order ?? outerOrder;
            for (var j = 0; j < each.Components.Count; j++)
            {
                if (each.Components[j] is Graphic { IsRunning: true } graphic)
                    backToFront.Add((order, backToFront.Count, graphic));
            }

            Collect(each.Children, order);
        }
    }
}
