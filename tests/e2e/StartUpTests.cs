/*
 * Checks how the launcher's start goes on, stops or recovers when the start-info answer, the
 * downloads or the game's module behave in a chosen way. A test first scripts the servers or
 * rewrites files of the installed package, and only then starts the player, headless or on a
 * virtual desktop. It waits for printed lines and clicks buttons by their place in the window.
 * Counts and exact comparisons follow such a wait, because other threads collect the output while
 * the player runs.
 */
using System.Diagnostics;
using System.Text.Json;
using ombrel;

namespace Gangway.Tests;

/// <summary>The built player on the sample game, against servers that make its start go each of its ways.</summary>
public sealed class StartUpTests : IDisposable
{
    private readonly Installation install = new();
    private readonly StartInfoServer startInfo = new();
    private readonly TestCdn cdn = new(Artifacts.SampleCdn);

    /// <summary>
    /// xUnit makes a new instance for each test case, so a case may change its installation freely.
    /// A test that needs another address overwrites this one before it calls Play.
    /// </summary>
    public StartUpTests() => install.Configure("player.json", "startInfoUrl", startInfo.Url);

    public void Dispose()
    {
        install.Dispose();
        startInfo.Dispose();
        cdn.Dispose();
    }

    [Fact]
    public void With_no_update_the_installed_game_runs_even_though_its_game_server_is_down()
    {
        startInfo.Answer = StartInfoServer.Envelope(
            JsonSerializer.Serialize(new { server_list = new[] { new { Url = "ws://127.0.0.1:1" } } }));

        var player = install.Play();

        // The installed package's module says 第一章 and the updated one 第二章, so this line shows that
        // no update was applied.
        player.WaitFor("[sample] module: 第一章");
        player.WaitFor("[sample] lua: 旅人，前方还有 300 里水路。");
        player.WaitFor("[sample] server: 未连接到服务器");
        player.WaitFor("==StartApp==");
    }

    [Fact]
    public void Warnings_come_out_while_nobody_reads_standard_output_and_the_player_still_quits_on_a_signal()
    {
        // An answer far longer than a pipe holds, which standard output, no longer read, stops at for good.
        var padding = new string('x', 4 << 20);
        // The padding comes to 4 << 20 = 4,194,304 characters, against the 65,536 bytes that a
        // Linux pipe holds by default.
        startInfo.Answer = StartInfoServer.Envelope(
            JsonSerializer.Serialize(new { server_list = new[] { new { Url = "ws://127.0.0.1:1" } }, padding }));

        var player = install.Play();
        // The reader compares each line as it arrives, so the text has to be set before that line
        // is printed, hence straight after the start.
        player.StopReadingAfter("==GetStartInfo==");

        // The reader of standard output ends at ==GetStartInfo==, and this line depends on the
        // answer that comes later, so it can only have arrived through standard error.
        Assert.Equal("InterNetworkV4: ws://127.0.0.1:1", player.WaitFor("InterNetworkV4: "));
        Assert.Equal(0, player.Stop());
        Assert.Equal(0, player.Count("OnHttpResp"));
    }

    [Fact]
    public void Both_outputs_into_one_file_keep_every_line_whole_and_in_order()
    {
        startInfo.Answer = StartInfoServer.Envelope(
            JsonSerializer.Serialize(new { server_list = new[] { new { Url = "ws://127.0.0.1:1" } } }));
        using var folder = new TempFolder();
        var log = folder.PathOf("player.log");

        var player = install.PlayInto(log);
        // The shell sends both outputs to the file, which leaves the pipes closed and their
        // readers finished: WaitFor would give up at once. The file is polled instead. When the
        // time runs out the loop just ends, and the assertions below fail with the log.
        for (var watch = Stopwatch.StartNew(); !Logged(log).Contains("==StartApp==") && watch.Elapsed < TimeSpan.FromSeconds(90);)
            Thread.Sleep(5);
        Assert.Equal(0, player.Stop());

        // Each output in its own order and every line whole: the two share the file's place, and neither writes over the other.
        var lines = Logged(log);
        // IndexOf matches whole lines, so a torn or overwritten line gives -1. Places 2, 5, 7, 12
        // pass; 2, 7, 5, 12 differ from their sorted order and fail. The warning from standard
        // error need only be present, as its place among the others is not fixed.
        var information = new[] { "Singleton App.GaData Init", "==EnterGame==", "==GetStartInfo==", "==StartApp==" }
            .Select(line => lines.IndexOf(line)).ToList();
        Assert.True(
            information.All(at => at >= 0) && information.SequenceEqual(information.Order())
            && lines.Contains("InterNetworkV4: ws://127.0.0.1:1"),
            $"The log:\n{string.Join('\n', lines)}");
    }

    [Fact]
    public void A_headless_player_says_on_its_console_what_an_asked_update_waits_for()
    {
        startInfo.OfferUpdate(File.ReadAllText(Path.Combine(cdn.Folder, "versions.json")), cdn.Url, warningSize: 5);

        var player = install.Play();

        var told = player.WaitFor("Waiting for an answer to whether to download the update of ");
        // The size depends on the sample's content, so the pattern takes whatever number is
        // printed, but holds the advice to the end of the line.
        Assert.Matches(@"Offer it with a warning_size of \d+ or more, or run the player in a window\.$", told);
        Assert.Contains(told, player.ErrorLines);
        Assert.Equal(0, player.Count("==InitHotFix=="));
    }

    [Fact]
    public void An_asked_update_that_fails_goes_on_after_a_click_on_retry()
    {
        var pack = Path.GetFileName(Directory.GetFiles(cdn.Folder, "*.assets").Single());
        cdn.Misbehave(Fault.CutHalfway, pack);
        startInfo.OfferUpdate(File.ReadAllText(Path.Combine(cdn.Folder, "versions.json")), cdn.Url, warningSize: 5);
        using var desktop = new VirtualDesktop();
        var player = install.Play(desktop);

        desktop.ClickGoldButton(player, 140, -150);
        // Retry stands where the confirm button stood. Waiting for the error first keeps the
        // second click from landing on the question that was just answered.
        player.WaitFor("ombrel download error:");
        // The fault is lifted and the request log emptied before the click, so that the retry can
        // succeed and the log holds nothing but its requests.
        cdn.Behave();
        cdn.ClearRequests();
        desktop.ClickGoldButton(player, 140, -150);

        player.WaitFor("[sample] module: 第二章");
        // The pattern takes exactly one request, and From above 0 means that it went on from the
        // bytes already there instead of starting again.
        Assert.True(cdn.Requests is [{ From: > 0 } resumed] && resumed.File == pack);
    }

    [Fact]
    public void A_new_package_stops_the_start_on_a_dialog_that_opens_its_page()
    {
        // Stands in for the desktop's URL handler, and notes the one argument that it was given.
        using var tools = new TempFolder();
        // The script writes a draft and then renames it, so "opened" appears only with its full
        // content and the wait below cannot catch it half written. printf %s adds no newline,
        // which lets the text be compared exactly.
        var opener =
            tools.Write("xdg-open", $"#!/bin/sh\nprintf %s \"$1\" > {tools.Root}/draft && mv {tools.Root}/draft {tools.Root}/opened\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The &, $( ) and ; would be acted on by a shell, so finding the address unchanged shows
        // that it was passed as one plain argument.
        const string Page = "https://example.com/get?a=1&b=$(id);c";
        startInfo.OfferPolicy(new { type = 2, url = Page });
        using var desktop = new VirtualDesktop();
        // The test's folder comes first in PATH, so its xdg-open is found before an installed one.
        var player = install.Play(desktop, ("PATH", $"{tools.Root}:{Environment.GetEnvironmentVariable("PATH")}"));

        desktop.ClickGoldButton(player, 140, -150);
        player.WaitUntil(() => File.Exists(tools.PathOf("opened")), "the page to open");
        desktop.Click(-140, -150);

        // No signal is sent here: the exit has to come from the click on the dialog's other
        // button.
        Assert.Equal(0, player.WaitForExit());
        Assert.Equal(Page, File.ReadAllText(tools.PathOf("opened")));
        Assert.Equal(0, player.Count("==InitHotFix=="));
    }

    [Fact]
    public void A_page_that_nothing_here_can_open_is_explained()
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        // Whole folders are dropped, so the player loses their other programs too: with xdg-open
        // in /a, the path /a:/b becomes /b.
        var withoutOpener = string.Join(Path.PathSeparator, folders.Where(folder => !File.Exists(Path.Combine(folder, "xdg-open"))));
        startInfo.OfferPolicy(new { type = 2, url = "https://example.com/download" });
        using var desktop = new VirtualDesktop();
        var player = install.Play(desktop, ("PATH", withoutOpener));

        desktop.ClickGoldButton(player, 140, -150);
        player.WaitFor("no program opens URLs here");
        desktop.Click(-140, -150);

        Assert.Equal(0, player.WaitForExit());
    }

    [Fact]
    public void A_dead_start_info_server_brings_a_tip_that_retries_and_quits()
    {
        install.Configure("player.json", "startInfoUrl", "http://127.0.0.1:1");
        using var desktop = new VirtualDesktop();
        var player = install.Play(desktop);

        desktop.ClickGoldButton(player, 140, -150);
        // The first tip is already in the output when retry is clicked, so only a second one shows
        // that the retry ran and failed as well.
        player.WaitFor("更新异常，是否重试？", times: 2);
        desktop.Click(-140, -150);

        Assert.Equal(0, player.WaitForExit());
        Assert.Equal(5, player.Count("Http Request:"));
    }

    [Fact]
    public void A_download_folder_outside_the_data_is_refused_on_the_console_and_nothing_is_written_there()
    {
        install.Configure(Path.Combine("streaming", "PlayerAssets", PlayerAssets.Filename), "downloadDataPath", "../escaped");

        var player = install.Play();

        var told = player.WaitFor("downloadDataPath \"../escaped\" must name a folder under the player's data");
        Assert.Contains(told, player.ErrorLines);
        player.WaitFor("更新异常，是否重试？");
        Assert.Equal(0, player.Stop());
        // From the data folder, ../escaped leads to a sibling inside the installation's own
        // temporary root. The check follows Stop, so the player can no longer create it.
        Assert.False(Directory.Exists(Path.Combine(install.Data, "..", "escaped")));
    }

    [Fact]
    public void A_byte_order_mark_inside_the_payload_is_skipped()
    {
        // The mark opens the inner JSON text, which the outer object carries as a string, so it is
        // met only when the payload itself is parsed.
        var payload = "\uFEFF" + JsonSerializer.Serialize(new { server_list = new[] { new { Url = "ws://127.0.0.1:1" } } });
        startInfo.Answer = JsonSerializer.Serialize(new { data = payload, is_gzip = false });

        var player = install.Play();

        player.WaitFor("==StartApp==");
        Assert.Single(startInfo.Requests);
    }

    [Fact]
    public void A_product_package_names_the_start_info_request_that_failed_and_its_address()
    {
        // A file server without the answer says 404.
        install.Configure("player.json", "startInfoUrl", cdn.Url);
        install.Configure("builtin/GameApp.json", "PackageType", "Product");

        var player = install.Play();

        player.WaitFor("更新异常，是否重试？");
        // The failures come through standard error, which another thread reads, so the tip may be
        // seen before all four have arrived. The comparison below then also rules out a different
        // line with 404 in it.
        player.WaitFor("404", times: 4);
        var address = $"{cdn.Url}/Net/G.O.1.php?v=1.0.0&sv=1&av=0&aid=0&ostype=0&rtype=0&c=110001";
        Assert.Equal(
            Enumerable.Repeat($"The start-info request {address} failed: HTTP/1.1 404 Not Found", 4),
            player.ErrorLines.Where(line => line.Contains("404", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_routine_that_throws_while_the_launcher_waits_for_the_module_is_told_on_the_console()
    {
        var content = new TestContent { SubVersion = 1 };
        content.Player.splitMode = PlayerAssetsSplitMode.IncludeAllAssets;
        // Packs a test module into the installed package's streaming folder, which has to be done
        // before the player starts.
        content.Module(TestModule.Build("v1", failsLater: "InitConfig")).Pack(streaming: Path.Combine(install.Package, "streaming"));
        install.Configure("builtin/GameApp.json", "PackageType", "Product");

        var player = install.Play();

        var told = player.WaitFor("the launcher still waits");
        Assert.Equal("A routine on Main has thrown, and the launcher still waits in InitConfig for the module to call JumpToInitApp.", told);
        Assert.Contains(told, player.ErrorLines);
        Assert.Equal(1, player.Count("v1: routine failed"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_module_that_moves_the_launcher_on_and_then_throws_starts_its_game_once(bool later, bool inWindow)
    {
        // A throw inside the call comes when the move has already been made, so no retry is
        // offered. A later throw finds the retry already on offer, and the move has to withdraw
        // it.
        var told = later
            ? "The module has moved the launcher on from InitConfig to InitApp: the retry of InitConfig is withdrawn."
            : "InitConfig has thrown after the module moved the launcher on to InitApp: the move stands, "
                + "and InitConfig is not offered again.";
        var content = new TestContent { SubVersion = 1 };
        content.Player.splitMode = PlayerAssetsSplitMode.IncludeAllAssets;
        var module = TestModule.Build("v1", answersLater: later ? "InitConfig" : null, thenThrows: "InitConfig");
        content.Module(module).Pack(streaming: Path.Combine(install.Package, "streaming"));
        using var desktop = inWindow ? new VirtualDesktop() : null;

        var player = install.Play(desktop);

        // Standard error is read beside standard output, so its lines may come after a later line of the other.
        player.WaitFor("==StartApp==");
        player.WaitFor(told);
        Assert.Contains(told, player.ErrorLines);
        Assert.Equal((1, 1, 1), (player.Count("v1: InitConfig failed"), player.Count("v1: InitApp"), player.Count("==InitApp==")));
        // Of the three cases only (true, false) expects this line: a retry is offered, and there
        // is no window to answer it in.
        Assert.Equal(later && !inWindow ? 1 : 0, player.Count("Waiting for an answer to \"更新异常，是否重试？\""));

        // The tip's retry button stands where the update question's confirm does.
        var watched = System.Diagnostics.Stopwatch.StartNew();
        // Looks again and again for two seconds, since a tip could be drawn some frames after the
        // game starts. Without a window the loop is skipped.
        while (desktop is not null && watched.Elapsed < TimeSpan.FromSeconds(2))
            Assert.False(desktop.ShowsGoldButton(140, -150), "The tip is up in the running game.");
    }

    [Fact]
    public void A_module_whose_start_throws_is_stopped_and_a_retry_runs_one_copy_of_it()
    {
        var content = new TestContent { SubVersion = 1 };
        content.Player.splitMode = PlayerAssetsSplitMode.IncludeAllAssets;
        content.Module(TestModule.Build("v1", keepsAlive: true, throwsOnce: "StartHotFix"))
            .Pack(streaming: Path.Combine(install.Package, "streaming"));
        using var desktop = new VirtualDesktop();
        var player = install.Play(desktop);

        player.WaitFor("v1: OnDestroy");
        desktop.ClickGoldButton(player, 140, -150);
        player.WaitFor("==StartApp==");
        // Thirty frames give a leftover copy time to show itself, and make sure that there are
        // lines to compare.
        player.WaitFor("v1: alive 30");

        // Each copy counts its own frames: a copy that outlived its OnDestroy would go on counting beside the new one.
        var lines = player.Lines;
        // Lines is copied once above, so this index and the slice after it refer to the same list.
        // Counting 1, 2, 3 passes, while a second copy would mix its own numbers in, as in 1, 1,
        // 2, 2.
        var restart = lines.LastIndexOf("v1: StartHotFix");
        var counted = lines[restart..].Where(line => line.StartsWith("v1: alive ", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(1, counted.Count).Select(frame => $"v1: alive {frame}"), counted);
        Assert.Equal((2, 1), (lines.Count(line => line == "v1: StartHotFix"), player.Count("v1: OnDestroy")));
    }

    [Fact]
    public void A_module_that_replaces_the_launch_scene_in_InitConfig_gets_InitApp_and_starts_its_game()
    {
        var content = new TestContent { SubVersion = 1 };
        content.Player.splitMode = PlayerAssetsSplitMode.IncludeAllAssets;
        content.File("Scenes/Game.scene", """{ "objects": [{ "name": "Game" }] }""").Bundle("scenes.bundle", ["Scenes"], "base");
        content.Module(TestModule.Build("v1", replacesScene: "Scenes/Game.scene"))
            .Pack(streaming: Path.Combine(install.Package, "streaming"));

        var player = install.Play();

        player.WaitFor("==StartApp==");
        // Count matches parts of lines, so "v1: InitConfig failed" would raise the first number to
        // 2.
        Assert.Equal((1, 1), (player.Count("v1: InitConfig"), player.Count("v1: InitApp")));
        Assert.Equal(0, player.Count("LoadingView"));
        Assert.Equal(0, player.Stop());
    }

    /// <summary>
    /// The first polls may come before the shell has created the file, and then get an empty list.
    /// A last line caught half written does not equal the text sought, so the poll goes round
    /// again.
    /// </summary>
    private static List<string> Logged(string log) => File.Exists(log) ? [.. File.ReadAllLines(log)] : [];
}
