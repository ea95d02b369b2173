using System.Numerics;
using SkiaSharp;

namespace Gangway.Tests;

/// <summary>Uses the game as a player would: through its pixels and its pointer.</summary>
public static class TestUi
{
    /// <summary>Loads a scene made of these objects, given in the JSON of scene files, and runs its first frame.</summary>
    public static void LoadObjects(this TestGame game, string objects)
    {
        game.WriteBuiltIn("Test.scene", $$"""{ "objects": [ {{objects}} ] }""");
        game.Stage.LoadScene("Test");
        game.Step();
    }

    /// <summary>Makes the sample's built-in resources this game's own.</summary>
    public static void InstallSampleResources(this TestGame game) =>
        TempFolder.Copy(Path.Combine(Artifacts.SamplePackage, "builtin"), game.Folders.BuiltIn);

    /// <summary>The active object at a name or path, which must exist.</summary>
    public static SceneObject Find(this TestGame game, string path) =>
        game.Stage.Find(path) ?? throw new InvalidOperationException($"No active object is at {path}.");

    public static string TextOf(this TestGame game, string path) => game.Find(path).Get<Label>()!.Text;

    /// <summary>The pixel that shows a point given in UI units from the centre of the screen.</summary>
    public static Vector2 PixelAt(this TestGame game, float x, float y) =>
        Vector2.Transform(new Vector2(x, y), game.Engine.Screen.WorldToPixels);

    public static void PointAt(this TestGame game, string path)
    {
        var target = game.Find(path);
        var center = Vector2.Transform(UiRect.BoundsOf(target).Center, target.LocalToWorld);
        game.Engine.Input.MovePointer(game.PixelAt(center.X, center.Y));
    }

    /// <summary>Clicks where the object is, on whatever is in front there.</summary>
    public static void Click(this TestGame game, string path, PointerButton button = PointerButton.Primary)
    {
        game.PointAt(path);
        game.Engine.Input.Press(button);
        game.Engine.Input.Release(button);
        game.Step();
    }

    /// <summary>Runs a frame and draws it.</summary>
    public static SKBitmap Render(this TestGame game)
    {
        game.Step();
        var screen = game.Engine.Screen;
        var bitmap = new SKBitmap((int)screen.PixelSize.X, (int)screen.PixelSize.Y);
        using var canvas = new SKCanvas(bitmap);
        screen.Draw(canvas);
        return bitmap;
    }

    /// <summary>Runs a frame, draws it and gives the colour at a point in UI units.</summary>
    public static SKColor ColorAt(this TestGame game, float x, float y)
    {
        using var bitmap = game.Render();
        var pixel = game.PixelAt(x, y);
        return bitmap.GetPixel((int)pixel.X, (int)pixel.Y);
    }
}
