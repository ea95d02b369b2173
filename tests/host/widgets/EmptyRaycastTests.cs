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

        game.Click("Cover");
        Assert.Equal(0, clicks);
        Assert.Equal(SKColors.Red, game.ColorAt(-100, 0));

        game.Click("Button");
        Assert.Equal(1, clicks);
    }
}
