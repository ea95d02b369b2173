/*
 * Checks that EmptyRaycast catches the pointer without drawing anything, and that a press on it
 * maps to the right UI position in windows of different shapes. Both tests load a small scene and
 * drive real pointer input through the game.
 */
using System.Numerics;
using ct;
using SkiaSharp;

namespace Gangway.Tests;

public sealed class EmptyRaycastTests : GameTest
{
    [Fact]
    public void It_keeps_clicks_from_the_button_behind_it_and_draws_nothing()
    {
        game.LoadObjects("""
            { "name": "Button", "components": { "UiRect": { "Size": [400, 100] }, "Image": { "Color": "#ff0000" }, "Button": {} } },
            { "name": "Cover", "position": [-100, 0], "components": { "UiRect": { "Size": [100, 100] }, "UI.EmptyRaycast": {} } }
            """);
        var clicks = 0;
        game.Find("Button").Get<Button>()!.Clicked += () => clicks++;

        // The cover spans -150 to -50 and the button -200 to 200, so the button's own centre at 0
        // stays free for the second click.
        game.Click("Cover");
        Assert.Equal(0, clicks);
        Assert.Equal(SKColors.Red, game.ColorAt(-100, 0));

        game.Click("Button");
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Each pixel stands for UI point (-100, 30). At 1500 by 667 the centre is (750, 333.5), so the
    /// offset is -50 across and 15 up; the scale is the smaller of 1500/750 and 667/1334, which is
    /// 0.5, and dividing by it gives -100 and 30.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 275, 637)]
    [InlineData(1500, 667, 700, 318.5)]
    [InlineData(375, 2000, 137.5, 985)]
    public void A_press_on_it_is_found_in_the_UI_units_of_a_window_of_any_shape(int width, int height, float pixelX, float pixelY)
    {
        game.LoadObjects("""
            { "name": "Pad", "position": [-50, 0],
              "components": { "UiRect": { "Size": [300, 300] }, "UI.EmptyRaycast": {}, "ct.CtButton": {} } }
            """);
        game.Engine.Screen.PixelSize = new Vector2(width, height);
        var landed = new List<(Vector2 Pixel, Vector2 Ui)>();
        game.Find("Pad").Get<CtButton>()!.OnLongPressEndEvent += data =>
            landed.Add((data.Pixel, Game.Current.Screen.PixelToUi(data.Pixel)));

        game.Engine.Input.MovePointer(new Vector2(pixelX, pixelY));
        game.Engine.Input.Press(PointerButton.Primary);
        game.Engine.Input.Release(PointerButton.Primary);
        game.Step();

        var (pixel, ui) = Assert.Single(landed);
        Assert.Equal(new Vector2(pixelX, pixelY), pixel);
        Assert.Equal(-100, ui.X, 0.001);
        Assert.Equal(30, ui.Y, 0.001);
    }
}
