/*
 * Checks the switch from one published version to the next, and the removal of downloaded files. A
 * case installs and launches the first version, changes the content, publishes it and fetches the
 * new manifests; then ReloadAsync makes that record current, and requests still held move over to
 * the new bytes. Downloads may come before the switch or be left to the loads that need them. The
 * removal cases stay on the first version and look at which files RemoveAsync or RemoveRequest
 * picks, waits for and deletes. File names contain hashes, so DownloadOf and FileOf answer for the
 * content as it is at the time of the call.
 */
using ombrel;

namespace Gangway.Tests;

public sealed class ReloadTests : ResourceTest
{
    [Fact]
    public void An_update_fetches_what_changed_resumes_reloads_and_removes_what_is_stale()
    {
        content.File("Old/a.txt", "old").Bundle("old.bundle", ["Old"]);
        InstallAndLaunch();
        var (greeting, shared, film) = (Load(Greeting), Load(Shared), Await(RawAsset.LoadAsync(Film)));
        var words = shared.asset;
        var reloads = 0;
        greeting.reloaded += () => reloads++;
        film.reloaded += () => reloads++;
        // Greeting and film add one each. If the unchanged shared asset were reloaded too, the
        // total could not come out as 2.
        shared.reloaded += () => reloads = -100;
        // A leftover part of a bundle that the next version drops; it must be gone after the
        // update.
        File.WriteAllText(DownloadOf("old.bundle") + ".part", "x");
        content.File(Greeting, "hello 2").File(Film, "film two").RemoveBundle("old.bundle");
        var target = Publish();
        // Written after Publish, because the path depends on the new film's hash. The four bytes
        // are the start of "film two", so the download should go on from offset 4.
        File.WriteAllText(DownloadOf(Film) + ".part", "film");
        cdn.ClearRequests();

        UpdateTo(target);

        Assert.Equal(("hello 2", "film two", words, 2), (TextOf(greeting), film.text, shared.asset, reloads));
        // The new manifest, the changed bundle and the rest of the film, in any order. A request
        // for shared.bundle would fail the strict comparison.
        Assert.Equivalent(
            new TestCdn.Hit[] { new(target.data[0].file!, null), new(content.FileOf("data.bundle"), null), new(content.FileOf(Film), 4) },
            cdn.Requests, strict: true);
        // Besides the files of the new version, only the built-in manifest and the bookkeeping
        // files may remain.
        Assert.Equal(
            target.Files.Concat([Assets.BuiltInVersions.data[0].file!, Versions.Filename, SavedVersions.ChecksumFile, ClearingList.Filename]).Order(),
            Downloads);
        Array.ForEach<LoadRequest>([greeting, shared, film], request => request.Release());
        AwaitEverythingUnloaded();

        // A fresh launch has to find the new version through the saved record alone.
        Launch();
        Assert.Equal(("hello 2", target.GetFilename()), (TextOf(Load(Greeting)), Assets.GetCurrentVersions()));
        Assert.Empty(game.Errors);
    }

    /// <summary>A game may save a record itself, where no checksums vouch for one; the files must then last first all the same.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_download_folder_is_synced_once_the_files_are_in_place_and_again_once_the_record_names_them(bool savedByTheGame)
    {
        InstallAndLaunch();
        content.File(Greeting, "hello 2");
        var target = FetchManifests(Publish()).versions!;
        Download(target, "base");
        var record = Assets.GetDownloadDataPath(Versions.Filename);
        List<string> syncs = [];
        // Notes what the disk holds at the moment of each sync. Syncs of other folders are
        // ignored.
        void Note(string folder)
        {
            if (folder == Path.GetFullPath(Assets.DownloadDataPath))
                syncs.Add(StateOfDownloads());
            else if (folder == Path.GetFullPath(game.Folders.Persistent))
                syncs.Add("preferences");
        }

        // Missing files are tested first: a record that names files not yet in place must show up
        // as "files missing", even if it is already written.
        string StateOfDownloads() =>
            !target.Files.All(file => File.Exists(Assets.GetDownloadDataPath(file))) ? "files missing"
            : File.Exists(record) && File.ReadAllText(record).Contains(target.data[0].hash!, StringComparison.Ordinal) ? "new record"
            : "files in place";

        FolderSync.Synced += Note;
        try
        {
            if (savedByTheGame)
                target.Save(record);
            else
                Await(Assets.ReloadAsync(target));
        }
        finally
        {
            // The event belongs to the type and outlives this test, so the handler has to come off
            // even when the reload fails.
            FolderSync.Synced -= Note;
        }

        string[] expected = savedByTheGame ? ["files in place", "new record"] : ["files in place", "new record", "preferences"];
        // Equal neighbours are folded into one, so the order of the states counts and not the
        // number of syncs in each.
        Assert.Equal(expected, syncs.Where((sync, i) => i == 0 || syncs[i - 1] != sync));
        Assert.Equal(!savedByTheGame, File.Exists(Assets.GetDownloadDataPath(SavedVersions.ChecksumFile)));
    }

    [Theory]
    [InlineData("held")]
    [InlineData("just released")]
    [InlineData("still loading")]
    [InlineData("not started")]
    [InlineData("moved to another bundle")]
    public void After_the_switch_a_path_gives_the_new_bytes(string state)
    {
        InstallAndLaunch(PlayerAssetsSplitMode.IncludeAllAssets);
        content.File(Greeting, "hello 2");
        if (state == "moved to another bundle")
            content.RemoveBundle("data.bundle").Bundle("moved.bundle", ["Data"]);
        // Only the manifests are fetched here; the changed bundle is left for the reload or the
        // load to bring.
        var target = FetchManifests(Publish()).versions!;
        // "not started" takes no step between this call and the reload, while "still loading" is
        // stepped to half its progress first.
        var old = state is "still loading" or "not started" ? BeginLoad(Greeting) : Load(Greeting);
        if (state == "still loading")
            game.StepUntil(() => old.progress >= 0.5f);
        if (state == "just released")
            old.Release();

        var reload = Assets.ReloadAsync(target);
        var seen = new List<string?>();
        // Asked for after the reload has begun but before it is done. The text is taken inside the
        // handler, so old bytes at completion would be caught even if they were replaced a moment
        // later.
        BeginLoad(Greeting).completed += request => seen.Add(TextOf((AssetRequest)request));
        Await(reload);
        game.StepFrames(3);

        Assert.Equal(["hello 2"], seen);
    }

    [Fact]
    public void A_raw_file_follows_its_pack_when_only_a_neighbour_changed()
    {
        content.Group("base", packed: true);
        InstallAndLaunch();
        Download(Assets.Versions, "base");
        var film = Await(RawAsset.LoadAsync(Film));
        // The film's bytes stay the same, but the pack around them gets a new file, and the longer
        // greeting may move the film within it.
        content.File(Greeting, "a longer greeting");

        UpdateTo(Publish());

        Assert.Equal(("film 1", DownloadOf("base")), (film.text, film.savePath));
    }

    [Fact]
    public void Counted_references_follow_the_dependencies_of_the_new_version()
    {
        InstallAndLaunch();
        ReferencesCounter.Enabled = true;
        // Greeting has no dependency in the built-in version and gains Shared after the update, so
        // the reload has to count again.
        ReferencesCounter.GetDependenciesFunc = path => path == Greeting && Assets.Versions != Assets.BuiltInVersions ? [Shared] : [];
        Load(Greeting);
        var shared = Load(Shared);
        var words = shared.asset!;
        content.File(Greeting, "hello 2");
        UpdateTo(Publish());

        shared.Release();
        // Shared's own request is gone and greeting's is left. The asset can only live on through
        // the reference that greeting took in the reload.
        game.StepUntil(() => AssetRequest.Loaded.Count == 1);

        Assert.True(words.IsLive);
    }

    [Fact]
    public void A_record_that_can_not_be_saved_changes_nothing()
    {
        InstallAndLaunch();
        var (before, greeting) = (Assets.Versions, Load(Greeting));
        content.File(Greeting, "hello 2");
        var target = FetchManifests(Publish()).versions!;
        // A folder in the place of the record makes the save fail.
        Directory.CreateDirectory(Assets.GetDownloadDataPath(Versions.Filename));

        Assert.NotEmpty(Await(Assets.ReloadAsync(target), Request.Result.Failed).error!);

        // The empty string shows that no version was recorded as current.
        Assert.Equal((before, "", "hello 1"), (Assets.Versions, Assets.GetCurrentVersions(), TextOf(greeting)));
    }

    [Fact]
    public void Removal_waits_for_downloads_and_deletes_only_what_is_named()
    {
        InstallAndLaunch();
        Download(Assets.Versions, Greeting);
        cdn.Misbehave(Fault.Silent);
        RawAsset.LoadAsync(Film);
        // The film's download now hangs, and the removal has to wait as long as it does.
        game.StepUntil(() => cdn.Stalled == 1);

        var removal = Assets.RemoveAsync(Greeting, "unknown");
        game.StepFrames(5);
        Assert.True(Assets.IsDownloaded(Greeting));

        cdn.Behave();
        Await(removal);
        // Shared came along as a dependency of greeting's bundle, but it was not named and stays.
        Assert.Equal((false, true), (Assets.IsDownloaded(Greeting), Assets.IsDownloaded(Shared)));
        Assert.Equal(["[ombrel] File not found unknown"], game.Warnings);

        Await(Assets.RemoveAsync("base"));
        Assert.Equal([content.Packed.data[0].file!], Downloads);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Removal_of_a_group_takes_its_pack_only_when_there_and_the_bundles_that_it_locates(bool packed, bool downloaded)
    {
        content.Group("base", packed: packed);
        InstallAndLaunch();
        if (downloaded)
            Download(Assets.Versions, "base");
        var group = Assets.Versions.data[0].manifest!.groups.Single(group => group.name == "base");
        // Takes data.bundle off the group's list while the manifest still has it, which shows that
        // the removal goes by the list.
        group.assets.RemoveAll(location => group.manifest.bundles[location.id].name == "data.bundle");

        var removal = Assets.RemoveAsync("base");

        // Without a downloaded pack the single bundles are still named, even for a packed group.
        string[] expected = downloaded ? ["base", "shared.bundle", Film] : ["shared.bundle", Film];
        Assert.Equal(expected.Select(DownloadOf).Order(), removal.files.Order());
        Await(removal);
    }

    [Fact]
    public void Removal_logs_and_skips_a_file_that_can_not_be_deleted()
    {
        // It needs a file that not even the super user can delete.
        if (!OperatingSystem.IsLinux())
            return;

        InstallAndLaunch();
        var removal = new RemoveRequest { files = { Assets.GetDownloadDataPath(content.Packed.data[0].file!), "/proc/version" } };

        // Await expects success here: the file that can not be deleted ends up in the log and does
        // not fail the request.
        Await(Assets.Send(removal));

        Assert.Empty(Downloads);
        Assert.Contains("/proc/version", Assert.Single(game.Errors));
    }
}
