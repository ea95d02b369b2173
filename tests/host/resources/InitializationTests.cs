using System.Collections;
using ombrel;
using static ombrel.PlayerAssetsSplitMode;

namespace Gangway.Tests;

public sealed class InitializationTests : ResourceTest
{
    private static Preferences Preferences => Game.Current.Preferences;

    private static string SavedRecord => Assets.GetDownloadDataPath(Versions.Filename);

    [Fact]
    public void It_runs_once_applies_the_configuration_and_calls_every_caller_back()
    {
        content.Player.searchPaths = ["Nowhere", "Data"];
        content.Player.preloadAssets =
        [
            new() { path = Film, type = "TextFile" },
            new() { path = "greeting.txt", type = "TextFile" },
            new() { path = Shared, type = "Unknown" },
        ];
        Install(IncludeAllAssets);
        var settings = Assets.GetPlayerDataPath(PlayerAssets.Filename);
        File.WriteAllText(settings, File.ReadAllText(settings).Replace(Film, "a preload that no manifest has"));
        var calls = 0;

        Assets.Initialize();
        Assets.Initialize();
        var request = Assets.InitializeAsync(_ => calls++);
        Assert.Same(request, Assets.InitializeAsync(_ => calls++));
        game.StepUntil(() => calls == 2);
        Assets.InitializeAsync(_ => calls++);
        game.StepFrames(3);

        Assert.Equal((3, Request.Result.Success), (calls, request.result));
        Assert.Single(game.Stage.KeptAlive.Roots, root => root.Name == "ombrel");
        Assert.Equal(2, game.Lines.Count(line => line == "[ombrel] Versions: 10000000000"));
        Assert.Equal((cdn.Url, content.Packed.GetFilename()), (Assets.DownloadURL, Assets.GetCurrentVersions()));
        var preloaded = Assert.Single(AssetRequest.Loaded.Values);
        Assert.Equal((Greeting, "hello 1"), (preloaded.path, TextOf(preloaded)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_caller_that_asks_again_from_its_own_callback_is_called_back_once_a_pass(bool initialization)
    {
        InstallAndLaunch();
        game.Step();
        Scheduler.Autoslicing = false;
        var frames = new List<long>();
        void AskAgain()
        {
            // Bounded, so that a frame which would never end fails the test instead.
            frames.Add(Game.Current.Time.Frame);
            if (frames.Count == 100)
                return;
            if (initialization)
                Assets.InitializeAsync(_ => AskAgain());
            else
                ActionRequest.CallAsync(AskAgain);
        }

        AskAgain();
        game.StepFrames(3);

        Assert.Equal(Enumerable.Range(0, 4).Select(step => frames[0] + step), frames);
    }

    [Fact]
    public void A_preload_that_failed_while_the_server_was_down_loads_once_it_is_back()
    {
        content.Player.preloadAssets = [new() { path = Greeting, type = "TextFile" }];
        Install(ExcludeAllAssets);
        cdn.Misbehave(Fault.ErrorPage);
        Launch();
        var preloaded = Assert.Single(AssetRequest.Loaded.Values);
        Assert.Equal(Request.Result.Failed, preloaded.result);

        cdn.Behave();
        var later = Load(Greeting);

        Assert.Equal(("hello 1", 2), (TextOf(later), later.refCount));
        later.Release();
        Assert.Equal("hello 1", TextOf(Load(Greeting)));
    }

    [Theory]
    [InlineData("../../escaped", false)]
    [InlineData("..", false)]
    [InlineData("a/../..", false)]
    [InlineData(@"a\..\..\escaped", false)]
    [InlineData("/tmp/escaped", false)]
    [InlineData(@"\\server\escaped", false)]
    [InlineData(@"C:\escaped", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("Downloads/./../game", true)]
    public void A_download_folder_that_is_not_under_the_player_data_is_refused_before_anything_is_written(string folder, bool accepted)
    {
        Install(ExcludeAllAssets);
        var settings = Assets.GetPlayerDataPath(PlayerAssets.Filename);
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settings))!;
        json["downloadDataPath"] = folder;
        File.WriteAllText(settings, json.ToJsonString());
        var around = Directory.CreateDirectory(game.Folders.Persistent).Parent!.FullName;
        var before = Directory.GetFileSystemEntries(around);

        var error = Launch(accepted ? Request.Result.Success : Request.Result.Failed).error;

        var expected = accepted ? "game" : "Bundles";
        Assert.Equal(Path.GetFullPath(Path.Combine(game.Folders.Persistent, expected)), Path.GetFullPath(Assets.DownloadDataPath));
        Assert.Equal(before, Directory.GetFileSystemEntries(around));
        if (!accepted)
            Assert.Equal($"{settings}: downloadDataPath \"{folder}\" must name a folder under the player's data, such as \"Bundles\"", error);
    }

    [Fact]
    public void The_addresses_that_it_logs_keep_their_credentials_out()
    {
        game.WriteBuiltIn("GameApp.json", """{ "OpenHotUpdate": true, "HotUpdateRootUrl": "https://team:hush@updates.example.com" }""");
        content.DownloadUrl = cdn.Url.Replace("://", "://T0KEN@", StringComparison.Ordinal);
        content.Pack(cdn.Folder, Path.Combine(game.PackageFolder, "streaming"));

        Assets.Initialize();
        var done = false;
        Assets.InitializeAsync(_ => done = true);
        game.StepUntil(() => done);

        Assert.Contains($"[ombrel] UpdateInfoURL URL: https://***@updates.example.com/{Assets.Platform}/{UpdateInfo.Filename}", game.Lines);
        Assert.Contains($"[ombrel] Default Download URL: {cdn.Url.Replace("://", "://***@", StringComparison.Ordinal)}", game.Lines);
        Assert.DoesNotContain(
            game.Lines, line => line.Contains("hush", StringComparison.Ordinal) || line.Contains("T0KEN", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_player_data_fails_it_with_the_url() =>
        Assert.EndsWith($"/PlayerAssets/{PlayerAssets.Filename})", Launch(Request.Result.Failed).error);

    [Fact]
    public void A_step_that_throws_fails_it()
    {
        static IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }

        Install();
        InitializeRequest.customInitializer = _ => Broken();
        Assets.Initialize();

        Await(Assets.InitializeAsync(), Request.Result.Failed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_copy_of_a_built_in_manifest_is_replaced(bool throughWebRequest)
    {
        Install(IncludeAllAssets);
        if (throughWebRequest)
            HidePlayerData();
        Launch();
        Damage(Assets.GetDownloadDataPath(Assets.Versions.data[0].file!), 100);

        Launch();

        Assert.Equal("hello 1", TextOf(Load(Greeting)));
    }

    [Fact]
    public void Without_a_writable_data_folder_built_in_content_loads_and_an_update_fails()
    {
        Install(IncludeAllAssets);
        File.WriteAllText(game.ScratchPath("a file"), "");
        game.Folders = game.Folders with { Persistent = game.ScratchPath("a file/data") };

        Launch();

        Assert.Equal("hello 1", TextOf(Load(Greeting)));
        content.File(Greeting, "hello 2");
        FetchManifests(Publish(), Request.Result.Failed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_newer_package_wipes_the_preferences_and_the_downloads_that_it_does_not_need(bool firstSaveFails)
    {
        InstallAndLaunch();
        content.File(Greeting, "hello 2");
        UpdateTo(Publish());
        Preferences.Set("volume", 3);

        content.File(Greeting, "hello 3").AppVersion = "1.1.0";
        Install();
        if (firstSaveFails)
        {
            // The record that calls for the wipe stays until the wipe is on the disk.
            var draft = Path.Combine(game.Folders.Persistent, "preferences.json.tmp");
            Directory.CreateDirectory(draft);
            Launch();
            Assert.True(File.Exists(SavedRecord));
            Assert.Contains(game.Warnings, line => line.Contains("stay until the cleared preferences can be saved", StringComparison.Ordinal));
            Directory.Delete(draft);
        }

        Launch();

        Assert.False(Preferences.Contains("volume"));
        Assert.Same(Assets.BuiltInVersions, Assets.Versions);
        Assert.Equal(
            new[] { content.FileOf("shared.bundle"), content.FileOf(Film), content.Packed.data[0].file, ClearingList.Filename }.Order(), Downloads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_start_clears_what_records_named_and_an_abandoned_update_fetched_but_keeps_the_games_own_files(bool recordTorn)
    {
        InstallAndLaunch();
        var own = cdn.Publish($"{new string('a', 32)}.png", 100);
        var ownPath = Assets.GetDownloadDataPath(own.Name);
        var batch = Assets.DownloadAsync([DownloadContent.Get(own.Url, ownPath, own.Hash, own.Size)]);
        game.StepUntil(() => batch.isDone);
        content.File(Greeting, "hello 2");
        UpdateTo(Publish());
        if (recordTorn)
        {
            // The package's versions take over, and the files of the torn record are still known to be ours.
            Launch();
            File.WriteAllText(SavedRecord, "{ torn");
            Launch();
        }

        content.File(Greeting, "hello 3");
        var abandoned = Publish();
        FetchManifests(abandoned);
        Download(abandoned, "base");

        // Taken, but killed before it removed what the record before it used.
        content.File(Greeting, "hello 4");
        var taken = Publish();
        FetchManifests(taken);
        Download(taken, "base");
        Await(Assets.ReloadAsync(taken));
        Launch();
        Launch();

        Assert.Equal(
            taken.Files.Concat([Assets.BuiltInVersions.data[0].file!, Versions.Filename, SavedVersions.ChecksumFile, ClearingList.Filename, own.Name])
                .Order(),
            Downloads);
        Assert.Equal("hello 4", TextOf(Load(Greeting)));
    }

    [Fact]
    public void The_copy_of_the_packages_manifest_is_kept_and_known_while_the_package_holds_it_and_goes_once_it_does_not()
    {
        InstallAndLaunch();
        var copy = Assets.BuiltInVersions.data[0].file!;
        content.File(Greeting, "hello 2");
        UpdateTo(Publish());
        AssertCopy(copy, kept: true, known: true);
        Launch();
        AssertCopy(copy, kept: true, known: true);
        content.File(Greeting, "hello 3");
        UpdateTo(Publish());
        Launch();
        AssertCopy(copy, kept: true, known: true);

        // A newer package holds another manifest, and starts afresh without the old one.
        content.File(Greeting, "hello 4").AppVersion = "1.1.0";
        Install();
        Launch();
        AssertCopy(copy, kept: false, known: false);
        AssertCopy(Assets.BuiltInVersions.data[0].file!, kept: true, known: true);
    }

    [Fact]
    public void A_clearing_list_that_names_the_record_a_games_file_or_one_outside_costs_none_of_them()
    {
        InstallAndLaunch();
        content.File(Greeting, "hello 2");
        UpdateTo(Publish());
        var outside = Path.Combine(game.Folders.Persistent, "outside.txt");
        File.WriteAllText(outside, "theirs");
        string[] kept = [SavedRecord, SavedRecord + ".md5", Assets.GetDownloadDataPath("save.dat"), outside];
        File.WriteAllText(kept[2], "mine");
        string[] named = [Versions.Filename, SavedVersions.ChecksumFile, "save.dat", "../outside.txt"];
        var listed = string.Join(", ", named.Select(name => $"\"{name}\""));
        File.WriteAllText(Assets.GetDownloadDataPath(ClearingList.Filename), $$"""{ "stale": [{{listed}}], "known": [{{listed}}] }""");

        Launch();
        Launch();

        Assert.All(kept, path => Assert.True(File.Exists(path), path));
        Assert.Equal("hello 2", TextOf(Load(Greeting)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_that_an_update_dropped_and_the_next_one_needs_is_not_fetched_again_after_a_kill(bool removedMeanwhile)
    {
        InstallAndLaunch();
        content.File(Greeting, "hello 2");
        UpdateTo(Publish());
        Launch();
        var reused = content.FileOf("data.bundle");

        content.File(Greeting, "hello 3");
        var dropping = Publish();
        if (removedMeanwhile)
        {
            UpdateTo(dropping);
        }
        else
        {
            FetchManifests(dropping);
            Download(dropping, "base");
            Await(Assets.ReloadAsync(dropping));
        }

        // In the same run the next update needs the dropped file again, and is killed before it is taken.
        content.File(Greeting, "hello 2");
        var needing = Publish();
        Assert.Equal(reused, content.FileOf("data.bundle"));
        FetchManifests(needing);
        Download(needing, "base");
        Launch();
        cdn.ClearRequests();

        FetchManifests(needing);
        Download(needing, "base");

        Assert.DoesNotContain(reused, cdn.RequestedFiles);
        Assert.True(File.Exists(Assets.GetDownloadDataPath(reused)));
    }

    [Theory]
    [InlineData("torn record")]
    [InlineData("record without manifests")]
    [InlineData("record that names another folder")]
    [InlineData("record that names a manifest twice")]
    [InlineData("damaged manifest")]
    [InlineData("missing manifest")]
    public void A_damaged_download_gives_way_to_the_package_and_the_next_update_repairs_it(string damage)
    {
        content.File("Extra/a.txt", "extra 1").Group("base", manifest: "Extra")
            .Bundle("extra.bundle", ["Extra"], "base", manifest: "Extra");
        InstallAndLaunch(IncludeAllAssets);
        content.File(Greeting, "hello 2").File("Extra/a.txt", "extra 2");
        UpdateTo(Publish());
        Preferences.Set("volume", 3);
        var manifest = Assets.GetDownloadDataPath(Assets.Versions.data[1].file!);
        var saved = File.ReadAllText(SavedRecord);
        switch (damage)
        {
            case "torn record": File.WriteAllText(SavedRecord, saved[..50]); break;
            case "record without manifests": File.WriteAllText(SavedRecord, "{}"); break;
            case "record that names another folder": File.WriteAllText(SavedRecord, saved.Replace("Extra", "../Extra")); break;
            case "record that names a manifest twice":
                File.WriteAllText(SavedRecord, Twice(saved));
                File.Delete(Assets.GetDownloadDataPath(SavedVersions.ChecksumFile));
                break;
            case "damaged manifest": Damage(manifest, 100); break;
            default: File.Delete(manifest); break;
        }

        Launch();
        var (greeting, extra) = (Load(Greeting), Load("Extra/a.txt"));
        Assert.Equal(("hello 1", "extra 1"), (TextOf(greeting), TextOf(extra)));

        cdn.ClearRequests();
        UpdateTo(Offered());

        Assert.Equal(("hello 2", "extra 2"), (TextOf(greeting), TextOf(extra)));
        Assert.All(cdn.RequestedFiles, file => Assert.Equal(Path.GetFileName(manifest), file));
        Assert.Equal(3, Preferences.GetNumber("volume"));
    }

    /// <summary>The record with its first manifest named again, as the one of the package.</summary>
    private static string Twice(string record)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(record)!;
        var first = json["data"]![0]!;
        json["data"]!.AsArray().Add(Assets.BuiltInVersions.data.Find(version => version.name == (string?)first["name"]) is { } builtIn
            ? System.Text.Json.Nodes.JsonNode.Parse(FieldJson.Write(builtIn))
            : first.DeepClone());
        return json.ToJsonString();
    }

    private static void AssertCopy(string file, bool kept, bool known)
    {
        var list = FieldJson.Read<ClearingList>(File.ReadAllText(Assets.GetDownloadDataPath(ClearingList.Filename)), "list");
        Assert.Equal((kept, known, false), (File.Exists(Assets.GetDownloadDataPath(file)), list.known.Contains(file), list.stale.Contains(file)));
    }
}
