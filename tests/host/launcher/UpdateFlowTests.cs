/*
 * Drives the launcher's update from the offered version record to the game module that ends up
 * running, and checks what is asked, fetched, saved and logged on the way. A test builds content,
 * publishes it with Offer or the startInfo methods, sets faults on the cdn, then calls Launch and
 * steps frames until a dialog, text or log line appears. A further Launch within a test is the
 * next start of the player over the same folders, so files fetched earlier still count.
 * RunningModule brings a start to its end and tells which module runs, and some tests call it for
 * the first effect alone. File names from content.FileOf belong to the content as it stands, so
 * they are read after Offer and before the content changes again.
 */
using System.Text.Json.Nodes;
using ombrel;

namespace Gangway.Tests;

public sealed class UpdateFlowTests : LauncherTest
{
    private const string Question = "PatchUpdateDlg/Question";
    private const string RetryPanel = "PatchUpdateDlg/Retry";

    /// <summary>
    /// The record of the version that the player has taken over. Tests read its existence as the
    /// sign that an update was committed, and block its ".tmp" neighbour to make saving fail.
    /// </summary>
    private string SavedVersions => Path.Combine(game.Folders.Persistent, "Bundles", Versions.Filename);

    [Fact]
    public void A_large_update_is_asked_about_and_shows_its_figures()
    {
        // 2 << 20 is 2097152 bytes, which the dialog shows as 2.00 M, so the stall halfway below
        // leaves exactly 1.00 M fetched.
        content.File("Music/a.bytes", new byte[2 << 20]).Bundle("music", ["Music"], "base", raw: true);
        // The threshold counts in the same M as the dialog: an update of 2 M is asked about at 2,
        // while the headless test below shows that 3 lets it through unasked.
        Offer(subVersion: 2, warningSize: 2);
        cdn.Misbehave(Fault.StallHalfway, content.FileOf("Music/a.bytes"));
        Launch();

        StepUntilShown(Question);
        Assert.Equal("您的客户端版本过低，需要下载更新，更新大小2.00 M。请问是否下载。", game.TextOf($"{Question}/Text"));
        // A single request has gone out while the question stands, so the download has to wait for
        // the answer.
        Assert.Single(cdn.Requests);
        game.Click($"{Question}/Confirm");
        game.StepUntil(() => game.TextOf("Percent") == "50%");
        // The slash is part of the Total label, so the two texts are joined without one here.
        Assert.Equal("1.00 M/2.00 M", game.TextOf("Download/Fetched") + game.TextOf("Download/Total"));
        cdn.Behave();

        // The stalled transfer has to complete by itself once the cdn behaves, because nothing is
        // clicked after the first confirmation.
        Assert.Equal("v2", RunningModule());
        Assert.Null(game.Stage.Find("Footer/Download"));
    }

    [Fact]
    public void A_resumed_update_asks_for_what_is_left_and_counts_it_out_of_all_that_the_update_needs()
    {
        // The two files make 1 M + 2 M = 3 M, the figure that both starts must use as their total.
        content.File("Music/a.bytes", new byte[1 << 20]).File("Music/b.bytes", new byte[2 << 20]).Bundle("music", ["Music"], "base", raw: true);
        Offer(subVersion: 2, warningSize: 1);
        var held = content.FileOf("Music/b.bytes");
        cdn.Misbehave(Fault.StallHalfway, held);
        Launch();
        StepUntilShown(Question);
        Assert.Equal("您的客户端版本过低，需要下载更新，更新大小3.00 M。请问是否下载。", game.TextOf($"{Question}/Text"));
        game.Click($"{Question}/Confirm");
        // The 1 M file is whole and half of the 2 M file has arrived: 1 + 1 = 2.00 M.
        game.StepUntil(() => game.TextOf("Download/Fetched") == "2.00 M");

        // The window closes with a whole and half of the other on the disk; the next start gets nothing of the rest at first.
        cdn.Misbehave(Fault.Silent, held);
        Launch();
        StepUntilShown(Question);
        // The question names only what is still to fetch, 3 - 2 = 1.00 M, so the half file on the
        // disk is counted as well as the whole one.
        Assert.Equal("您的客户端版本过低，需要下载更新，更新大小1.00 M。请问是否下载。", game.TextOf($"{Question}/Text"));
        // Without this the wait below could be satisfied by a request that the earlier start made
        // for the same file.
        cdn.ClearRequests();
        game.Click($"{Question}/Confirm");
        // Waiting for the stalled request makes sure that the figures are read while the download
        // runs but has gained nothing yet.
        game.StepUntil(() => cdn.RequestedFiles.Contains(held) && cdn.Stalled == 1);

        // Progress starts from the earlier files and not from zero. 2 of 3 M is 66.67 percent,
        // which is cut to 66 and not rounded to 67.
        Assert.Equal(("2.00 M/3.00 M", "66%"), (game.TextOf("Download/Fetched") + game.TextOf("Download/Total"), game.TextOf("Percent")));
        cdn.Behave();
        Assert.Equal("v2", RunningModule());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_headless_player_says_what_its_question_waits_for_and_leaves_it_to_the_player(bool headless)
    {
        game.Device.IsHeadless = headless;
        content.File("Music/a.bytes", new byte[2 << 20]).Bundle("music", ["Music"], "base", raw: true);
        Offer(subVersion: 2, warningSize: 2);
        Launch();

        StepUntilShown(Question);
        // Extra frames give a warning that is repeated each frame the chance to show up, since the
        // comparison below accepts exactly one line.
        game.StepFrames(10);
        string[] told = headless
            ? ["Waiting for an answer to whether to download the update of 2.00 M, which a headless player cannot give. "
                + "Offer it with a warning_size of 3 or more, or run the player in a window."]
            : [];
        Assert.Equal(told, game.Warnings.Where(line => line.StartsWith("Waiting for", StringComparison.Ordinal)));
        // A headless player gets the warning but no automatic answer: the state does not move on
        // and no file is requested.
        Assert.True(States[^1] == "PatchHotUpdate" && cdn.Requests.Count == 1);

        // Follows the advice from the warning with the same content, and the update then runs
        // through without a question.
        startInfo.OfferUpdate(content.VersionsJson, cdn.Url, warningSize: 3);
        Launch();
        Assert.Equal("v2", RunningModule());
    }

    [Theory]
    [InlineData(true, "manifest", Tip, "\"更新失败，是否重试？\"")]
    [InlineData(true, TestModule.Bundle, RetryPanel, "whether to retry the download")]
    [InlineData(false, "manifest", Tip, null)]
    public void A_headless_player_says_what_a_retry_waits_for(bool headless, string failing, string shown, string? question)
    {
        game.Device.IsHeadless = headless;
        Offer(subVersion: 2);
        // "manifest" is no file name: it puts the fault on the whole cdn, so the start fails
        // before any download. Otherwise only the named file fails and the manifests still arrive.
        if (failing == "manifest")
            cdn.Misbehave(Fault.ErrorPage);
        else
            cdn.Misbehave(Fault.ErrorPage, content.FileOf(failing));
        Launch();

        StepUntilShown(shown);
        string[] told = question is null
            ? []
            : [$"Waiting for an answer to {question}, which a headless player cannot give. "
                + "Mend what the lines above report, and start the player again, or run it in a window."];
        Assert.Equal(told, game.Warnings.Where(line => line.StartsWith("Waiting for", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_headless_player_says_what_the_offer_of_a_new_package_waits_for()
    {
        game.Device.IsHeadless = true;
        startInfo.OfferPolicy(new { type = 2, url = "https://example.com/get" });
        Launch();

        StepUntilShown("TotalUpdateDlg");
        string[] told = ["Waiting for an answer to the offer of a new package, which a headless player cannot give. "
            + "Install the new package from its page, or run the player in a window."];
        Assert.Equal(told, game.Warnings.Where(line => line.StartsWith("Waiting for", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0, true, RetryPanel)]
    [InlineData(1000, true, RetryPanel)]
    [InlineData(0, false, Tip)]
    public void A_failed_download_commits_nothing_and_its_retry_finishes_the_update(int warningSize, bool hasDialog, string retryPanel)
    {
        if (!hasDialog)
            Unlink("patchUpdateDlg");
        Offer(subVersion: 2, warningSize);
        cdn.Misbehave(Fault.ErrorPage, content.FileOf(TestModule.Bundle));
        Launch();
        if (warningSize == 0 && hasDialog)
        {
            StepUntilShown(Question);
            game.Click($"{Question}/Confirm");
        }

        StepUntilShown(retryPanel);
        game.StepFrames(10);
        Assert.Contains("ombrel download error:Failed to download 1 files.", game.Errors);
        // No record may be saved after a failure, or the next start would take the new version for
        // complete. The question must also be gone, so that it does not cover the retry.
        Assert.True(States[^1] == "PatchHotUpdate" && !File.Exists(SavedVersions) && game.Stage.Find(Question) is null);

        cdn.Behave();
        // Both places for a retry have a child named Confirm, so one path serves all the cases.
        game.Click($"{retryPanel}/Confirm");
        Assert.Equal("v2", RunningModule());
    }

    [Theory]
    [InlineData("manifest")]
    [InlineData("save")]
    public void A_failure_before_or_after_the_download_waits_for_a_retry(string stage)
    {
        Offer(subVersion: 2);
        // A folder at the path of the temporary file keeps the record from being written, which
        // makes the save fail after a good download. In the "manifest" case it is removed before
        // the save is reached.
        var obstacle = Directory.CreateDirectory(SavedVersions + ".tmp");
        if (stage == "manifest")
            cdn.Misbehave(Fault.ErrorPage);
        Launch();

        StepUntilShown(Tip);
        // The version in memory is still the package's 1 in both cases, so even a failed save at
        // the very end does not leave the new version current.
        Assert.Equal(("更新失败，是否重试？", 1), (game.TextOf($"{Tip}/Text"), Assets.Versions.SubVersion));
        cdn.Behave();
        // The obstacle has to go before the click, because the retry runs through to the save
        // again.
        obstacle.Delete();
        game.Click($"{Tip}/Confirm");

        Assert.Equal("v2", RunningModule());
    }

    [Fact]
    public void A_scene_without_a_toast_retries_by_itself()
    {
        Unlink("_startToast");
        Offer(subVersion: 2);
        cdn.Misbehave(Fault.ErrorPage);
        Launch();
        game.StepUntil(() => game.Lines.Exists(line => line.StartsWith("version2 request failed: ", StringComparison.Ordinal)));

        cdn.Behave();
        game.Step(5);

        Assert.Equal("v2", RunningModule());
    }

    [Fact]
    public void A_rollback_is_applied_and_removes_the_newer_files_but_never_goes_below_the_package()
    {
        Offer(subVersion: 3);
        Launch();
        RunningModule();
        // The path is taken while version 3 is the current content. After the next Offer the same
        // bundle name would lead to the file of version 2.
        var newer = Assets.GetDownloadDataPath(content.FileOf(TestModule.Bundle));
        game.Engine.Preferences.Set("volume", 3);

        Offer(subVersion: 2);
        Launch();
        Assert.Equal("v2", RunningModule());
        Assert.False(File.Exists(newer));

        // 0 lies below the package's own version 1, so this offer is refused and the module of the
        // previous start keeps running.
        Offer(subVersion: 0);
        Launch();
        Assert.Equal("v2", RunningModule());
        Assert.Contains("Can Not Update : 1000000 -- 10000000000 -- 10000000002", game.Lines);
        // The preference set before the rollback is still there, so neither the rollback nor the
        // refused one clears what the player saved.
        Assert.Equal(3, game.Engine.Preferences.GetNumber("volume"));
    }

    [Theory]
    [InlineData(1, true, "v2")]
    [InlineData(1, false, "v1")]
    [InlineData(3, true, "v1")]
    public void The_policy_and_the_package_switch_decide_and_a_missing_URL_keeps_the_built_in_one(int type, bool hotUpdate, string module)
    {
        // The empty object stands for a package that lacks the entry, which counts as switched
        // off.
        game.WriteBuiltIn("GameApp.json", hotUpdate ? """{ "OpenHotUpdate": true }""" : "{}");
        Offer(subVersion: 2);
        // This policy carries versions and a threshold but no download URL. The first case still
        // reaches v2, which shows that the built-in URL is used.
        startInfo.OfferPolicy(new { type, versions_json = JsonNode.Parse(content.VersionsJson), warning_size = 1 });
        Launch();

        Assert.Equal(module, RunningModule());
    }

    [Fact]
    public void An_update_whose_only_new_file_is_empty_fetches_it_before_its_record_names_it()
    {
        content.SubVersion = 2;
        content.File("Empty/none.bin", []).Bundle("empty", ["Empty"], "base", raw: true).Pack(cdn.Folder);
        startInfo.OfferUpdate(content.VersionsJson, cdn.Url, warningSize: 1000);
        Launch();

        // The new content holds no new module, so v1 is right here and the version number below is
        // what shows the update.
        Assert.Equal("v1", RunningModule());
        var file = content.FileOf("Empty/none.bin");
        Assert.Equal(2, Assets.Versions.SubVersion);
        // Length throws when the file is missing, so this checks that it exists as well as that it
        // is empty.
        Assert.Equal(0, new FileInfo(Assets.GetDownloadDataPath(file)).Length);
        Assert.Equal([file], cdn.RequestedFiles.Where(requested => requested == file));
    }

    [Fact]
    public void The_update_goes_on_in_the_frame_in_which_its_manifests_and_its_download_end()
    {
        Offer(subVersion: 2);
        Launch();

        game.StepUntil(() => VersionsRequest2.AllRequests.Count > 0);
        var manifests = VersionsRequest2.AllRequests[0];
        game.StepUntil(() => manifests.isDone);
        Assert.Contains("download--Get DownloadSize", game.Lines);

        game.StepUntil(() => DownloadRequestBatch.Progressing.Count > 0);
        // The batch is picked up while it is in progress, so that its end can be watched through
        // this reference.
        var download = DownloadRequestBatch.Progressing[0];
        game.StepUntil(() => download.isDone);
        Assert.True(File.Exists(SavedVersions));
        Assert.Equal("v2", RunningModule());
    }

    [Fact]
    public void A_record_that_the_game_saves_itself_is_current_at_the_next_start()
    {
        Offer(subVersion: 2);
        Launch();
        RunningModule();

        // The changed timestamp marks the record, so finding 7 after the next start proves that
        // this very record was loaded, although the same version is still on offer.
        Assets.Versions.timestamp = 7;
        Assets.Versions.Save(SavedVersions);
        Launch();

        RunningModule();
        Assert.Equal(7, Assets.Versions.timestamp);
    }

    [Fact]
    public void In_a_browser_nothing_is_updated_and_files_come_from_beside_the_player_data()
    {
        game.Device.Kind = DeviceKind.Browser;
        Offer(subVersion: 2);
        Launch();

        // The tuple is evaluated from left to right, so the start has run to its end before
        // DownloadURL is read. The order of the two must stay.
        Assert.Equal(("v1", Assets.PlayerDataPath), (RunningModule(), Assets.DownloadURL));
    }

    [Fact]
    public void An_on_demand_group_is_updated_only_when_the_player_has_some_of_it()
    {
        content.Group("owned", DeliveryMode.OnDemand).Group("unowned", DeliveryMode.OnDemand)
            .File("A/a.txt", "a").Bundle("a.bundle", ["A"], "owned").Pack(streaming: game.Folders.Streaming);
        content.File("B/b.txt", "b").Bundle("b.bundle", ["B"], "owned").File("C/c.txt", "c").Bundle("c.bundle", ["C"], "unowned");
        Offer(subVersion: 2);
        Launch();

        RunningModule();

        Assert.True(Assets.IsDownloaded("B/b.txt"));
        Assert.False(Assets.IsDownloaded("C/c.txt"));
    }

    [Theory]
    [InlineData(false, "all of it")]
    [InlineData(true, "all of it")]
    [InlineData(false, "part of it")]
    [InlineData(true, "part of it")]
    [InlineData(false, "the group away")]
    [InlineData(true, "the group away")]
    public void An_on_demand_group_that_the_player_fetched_is_kept_through_an_update_that_changes(bool packed, string change)
    {
        // On-demand groups stay out of the package in this mode, so what the player has of "maps"
        // can only come from the explicit fetch below.
        content.Player.splitMode = PlayerAssetsSplitMode.IncludeInstallTimeAssetsOnly;
        content.Group("maps", DeliveryMode.OnDemand, packed).Group("other", DeliveryMode.OnDemand)
            .File("Maps/a.txt", "a1").Bundle("a.bundle", ["Maps/a.txt"], "maps").File("Maps/b.txt", "b1").Bundle("b.bundle", ["Maps/b.txt"], "maps")
            .File("Other/a.txt", "o1").Bundle("other.bundle", ["Other"], "other");
        Install(TestModule.Build("v1"));
        // The first version goes to the cdn too, because the player fetches the group from there
        // before any update is offered.
        content.Pack(cdn.Folder);
        Launch();
        RunningModule();
        var before = Directory.GetFiles(Assets.DownloadDataPath).Select(file => Path.GetFileName(file)).ToHashSet();
        var fetch = Assets.GetDownloadSizeAsync("maps");
        game.StepUntil(() => fetch.isDone);
        var batch = fetch.DownloadAsync();
        game.StepUntil(() => batch.isDone);
        // Comparing the folder before and after the fetch gives the names of the files that the
        // group brought, which the last case expects to be deleted.
        var had = Directory.GetFiles(Assets.DownloadDataPath).Select(file => Path.GetFileName(file)).Except(before).ToList();
        Assert.NotEmpty(had);

        // The group that was not fetched changes as well, so that an update which wrongly included
        // it would have a file to request.
        content.File("Other/a.txt", "o2");
        _ = change switch
        {
            "all of it" => content.File("Maps/a.txt", "a2").File("Maps/b.txt", "b2"),
            "part of it" => content.File("Maps/b.txt", "b2"),
            _ => content.RemoveBundle("a.bundle").RemoveBundle("b.bundle"),
        };
        Offer(subVersion: 2);
        cdn.ClearRequests();
        Launch();
        Assert.Equal("v2", RunningModule());

        Assert.DoesNotContain(content.FileOf("other.bundle"), cdn.RequestedFiles);
        // From here every request fails, so the third start and the loads below can only succeed
        // from files that the update left on the disk.
        cdn.Misbehave(Fault.ErrorPage);
        Launch();
        Assert.Equal("v2", RunningModule());
        if (change == "the group away")
        {
            // When the new version no longer has the group, its files are removed, and there are
            // no assets left to load.
            Assert.Empty(had.Intersect(Directory.GetFiles(Assets.DownloadDataPath).Select(file => Path.GetFileName(file))));
            return;
        }

        // A load that fails puts its error text in the array, so the comparison shows the reason
        // and not just a missing value.
        string[] texts = [.. new[] { "Maps/a.txt", "Maps/b.txt" }.Select(path => Asset.LoadAsync(path, typeof(TextFile))!)
            .Select(load => { game.StepUntil(() => load.isDone); return (load.asset as TextFile)?.Text ?? load.error!; })];
        // In a partial change the untouched a1 must stay readable beside the new b2. A full change
        // replaces both.
        Assert.Equal(change == "all of it" ? ["a2", "b2"] : ["a1", "b2"], texts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_update_whose_groups_are_none_of_them_wanted_fetches_none_and_one_without_groups_fetches_everything(bool grouped)
    {
        content.Module(TestModule.Build("v1")).Bundle(TestModule.Bundle, ["Data/HotFixDll"]).Pack(streaming: game.Folders.Streaming);
        content.SubVersion = 2;
        content.Module(TestModule.Build("v2")).Bundle(TestModule.Bundle, ["Data/HotFixDll"])
            .File("Video/a.bytes", new byte[1000]).Bundle("videos", ["Video"], grouped ? "videos" : null, raw: true);
        if (grouped)
            content.Group("videos", DeliveryMode.OnDemand);
        content.Pack(cdn.Folder);
        startInfo.OfferUpdate(content.VersionsJson, cdn.Url);
        Launch();

        Assert.Equal("v2", RunningModule());
        Assert.Equal(!grouped, cdn.RequestedFiles.Contains(content.FileOf("Video/a.bytes")));
        Assert.Equal(!grouped, game.Lines.Exists(line => line.StartsWith("download--nottip", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_resumed_update_counts_what_its_first_start_fetched_of_a_group_that_the_package_left_out()
    {
        content.Player.splitMode = PlayerAssetsSplitMode.IncludeInstallTimeAssetsOnly;
        content.Group("soon", DeliveryMode.FastFollow).File("Soon/a.bytes", new byte[1 << 20]).Bundle("soon", ["Soon"], "soon", raw: true);
        Install(TestModule.Build("v1"));
        content.File("Music/b.bytes", new byte[2 << 20]).Bundle("music", ["Music"], "base", raw: true);
        Offer(subVersion: 2, warningSize: 1);
        var held = content.FileOf("Music/b.bytes");
        cdn.Misbehave(Fault.StallHalfway, held);
        Launch();
        StepUntilShown(Question);
        Assert.Equal("您的客户端版本过低，需要下载更新，更新大小3.00 M。请问是否下载。", game.TextOf($"{Question}/Text"));
        game.Click($"{Question}/Confirm");
        game.StepUntil(() => game.TextOf("Download/Fetched") == "2.00 M");

        // Cut a second time too: the earlier starts' files still count.
        cdn.Misbehave(Fault.Silent, held);
        // Each pass gains nothing, so the second must show the same figures as the first. A total
        // counted anew from the files of the last start alone would shrink.
        for (var start = 0; start < 2; start++)
        {
            Launch();
            StepUntilShown(Question);
            Assert.Equal("您的客户端版本过低，需要下载更新，更新大小1.00 M。请问是否下载。", game.TextOf($"{Question}/Text"));
            cdn.ClearRequests();
            game.Click($"{Question}/Confirm");
            game.StepUntil(() => cdn.RequestedFiles.Contains(held) && cdn.Stalled == 1);
            Assert.Equal(("2.00 M/3.00 M", "66%"), (game.TextOf("Download/Fetched") + game.TextOf("Download/Total"), game.TextOf("Percent")));
        }

        cdn.Behave();
        Assert.Equal("v2", RunningModule());
    }

    [Theory]
    [InlineData("https://example.com/get?a=1&b=$(x)", true)]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/bin/sh", false)]
    [InlineData(@"\\host\share\setup.exe", false)]
    [InlineData("https://example.com/download", true, false)]
    public void A_new_package_ends_the_start_on_its_dialog_which_opens_only_a_page(string url, bool handed, bool opened = true)
    {
        game.Device.OpensUrls = opened;
        startInfo.OfferPolicy(new { type = 2, url });
        Launch();

        StepUntilShown("TotalUpdateDlg");
        game.Click("TotalUpdateDlg/Panel/Confirm");

        Assert.Equal(handed ? [url] : [], game.Device.OpenedUrls);
        // Either kind of failure ends in the same toast and one warning. On success Find gives
        // null, so the expected text is null as well.
        Assert.Equal(handed && opened ? null : "更新异常，请联系客服", game.Stage.Find("Toast/Text")?.Get<Label>()!.Text);
        Assert.Equal(handed && opened ? 0 : 1, game.Warnings.Count(line => line.Contains("update page", StringComparison.Ordinal)));
        game.Click("TotalUpdateDlg/Panel/Cancel");
        // Cancel quits the player without moving the state on, so the start never gets past the
        // offer into the game.
        Assert.True(game.Engine.IsQuitting && States[^1] == "PatchHotUpdate");
    }
}
