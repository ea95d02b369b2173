/*
 * Runs the launcher from start to finish against a small package whose code module is built for
 * each test with chosen faults, and judges it by the game's log, its scene and its dialogs. A test
 * first shapes the module, package or servers, then calls Launch, which clears the log, and then
 * steps frames by hand until a state, a line or the tip appears. States is read back from that
 * log, so clearing it also forgets the states entered so far. The tests cover the normal walk,
 * restarts, late answers, modules that fail to load or throw, changed downloads and the watermark.
 */
using System.Collections;
using App;
using ct;

namespace Gangway.Tests;

public sealed class MainTests : LauncherTest
{
    [Fact]
    public void The_launcher_walks_through_every_state_into_the_module()
    {
        Launch();
        // With no module loaded yet, the name has no id and 0 comes back; the same call gives 5
        // once the module runs.
        Assert.Equal(0u, Main.Instance.GetMsgIdByName("Hello"));
        game.StepFrames(2);
        Assert.Equal(["EnterGame", "InitAssets"], States);

        Assert.Equal("v1", RunningModule());
        game.StepFrames(2);

        Assert.Equal(
            ["EnterGame", "InitAssets", "GetStartInfo", "PatchHotUpdate", "InitHotFix", "InitConfig", "InitApp", "StartApp"], States);
        // Comparing every line tagged v1, not only the expected three, also shows that no step ran
        // twice and that the module wrote nothing else.
        Assert.Equal(["v1: StartHotFix", "v1: InitConfig", "v1: InitApp"], game.Lines.Where(line => line.StartsWith("v1", StringComparison.Ordinal)));
        Assert.True(GaData.Instance is { PkgVersion: "1.0.0", AppVersion: "1.0.0", ChannelId: "110001", OSType: "0", SubVersion: 1 });
        Assert.True(game.Engine.FrameRate == 60 && game.Device.KeepAwake);
        Assert.Equal("100%", game.TextOf("Percent"));
        Assert.Equal(5u, Main.Instance.GetMsgIdByName("Hello"));
        Assert.Contains("Nope", Assert.Throws<MissingMethodException>(() => Main.Instance.InvokeMethod("Nope")).Message);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_restart_tears_down_what_was_kept_alive_and_runs_a_module_published_meanwhile()
    {
        Launch();
        RunningModule();
        // These are taken before the restart because the Instance properties may lead to new
        // objects afterwards, and the checks below need the old ones.
        var (launcher, driver, data, service) = (Main.Instance, game.Find("ombrel"), GaData.Instance, Logger.Instance);
        Offer(subVersion: 2);
        // Without this, RunningModule would find the StartApp of the first run still in the log
        // and return before the restart had done anything.
        game.ClearLog();

        launcher.RestartApp();

        Assert.Equal("v2", RunningModule());
        // A restart splits the objects in two: the launcher and the logger die, while the ombrel
        // driver and the GaData instance are carried over into the next run.
        Assert.False(launcher.IsLive || service.IsLive);
        Assert.True(driver.IsLive && data == GaData.Instance);
        // Superset lets the log hold further lines; only these four must be among them, in
        // whatever order.
        Assert.Superset(new HashSet<string> { "destroy Main", "destroy Boot", "destroy Logger", "v1: OnDestroy" }, game.Lines.ToHashSet());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_restart_ends_the_game_connection_without_a_word_to_either_module()
    {
        using var server = new SocketServer();
        var heard = new List<string>();
        Launch();
        RunningModule();
        // The handlers must be in place before Connect, or the connected event could pass unheard.
        Listen();
        NetworkManager.Instance.Connect(server.Url);
        // Update hands back true only so that it can stand in a condition: the network is then
        // pumped on each check, before the list is looked at.
        game.StepUntil(() => Update() && heard.Count > 0);
        // This message is still queued when the restart comes. If it outlived the old run, a
        // handler would add a "frame" entry to the list.
        NetworkManager.Instance.AddNetMessage(new NetMessage(null, new MemoryStream(), 5));
        game.ClearLog();

        Main.Instance.RestartApp();
        RunningModule();
        // The new run gets its own handlers, which write to the same list as the old ones, so one
        // comparison at the end covers both modules.
        Listen();
        // Once the server has seen the close, three more frames and a last Update give a late
        // closed event or frame the chance to show itself.
        game.StepUntil(() => Update() && server.Messages.Contains("Close"));
        game.StepFrames(3);
        Update();

        Assert.Equal(["connected"], heard);

        void Listen()
        {
            var processor = NetMsgProcessor.Instance;
            processor.FuncOnConnected = (_, _) => heard.Add("connected");
            processor.FuncOnClose = (_, _) => heard.Add("closed");
            processor.FuncNetMsg = (_, id) => heard.Add($"frame {id}");
        }

        static bool Update()
        {
            NetworkManager.Instance.Update();
            return true;
        }
    }

    /// <summary>While an answer is held back, the module moves the launcher on; the answer then comes, and must change nothing.</summary>
    [Theory]
    [InlineData("InitAssets")]
    [InlineData("PatchHotUpdate")]
    public void An_answer_that_comes_after_the_module_moved_the_launcher_on_changes_nothing(string held)
    {
        var released = false;
        if (held == "InitAssets")
        {
            // Replaces the initialisation with a routine that ends only when the test sets
            // released, which holds the launcher in InitAssets for as long as needed.
            ombrel.InitializeRequest.customInitializer = _ => Held();
        }
        else
        {
            // The same content under another sub-version: nothing to download, but the manifests' request and the switch to
            // the new record report their progress.
            content.SubVersion = 2;
            content.Pack(cdn.Folder);
            startInfo.OfferUpdate(content.VersionsJson, cdn.Url, warningSize: 1000);
            cdn.Misbehave(Fault.Silent);
        }

        Launch();
        game.StepUntil(() => States is [.., var state] && state == held);
        // A few frames more, so that the jump comes while the held work is waiting and not in the
        // frame that entered the state.
        game.StepFrames(3);
        // The test makes the call that a module would make; no module is loaded at this point.
        Main.Instance.JumpToStartApp();
        game.StepFor(2);
        Assert.Equal("100%", game.TextOf("Percent"));
        released = true;
        cdn.Behave();
        game.StepFor(5);

        // Had the late answer led the launcher on, a further state would follow StartApp, such as
        // GetStartInfo after InitAssets.
        Assert.Equal([held, "StartApp"], States[^2..]);
        Assert.Equal("100%", game.TextOf("Percent"));
        Assert.DoesNotContain(game.Lines, line => line.StartsWith("v1: ", StringComparison.Ordinal));
        // Only the launcher's walk and bar must stay untouched: in the update case the version
        // record does end at sub-version 2.
        Assert.Equal(held == "InitAssets" ? 1 : 2, ombrel.Assets.Versions.SubVersion);

        IEnumerator Held()
        {
            yield return Wait.Until(() => released);
        }
    }

    [Theory]
    [InlineData("garbage", "HotFix.dll.bytes")]
    [InlineData("no type", "no type HotFix.Program")]
    [InlineData("no method", "method StartHotFix")]
    [InlineData("no asset", "no manifest lists it")]
    public void A_module_that_will_not_load_is_explained_and_offers_retry_or_quit(string fault, string explanation)
    {
        // Three bytes are no assembly, and a module whose type is called Other leaves
        // HotFix.Program unfound.
        Install(fault == "garbage" ? [1, 2, 3] : TestModule.Build("v1", fault == "no type" ? "Other" : "HotFix.Program", "StartHotFix"));
        // Packs the module's bundle again with the metadata addresses alone, so the manifest no
        // longer knows the module's own address.
        if (fault == "no asset")
            content.Bundle(TestModule.Bundle, Main.MetadataAddresses, "base").Pack(streaming: game.Folders.Streaming);
        Launch();

        StepUntilShown(Tip);
        // Confirm runs into the same fault, which brings the tip back and makes the second of the
        // two errors counted below; Cancel then quits.
        game.Click($"{Tip}/Confirm");
        StepUntilShown(Tip);
        game.Click($"{Tip}/Cancel");

        Assert.Equal("InitHotFix", States[^1]);
        Assert.Equal(2, game.Errors.Count(line => line.Contains(explanation, StringComparison.Ordinal)));
        Assert.True(game.Engine.IsQuitting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_module_whose_start_throws_is_torn_down_before_a_retry_loads_it_again(bool toast)
    {
        // With the link set to null there is no tip to click, and the launcher has to come to its
        // retry unaided. That is why this case only steps on, with 0.1 seconds to a frame.
        if (!toast)
            Unlink("_startToast");
        Install(TestModule.Build("v1", keepsAlive: true, throwsOnce: "StartHotFix"));
        Launch();

        if (toast)
        {
            StepUntilShown(Tip);
            game.Click($"{Tip}/Confirm");
        }

        game.StepUntil(() => States is [.., "StartApp"], secondsPerFrame: 0.1);
        // Both are copied out now, since they come from the log that the next line clears.
        var (states, calls) = (States, game.Lines.Where(line => line is "v1: StartHotFix" or "v1: OnDestroy").ToList());
        game.ClearLog();
        game.StepFrames(3);

        // The object that the module keeps alive writes one line a frame, so three frames give
        // three lines. Had the one from the failed start survived, there would be six.
        Assert.Equal(3, game.Lines.Count(line => line.StartsWith("v1: alive ", StringComparison.Ordinal)));
        Assert.Equal(["v1: StartHotFix", "v1: OnDestroy", "v1: StartHotFix"], calls);
        Assert.Equal(["InitHotFix", "InitHotFix", "InitConfig", "InitApp", "StartApp"], states[^5..]);
    }

    /// <summary>
    /// When later is false, the module itself jumps to StartApp inside StartHotFix and then throws,
    /// and the jump is not honoured. When later is true, the throw comes first and the test jumps
    /// while the question stands, which takes the launcher on and withdraws the retry.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_module_whose_start_throws_holds_the_launcher_in_InitHotFix_and_its_retry_stands_only_there(bool later, bool toast)
    {
        if (!toast)
            Unlink("_startToast");
        Install(TestModule.Build("v1", startJumps: later ? null : nameof(Main.JumpToStartApp), thenThrows: "StartHotFix"));
        Launch();
        game.StepUntil(() => game.Lines.Contains("更新异常，是否重试？"));

        // What is left of the stopped module, such as a handler that its OnDestroy missed, may still move the launcher on.
        if (later)
            Main.Instance.JumpToStartApp();
        // Ten seconds leave time for a retry that was not withdrawn. Without the toast it would
        // need no click, and the counts of one start and one OnDestroy would then rise.
        game.StepFor(10);

        Assert.Equal((1, 1), (game.Lines.Count(line => line == "v1: StartHotFix"), game.Lines.Count(line => line == "v1: OnDestroy")));
        Assert.DoesNotContain(game.Lines, line => line is "v1: InitConfig" or "v1: InitApp");
        if (later)
        {
            Assert.Equal(["InitHotFix", "StartApp"], States[^2..]);
            Assert.Null(game.Stage.Find(Tip));
            Assert.Single(
                game.Warnings, "The module has moved the launcher on from InitHotFix to StartApp: the retry of InitHotFix is withdrawn.");
            return;
        }

        Assert.Equal(
            "StartHotFix has thrown after the module moved the launcher on to StartApp: the module is stopped, and the launcher stays in "
                + "InitHotFix.",
            Assert.Single(game.Warnings));
        Assert.Equal("50%", game.TextOf("Percent"));
        // The retry loads the module again, which jumps and throws as before, so a second
        // OnDestroy, a second tip and a second warning must follow.
        game.Click($"{Tip}/Confirm");
        game.StepUntil(() => game.Lines.Count(line => line == "v1: OnDestroy") == 2);
        StepUntilShown(Tip);
        Assert.Equal(2, game.Warnings.Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("InitApp")]
    public void A_module_that_replaces_the_launch_scene_in_InitConfig_is_led_on_without_a_loading_view(string? throws)
    {
        // The new scene holds a single object and no loading view, so every later step of the
        // launcher has to manage without one.
        content.File("Scenes/Game.scene", """{ "objects": [{ "name": "Game" }] }""").Bundle("scenes.bundle", ["Scenes"], "base");
        Install(TestModule.Build("v1", replacesScene: "Scenes/Game.scene", throws: throws));
        Launch();

        // A module that throws in InitApp ends there, as no retry can be shown; the other case
        // goes on to StartApp.
        game.StepUntil(() => States is [.., var state] && state == (throws ?? "StartApp"));
        game.StepFor(10);

        Assert.Null(LoadingView.Instance);
        Assert.NotNull(game.Find("Game"));
        // One line for each step, even after ten more seconds, shows that the step that threw was
        // not quietly repeated.
        Assert.Equal(["v1: InitConfig", "v1: InitApp"], game.Lines.Where(line => line is "v1: InitConfig" or "v1: InitApp"));
        Assert.DoesNotContain(game.Errors, line => line.Contains("LoadingView", StringComparison.Ordinal));
        if (throws is not null)
        {
            const string Told = "The launch scene is gone, so no retry of InitApp can be offered: the launcher waits in InitApp.";
            Assert.Equal(Told, Assert.Single(game.Warnings));
        }
    }

    [Theory]
    [InlineData("InitConfig", "70%")]
    [InlineData("InitApp", "90%")]
    public void A_module_step_that_throws_is_explained_and_offers_retry_or_quit(string step, string bar)
    {
        Install(TestModule.Build("v1", throws: step));
        Launch();

        StepUntilShown(Tip);
        // The bar is awaited with time passing in each frame, as it need not have reached its mark
        // when the tip appears.
        game.StepUntil(() => game.TextOf("Percent") == bar, secondsPerFrame: 0.1);
        Assert.Equal("更新异常，是否重试？", game.TextOf($"{Tip}/Text"));
        game.Click($"{Tip}/Confirm");
        StepUntilShown(Tip);
        game.Click($"{Tip}/Cancel");

        Assert.Equal(step, States[^1]);
        // One call from the walk and one from Confirm; Cancel adds none.
        Assert.Equal(2, game.Lines.Count(line => line == $"v1: {step}"));
        Assert.Equal(2, game.Errors.Count(line => line.Contains($"v1: {step} failed", StringComparison.Ordinal)));
        Assert.True(game.Engine.IsQuitting);
    }

    /// <summary>
    /// Here a jump made before the throw is kept, unlike one made in StartHotFix. When later is
    /// false, the module jumps to InitApp and then throws, so the question is never asked. When
    /// later is true, it throws first and its jump comes afterwards, which removes the question
    /// already asked.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_jump_that_the_module_made_before_its_step_threw_stands_and_takes_down_the_offer_to_retry(bool later, bool toast)
    {
        if (!toast)
            Unlink("_startToast");
        Install(TestModule.Build("v1", answersLater: later ? "InitConfig" : null, thenThrows: "InitConfig"));
        Launch();

        // Nobody clicks anything here, so reaching StartApp is due to the module's own jump alone.
        Assert.Equal("v1", RunningModule());
        game.StepFor(10);

        Assert.Equal(["InitHotFix", "InitConfig", "InitApp", "StartApp"], States[^4..]);
        Assert.Null(game.Stage.Find(Tip));
        Assert.Equal(["v1: InitConfig", "v1: InitApp"], game.Lines.Where(line => line is "v1: InitConfig" or "v1: InitApp"));
        Assert.Single(game.Errors, line => line.Contains("v1: InitConfig failed", StringComparison.Ordinal));
        Assert.Equal(later ? 1 : 0, game.Lines.Count(line => line == "更新异常，是否重试？"));
        Assert.Single(
            game.Warnings,
            later
                ? "The module has moved the launcher on from InitConfig to InitApp: the retry of InitConfig is withdrawn."
                : "InitConfig has thrown after the module moved the launcher on to InitApp: the move stands, "
                    + "and InitConfig is not offered again.");
    }

    /// <summary>
    /// The step itself returns without an error and a routine fails afterwards. The launcher cannot
    /// tell whether the module will still call, so it warns and goes on waiting, with no tip.
    /// </summary>
    [Theory]
    [InlineData("InitConfig", "JumpToInitApp")]
    [InlineData("InitApp", "JumpToStartApp")]
    public void A_routine_that_throws_while_the_launcher_waits_for_the_module_is_told_once_and_the_wait_goes_on(
        string step, string awaited)
    {
        Install(TestModule.Build("v1", failsLater: step));
        Launch();

        game.StepUntil(() => game.Errors.Exists(line => line.Contains("v1: routine failed", StringComparison.Ordinal)));
        // A full minute shows that the wait has no time limit and that the warning is not
        // repeated.
        game.StepFor(60);

        Assert.Equal(step, States[^1]);
        Assert.Single(
            game.Warnings, $"A routine on Main has thrown, and the launcher still waits in {step} for the module to call {awaited}.");
        Assert.Null(game.Stage.Find(Tip));
    }

    [Fact]
    public void Downloaded_code_is_checked_before_every_load_and_fetched_again_when_it_was_changed()
    {
        Offer(subVersion: 2);
        Launch();
        RunningModule();

        // Nothing reads the lead-in, so only the hash can tell.
        var file = content.FileOf(TestModule.Bundle);
        // Overwrites the first eight bytes in place, so the file keeps its length. The sharing
        // mode allows for the running game still having it open, and the stream must be closed
        // before the next launch reads the file.
        using (var bundle = File.Open(ombrel.Assets.GetDownloadDataPath(file), FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            bundle.Write("tampered"u8);
        cdn.ClearRequests();
        Launch();

        Assert.Equal("v2", RunningModule());
        // Only the changed bundle is fetched; whatever else was downloaded is used as it lies.
        Assert.Equal([file], cdn.RequestedFiles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_watermark_shows_only_in_a_package_that_allows_it(bool allowed)
    {
        game.WriteBuiltIn("GameApp.json", allowed ? """{ "ShowWater": true }""" : "{}");
        Launch();
        game.Step();

        Main.Instance.ShowWaterName("ab");

        // In a package without the watermark, the texts are filled and its own object is on, under a parent that stays off.
        var water = Below(Main.Instance.Owner).Single(each => each.Get<Water>() is not null);
        var rows = Below(water).SelectMany(each => each.Components).OfType<CtText>().ToList();
        Assert.True(water.Active);
        Assert.Equal(allowed, water.IsActiveInScene);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(rows);
        Assert.All(rows, row => Assert.Equal(Enumerable.Repeat("ab", 23), row.Text.Split("      ")));
        Main.Instance.HideWaterName();
        Assert.False(water.Active);

        // Gives the object itself and then everything under it, depth first. It follows Children,
        // so it also reaches objects that are switched off.
        static IEnumerable<SceneObject> Below(SceneObject top) => top.Children.SelectMany(Below).Prepend(top);
    }
}
