using System.Text;
using SkiaSharp;

namespace Gangway.Tests;

public sealed class BundleTests : GameTest
{
    private const int Offset = 32;

    [Fact]
    public void Every_kind_of_asset_loads_from_a_bundle_in_the_middle_of_a_file()
    {
        var art = Open(("art/atlas.png", Picture()), Text("art/atlas.png.sprites", """{ "sprites": { "top": [0, 0, 4, 2], "rest": [0, 2, 4, 6] } }"""));
        var bundle = Open(
            Text("a/hello.txt", "你好"),
            Text("a/tri.mesh", """{ "Positions": [[0, 0], [1, 0], [0, 1, 2]], "Triangles": [0, 1, 2] }"""),
            Text("a/red.material", """{ "Properties": { "colors": { "MainColor": "#ff0000" } } }"""),
            Text("a/Home.scene", """{ "objects": [{ "name": "pic", "components": { "Image": { "Sprite": "art/atlas.png#top" } } }] }"""));

        var text = bundle.BeginLoad("a/hello.txt", typeof(TextFile));
        game.StepUntil(() => text.IsDone);
        game.Stage.LoadScene("Home");

        Assert.Equal("你好", Assert.IsType<TextFile>(text.Asset).Text);
        Assert.Same(text.Asset, bundle.Load("a/hello.txt", typeof(EngineObject)));
        Assert.Null(bundle.Load("a/hello.txt", typeof(Mesh)));
        Assert.Equal(2, Assert.IsType<Mesh>(bundle.Load("a/tri.mesh", typeof(Mesh))).Positions[2].Z);
        Assert.Equal(
            new Color(1, 0, 0), ((Material)bundle.Load("a/red.material", typeof(Material))!).Properties.ColorOf(Material.MainColor));
        Assert.Equal(["atlas", "top", "rest"], art.LoadAll("art/atlas.png", typeof(EngineObject)).Select(asset => asset.Name));
        Assert.Equal(SKColors.Red, game.ColorAt(0, 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_takes_the_loaded_assets_along_only_when_asked(bool destroyLoadedAssets)
    {
        var bundle = Open(Text("a.txt", "a"), Text("Home.scene", """{ "objects": [] }"""));
        var asset = bundle.Load("a.txt", typeof(TextFile))!;

        bundle.Close(destroyLoadedAssets);

        Assert.Equal(!destroyLoadedAssets, asset.IsLive);
        Assert.Empty(game.Engine.Content.OpenBundles);
        Assert.Null(game.Stage.LoadScene("Home"));
    }

    [Fact]
    public void No_wrong_byte_and_no_cut_gives_wrong_content()
    {
        var content = string.Concat(Enumerable.Range(0, 40));
        var sound = Pack(Text("a.txt", content));
        var flipped =
            Enumerable.Range(0, sound.Length).Select(at => sound.Select((value, i) => (byte)(i == at ? ~value : value)).ToArray());
        var cut = Enumerable.Range(0, sound.Length).Select(length => sound[..length]);

        foreach (var bytes in flipped.Concat(cut))
        {
            File.WriteAllBytes(game.ScratchPath("damaged"), bytes);
            var bundle = game.Engine.Content.OpenBundle(game.ScratchPath("damaged"));
            if (bundle?.Load("a.txt", typeof(TextFile)) is TextFile loaded)
                Assert.Equal(content, loaded.Text);
            bundle?.Close(destroyLoadedAssets: true);
        }
    }

    private static (string, byte[]) Text(string path, string text) => (path, Encoding.UTF8.GetBytes(text));

    /// <summary>Red in its top half and blue below.</summary>
    private static byte[] Picture()
    {
        using var bitmap = new SKBitmap(4, 8);
        bitmap.Erase(SKColors.Blue);
        bitmap.Erase(SKColors.Red, new SKRectI(0, 0, 4, 4));
        return bitmap.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    private static byte[] Pack(params (string, byte[])[] files)
    {
        using var stream = new MemoryStream();
        BundleFormat.Write(stream, files);
        return stream.ToArray();
    }

    private Bundle Open(params (string, byte[])[] files)
    {
        var path = game.ScratchPath(Guid.NewGuid().ToString());
        File.WriteAllBytes(path, [.. new byte[Offset], .. Pack(files), .. Pack(Text("neighbour.txt", "not ours"))]);
        return game.Engine.Content.OpenBundle(path, Offset)!;
    }
}
