/*
 * Checks how assets, raw files, scenes and instances are loaded, shared, retried, repaired and
 * unloaded, whether their bytes come from the package, an archive or a server. A typical test adds
 * files to content, calls Prepare to install and launch the game from one Origin, and only then
 * damages files or makes the server misbehave. It then starts loads, steps the game's frames and
 * compares results, reference counts, logged errors and the requests the server saw. The content,
 * game and cdn objects are inherited and carry the state between these steps, so files and player
 * settings must be in place before Prepare packs them.
 */
using System.Security.Cryptography;
using ombrel;
using static ombrel.PlayerAssetsSplitMode;

namespace Gangway.Tests;

public sealed class LoadingTests : ResourceTest
{
    private const string Box = "Data/box.template";
    private const string Hall = "Data/hall.scene";

    /// <summary>
    /// The order matters: Prepare compares with Download, so the values before it install a package
    /// that includes the assets, and Download and those after it a package without them.
    /// </summary>
    public enum Origin
    {
        PlayerData,
        PackedPlayerData,
        Archive,
        PackedArchive,
        Download,
        Pack,
        OnDemand,
    }

    /// <summary>
    /// Crosses the seven origins with both ways of loading, which gives 14 cases.
    /// </summary>
    public static IEnumerable<object[]> Origins =>
        from origin in Enum.GetValues<Origin>() from synchronously in new[] { false, true } select new object[] { origin, synchronously };

    [Theory]
    [MemberData(nameof(Origins))]
    public void Everything_loads_from_every_source_and_leaves_nothing_behind(Origin origin, bool synchronously)
    {
        content.File(Box, """{ "objects": [{ "name": "Box" }] }""").File(Hall, """{ "objects": [{ "name": "Hall" }] }""");
        Prepare(origin);

        var scene = Await(synchronously ? Scene.Load(Hall, withAdditive: true) : Scene.LoadAsync(Hall, withAdditive: true));
        var box = Await(synchronously ? LoadRequest.Awaited(Asset.InstantiateAsync(Box)) : Asset.InstantiateAsync(Box));
        var asset = synchronously ? Asset.Load(Greeting, typeof(TextFile))! : Load(Greeting);
        var raw = synchronously ? RawAsset.Load(Film)! : Await(RawAsset.LoadAsync(Film));

        Assert.Equal(("hello 1", "film 1"), (TextOf(asset), raw.text));
        Assert.Equal(("Box", Hall), (box.gameObject!.Name, game.Stage.Scenes[^1].Path));
        // Four loads leave just two bundles open, so requests that need the same bundle share it
        // rather than opening it again.
        Assert.Equal(2, game.Engine.Content.OpenBundles.Count);
        Assert.Distinct(OpenDownloads());
        // On demand, nothing was fetched beforehand, so the two bundles and the raw film cost one
        // request each. With the other origins the bytes are already on the device, and a single
        // request would mean that they were passed over.
        Assert.Equal(origin == Origin.OnDemand ? 3 : 0, cdn.Requests.Count);
        // Taken before the release, because a released request gives up its asset and could no
        // longer show whether that object was unloaded.
        var loaded = asset.asset!;
        Array.ForEach<LoadRequest>([asset, raw, box, scene], request => request.Release());
        AwaitEverythingUnloaded();
        Assert.False(loaded.IsLive);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Holders_share_a_request_and_each_hears_of_its_completion_once()
    {
        Prepare(Origin.PlayerData);
        var calls = 0;
        var first = BeginLoad(Greeting);
        first.completed += _ => calls++;
        // Loading all assets of the same path makes a request of its own: it yields the same text
        // object but adds nothing to the reference count of first, which is checked as 2 below.
        var all = Await(Asset.LoadAllAsync(Greeting, typeof(TextFile)));
        game.StepUntil(() => calls == 1);
        var text = first.asset!;
        Assert.Equal([text], all.assets!);

        Assert.Same(first, BeginLoad(Greeting));
        // This handler joins a request that has already completed. It must still be called, and
        // the earlier handler must not be called again, so the count goes from 1 to 2 and stays
        // there for three frames.
        first.completed += _ => calls++;
        game.StepFrames(3);
        Assert.Equal((2, 2), (calls, first.refCount));

        all.Release();
        // Two holds exist, from the two BeginLoad calls, so the third release is one too many. It
        // must be reported and must not push the count below zero.
        for (var i = 0; i < 3; i++)
            first.Release();
        Assert.Equal([$"[ombrel] Release AssetRequest {Greeting} too many times 0."], game.Errors);

        // No frame has passed since the last release, so the asset is not unloaded yet. The new
        // load takes the same text back and its handler is the third to be called.
        BeginLoad(Greeting).completed += _ => calls++;
        game.StepFrames(9);
        Assert.Equal((3, true, text), (calls, text.IsLive, first.asset));
    }

    [Fact]
    public void Get_finds_what_is_loaded_without_loading_or_holding_it()
    {
        // The search path lets Get find Data/greeting.txt under the short name greeting.txt. It is
        // a player setting, so it has to be set before Prepare.
        content.Player.searchPaths = ["Data"];
        Prepare(Origin.PlayerData);
        Assert.Null(Asset.Get<TextFile>(Greeting));
        var (one, all) = (Load(Greeting), Await(Asset.LoadAllAsync(Shared, typeof(TextFile))));

        // The key joins the path and the type name, so one path loaded as two types gives two
        // entries.
        Assert.Same(one, AssetRequest.Loaded[$"{Greeting}[TextFile]"]);
        Assert.Equal((one.asset, all.assets![0]), (Asset.Get<TextFile>("greeting.txt"), Asset.Get<TextFile>(Shared)));
        Assert.Equal(all.assets, Asset.GetAll<TextFile>(Shared));
        Assert.Null(Asset.Get<Texture>(Greeting));

        one.Release();
        all.Release();
        // One release per load is enough to unload everything, which shows that the Get and GetAll
        // calls above took no hold.
        AwaitEverythingUnloaded();
        Assert.Empty(Asset.GetAll<TextFile>(Shared));
    }

    [Fact]
    public void Types_of_one_name_do_not_share_a_request()
    {
        content.File("Data/record.json", "{}");
        Prepare(Origin.PlayerData);

        // Both types have the simple name UpdateInfo. If requests were told apart by that name
        // alone, the second load would get the first one's request and an object of the wrong
        // type.
        Assert.All([typeof(ombrel.UpdateInfo), typeof(Namesake.UpdateInfo)], type =>
            Assert.IsType(type, Await(Asset.LoadAsync("Data/record.json", type)).asset));
    }

    [Fact]
    public void Unloading_waits_for_an_idle_frame_and_then_has_a_time_budget_of_its_own()
    {
        Prepare(Origin.PlayerData);
        (Scheduler.Autoslicing, Scheduler.AutoslicingTimestep) = (true, 0.01f);
        var loads = new[] { Load(Greeting), Load(Shared) };
        // A bare request does not finish by itself, so until it is cancelled no frame counts as
        // idle and the released assets have to wait.
        var endless = Assets.Send(new Request());
        Array.ForEach(loads, load => load.Release());
        game.StepFor(1);
        Assert.Equal(2, AssetRequest.Loaded.Count);

        endless.Cancel();
        // Two frames must be enough to unload both assets, although loading is sliced by the small
        // time step set above. Unloading that had to share that budget could take longer.
        game.StepFor(2 * TestGame.FrameSeconds);

        Assert.Empty(AssetRequest.Loaded);
    }

    [Fact]
    public void An_asset_taken_again_while_its_unload_waits_for_an_idle_frame_stays_loaded()
    {
        Prepare(Origin.PlayerData);
        var request = Load(Greeting);
        var text = request.asset!;
        var endless = Assets.Send(new Request());
        request.Release();
        game.StepFrames(3);

        // The request is released but still waiting to be unloaded, so the load must return that
        // same object instead of starting another beside it.
        Assert.Same(request, Await(BeginLoad(Greeting)));
        endless.Cancel();
        // Now the frames are idle and the waiting unload gets its turn. It has to see that the
        // count is back at 1 and leave the asset alone.
        game.StepFor(1);

        Assert.True(text.IsLive);
        Assert.Equal((text, 1), (request.asset, request.refCount));
        Assert.Same(request, AssetRequest.Loaded[$"{Greeting}[TextFile]"]);
    }

    [Fact]
    public void A_pooled_request_keeps_nothing_of_its_last_load()
    {
        Prepare(Origin.PlayerData);
        Assert.Null(Asset.LoadAsync("Data/lost", typeof(TextFile)));
        // The file exists but holds no texture, so this gives a request that fails, unlike the
        // unknown path above, which gives no request at all.
        var failed = Await(Asset.LoadAsync(Greeting, typeof(Texture)), Request.Result.Failed);
        Assert.Equal("asset == null", failed.error);
        // Added after the request has ended, so it can be called only if the handler survives into
        // the request's next use.
        failed.started += () => Assert.Fail("A handler of the last load was called.");
        failed.Release();
        AwaitEverythingUnloaded();

        var next = BeginLoad(Shared);

        Assert.Same(failed, next);
        // Checked before any frame is stepped, while the reused object should look new: no result,
        // no error and no progress left over from the failure.
        Assert.Equal((Request.Result.Default, null, 0f), (next.result, next.error, next.progress));
        Assert.Equal("words 1", TextOf(Await(next)));
        Assert.Equal(["[ombrel] File not found:Data/lost"], game.Errors);
    }

    [Fact]
    public void Counting_references_unloads_an_asset_only_when_no_other_needs_it()
    {
        Prepare(Origin.PlayerData);
        ReferencesCounter.Enabled = true;
        // The counter learns from this function that the greeting needs the shared text, so a hold
        // on the greeting also counts as one on the text.
        ReferencesCounter.GetDependenciesFunc = path => path == Greeting ? [Shared] : [];
        var (greeting, shared) = (Load(Greeting), Load(Shared));
        var words = shared.asset!;
        shared.Release();
        game.StepFrames(9);
        Assert.True(words.IsLive);

        shared = Load(Shared);
        // Holds the bundle itself open to the end. The text can then vanish only because its own
        // count ran out, not because its bundle was closed, which the single open bundle below
        // confirms.
        Dependencies.LoadAsync(shared.info);
        greeting.Release();
        game.StepFrames(9);
        shared.Release();
        game.StepFrames(9);

        Assert.False(words.IsLive);
        Assert.Single(game.Engine.Content.OpenBundles);
    }

    [Fact]
    public void An_instance_and_its_request_end_together()
    {
        content.File(Box, """{ "objects": [{ "name": "Box" }] }""");
        Prepare(Origin.OnDemand);
        var parent = new SceneObject("Parent");
        var (destroyed, released) = (Await(Asset.InstantiateAsync(Box, parent)), Await(Asset.InstantiateAsync(Box, parent)));
        Assert.Equal([destroyed.gameObject!, released.gameObject!], parent.Children);

        // One instance is ended through its object and the other through its request. Everything
        // unloads only if destroying the object also releases the request and releasing the
        // request also destroys the object.
        destroyed.gameObject!.Destroy();
        released.Release();

        AwaitEverythingUnloaded();
        Assert.Empty(parent.Children);
        // A text file cannot be instantiated. Nobody releases the failed request here, so it must
        // let go of what it loaded by itself.
        Await(Asset.InstantiateAsync(Greeting), Request.Result.Failed);
        AwaitEverythingUnloaded();
    }

    /// <summary>
    /// Online, the first attempt and three retries make 4 requests. Offline, retrying is pointless,
    /// so there is only 1.
    /// </summary>
    [Theory]
    [InlineData(true, false, 4)]
    [InlineData(true, true, 4)]
    [InlineData(false, false, 1)]
    public void A_failed_download_is_retried_while_online_and_again_by_the_next_load(bool online, bool synchronously, int attempts)
    {
        Prepare(Origin.OnDemand);
        game.Device.IsOnline = online;
        var file = content.FileOf("shared.bundle");
        // Only the shared bundle fails. The greeting needs it as a dependency, so its load fails
        // with that bundle's error.
        cdn.Misbehave(Fault.ErrorPage, file);

        var failed = synchronously ? Asset.Load(Greeting, typeof(TextFile))! : Load(Greeting, Request.Result.Failed);
        Assert.Contains("503", failed.error);
        Assert.Equal(attempts, cdn.RequestedFiles.Count(each => each == file));

        // This second failure is kept and not released, so the greeting's next load meets a
        // dependency whose failed request is still held and must try it again.
        Load(Shared, Request.Result.Failed);
        cdn.Behave();
        failed.Release();
        Assert.Equal("hello 1", TextOf(Load(Greeting)));
    }

    /// <summary>The first caller's hold, such as a preload's, must not keep the failure for every later caller.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_failed_load_that_is_still_held_is_tried_again_by_the_next_load(bool raw, bool synchronously)
    {
        Prepare(Origin.OnDemand);
        cdn.Misbehave(Fault.ErrorPage);
        LoadRequest Begin() => raw ? RawAsset.LoadAsync(Film)! : BeginLoad(Greeting);
        var held = Await(Begin(), Request.Result.Failed);

        cdn.Behave();
        var later = synchronously ? LoadRequest.Awaited(Begin())! : Await(Begin());

        // The failed request is restarted in place, so the earlier holder sees the success too.
        // Its hold and the new one make the count 2.
        Assert.Same(held, later);
        Assert.Equal((Request.Result.Success, 2), (later.result, later.refCount));
        Assert.Equal(raw ? "film 1" : "hello 1", raw ? ((RawAssetRequest)later).text : TextOf((AssetRequest)later));
        var again = Await(Begin());
        Assert.Equal(Request.Result.Success, again.result);
        // Counts distinct names because retries ask for the same file repeatedly: the film is one
        // file, while the greeting takes its own bundle and the shared one.
        Assert.Equal(raw ? 1 : 2, cdn.RequestedFiles.Distinct().Count());
    }

    /// <summary>Holders of a load whose dependency failed, through a retry that fails again and one that a holder leaves.</summary>
    [Fact]
    public void Retries_of_a_held_failed_load_keep_every_count_balanced()
    {
        Prepare(Origin.OnDemand);
        ReferencesCounter.Enabled = true;
        ReferencesCounter.GetDependenciesFunc = path => path == Greeting ? [Shared] : [];
        var dependency = content.FileOf("shared.bundle");
        cdn.Misbehave(Fault.ErrorPage, dependency);
        var (first, second) = (BeginLoad(Greeting), BeginLoad(Greeting));
        var heard = 0;
        first.completed += _ => heard++;
        Await(first, Request.Result.Failed);
        game.StepUntil(() => heard == 1);
        Assert.Equal(2, first.refCount);

        var third = Await(BeginLoad(Greeting), Request.Result.Failed);
        // One round asks for the file once plus once per retry. With three retries, 8 requests
        // divided by 4 give 2 rounds: the first load and the one started by the third holder.
        Assert.Equal(2, cdn.RequestedFiles.Count(file => file == dependency) / (1 + content.Player.maxDownloadRetryTimes));
        cdn.Behave();
        var fourth = BeginLoad(Greeting);
        // Two of the four holders leave while the retry is under way. The load must go on for the
        // other two, so the count ends at 2.
        first.Release();
        second.Release();
        Await(fourth);

        Assert.Same(first, fourth);
        // The handler was heard when the first round failed. It must not be called again by the
        // later rounds, so heard stays at 1.
        Assert.Equal(("hello 1", 2, 1), (TextOf(fourth), fourth.refCount, heard));
        var loaded = fourth.asset!;
        third.Release();
        fourth.Release();
        AwaitEverythingUnloaded();
        Assert.False(loaded.IsLive);
        Assert.DoesNotContain(game.Errors, line => line.Contains("too many times", StringComparison.Ordinal));
        foreach (var path in new[] { Greeting, Shared })
        {
            // A retain followed by a release returns 0 only if nothing was held before. A hold
            // leaked by one of the retries would leave a higher number.
            ReferencesCounter.Retain(path);
            Assert.Equal(0, ReferencesCounter.Release(path));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_synchronous_load_from_a_server_that_trickles_fails_as_from_a_silent_one_and_resumes_later(bool raw)
    {
        // Files that a few retries, each of which brings half of what is left, do not finish.
        foreach (var path in new[] { Greeting, Shared, Film })
            content.File(path, Convert.ToBase64String(RandomNumberGenerator.GetBytes(6000)));
        Prepare(Origin.OnDemand);
        cdn.Misbehave(Fault.Trickle);
        var trickled = 0;
        cdn.Trickled += () =>
        {
            // Counted atomically because the event may come from the server's thread while the
            // test's own thread is blocked in the synchronous load.
            Interlocked.Increment(ref trickled);
            // Each trickled piece costs three seconds on the game's clock, so ten of them use up
            // the thirty seconds.
            game.Clock.Advance(3);
        };

        LoadRequest failed;

        // Time goes on also while the server is silent at the end of its trickle.
        using (new Timer(_ => game.Clock.Advance(cdn.Stalled > 0 ? 1 : 0), null, 0, 5))
            failed = raw ? RawAsset.Load(Film)! : Asset.Load(Greeting, typeof(TextFile))!;

        // Each attempt, a retry too, ends once thirty seconds have brought too little: after about ten of the bytes, long before
        // the server would fall silent.
        Assert.Equal(Request.Result.Failed, failed.result);
        Assert.Contains("Request timeout", failed.error);
        // The bound is half of what the server would send if each request ran to the end of its
        // trickle, so attempts must have been cut off early.
        Assert.InRange(trickled, 1, cdn.Requests.Count * TestCdn.MostTrickled / 2);

        cdn.Behave();
        cdn.ClearRequests();
        failed.Release();
        LoadRequest loaded = raw ? Await(RawAsset.LoadAsync(Film)) : Load(Greeting);
        Assert.Equal(Request.Result.Success, loaded.result);
        // A start above zero shows that the bytes from the failed attempts were kept and the
        // download went on from there.
        Assert.All(cdn.Requests, hit => Assert.True(hit.From > 0));
    }

    [Theory]
    [InlineData(Origin.Download, "data.bundle")]
    [InlineData(Origin.Pack, "base")]
    public void A_download_that_will_not_open_is_fetched_again(Origin origin, string name)
    {
        Prepare(origin);
        // Zeros of the same length keep the file's size right, so a comparison of sizes cannot
        // find the damage. It shows only when the bundle is opened.
        File.WriteAllBytes(DownloadOf(name), new byte[new FileInfo(DownloadOf(name)).Length]);

        Assert.Equal("hello 1", TextOf(Load(Greeting)));
        Assert.Equal([content.FileOf(name)], cdn.RequestedFiles);
    }

    [Theory]
    [InlineData(Origin.Download, "data.bundle")]
    [InlineData(Origin.Pack, "base")]
    public void A_download_that_opens_but_fails_a_read_is_fetched_again_even_while_it_is_in_use(Origin origin, string name)
    {
        content.File("Data/other.txt", "other");
        Prepare(origin);
        DamageGreetingIn(DownloadOf(name));
        // This load is not released and keeps the bundle in use, so the repair has to work while
        // another request depends on the damaged file.
        Load("Data/other.txt");
        cdn.ClearRequests();

        Assert.Equal("hello 1", TextOf(Load(Greeting)));
        // The bundle is asked for under its own file name, also when it was first downloaded as
        // part of the pack.
        Assert.Contains(content.FileOf("data.bundle"), cdn.RequestedFiles);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_type_that_the_bundle_does_not_hold_fails_at_once_without_a_check_of_the_downloads(bool synchronously)
    {
        content.File("Data/other.txt", "other");
        Prepare(Origin.Download);
        var bundle = DownloadOf("data.bundle");
        // The damage lies in a different asset and serves as a trap: a check of the whole file
        // would find it and fetch the bundle again. No request and an untouched file show that no
        // such check ran.
        Damage(bundle, File.ReadAllBytes(bundle).AsSpan().IndexOf("other.txt"u8) + "other.txt".Length + 1);

        var failed = synchronously ? Asset.Load(Greeting, typeof(Texture))! : Await(Asset.LoadAsync(Greeting, typeof(Texture)), Request.Result.Failed);

        Assert.Equal((Request.Result.Failed, "asset == null"), (failed.result, failed.error));
        Assert.Equal("hello 1", TextOf(Load(Greeting)));
        Assert.Empty(cdn.Requests);
        Assert.True(File.Exists(bundle));
    }

    /// <summary>The first bytes of a pack are a bundle's lead-in, which nothing reads: only a check of the whole pack sees them.</summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_pack_that_passed_its_check_in_an_earlier_run_is_not_checked_again_for_a_raw_file(bool keepsItsTime, int fetches)
    {
        Prepare(Origin.Pack);
        var pack = DownloadOf("base");
        var checkedAt = File.GetLastWriteTimeUtc(pack);
        Damage(pack, 0);
        // With its old write time the file looks as it did when it passed its check, so the damage
        // goes unseen and nothing is fetched. With a new time it is checked, found damaged and
        // fetched once.
        if (keepsItsTime)
            File.SetLastWriteTimeUtc(pack, checkedAt);
        Launch();

        Assert.Equal("film 1", Await(RawAsset.LoadAsync(Film)).text);
        Assert.Equal(fetches, cdn.Requests.Count);
    }

    [Fact]
    public void The_bundles_of_a_pack_share_its_retries()
    {
        Prepare(Origin.Pack);
        File.WriteAllBytes(DownloadOf("base"), new byte[new FileInfo(DownloadOf("base")).Length]);
        cdn.Misbehave(Fault.ErrorPage);

        Load(Greeting, Request.Result.Failed);

        // The greeting needs two bundles, both in the damaged pack. If each retried by itself, the
        // number of requests would double.
        Assert.Equal(1 + Assets.MaxDownloadRetryTimes, cdn.Requests.Count);
    }

    [Fact]
    public void Packed_player_data_is_copied_out_once_and_the_copy_goes_with_its_package()
    {
        content.Player.maxRequests = 1;
        Prepare(Origin.PackedArchive);
        Load(Greeting);
        // The greeting's two bundles come from the same packed file, so a second request for it
        // would mean that it was copied out twice.
        Assert.Single(archive!.RequestedFiles, file => file.EndsWith(PlayerAssets.AssetsName, StringComparison.Ordinal));

        content.File(Shared, "other words");
        InstallAndLaunch(IncludeAllAssets);

        // The launch of the new package must remove the copy made from the old one. If it stayed,
        // the next load could read the old words.
        Assert.Empty(Directory.GetFiles(game.Folders.Temporary));
        Assert.Equal("other words", TextOf(Load(Shared)));
    }

    [Theory]
    [InlineData(Origin.Archive, false)]
    [InlineData(Origin.Archive, true)]
    [InlineData(Origin.PackedArchive, false)]
    [InlineData(Origin.PackedArchive, true)]
    public void A_damaged_copy_of_player_data_is_made_again_without_the_server(Origin origin, bool opens)
    {
        Prepare(origin);
        Load(Greeting);
        // Read while the bundle is loaded, since the path of the copy is taken from its open
        // request. The new launch then lets the file be damaged before it is opened again.
        var copy = BundleRequest.Loaded["data.bundle"].path;
        Launch();
        // The two kinds of damage are noticed at different times: a changed byte in the greeting
        // lets the bundle open but spoils the read, while zeros prevent the opening itself.
        if (opens)
            DamageGreetingIn(copy);
        else
            File.WriteAllBytes(copy, new byte[new FileInfo(copy).Length]);

        Assert.Equal("hello 1", TextOf(Load(Greeting)));
        Assert.Empty(cdn.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_forced_download_leaves_player_data_alone(bool everythingThatFailed)
    {
        Prepare(Origin.PackedPlayerData);
        var packed = Assets.GetPlayerDataPath(PlayerAssets.AssetsName);
        File.WriteAllText(packed, "damaged");
        var request = Load(Greeting, Request.Result.Failed);
        Assert.Equal($"assetBundle == null, data.bundle, {packed}, False", request.error);

        // Both ways restart the existing request, which is why the checks below look at the same
        // object and not at a new load.
        Await(everythingThatFailed ? Assets.ReloadFailedAsync() : Asset.ReloadAsync(request));

        Assert.Equal((Request.Result.Success, "hello 1"), (request.result, TextOf(request)));
        // The reload must get its bytes from elsewhere and not write over the package's own file,
        // so the damaged text is still there.
        Assert.Equal("damaged", File.ReadAllText(packed));
        Assert.Null(BundleRequest.CreateHandler);
    }

    /// <summary>
    /// The right content, film 1, has 6 bytes. These two have 7 and 5, so a size that is too large
    /// is covered as well as one that is too small.
    /// </summary>
    [Theory]
    [InlineData("xfilm 1")]
    [InlineData("film ")]
    public void A_raw_file_in_player_data_of_another_size_is_read_from_its_download_of_the_right_size(string damaged)
    {
        Prepare(Origin.PlayerData);
        var builtIn = Assets.GetPlayerDataPath(content.FileOf(Film));
        // The good file is copied to the download's place before the built-in one is overwritten,
        // so that a valid download exists.
        File.Copy(builtIn, DownloadOf(Film));
        File.WriteAllText(builtIn, damaged);

        // A download of the right size is read as it lies, within the frame, as player data is: it is not fetched or checked again.
        var request = RawAsset.LoadAsync(Film)!;
        game.Step();
        Assert.Equal((Request.Result.Success, "film 1"), (request.result, request.text));
        Assert.Empty(cdn.Requests);
    }

    [Fact]
    public void A_null_path_is_one_that_no_manifest_lists()
    {
        Prepare(Origin.Download);
        string path = null!;

        Assert.False(Assets.Contains(path));
        Assert.False(Assets.IsDownloaded(path));
        Assert.Null(Asset.LoadAsync(path, typeof(TextFile)));
        Assert.Null(Asset.LoadAll(path, typeof(TextFile)));
        Assert.Null(Asset.InstantiateAsync(path));
        Assert.Null(Scene.LoadAsync(path));
        Assert.Null(RawAsset.LoadAsync(path));
        Assert.Null(RawAsset.Load(path));
        Assert.Equal(0UL, Await(Assets.GetDownloadSizeAsync(path)).downloadSize);
        Assert.Empty(Await(Assets.RemoveAsync(path)).files);
        Assert.Empty(Await(Assets.RemoveAsync(null!)).files);
        Assert.Null(Assets.Versions.GetBundle(path));
        // An unknown path gives a version with an empty name instead of null, and that version is
        // not one of the manifest's own.
        Assert.Equal(("", false), (Assets.Versions.Get(path).name, Assets.Versions.data.Contains(Assets.Versions.Get(path))));
        Assert.False(Assets.Versions.TryGetVersion(path, out _));
        foreach (var enabled in new[] { false, true })
        {
            ReferencesCounter.Enabled = enabled;
            ReferencesCounter.Retain(path);
            Assert.Empty(ReferencesCounter.GetDependencies(path));
            // When enabled, the counter goes to 1 and back to 0 even for a null path. When
            // disabled, it keeps no count and answers 1.
            Assert.Equal(enabled ? 0 : 1, ReferencesCounter.Release(path));
        }

        Assert.Equal(["[ombrel] File not found "], game.Warnings);
        Assert.Equal(Enumerable.Repeat("[ombrel] File not found:", 4), game.Errors);
    }

    [Fact]
    public void A_raw_file_is_read_beyond_four_gigabytes()
    {
        // The offset is 5 GiB, beyond the 4 GiB that 32 bits can express. Cut to 32 bits it would
        // become 1 GiB, and the read would miss the text.
        var request = new RawAssetRequest { savePath = Path.Combine(cdn.Folder, "sparse"), offset = 5UL << 30, length = 4 };
        // The file does not exist yet, which must give an empty array and no logged error, as the
        // single error expected at the end shows.
        Assert.Empty(request.bytes);
        using (var file = File.OpenHandle(request.savePath, FileMode.Create, FileAccess.Write))
            RandomAccess.Write(file, "far"u8, (long)request.offset);

        // Three of the four bytes asked for exist. The array keeps the requested length, so the
        // last byte stays zero and the shortfall is logged.
        Assert.Equal("far\0", request.text);
        Assert.Equal([$"[ombrel] Read bytes 3 mismatch to 4 for file->{request.savePath}"], game.Errors);
    }

    [Theory]
    [InlineData(ulong.MaxValue, 0UL)]
    [InlineData(0x7FFFFFC8UL, 0UL)]
    [InlineData(1UL << 30, 2UL)]
    [InlineData(1UL << 30, 1UL << 40)]
    public void A_raw_length_that_the_file_does_not_hold_gives_an_array_no_longer_than_the_file_without_throwing(ulong length, ulong offset)
    {
        var path = Path.Combine(cdn.Folder, "short");
        File.WriteAllText(path, "a short file");
        var request = new RawAssetRequest { savePath = path, offset = offset, length = length };
        var allocated = GC.GetAllocatedBytesForCurrentThread();

        var (bytes, text) = (request.bytes, request.text);

        // Up to 2^64 - 1 bytes are asked for, yet less than 1 MiB may be allocated, so the length
        // has to be limited by the file before the array is made.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0L, 1L << 20);
        var there = "a short file"[(int)Math.Min(offset, 12)..];
        // The array is as long as the whole file, 12 bytes, not as what follows the offset. From
        // offset 2 the 10 bytes of "short file" are read and two zeros remain; from beyond the
        // end, all 12 are zero.
        Assert.Equal(there.PadRight(12, '\0'), text);
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(bytes));
        Assert.All(game.Errors, line => Assert.StartsWith($"[ombrel] Read bytes {there.Length} mismatch to {length} for file->", line));
        // Reading bytes and then text logs one error each, since both properties read the file
        // again.
        Assert.Equal(2, game.Errors.Count);
    }

    [Fact]
    public void Without_a_download_url_a_download_fails_with_a_reason_that_names_it()
    {
        // Packs directly instead of calling Prepare, so that the package is launched without a
        // download URL and without the assets having been fetched.
        content.Pack(cdn.Folder, Path.Combine(game.PackageFolder, "streaming"));
        Launch();

        var asset = Load(Greeting, Request.Result.Failed);
        var raw = Await(RawAsset.LoadAsync(Film), Request.Result.Failed);

        Assert.All([asset.error, raw.error], error => Assert.Contains("no downloadURL", error));
        var file = content.FileOf("shared.bundle");
        Assert.Contains(
            $"[ombrel] Download /{file} Failed There is no download URL for {file}: the package's playerassets.json has no downloadURL, "
            + "and neither the start-info answer nor the update info gave one.",
            game.Errors);
        Assert.Empty(cdn.Requests);
    }

    /// <summary>
    /// Aims one byte past the end of the name, where the asset's data follows: a name found at 100
    /// gives 100 + 12 + 1 = 113. The file must hold the name as plain bytes for the search to find
    /// it.
    /// </summary>
    private static void DamageGreetingIn(string path) =>
        Damage(path, File.ReadAllBytes(path).AsSpan().IndexOf("greeting.txt"u8) + "greeting.txt".Length + 1);

    /// <summary>
    /// The order is fixed: the group and packing settings shape what Install builds, the player
    /// data has to be hidden before Launch looks for it, and a download needs the versions that
    /// Launch has loaded.
    /// </summary>
    private void Prepare(Origin origin)
    {
        content.Group("base", packed: origin == Origin.Pack);
        content.Player.packed = origin is Origin.PackedPlayerData or Origin.PackedArchive;
        Install(origin < Origin.Download ? IncludeAllAssets : ExcludeAllAssets);
        if (origin is Origin.Archive or Origin.PackedArchive)
            HidePlayerData();
        Launch();
        // OnDemand is left out here on purpose of its tests: its files stay on the server until a
        // load asks for them.
        if (origin is Origin.Download or Origin.Pack)
            Download(Assets.Versions, "base");
        // Drops the requests made by the launch and the download, so that a test counts only those
        // its own loads cause.
        cdn.ClearRequests();
    }

    /// <summary>
    /// The enclosing class lets a second UpdateInfo exist beside the one in ombrel, with the same
    /// simple name but a different full name.
    /// </summary>
    private static class Namesake
    {
        public sealed class UpdateInfo : DataAsset;
    }
}
