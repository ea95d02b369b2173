/*
 * Packs small sets of content and checks what lands in the CDN folder and in the player data
 * folder. Most tests change the shared TestContent, call its Pack and read the result back from
 * disk: JSON through Read, file names through FilesIn, and bundle text through TextIn, which opens
 * bundles with the engine. The overlay and mistake tests go through Run instead, which writes a
 * pack.json and calls the command's Main, so they also see its exit code. Where a test packs twice
 * into one folder, the order of the steps matters.
 */
using Gangway.Tools;
using ombrel;

namespace Gangway.Tests;

public sealed class PackTests : GameTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so a test may change this freely. The raw entry
    /// "videos" yields one bundle per file, which makes five bundles in all: text, two videos with
    /// the same bytes, shared and later.
    /// </summary>
    private readonly TestContent content = new TestContent { AppVersion = "1.2.3", SubVersion = 7, DownloadUrl = "https://cdn.example" }
        .File("Text/a.txt", "a").File("Text/deep/b.txt", "b").File("Text/.hidden", "").File("Shared/c.txt", "c").File("Later/d.txt", "d")
        .File("Video/intro.mp4", "intro").File("Video/same.bin", "intro")
        .Group("base", packed: true).Group("later", DeliveryMode.OnDemand)
        .Bundle("text.bundle", ["Text"], "base", deps: ["shared.bundle"])
        .Bundle("videos", ["Video/"], "base", raw: true)
        .Bundle("shared.bundle", ["Shared/c.txt"])
        .Bundle("later.bundle", ["Later"], "later");

    private string Cdn => game.ScratchPath("cdn");

    private string PlayerData => Path.Combine(game.Folders.Streaming, "PlayerAssets");

    [Fact]
    public void The_cdn_folder_leads_from_the_update_info_to_every_asset()
    {
        content.Pack(Cdn);

        var info = Read<UpdateInfo>(Cdn, "updateinfo.json");
        // Version 1.2.3 becomes 1020300, that is 1 × 1000000 + 2 × 10000 + 3 × 100; the
        // sub-version stays separate.
        Assert.Equal((1020300, 7, "https://cdn.example"), (info.baseVersion, info.subVersion, info.downloadURL));
        AssertPublished(new Downloadable { file = info.file, hash = info.hash, size = info.size });
        Assert.Equal(File.ReadAllText($"{Cdn}/{info.file}"), File.ReadAllText($"{Cdn}/versions.json"));
        var version = Assert.Single(Read<Versions>(Cdn, "versions.json").data);
        var manifest = version.Load($"{Cdn}/{version.file}");
        var pack = manifest.groups[0];
        Assert.All<Downloadable>([version, pack, .. manifest.bundles], AssertPublished);
        // Assets come in the order of their bundles, and Text/.hidden is left out although its
        // folder is bundled.
        Assert.Equal(
            ["Text/a.txt", "Text/deep/b.txt", "Video/intro.mp4", "Video/same.bin", "Shared/c.txt", "Later/d.txt"],
            manifest.assets.Select(asset => asset.path));
        // An engine bundle is opened 32 bytes into its published file, while a raw one is
        // published as the bare source file.
        Assert.Equal("b", TextIn($"{Cdn}/{content.FileOf("text.bundle")}", 32, "Text/deep/b.txt"));
        Assert.Equal("intro", File.ReadAllText($"{Cdn}/{content.FileOf("Video/intro.mp4")}"));

        // These are indexes into manifest.groups; shared.bundle names no group and gets -1.
        Assert.Equal([0, 0, 0, -1, 1], manifest.bundles.Select(bundle => bundle.group));
        Assert.Equal(["later.bundle"], manifest.groups[1].LocatedBundles.Select(bundle => bundle.name));
        // The packed group's file holds whole published files: location.id indexes
        // manifest.bundles, and the slice at location.offset must equal that bundle's own file,
        // its first 32 bytes included.
        Assert.All(pack.assets, location => Assert.Equal(
            File.ReadAllBytes($"{Cdn}/{manifest.bundles[location.id].file}"),
            File.ReadAllBytes($"{Cdn}/{pack.file}").AsSpan((int)location.offset, (int)location.size).ToArray()));
    }

    [Fact]
    public void A_bundle_whose_name_ends_in_a_dot_is_published_under_the_file_that_the_player_asks_for()
    {
        // Path.GetExtension finds no extension in a name that ends in a dot, so a file name built
        // from it would lose the dot and differ from bundle.file, which is the hash and a lone
        // dot.
        content.File("Odd/o.txt", "o").Bundle("odd.", ["Odd"]).Pack(Cdn);

        var version = Assert.Single(Read<Versions>(Cdn, "versions.json").data);
        var bundle = version.Load($"{Cdn}/{version.file}").GetBundle("odd.")!;
        Assert.Equal($"{bundle.hash}.", bundle.file);
        Assert.Equal("o", TextIn($"{Cdn}/{bundle.file}", 32, "Odd/o.txt"));
    }

    [Fact]
    public void An_update_adds_only_what_changed()
    {
        // Extra goes into a second manifest, so data has two entries: the change below must give
        // the first a new version and leave the second alone.
        var before = content.File("Extra/e.txt", "e").Bundle("extra.bundle", ["Extra"], manifest: "Extra").Pack(Cdn);
        var first = FilesIn(Cdn);

        content.SubVersion++;
        var after = content.File("Later/d.txt", "new").Pack(Cdn);

        // Only the changed bundle, its manifest and the new versions file may be added. Files with
        // fixed names, such as versions.json, are already in the first listing, and the strict
        // comparison fails on any other extra or lost file.
        string?[] added = [content.FileOf("later.bundle"), after.data[0].file, after.GetFilename()];
        Assert.Equivalent(first.Concat(added), FilesIn(Cdn), strict: true);
        Assert.NotEqual(before.data[0].ver, after.data[0].ver);
        Assert.Equal(before.data[1].ver, after.data[1].ver);
    }

    /// <summary>
    /// The names are those of the expected bundles that aren't raw, in manifest order and cut at
    /// the first dot. Shared has no group and still counts as install-time content, so that mode
    /// drops only later, whose group is on demand.
    /// </summary>
    [Theory]
    [InlineData(PlayerAssetsSplitMode.IncludeAllAssets, false, "text shared later")]
    [InlineData(PlayerAssetsSplitMode.IncludeAllAssets, true, "text shared later")]
    [InlineData(PlayerAssetsSplitMode.IncludeInstallTimeAssetsOnly, false, "text shared")]
    [InlineData(PlayerAssetsSplitMode.IncludeInstallTimeAssetsOnly, true, "text shared")]
    [InlineData(PlayerAssetsSplitMode.ExcludeAllAssets, false, "")]
    public void Player_data_holds_its_share_at_the_listed_offsets_and_nothing_stale(PlayerAssetsSplitMode mode, bool packed, string names)
    {
        (content.Player.splitMode, content.Player.packed) = (PlayerAssetsSplitMode.IncludeAllAssets, !packed);
        // The first Pack includes everything in the opposite layout, so that the second has stale
        // files to clear: loose bundles when packed is true, playerassets.assets when it is false.
        // The notes file written next must survive that.
        content.Pack(streaming: game.Folders.Streaming);
        File.WriteAllText($"{PlayerData}/notes.txt", "not ours");
        (content.Player.splitMode, content.Player.packed) = (mode, packed);

        var version = content.File("Shared/c.txt", "new").Pack(streaming: game.Folders.Streaming).data[0];

        var player = Read<PlayerAssets>(PlayerData, "playerassets.json");
        var included = version.manifest!.bundles.Where(bundle => player.Contains(bundle.hash)).ToList();
        Assert.Equal(names, string.Join(' ', included.Where(bundle => !bundle.raw).Select(bundle => bundle.name.Split('.')[0])));
        Assert.Equal("https://cdn.example", player.downloadURL);
        string?[] items = packed ? ["playerassets.assets"] : [.. included.Select(bundle => bundle.file)];
        string?[] always = ["notes.txt", "playerassets.json", "versions.json", version.file];
        Assert.Equivalent(items.Concat(always), FilesIn(PlayerData), strict: true);
        foreach (var bundle in included)
        {
            var path = $"{PlayerData}/{(packed ? "playerassets.assets" : bundle.file)}";
            // Single also shows that the listing goes by content: intro.mp4 and same.bin have the
            // same hash and must share one entry.
            var offset = player.data.Single(entry => entry.key == bundle.hash).offset;
            if (bundle.raw)
                Assert.Equal("intro"u8, File.ReadAllBytes(path).AsSpan((int)offset, (int)bundle.size));
            else
                Assert.NotNull(TextIn(path, offset, version.manifest.assets.First(asset => asset.bundle == bundle.id).path));
        }
    }

    /// <summary>
    /// A warning needs both a bundle left out and no download URL. Of the five bundles the
    /// install-time mode leaves out only later.bundle, hence 1 of 5.
    /// </summary>
    [Theory]
    [InlineData(PlayerAssetsSplitMode.ExcludeAllAssets, null, "ExcludeAllAssets keeps 5 of 5 bundles")]
    [InlineData(PlayerAssetsSplitMode.IncludeInstallTimeAssetsOnly, "", "IncludeInstallTimeAssetsOnly keeps 1 of 5 bundles")]
    [InlineData(PlayerAssetsSplitMode.IncludeAllAssets, null, null)]
    [InlineData(PlayerAssetsSplitMode.ExcludeAllAssets, "https://cdn.example", null)]
    public void Player_data_that_leaves_bundles_out_with_no_download_url_is_packed_with_a_warning(
        PlayerAssetsSplitMode mode, string? url, string? warned)
    {
        (content.Player.splitMode, content.DownloadUrl) = (mode, url);

        content.Pack(Cdn, game.Folders.Streaming);

        if (warned is null)
        {
            Assert.Empty(game.Warnings);
            return;
        }

        var warning = Assert.Single(game.Warnings);
        Assert.Contains($"pack.json: there is no downloadURL, and split mode {warned} out of the player data: ", warning);
        Assert.EndsWith("the start-info answer must then give the downloadURL, or the player can't fetch them.", warning);
    }

    [Fact]
    public void References_become_dependencies_all_the_way_down_and_round_a_cycle()
    {
        // The scene's own references lead only to b.template: Scenes/b.scene is in no bundle,
        // intro.mp4 is in a raw one, and Later/d.txt is a property name, not a value. From
        // b.template the walk goes on to c.material and, with #left cut off, to d.png, while
        // c.material's reference back to b.template closes the cycle. The byte order mark and the
        // trailing comment must not stop the parsing.
        var manifest = content
            .File("Scenes/a.scene", """{ "x": ["UI/b.template", "Scenes/b.scene", "Video/intro.mp4"], "Later/d.txt": 1 } // a comment""")
            .File("Scenes/b.scene", "{}")
            .File("UI/b.template", "\uFEFF{ \"x\": \"Art/c.material\" }")
            .File("Art/c.material", """{ "x": "Pictures/d.png#left", "y": "UI/b.template" }""")
            .File("Pictures/d.png", "").File("Pictures/d.png.sprites", "{}")
            .Bundle("a", ["Scenes/a.scene"]).Bundle("b", ["UI"]).Bundle("c", ["Art"]).Bundle("d", ["Pictures/d.png"], deps: ["text.bundle"])
            .Pack(Cdn).data[0].manifest!;

        // Dependencies come in manifest order and leave out the bundle itself, even where the
        // cycle leads back to it, as for c. The declared dependency of d brings in text.bundle
        // and, through that, shared.bundle.
        string Needs(string bundle) => string.Join(' ', manifest.GetDependencies(manifest.GetBundle(bundle)!).Select(each => each.name));
        Assert.Equal(("text.bundle shared.bundle b c d", "text.bundle shared.bundle b d"), (Needs("a"), Needs("c")));
        Assert.Equal(
            ["UI/b.template", "Art/c.material", "Pictures/d.png"],
            manifest.assets.Single(asset => asset.name == "a.scene").deps.Select(id => manifest.assets[id].path));
        // The sprites file travels in its picture's bundle, though the bundle names only the
        // picture, and the manifest doesn't list it as an asset.
        Assert.False(manifest.ContainsAsset("Pictures/d.png.sprites"));
        Assert.True(game.Engine.Content.OpenBundle($"{Cdn}/{content.FileOf("d")}", 32)!.Contains("Pictures/d.png.sprites"));
    }

    [Fact]
    public void A_later_content_folder_overlays_an_earlier_one()
    {
        AtomicFile.Write(game.ScratchPath("overlay/Text/a.txt"), "new");

        Assert.Equal(0, Run("'bundles': [{ 'name': 't', 'files': ['Text'] }]", "", "--content", game.ScratchPath("overlay")));

        // The bundle's name, t, has no extension, so its published file is the only one without an
        // extension.
        var bundle = Directory.GetFiles(Cdn).Single(file => !Path.HasExtension(file));
        Assert.Equal(("new", "b"), (TextIn(bundle, 32, "Text/a.txt"), TextIn(bundle, 32, "Text/b.txt")));
    }

    /// <summary>
    /// Each row gives extra manifest members, extra top-level members, a piece of the expected
    /// error and further arguments. Where a row repeats a member that Run already writes, the later
    /// one counts: the first error quotes 1.x, not 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("", "'appVersion': '1.x'", "appVersion \"1.x\"")]
    [InlineData("", "'subVersion': 10000", "subVersion 10000")]
    [InlineData("", "'manifests': []", "no manifest")]
    [InlineData("", "'player': { 'splitmode': 1 }", "player: splitmode: no such field")]
    [InlineData("", "'player': { 'preloadAssets': [{ 'path': 'Text/z.txt' }] }", "\"Text/z.txt\"")]
    [InlineData("", "'player': { 'downloadDataPath': '../escaped' }", "player: downloadDataPath \"../escaped\" must name a folder")]
    [InlineData("'name': '../up'", "", "\"../up\"")]
    [InlineData("'bundles': [{ 'name': 'a', 'file': [] }]", "", "manifests[0].bundles[0].file: no such field")]
    [InlineData("'bundles': [{ 'name': 'a' }]", "", "\"a\" holds no asset")]
    [InlineData("'bundles': [{ 'name': 'a' }, { 'name': 'a' }]", "", "\"a\" is listed twice")]
    [InlineData("'bundles': [{ 'name': 'a', 'files': ['Tex'] }]", "", "no file or folder \"Tex\"")]
    [InlineData("'bundles': [{ 'name': 'a', 'files': ['top.txt'] }]", "", "\"top.txt\" must lie in a folder")]
    [InlineData("'bundles': [{ 'name': 'a', 'files': ['Text'], 'group': 'g' }]", "", "no group \"g\"")]
    [InlineData("'bundles': [{ 'name': 'a', 'deps': ['b'] }, { 'name': 'b', 'raw': true }]", "", "dependency \"b\"")]
    [InlineData("'bundles': [{ 'name': 'a', 'files': ['Text'] }, { 'name': 'b', 'files': ['Text/b.txt'] }]", "", "both \"a\" and \"b\"")]
    [InlineData("'bundles': [{ 'name': 'a', 'files': ['UI/a.template'] }]", "", "refers to \"Text/a.txt\"")]
    [InlineData("'bundles': [{ 'name': 'a', 'files': ['UI/torn.scene'] }]", "", "torn.scene: line 2")]
    [InlineData("'bundles': [{ 'name': 'a', 'files': ['UI'] }]", "", "lost.png.sprites: its picture is missing")]
    [InlineData("'groups': [{ 'name': 'g' }]", "", "\"g\" holds no bundle")]
    [InlineData("", "", "nowhere: the content folder is missing", "--content", "nowhere")]
    [InlineData("", "", "--what", "--what")]
    public void A_mistake_is_named_on_one_line_and_nothing_is_written(string manifest, string top, string named, params string[] more)
    {
        Assert.Equal(1, Run(manifest, top, more));

        Assert.Contains(named, Assert.Single(game.Errors));
        // The folder itself must be missing, so the checks have to finish before anything is
        // written there.
        Assert.False(Directory.Exists(Cdn));
    }

    private static T Read<T>(string folder, string name) where T : class, new() =>
        FieldJson.Read<T>(File.ReadAllText($"{folder}/{name}"), name);

    private static string?[] FilesIn(string folder) => [.. Directory.GetFiles(folder).Select(Path.GetFileName)];

    private void AssertPublished(Downloadable item) =>
        Assert.Equal((item.hash, item.size), (Utility.ComputeHash($"{Cdn}/{item.file}"), (ulong)new FileInfo($"{Cdn}/{item.file}").Length));

    /// <summary>
    /// Gives null when no bundle opens or the path yields no TextFile, so that the caller's
    /// assertion fails.
    /// </summary>
    private string? TextIn(string bundle, ulong offset, string path) =>
        (game.Engine.Content.OpenBundle(bundle, offset)?.Load(path, typeof(TextFile)) as TextFile)?.Text;

    /// <summary>Runs the command on a description with these further members in its manifest and at its top.</summary>
    private int Run(string manifest, string top, params string[] more)
    {
        (string Path, string Text)[] files =
        [
            ("top.txt", ""), ("Text/a.txt", "a"), ("Text/b.txt", "b"),
            ("UI/a.template", "[\"Text/a.txt\"]"), ("UI/torn.scene", "{\n["), ("UI/lost.png.sprites", "{}"),
        ];
        // The faults in the UI files show only once a bundle takes them in, so the other rows can
        // share this folder.
        Array.ForEach(files, file => AtomicFile.Write(game.ScratchPath($"content/{file.Path}"), file.Text));
        var json = $"{{ 'appVersion': '1.0.0', 'manifests': [{{ 'name': 'Main', {manifest} }}], {top} }}";
        // An empty insertion leaves a comma, two spaces and a brace, as in "'Main',  }", which the
        // first Replace matches exactly and mends. The second makes the quotes valid JSON, so
        // inserted text can't hold an apostrophe.
        AtomicFile.Write(game.ScratchPath("pack.json"), json.Replace(",  }", "}").Replace('\'', '"'));
        return Program.Main(
            ["pack", "--content", game.ScratchPath("content"), "--description", game.ScratchPath("pack.json"), "--cdn", Cdn, .. more]);
    }
}
