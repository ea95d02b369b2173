/*
 * Feeds damaged bundles, assets, manifests and server answers to the content code and the
 * launcher, and accepts just two outcomes: the input is used, or it is refused with a
 * ContentException or a question to the player. Each test builds sound input once and hands
 * ForSeeds a trial, which damages a copy with a Mutator made from the seed. ForSeeds runs the
 * trials one after another on a thread of their own and collects failures by seed, so a failing
 * case can be found again. The trials share one game, so each must leave nothing behind that the
 * next would trip over.
 */
using System.Text;
using App;
using ombrel;
using SkiaSharp;

namespace Gangway.Tests;

/// <summary>Whatever a file or an answer holds, it is used or refused with a line: no exception, no hang, no huge allocation.</summary>
public sealed class MutationTests : LauncherTest
{
    /// <summary>
    /// 32 &lt;&lt; 20 is 33,554,432 bytes, or 32 MiB.
    /// </summary>
    private const long MostBytesForOneCase = 32 << 20;

    /// <summary>Set GANGWAY_MUTATIONS to a factor for a longer search.</summary>
    private static readonly int Effort = int.TryParse(Environment.GetEnvironmentVariable("GANGWAY_MUTATIONS"), out var factor) ? factor : 1;

    /// <summary>
    /// The files refer to one another: Home.scene uses the top sprite, the mesh and the material,
    /// so showing that one scene reads every one of them. A new kind of asset should be tied into
    /// the scene as well, or its mutations are never loaded.
    /// </summary>
    private static readonly Dictionary<string, string> JsonFiles = new()
    {
        ["a/dot.png.sprites"] = """{ "sprites": { "top": [0, 0, 4, 2] } }""",
        ["a/tri.mesh"] = """{ "Positions": [[0, 0], [1, 0], [0, 1, 2]], "Triangles": [0, 1, 2] }""",
        ["a/red.material"] = """{ "Properties": { "colors": { "MainColor": "#ff0000" } } }""",
        ["a/Home.scene"] = """
            { "objects": [{
              "name": "Home", "id": "home", "position": [1, 2], "scale": [1, 1], "angle": 5,
              "components": { "UiRect": { "Size": [300, 200] }, "Image": { "Sprite": "a/dot.png#top", "Crop": true }, "Button": {} },
              "children": [
                { "name": "Text", "id": "text", "active": true, "components": {
                  "UiRect": { "Size": [200, 60] }, "Label": { "Text": "你好 there", "FontSize": 30, "Color": "#ffffff", "Align": "End" },
                  "App.FollowTarget": { "target": "star" } } },
                { "name": "Star", "id": "star", "components": {
                  "UiRect": { "Size": [50, 50] }, "Image": { "Material": "a/red.material" }, "MaterialOverrides": {}, "ct.CtButton": {},
                  "App.VFXImage": {
                    "CustomMesh": "a/tri.mesh", "animatable": true, "AnimProperties": [{ "name": "MainColor", "type": "Color" }] } } }
              ] }] }
            """,
    };

    /// <summary>
    /// The sound bytes by path. The constructor adds the picture, the only entry that is not JSON;
    /// trials must work on copies.
    /// </summary>
    private readonly Dictionary<string, byte[]> files =
        JsonFiles.ToDictionary(file => file.Key, file => Encoding.UTF8.GetBytes(file.Value));

    public MutationTests()
    {
        // Four by eight pixels, so the top sprite, which spans 4 by 2 from the corner, lies within
        // it.
        using var picture = new SKBitmap(4, 8);
        picture.Erase(SKColors.Blue);
        files["a/dot.png"] = picture.Encode(SKEncodedImageFormat.Png, 100).ToArray();

        // Spares each failed download its retries.
        game.Device.IsOnline = false;
    }

    [Fact]
    public Task A_mutated_bundle_gives_the_right_bytes_or_none()
    {
        var sound = BundleOf(files);
        return ForSeeds(3000, mutator => WithBundle(mutator.Bytes(sound), bundle =>
        {
            // A damaged bundle may lose entries, so only the paths it still lists are read. Each
            // must give the exact sound bytes or be refused; other bytes fail the seed.
            foreach (var path in files.Keys.Where(bundle.Contains))
                UnlessRefused(() => Assert.Equal(files[path], bundle.ReadFile(path)));
        }));
    }

    [Fact]
    public Task A_mutated_scene_or_asset_with_valid_checksums_is_shown_or_refused()
    {
        // Loads the sound scene first, so that an error in the test data itself ends the test here
        // and is not blamed on a seed.
        WithBundle(BundleOf(files), _ => game.Stage.LoadScene("Home"));
        // Five paths and four repeats make nine entries, five of them the scene, which has the
        // most to mutate.
        string[] paths = [.. files.Keys, .. Enumerable.Repeat("a/Home.scene", 4)];
        return ForSeeds(1000, mutator =>
        {
            var path = mutator.Pick(paths);
            var mutated = JsonFiles.TryGetValue(path, out var json) ? mutator.Json(json) : mutator.Bytes(files[path]);
            // The bundle is written anew around the mutated file, so the damage gets past the
            // checksums and reaches the code that reads the asset. The dictionary is copied to
            // keep it from the next seed.
            WithBundle(BundleOf(new(files) { [path] = mutated }), _ => UnlessRefused(() => Show("Home")));
        });
    }

    [Fact]
    public Task A_mutated_manifest_with_valid_checksums_is_measured_and_read_or_refused()
    {
        var small = new TestContent().File("Raw/a.txt", "raw").Group("pack", packed: true).Bundle("raw", ["Raw"], "pack", raw: true);
        small.Pack(Assets.DownloadDataPath);
        // With its file gone, the raw bundle counts as not downloaded, which leaves something to
        // measure.
        File.Delete(Assets.GetDownloadDataPath(small.FileOf("Raw/a.txt")));
        Assets.Initialize();
        return ForSeeds(3000, mutator =>
        {
            var forged = small.ForgeManifest(Assets.DownloadDataPath, mutator.Json(small.ManifestJson));
            Assets.Versions = FieldJson.Read<Versions>(forged, "forged");
            // Being refused is a good end for a trial; only a manifest that loads is put to use
            // below.
            if (!DownloadFolder.TryLoadManifest(Assets.Versions.data[0]))
                return;

            var size = Assets.GetDownloadSizeAsync("pack", "Raw");
            // The load may give null or a failed request. On success the bytes are read just to
            // see that reading them does not throw.
            var raw = RawAsset.Load("Raw/a.txt");
            if (raw?.result == Request.Result.Success)
                _ = raw.bytes;
            raw?.Release();
            // Release comes first, or the list of loaded requests could not empty; waiting for it
            // keeps this seed's work out of the next one.
            game.StepUntil(() => size.isDone && RawAssetRequest.Loaded.Count == 0);
        });
    }

    [Fact]
    public Task A_mutated_update_with_valid_checksums_ends_in_the_game_or_a_question()
    {
        OfferRichUpdate();
        // Far fewer seeds than above, as each one is a whole launch with its downloads.
        return ForSeeds(50, mutator =>
        {
            startInfo.OfferUpdate(content.ForgeManifest(cdn.Folder, mutator.Json(content.ManifestJson)), downloadUrl: null);
            LaunchAfresh();
        });
    }

    [Fact]
    public Task A_mutated_start_info_answer_ends_in_the_game_or_a_question()
    {
        // No URL in the answer: a mutated one would be somebody else's.
        OfferRichUpdate();
        var payload = $$"""
            { "server_list": [{ "Name": "a", "Url": "b", "AreaId": 1 }],
              "update": { "type": 1, "versions_json": {{content.VersionsJson}}, "warning_size": 1, "url": "" } }
            """;
        var zipped = Convert.FromBase64String(HttpUtils.GZipJsonCompressor(payload));
        return ForSeeds(50, mutator =>
        {
            // Of six picks, one damages the envelope, one the compressed bytes inside a sound
            // envelope, and four the payload inside a sound envelope, where most of the structure
            // lies.
            startInfo.Answer = mutator.Pick([0, 1, 2, 2, 2, 2]) switch
            {
                0 => Encoding.UTF8.GetString(mutator.Json(StartInfoServer.Envelope(payload))),
                1 => $$"""{ "data": "{{Convert.ToBase64String(mutator.Bytes(zipped))}}", "is_gzip": true }""",
                _ => StartInfoServer.Envelope(Encoding.UTF8.GetString(mutator.Json(payload))),
            };
            LaunchAfresh();
        });
    }

    private static byte[] BundleOf(Dictionary<string, byte[]> entries)
    {
        using var stream = new MemoryStream();
        BundleFormat.Write(stream, entries.Select(entry => (entry.Key, entry.Value)));
        return stream.ToArray();
    }

    /// <summary>
    /// An assertion that fails inside the action is caught here too and, not being a
    /// ContentException, still fails the seed.
    /// </summary>
    private static void UnlessRefused(Action use)
    {
        if (Record.Exception(use) is { } error and not ContentException)
            Assert.Fail(error.ToString());
    }

    /// <summary>
    /// The trials run on their own thread so that this method can watch them. It looks at the seed
    /// once a minute, and the same number twice in a row means a hang, which is thus reported
    /// within about two minutes. The search stops early at ten failures.
    /// </summary>
    private async Task ForSeeds(int count, Action<Mutator> trial)
    {
        var seed = 0;
        var failures = new List<string>();
        var trials = Task.Factory.StartNew(() =>
        {
            for (; seed < count * Effort && failures.Count < 10; seed++)
            {
                game.ClearLog();
                // The count covers this thread alone, which suits trials that do their work here;
                // memory taken on other threads is not seen.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var thrown = Record.Exception(() => trial(new Mutator(seed)));
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                var logged =
                    game.LinesOf(LogKind.Exception).Find(line => !line.StartsWith(nameof(ContentException), StringComparison.Ordinal));
                // One failure is kept for a seed: a logged exception first, then a thrown one,
                // then too much memory. Only logged lines may be a ContentException; one that
                // escapes the trial counts as a failure.
                if ((logged ?? thrown?.ToString() ?? (allocated > MostBytesForOneCase ? $"{allocated} bytes" : null)) is { } failure)
                    failures.Add($"Seed {seed}: {failure}");
            }
        }, TaskCreationOptions.LongRunning);

        for (var watched = -1; await Task.WhenAny(trials, Task.Delay(TimeSpan.FromSeconds(60))) != trials; watched = seed)
            Assert.True(seed != watched, $"Seed {seed} hangs.");
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    private void WithBundle(byte[] bytes, Action<Bundle> use)
    {
        var path = game.ScratchPath("mutated");
        File.Delete(path);
        File.WriteAllBytes(path, bytes);
        // A bundle that is refused as a whole gives null, and the trial passes with nothing to
        // use.
        if (game.Engine.Content.OpenBundle(path) is not { } bundle)
            return;

        use(bundle);
        // Takes the loaded assets along, so the next seed, which uses the same path and names,
        // loads its own.
        bundle.Close(destroyLoadedAssets: true);
    }

    private void Show(string scene)
    {
        game.Stage.LoadScene(scene);
        game.Step();
        game.Render().Dispose();
    }

    /// <summary>
    /// Adds a packed raw group and an on-demand group whose bundle depends on the module's, which
    /// gives the mutated manifests more kinds of entry. Offer must come last, since it packs what
    /// has been added.
    /// </summary>
    private void OfferRichUpdate()
    {
        content.File("Raw/a.txt", "raw").Group("pack", packed: true).Bundle("raw", ["Raw"], "pack", raw: true)
            .File("Late/a.txt", "late").Group("late", DeliveryMode.OnDemand).Bundle("late.bundle", ["Late"], "late", [TestModule.Bundle]);
        Offer(subVersion: 2);
    }

    /// <summary>
    /// Empties the download folder before launching, as files left by the last seed would spare
    /// this one its downloads. The wait ends in the game, at one of three dialogs or at a logged
    /// exception, which ForSeeds then judges; if none comes, the watch there reports a hang.
    /// </summary>
    private void LaunchAfresh()
    {
        var downloads = new DirectoryInfo(Assets.DownloadDataPath);
        if (downloads.Exists)
            downloads.Delete(recursive: true);
        Launch();
        game.StepUntil(() => States is [.., "StartApp"] || game.LinesOf(LogKind.Exception).Count > 0
            || new[] { Tip, "PatchUpdateDlg", "TotalUpdateDlg" }.Any(dialog => game.Stage.Find(dialog) is not null));
    }
}
