/*
 * Drives the UI in a simulated game: a test loads objects from JSON, moves the pointer or steps
 * frames, then samples the drawn picture with ColorAt. Sample points are canvas units counted from
 * the middle of the window, y upwards, not pixels. The line-breaking cases need no game and call
 * LineBreaker directly.
 */
using System.Numerics;
using SkiaSharp;

namespace Gangway.Tests;

public sealed class ScreenTests : GameTest
{
    /// <summary>
    /// Cover starts inactive and is the first root, so a test can switch it on through Roots[0].
    /// Icon has no Button of its own, so pointing at it shows that the parent reacts.
    /// </summary>
    private const string ButtonAndCover = """
        { "name": "Cover", "active": false, "components": { "UiLayer": { "Order": 1 }, "Image": { "Color": "#00ff00" } } },
        { "name": "Go",
          "components": { "UiRect": { "Size": [200, 100] }, "Image": { "Color": "#646464", "CornerRadius": 50 }, "Button": {} },
          "children": [{ "name": "Icon", "components": { "UiRect": { "Size": [20, 20] }, "Image": {} } }] }
        """;

    /// <summary>
    /// The scale is the smaller of width / 750 and height / 1334. At 1500 by 667 it is 0.5, so the
    /// right edge lies at 750 / 0.5 = 1500, while the top stays at 667 in both cases.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 375)]
    [InlineData(1500, 667, 1500)]
    public void Anchors_hold_their_edge_in_a_window_of_any_shape(int width, int height, int rightEdge)
    {
        game.LoadObjects("""
            { "name": "Corner", "position": [-10, 0],
              "components": { "UiRect": { "Anchor": [1, 1], "Pivot": [1, 1], "Size": [100, 100] }, "Image": { "Color": "#ff0000" } } }
            """);

        game.Engine.Screen.PixelSize = new Vector2(width, height);

        Assert.Equal(SKColors.Red, game.ColorAt(rightEdge - 15, 660));
        Assert.Equal(SKColors.Black, game.ColorAt(rightEdge - 5, 660));
        Assert.Equal(SKColors.Black, game.ColorAt(rightEdge - 15, 560));
    }

    [Fact]
    public void A_button_shows_hover_and_press_and_clicks_only_when_released_on_itself()
    {
        game.LoadObjects(ButtonAndCover);
        var (input, clicks) = (game.Engine.Input, 0);
        game.Find("Go").Get<Button>()!.Clicked += () => clicks++;
        // The rounded end is centred on (50, 0) with radius 50; (95, 45) is about 64 away, inside
        // the rectangle but outside the shape.
        Assert.Equal(SKColors.Black, game.ColorAt(95, 45));

        game.PointAt("Go/Icon");
        Assert.True(game.ColorAt(50, 0).Red > 105);
        input.Press(PointerButton.Primary);
        Assert.True(game.ColorAt(50, 0).Red < 95);
        // Releasing away from the button must restore the plain grey of 100 without a click.
        input.MovePointer(Vector2.Zero);
        input.Release(PointerButton.Primary);
        Assert.Equal(100, game.ColorAt(50, 0).Red);
        game.Click("Go", PointerButton.Secondary);
        Assert.Equal(0, clicks);

        game.Click("Go");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_higher_layer_is_drawn_in_front_and_keeps_clicks_from_what_it_covers()
    {
        game.LoadObjects(ButtonAndCover);
        game.Find("Go").Get<Button>()!.Clicked += () => Assert.Fail("The click went through.");

        game.Stage.MainScene.Roots[0].Active = true;
        game.Click("Go");

        Assert.Equal(SKColors.Lime, game.ColorAt(0, 0));
        // Checked too because the handler fails inside the engine's step, where the exception may
        // be logged instead of reaching the test.
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void An_idle_frame_neither_redraws_nor_allocates()
    {
        game.LoadObjects(ButtonAndCover);
        var image = game.Find("Go").Get<Image>()!;
        game.PointAt("Go");
        // Hover and first drawing settle before measuring, so only the cost of idle frames is
        // counted.
        game.StepFrames(3);
        game.Render().Dispose();

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Assigning an equal colour must not mark the screen stale.
        image.Color = image.Color;
        game.StepFrames(10);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(game.Engine.Screen.IsStale);
        image.Color = Color.White;
        game.Step();
        Assert.True(game.Engine.Screen.IsStale);
    }

    /// <summary>
    /// Width is 5 and a character measures 1. A full stop may not start a line, so 五 moves down
    /// with it; an opening bracket may not end one; 12.5 stays whole; a word longer than the line
    /// is cut.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七", "一二三四五|六七")]
    [InlineData("一二三四五。六", "一二三四|五。六")]
    [InlineData("一二三四（五）", "一二三四|（五）")]
    [InlineData("ab cd ef\r\ng", "ab cd|ef|g")]
    [InlineData("大小12.5 M", "大小|12.5|M")]
    [InlineData("abcdefg", "abcde|fg")]
    public void Lines_break_where_a_reader_expects(string text, string lines) =>
        Assert.Equal(lines.Split('|'), LineBreaker.Break(text, 5, piece => piece.Length));

    [Fact]
    public void A_label_measures_and_draws_Chinese_inside_its_rectangle()
    {
        game.LoadObjects("""
            { "name": "Text",
              "components": { "UiRect": { "Size": [210, 400] }, "Label": { "Text": "田田田田田田田", "FontSize": 40, "LineHeight": 1.5 } } }
            """);

        var size = game.Find("Text").Get<Label>()!.TextSize;
        using var picture = game.Render();

        // Five characters of 40 fit into 210, giving 200; seven need two lines of 40 * 1.5 = 60,
        // giving 120.
        Assert.Equal(200, size.X, tolerance: 1);
        Assert.Equal(120, size.Y);
        var inked = picture.Pixels.Index().Where(pixel => pixel.Item != SKColors.Black)
            .Select(pixel => new Vector2(pixel.Index % picture.Width, pixel.Index / picture.Width) - game.PixelAt(0, 0)).ToList();
        Assert.True(inked.Count > 2000 && inked.All(new Rect(-size / 2, size).Contains));
    }
}
