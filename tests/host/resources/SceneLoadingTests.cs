/*
 * Checks how scenes are loaded, held back, replaced and unloaded through Scene and SceneRequest.
 * The constructor gives each scene a bundle of its own and launches the game, so the count of open
 * bundles tells which scenes still hold theirs. The cases compare the paths on the stage, where
 * the scene present from the start has an empty path. Releases and activations take effect in
 * later frames, so the cases step the game before they look. The faults come from the file server,
 * from a damaged download or from a manifest changed in memory.
 */
using ombrel;

namespace Gangway.Tests;

public sealed class SceneLoadingTests : ResourceTest
{
    private const string Town = "Town/main.scene";
    private const string Cave = "Cave/main.scene";
    private const string Hud = "Hud/hud.scene";
    private const string Broken = "Broken/broken.scene";

    /// <summary>
    /// Runs anew for each test case, since xUnit creates an instance per case. The content has to
    /// be complete before the launch, which packs it.
    /// </summary>
    public SceneLoadingTests()
    {
        foreach (var path in new[] { Town, Cave, Hud })
            content.File(path, """{ "objects": [{ "name": "Root" }] }""").Bundle(path, [path]);
        // Its JSON is well formed and its bundle loads; only building the component fails.
        content.File(Broken, """{ "objects": [{ "components": { "Unknown": {} } }] }""").Bundle(Broken, [Broken]);
        InstallAndLaunch();
    }

    private string[] Scenes => [.. game.Stage.Scenes.Select(scene => scene.Path)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_main_scene_replaces_the_others_and_their_bundles_go(bool synchronously)
    {
        SceneRequest Open(string path, bool additive) =>
            Await(synchronously ? Scene.Load(path, additive) : Scene.LoadAsync(path, additive));

        Open(Town, additive: false);
        Open(Hud, additive: true);
        Open(Cave, additive: true).Release();
        // Cave is still there although its request was released, because no frame has passed
        // since.
        Assert.Equal([Town, Hud, Cave], Scenes);

        // The main load of Cave meets the additive one that is still to be unloaded; one instance
        // and one bundle must be left.
        var cave = Open(Cave, additive: false);
        game.StepUntil(() => game.Engine.Content.OpenBundles.Count == 1);
        Assert.Equal([Cave], Scenes);
        Assert.Same(cave, SceneRequest.main);

        cave.Release();
        AwaitEverythingUnloaded();
        Assert.Null(SceneRequest.main);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Each_released_additive_request_unloads_one_instance()
    {
        Await(Scene.LoadAsync(Town));
        // ToList runs the three loads here, once each; a lazy query would load again whenever it
        // was enumerated.
        var requests = Enumerable.Range(0, 3).Select(_ => Await(Scene.LoadAsync(Hud, withAdditive: true))).ToList();

        requests[0].Release();
        requests[1].Release();
        game.StepFrames(9);

        // The instances share a path, so two releases must take away two of them and leave the
        // third.
        Assert.Equal([Town, Hud], Scenes);
    }

    [Theory]
    [InlineData("allowed", new[] { "", Hud })]
    [InlineData("another scene loads", new[] { "", Hud, Cave })]
    [InlineData("released", new[] { "" })]
    public void A_held_scene_completes_unseen_until_the_hold_ends(string end, string[] expected)
    {
        var held = Scene.LoadAsync(Hud, withAdditive: true)!;
        held.allowSceneActivation = false;
        // The request reports success while the scene is held back, so its completion does not
        // mean that the scene is on the stage.
        Await(held);
        game.StepFrames(3);
        Assert.Equal([""], Scenes);

        switch (end)
        {
            case "allowed": held.allowSceneActivation = true; break;
            case "released": held.Release(); break;
            // Loading any other scene ends the hold, and the held scene comes up before the new
            // one.
            default: Await(Scene.LoadAsync(Cave, withAdditive: true)); break;
        }

        game.StepFrames(9);
        Assert.Equal(expected, Scenes);
        // The scene from the start has no bundle, hence one less than the scenes; after the
        // release that makes 0.
        Assert.Equal(expected.Length - 1, game.Engine.Content.OpenBundles.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_that_can_not_be_built_fails_with_the_error_held_or_not(bool held)
    {
        var request = Scene.LoadAsync(Broken, withAdditive: true)!;
        // A held scene must report the failure at once, not only when it is allowed to activate.
        request.allowSceneActivation = !held;

        Assert.Contains("unknown component type \"Unknown\"", Await(request, Request.Result.Failed).error);
        // Ending the hold afterwards must neither change the result nor bring up half a scene.
        request.allowSceneActivation = true;
        game.StepFrames(3);

        Assert.Equal(Request.Result.Failed, request.result);
        Assert.Equal([""], Scenes);
    }

    [Fact]
    public void Waiting_for_a_scene_that_the_engine_is_loading_does_not_bring_it_twice()
    {
        var request = Scene.LoadAsync(Hud, withAdditive: true)!;
        // Stops at the moment when the scene is on the stage, so that the blocking wait has to
        // join the load under way and not begin its own.
        game.StepUntil(() => Scenes.Length == 2);

        request.WaitForCompletion();

        Assert.Equal(Request.Result.Success, request.result);
        Assert.Equal(["", Hud], Scenes);
    }

    [Fact]
    public void A_slow_scene_does_not_replace_the_one_that_was_asked_for_later()
    {
        // Only Town's file hangs. Both loads are for the main scene, so the later request wins and
        // the earlier one ends as cancelled.
        cdn.Misbehave(Fault.Silent, content.FileOf(Town));
        var slow = Scene.LoadAsync(Town);
        Await(Scene.LoadAsync(Cave));

        cdn.Behave();

        Await(slow, Request.Result.Cancelled);
        Assert.Equal([Cave], Scenes);
    }

    [Fact]
    public void A_scene_that_fails_says_so_and_can_be_loaded_again()
    {
        // A path that the manifest does not know gives no request at all, where the failures below
        // give one with an error.
        Assert.Null(Scene.LoadAsync("Town/lost.scene"));
        Assert.Contains("Unknown", Await(Scene.LoadAsync(Broken), Request.Result.Failed).error);
        cdn.Misbehave(Fault.ErrorPage);
        Assert.Equal("_loadAsync == null", Await(Scene.LoadAsync(Town), Request.Result.Failed).error);
        // The synchronous call is done on return and shows the server's status, which the
        // asynchronous error above does not.
        Assert.Contains("503", Scene.Load(Town)!.error);

        cdn.Behave();
        // The same path has to load now: a failed request must not be kept and handed out again.
        Await(Scene.LoadAsync(Town));

        Assert.Equal([Town], Scenes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_that_its_bundles_do_not_hold_fails_alike_either_way(bool synchronously)
    {
        Assets.Versions.TryGetAsset(Town, out var town);
        Assets.Versions.TryGetAsset(Hud, out var hud);
        // Points Town at Hud's bundle in the loaded manifest, so the bundle opens but does not
        // contain the scene.
        town!.bundle = hud!.bundle;

        var request = Await(synchronously ? Scene.Load(Town) : Scene.LoadAsync(Town), Request.Result.Failed);

        Assert.Equal("_loadAsync == null", request.error);
        Assert.Equal([""], Scenes);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_scene_whose_download_has_a_wrong_byte_is_fetched_again(bool synchronously, bool inItsName)
    {
        Download(Assets.Versions, Town);
        var bytes = File.ReadAllBytes(DownloadOf(Town)).AsSpan();
        // Either hits the last "main" in the file, or the second byte after the first
        // "main.scene": a match at 100 damages byte 111. The file keeps its length, so its size
        // gives nothing away.
        Damage(DownloadOf(Town), inItsName ? bytes.LastIndexOf("main"u8) : bytes.IndexOf("main.scene"u8) + "main.scene".Length + 1);

        Await(synchronously ? Scene.Load(Town) : Scene.LoadAsync(Town));

        Assert.Equal([Town], Scenes);
    }
}
