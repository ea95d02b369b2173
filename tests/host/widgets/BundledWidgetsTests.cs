/*
 * Checks that the image, mesh effect, button, follower and raycast cover work together when their
 * scene and assets come from one bundle. The constructor writes the bundle to a scratch file,
 * opens it, loads the scene and steps once, so each test starts with live objects. The tests then
 * change the kite through its components and judge the outcome by the colour at chosen points,
 * given in units from the centre of the screen.
 */
using System.Numerics;
using System.Text;
using ct;
using SkiaSharp;

namespace Gangway.Tests;

/// <summary>All the widgets in one scene, loaded from a bundle and judged by its pixels.</summary>
public sealed class BundledWidgetsTests : GameTest
{
    private const string Scene = """
        { "objects": [
          { "name": "Kite", "id": "kite", "components": {
            "UiRect": { "Size": [400, 200] },
            "Image": { "Sprite": "atlas.png#Yellow" },
            "App.VFXImage": { "CustomMesh": "kite.mesh", "animatable": true, "AnimProperties": [
              { "name": "MainColor", "type": "Color" }, { "name": "MainTexture", "type": "Texture" }
            ] },
            "ct.CtButton": {}
          } },
          { "name": "Tail", "position": [0, -200], "components": {
            "UiRect": { "Size": [20, 20] }, "Image": {}, "App.FollowTarget": { "target": "kite" }
          } },
          { "name": "Cover", "position": [150, 0], "components": { "UiRect": { "Size": [100, 200] }, "UI.EmptyRaycast": {} } }
        ] }
        """;

    // A diamond. Its left half is white; its right half is magenta, and all of it shows one point of the sprite.
    private const string Kite = """
        {
          "Positions": [[0, -0.5], [0, 0.5], [-0.5, 0], [0, -0.5], [0, 0.5], [0.5, 0]],
          "FirstUvs": [[1, 0], [1, 1], [0, 0.5], [0.5, 0.5], [0.5, 0.5], [0.5, 0.5]],
          "Colors": ["#ffffff", "#ffffff", "#ffffff", "#ff00ff", "#ff00ff", "#ff00ff"],
          "Triangles": [0, 1, 2, 3, 4, 5]
        }
        """;

    private readonly Bundle bundle;
    private readonly SceneObject kite;

    public BundledWidgetsTests()
    {
        var path = game.ScratchPath("widgets.bundle");
        // The block closes the file before the bundle is opened from the same path.
        using (var file = File.Create(path))
        {
            BundleFormat.Write(file,
            [
                ("Widgets.scene", Encoding.UTF8.GetBytes(Scene)),
                ("kite.mesh", Encoding.UTF8.GetBytes(Kite)),
                ("atlas.png", Picture(SKColors.Yellow, SKColors.Cyan)),
                ("atlas.png.sprites", """{ "sprites": { "Yellow": [0, 0, 16, 16], "Cyan": [16, 16, 16, 16] } }"""u8.ToArray()),
                ("blue.png", Picture(SKColors.Blue, SKColors.Blue)),
            ]);
        }

        bundle = game.Engine.Content.OpenBundle(path)!;
        game.Stage.LoadScene("Widgets");
        game.Step();
        kite = game.Find("Kite");
    }

    [Fact]
    public void The_mesh_is_drawn_in_its_shape_and_colours_with_the_shown_sprite()
    {
        // Sprite and vertex colours multiply: yellow (1,1,0) by white stays yellow, and by magenta
        // (1,0,1) gives red (1,0,0). Cyan (0,1,1) by magenta gives blue in the same way.
        Assert.Equal((SKColors.Yellow, SKColors.Red), Halves());
        // The kite reaches 200 across and 100 up from its centre. At (-150, 75) the shares are
        // 0.75 + 0.75 = 1.5, more than 1, so the point is inside the rectangle but outside the
        // diamond.
        Assert.Equal((SKColors.Black, SKColors.Black), (game.ColorAt(-150, 75), game.ColorAt(150, -75)));

        kite.Get<Image>()!.SpriteOverride = (Sprite)bundle.LoadAll("atlas.png", typeof(Sprite)).Single(sprite => sprite.Name == "Cyan");
        Assert.Equal((SKColors.Cyan, SKColors.Blue), Halves());
        Assert.Empty(game.Lines);
    }

    [Fact]
    public void An_animated_texture_takes_the_place_of_the_sprite()
    {
        // The scene lists no MaterialOverrides; the kite has one because its effect is animatable.
        kite.Get<MaterialOverrides>()!.Properties.Set(Material.MainTexture, (Texture?)bundle.Load("blue.png", typeof(Texture)));

        Assert.Equal((SKColors.Blue, SKColors.Blue), Halves());
    }

    [Fact]
    public void A_long_press_beside_the_cover_moves_the_kite_and_its_tail()
    {
        kite.Get<CtButton>()!.OnLongPressEvent += _ => kite.LocalPosition += new Vector3(0, 50, 0);

        // The cover's centre (150, 0) also lies on the kite, so this press must be stopped by the
        // cover. Only the second one, at the kite's centre, may move it.
        foreach (var place in (string[])["Cover", "Kite"])
        {
            game.PointAt(place);
            game.Engine.Input.Press(PointerButton.Primary);
            game.StepFor(0.5);
            game.Engine.Input.Release(PointerButton.Primary);
        }

        // One move of 50 takes the tail from -200 to -150. Had the cover let its press through,
        // the tail would be at -100 and both points would be black.
        Assert.Equal((SKColors.White, SKColors.Black), (game.ColorAt(0, -150), game.ColorAt(0, -200)));
    }

    private static byte[] Picture(SKColor topLeft, SKColor rest)
    {
        // Only the top left quarter has its own colour, so a sprite rectangle measured from
        // another corner would show the wrong one.
        using var bitmap = new SKBitmap(32, 32);
        bitmap.Erase(rest);
        bitmap.Erase(topLeft, new SKRectI(0, 0, 16, 16));
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private (SKColor Left, SKColor Right) Halves() => (game.ColorAt(-100, 0), game.ColorAt(100, 0));
}
