/*
 * Checks how VFXImage carries values from a MaterialOverrides component into its own copy of the
 * image's material. The constructor writes the material before it loads the object that uses it,
 * then sets a red override over the material's blue. From then on red on the screen means that the
 * copy is in use, and blue means the base material. The tests change overrides or switch the
 * effect, step the game, and look at the copy, the pixels or the stale flag.
 */
using System.Numerics;
using App;
using SkiaSharp;

namespace Gangway.Tests;

public sealed class VFXImageAnimationTests : GameTest
{
    private static readonly Color Red = new(1, 0, 0);

    private readonly Image image;
    private readonly VFXImage effect;
    private readonly MaterialOverrides overrides;

    public VFXImageAnimationTests()
    {
        game.WriteBuiltIn("Glow.material", """
            { "Properties": {
              "colors": { "MainColor": "#0000ff" }, "vectors": { "Drift": [1, 1, 1, 1] },
              "numbers": { "Speed": 1, "Edge": 1, "Unlisted": 1 }, "integers": { "Frame": 1 }
            } }
            """);
        // Type 1 is used as a vector, 2 and 3 as numbers and 5 as an integer. Unknown has no
        // counterpart in the material and the last entry is empty; neither may cause an error.
        game.LoadObjects("""
            { "name": "Effect", "components": {
              "App.VFXImage": { "Animatable": true, "AnimProperties": [
                { "name": "MainColor", "type": "Color" }, { "name": "Drift", "type": 1 }, { "name": "Speed", "type": 2 },
                { "name": "Edge", "type": 3 }, { "name": "Frame", "type": 5 }, { "name": "Unknown", "type": 2 }, {}
              ] },
              "Image": { "Material": "Glow.material" }
            } }
            """);
        var owner = game.Find("Effect");
        (image, effect, overrides) = (owner.Get<Image>()!, owner.Get<VFXImage>()!, owner.Get<MaterialOverrides>()!);
        overrides.Properties.Set(Material.MainColor, Red);
    }

    private Material Copy => effect.GetModifiedMaterial(image.BaseMaterial);

    [Fact]
    public void Listed_values_reach_the_copy_alone_and_zeros_do_not()
    {
        // Taken once, before the loop: the copy has to be updated in place for these properties to
        // show the new values.
        var copy = Copy.Properties;
        // The first pass sets values of 5 or -5 and the second sets zeros, with a colour that is
        // only nearly zero. The same asserts hold for both, so a zero leaves the last value
        // standing, while negative values do get through.
        foreach (var (color, value) in ((Color, int)[])[(Red, 5), (new Color(1e-6f, 0, 0, 0), 0)])
        {
            overrides.Properties.Set(Material.MainColor, color);
            overrides.Properties.Set("Drift", new Vector4(-value));
            overrides.Properties.Set("Frame", value);
            foreach (var name in (string[])["Speed", "Edge", "Unlisted", "Unknown"])
                overrides.Properties.Set(name, (float)-value);
            game.Step();

            Assert.Equal((Red, new Vector4(-5), 5), (copy.ColorOf(Material.MainColor), copy.VectorOf("Drift"), copy.IntegerOf("Frame")));
            Assert.Equal((-5, -5, 1), (copy.NumberOf("Speed"), copy.NumberOf("Edge"), copy.NumberOf("Unlisted")));
            Assert.False(copy.Has("Unknown"));
        }

        Assert.Equal("Glow_Anim", Copy.Name);
        Assert.Equal(1, image.BaseMaterial.Properties.NumberOf("Speed"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_changed_value_redraws_the_screen_and_an_unchanged_one_costs_nothing()
    {
        overrides.Properties.Set("Speed", 2f);
        overrides.Properties.Set("Drift", new Vector4(2));
        // These frames and the pixel read let the new values settle and the screen be drawn before
        // allocations are counted.
        game.StepFrames(3);
        Assert.Equal(SKColors.Red, game.ColorAt(0, 0));

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.StepFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(game.Engine.Screen.IsStale);

        overrides.Properties.Set(Material.MainColor, new Color(0, 1, 0));
        AssertRedrawnIn(SKColors.Lime);
    }

    [Fact]
    public void Disabling_drops_the_copy_and_enabling_makes_a_new_one_from_the_same_overrides()
    {
        var first = Copy;

        effect.Enabled = false;
        AssertRedrawnIn(SKColors.Blue);
        Assert.False(first.IsLive);

        effect.Enabled = true;
        AssertRedrawnIn(SKColors.Red);
        // Disabling must leave the overrides component alone; a second one would lose the red
        // value.
        Assert.Same(overrides, Assert.Single(effect.Owner.FindAll<MaterialOverrides>()));
    }

    [Fact]
    public void Switching_animation_off_removes_the_copy_and_the_overrides_at_once()
    {
        var copy = Copy;
        Assert.Equal(SKColors.Red, game.ColorAt(0, 0));

        effect.Animatable = false;
        // No step comes before this check, so both must be gone as soon as the property is set.
        Assert.False(copy.IsLive || overrides.IsLive);
        AssertRedrawnIn(SKColors.Blue);

        effect.Animatable = true;
        // The old overrides went with the switch, so red has to be set again on the new component.
        // The image is then told to fetch its material afresh.
        effect.Owner.Get<MaterialOverrides>()!.Properties.Set(Material.MainColor, Red);
        image.InvalidateMaterial();
        AssertRedrawnIn(SKColors.Red);
    }

    private void AssertRedrawnIn(SKColor expected)
    {
        game.Step();
        // Read before the pixel, because reading a colour may draw the screen and clear the flag.
        Assert.True(game.Engine.Screen.IsStale);
        Assert.Equal(expected, game.ColorAt(0, 0));
    }
}
