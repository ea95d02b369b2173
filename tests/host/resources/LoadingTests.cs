using ombrel;
using static ombrel.PlayerAssetsSplitMode;

namespace Gangway.Tests;

public sealed class LoadingTests : ResourceTest
{
    private const string Box = "Data/box.template";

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

    public static IEnumerable<object[]> Origins =>
        from origin in Enum.GetValues<Origin>() from synchronously in new[] { false, true } select new object[] { origin, synchronously };

    [Theory]
    [MemberData(nameof(Origins))]
    public void Assets_and_raw_files_load_from_every_source_and_leave_nothing_behind(Origin origin, bool synchronously)
    {
        Prepare(origin);

        var asset = synchronously ? Asset.Load(Greeting, typeof(TextFile))! : Load(Greeting);
        var raw = synchronously ? RawAsset.Load(Film)! : Await(RawAsset.LoadAsync(Film));

        Assert.Equal(("hello 1", "film 1"), (TextOf(asset), raw.text));
        Assert.Equal(2, game.Engine.Content.OpenBundles.Count);
        Assert.Distinct(OpenDownloads());
        Assert.Equal(origin == Origin.OnDemand ? 3 : 0, cdn.Requests.Count);
        var loaded = asset.asset!;
        asset.Release();
        raw.Release();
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
        var all = Await(Asset.LoadAllAsync(Greeting, typeof(TextFile)));
        game.StepUntil(() => calls == 1);
        var text = first.asset!;
        Assert.Equal([text], all.assets!);

        Assert.Same(first, BeginLoad(Greeting));
        first.completed += _ => calls++;
        game.StepFrames(3);
        Assert.Equal((2, 2), (calls, first.refCount));

        all.Release();
        for (var i = 0; i < 3; i++)
            first.Release();
        Assert.Equal([$"[ombrel] Release AssetRequest {Greeting} too many times 0."], game.Errors);

        BeginLoad(Greeting).completed += _ => calls++;
        game.StepFrames(9);
        Assert.Equal((3, true, text), (calls, text.IsLive, first.asset));
    }

    [Fact]
    public void Unloading_waits_for_an_idle_frame_and_then_has_a_time_budget_of_its_own()
    {
        Prepare(Origin.PlayerData);
        (Scheduler.Autoslicing, Scheduler.AutoslicingTimestep) = (true, 0.01f);
        var loads = new[] { Load(Greeting), Load(Shared) };
        var endless = Assets.Send(new Request());
        Array.ForEach(loads, load => load.Release());
        game.StepFor(1);
        Assert.Equal(2, AssetRequest.Loaded.Count);

        endless.Cancel();
        game.StepFor(2 * TestGame.FrameSeconds);

        Assert.Empty(AssetRequest.Loaded);
    }

    [Fact]
    public void A_pooled_request_keeps_nothing_of_its_last_load()
    {
        Prepare(Origin.PlayerData);
        Assert.Null(Asset.LoadAsync("Data/lost", typeof(TextFile)));
        var failed = Await(Asset.LoadAsync(Greeting, typeof(Texture)), Request.Result.Failed);
        Assert.Equal("asset == null", failed.error);
        failed.started += () => Assert.Fail("A handler of the last load was called.");
        failed.Release();
        AwaitEverythingUnloaded();

        var next = BeginLoad(Shared);

        Assert.Same(failed, next);
        Assert.Equal((Request.Result.Default, null, 0f), (next.result, next.error, next.progress));
        Assert.Equal("words 1", TextOf(Await(next)));
        Assert.Equal(["[ombrel] File not found:Data/lost"], game.Errors);
    }

    [Fact]
    public void Counting_references_unloads_an_asset_only_when_no_other_needs_it()
    {
        Prepare(Origin.PlayerData);
        ReferencesCounter.Enabled = true;
        ReferencesCounter.GetDependenciesFunc = path => path == Greeting ? [Shared] : [];
        var (greeting, shared) = (Load(Greeting), Load(Shared));
        var words = shared.asset!;
        shared.Release();
        game.StepFrames(9);
        Assert.True(words.IsLive);

        shared = Load(Shared);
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

        destroyed.gameObject!.Destroy();
        released.Release();

        AwaitEverythingUnloaded();
        Assert.Empty(parent.Children);
        Await(Asset.InstantiateAsync(Greeting), Request.Result.Failed);
        AwaitEverythingUnloaded();
    }

    [Theory]
    [InlineData(true, false, 4)]
    [InlineData(true, true, 4)]
    [InlineData(false, false, 1)]
    public void A_failed_download_is_retried_while_online_and_again_by_the_next_load(bool online, bool synchronously, int attempts)
    {
        Prepare(Origin.OnDemand);
        game.Device.IsOnline = online;
        var file = content.FileOf("shared.bundle");
        cdn.Misbehave(Fault.ErrorPage, file);

        var failed = synchronously ? Asset.Load(Greeting, typeof(TextFile))! : Load(Greeting, Request.Result.Failed);
        Assert.Contains("503", failed.error);
        Assert.Equal(attempts, cdn.RequestedFiles.Count(each => each == file));

        Load(Shared, Request.Result.Failed);
        cdn.Behave();
        failed.Release();
        Assert.Equal("hello 1", TextOf(Load(Greeting)));
    }

    [Theory]
    [InlineData(Origin.Download, "data.bundle")]
    [InlineData(Origin.Pack, "base")]
    public void A_download_that_will_not_open_is_fetched_again(Origin origin, string name)
    {
        Prepare(origin);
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
        Damage(DownloadOf(name), File.ReadAllBytes(DownloadOf(name)).AsSpan().IndexOf("greeting.txt"u8) + "greeting.txt".Length + 1);
        Load("Data/other.txt");
        cdn.ClearRequests();

        Assert.Equal("hello 1", TextOf(Load(Greeting)));
        Assert.Contains(content.FileOf("data.bundle"), cdn.RequestedFiles);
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

        Await(everythingThatFailed ? Assets.ReloadFailedAsync() : Asset.ReloadAsync(request));

        Assert.Equal((Request.Result.Success, "hello 1"), (request.result, TextOf(request)));
        Assert.Equal("damaged", File.ReadAllText(packed));
        Assert.Null(BundleRequest.CreateHandler);
    }

    [Fact]
    public void A_raw_file_is_read_beyond_four_gigabytes()
    {
        var request = new RawAssetRequest { savePath = Path.Combine(cdn.Folder, "sparse"), offset = 5UL << 30, length = 4 };
        Assert.Empty(request.bytes);
        using (var file = File.OpenHandle(request.savePath, FileMode.Create, FileAccess.Write))
            RandomAccess.Write(file, "far"u8, (long)request.offset);

        Assert.Equal("far\0", request.text);
        Assert.Equal([$"[ombrel] Read bytes 3 mismatch to 4 for file->{request.savePath}"], game.Errors);
    }

    private void Prepare(Origin origin)
    {
        content.Group("base", packed: origin == Origin.Pack);
        content.Player.packed = origin is Origin.PackedPlayerData or Origin.PackedArchive;
        Install(origin < Origin.Download ? IncludeAllAssets : ExcludeAllAssets);
        if (origin is Origin.Archive or Origin.PackedArchive)
            HidePlayerData();
        Launch();
        if (origin is Origin.Download or Origin.Pack)
            Download(Assets.Versions, "base");
        cdn.ClearRequests();
    }
}
