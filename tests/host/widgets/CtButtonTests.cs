/*
 * Pins down when CtButton reports a long press, the end of a press and a click. The handlers set
 * in the constructor write into one list of events, in order and with the pointer's pixel, and the
 * tests compare that list after driving the pointer and the clock. Press and Release each step the
 * game once, so the input is handled before the test goes on.
 */
using ct;

namespace Gangway.Tests;

public sealed class CtButtonTests : GameTest
{
    private readonly List<string> events = [];
    private readonly CtButton button;

    public CtButtonTests()
    {
        game.LoadObjects("""
            { "name": "Button", "components": { "UiRect": { "Size": [200, 100] }, "Image": { "Color": "#808080" }, "ct.CtButton": {} } }
            """);
        button = game.Find("Button").Get<CtButton>()!;
        button.Clicked += () => events.Add("click");
        button.OnLongPressEvent += data => events.Add($"long {data.Pixel.X}");
        button.OnLongPressEndEvent += data => events.Add($"end {data.Pixel.X}");
    }

    /// <summary>
    /// The hold becomes long between 0.28 and 0.32 seconds. A click also needs the primary button,
    /// an interactable widget and a release over it: the button spans pixels 275 to 475, so 380
    /// counts and 700 does not. The end is reported in all of these cases.
    /// </summary>
    [Theory]
    [InlineData(0.28, PointerButton.Primary, true, 380, "end 380, click")]
    [InlineData(0.32, PointerButton.Primary, true, 380, "long 375, end 380, click")]
    [InlineData(2.00, PointerButton.Primary, false, 380, "long 375, end 380")]
    [InlineData(0.50, PointerButton.Secondary, true, 380, "long 375, end 380")]
    [InlineData(0.50, PointerButton.Primary, true, 700, "long 375, end 700")]
    public void A_press_is_reported_by_its_length(double seconds, PointerButton with, bool interactable, float dragToX, string expected)
    {
        button.Interactable = interactable;

        Press(with);
        // Moving after the press tells the two positions apart: the long press reports where it
        // began, 375, and the end reports where the pointer is now.
        game.Engine.Input.MovePointer(game.PixelAt(0, 0) with { X = dragToX });
        game.StepFor(seconds);
        Release(with);
        game.StepFor(1);

        Assert.Equal(expected, string.Join(", ", events));
    }

    [Fact]
    public void Neither_a_pause_nor_an_earlier_press_counts_towards_the_hold()
    {
        Press();
        game.StepFor(0.2);
        Release();
        events.Clear();

        // If the earlier 0.2 seconds were carried over, this press would turn long at once, as 0.2
        // + 0.2 is past the limit. With the pause left out, 0.2 + 0.12 = 0.32 just passes it.
        Press();
        game.StepFor(0.2);
        game.Engine.Time.Scale = 0;
        game.StepFor(1);
        Assert.Empty(events);

        game.Engine.Time.Scale = 1;
        game.StepFor(0.12);
        Assert.Equal(["long 375"], events);
    }

    [Fact]
    public void The_first_release_ends_a_press_of_two_buttons()
    {
        Press(PointerButton.Secondary);
        Press(PointerButton.Middle);
        Release(PointerButton.Middle);
        // Secondary is still held for this second, yet no long press may follow, and its own
        // release must not add a second end.
        game.StepFor(1);
        Release(PointerButton.Secondary);

        Assert.Equal(["end 375"], events);
    }

    [Theory]
    [InlineData("exit", "end 1, click")]
    [InlineData("hide", "end 375")]
    [InlineData("destroy", "")]
    [InlineData("disable", "long 375, end 375")]
    public void An_interrupted_press_never_becomes_long_but_a_disabled_button_still_reports_it(string how, string expected)
    {
        Press();
        // The exit is handed to the button directly while the pointer stays put, so the end
        // carries pixel 1 and the later release still makes a click.
        if (how == "exit")
            button.OnPointerExit(new PointerEvent(new(1, 1), PointerButton.Primary));
        else if (how == "hide")
            button.Owner.Active = false;
        else if (how == "disable")
            button.Enabled = false;
        else
            button.DestroyNow();
        game.StepFor(1);
        Release();

        Assert.Equal(expected, string.Join(", ", events));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void It_lights_up_under_the_pointer_but_has_no_pressed_look()
    {
        var idle = game.ColorAt(0, 0);
        game.PointAt("Button");
        var hovered = game.ColorAt(0, 0);
        Press();

        Assert.NotEqual(idle, hovered);
        Assert.Equal(hovered, game.ColorAt(0, 0));
    }

    private void Press(PointerButton with = PointerButton.Primary)
    {
        game.PointAt("Button");
        game.Engine.Input.Press(with);
        game.Step();
    }

    private void Release(PointerButton with = PointerButton.Primary)
    {
        game.Engine.Input.Release(with);
        game.Step();
    }
}
