/*
 * Plays the sample game from first start to quit against the sample's server process, once
 * headless and once in a window that the test clicks and types in. Serve has to run before the
 * player starts, because it launches the server on a private copy of the CDN files and writes the
 * server's address into the installed package. The outcome is read from the player's printed
 * lines.
 */
namespace Gangway.Tests;

/// <summary>The built player on the sample game, against the sample's own server.</summary>
public sealed class SampleGameTests : IDisposable
{
    private readonly Installation install = new();
    private readonly TempFolder cdn = new();
    private ChildProcess? server;

    public SampleGameTests() => TempFolder.Copy(Artifacts.SampleCdn, cdn.Root);

    public void Dispose()
    {
        // Players end before the server they talk to, and the server before the folder it serves.
        install.Dispose();
        server?.Dispose();
        cdn.Dispose();
    }

    [Fact]
    public void The_first_start_updates_unasked_and_the_second_needs_no_file()
    {
        Serve(askFromMegabytes: 1000);

        var first = install.Play();
        first.WaitFor("[sample] server: 欢迎来到第二章");
        first.WaitFor("[sample] lua: 旅人，早安！已行过 560 里水路。");
        first.WaitFor("==StartApp==");
        Assert.Equal(0, first.Stop());
        Assert.Equal(1, first.Count("download--nottip"));

        // Only the versions list stays, so a second start that still wanted one of these files
        // could not fetch it.
        foreach (var file in Directory.GetFiles(cdn.Root).Where(file => Path.GetFileName(file) != "versions.json"))
            File.Delete(file);
        var second = install.Play();
        second.WaitFor("[sample] server: 欢迎来到第二章");
        Assert.Equal(0, second.Count("download--"));
    }

    [Fact]
    public void A_player_accepts_the_update_logs_in_buys_and_restarts_in_the_window()
    {
        Serve(askFromMegabytes: 5);
        using var desktop = new VirtualDesktop();
        var player = install.Play(desktop);
        void Click(float x, float y) => desktop.ClickGoldButton(player, x, y);

        player.WaitFor("download--tip");
        Click(140, -150);
        player.WaitFor("[sample] server: 欢迎来到第二章");

        // The hit area over the buy button takes this click; a purchase before login would be refused with a result.
        player.WaitUntil(() => desktop.ShowsGoldButton(-220, -550), "the home scene");
        desktop.Click(0, -550);
        Click(-220, -550);
        player.WaitUntil(() => desktop.ShowsGoldButton(140, -222), "the login panel");
        desktop.Type("demo\twrong");
        desktop.Press("Return");
        player.WaitFor("[sample] login: 10005 登录失败，账号或密码错误");
        desktop.Click(-140, -222);
        player.WaitFor("[sample] login: 10006 登录取消");
        Click(-220, -550);
        player.WaitUntil(() => desktop.ShowsGoldButton(140, -222), "the login panel");
        desktop.Click(0, -76);
        desktop.Press("ctrl+a");
        desktop.Type("demo");
        Click(140, -222);
        player.WaitFor("[sample] login: 0 登录成功");

        desktop.Click(0, -550);
        Click(140, -242);
        player.WaitFor("[sample] pay: 0 支付成功");
        // Counts over the whole run, so the click before login must have printed no result either.
        Assert.Equal(1, player.Count("[sample] pay:"));

        desktop.Click(220, -550);
        // WaitFor searches all output since the start, where this line already stands once: a
        // single match would not show a restart.
        player.WaitFor("[sample] server: 欢迎来到第二章", times: 2);
        Assert.Equal(0, player.Stop());
        Assert.DoesNotContain(player.Lines, line => line.Contains("Exception:", StringComparison.Ordinal));
    }

    private void Serve(int askFromMegabytes)
    {
        // Port 0 lets the system pick a free port, so the address is known only from the line the
        // server prints.
        server = new ChildProcess(
            Artifacts.SampleServer,
            ["--cdn", cdn.Root, "--sdk", Artifacts.SampleSdkSettings, "--port", "0", "--ask-from", $"{askFromMegabytes}"]);
        var url = server.WaitFor("Serving on ")["Serving on ".Length..];
        install.Configure("player.json", "startInfoUrl", url);
        // The SDK files name a fixed port, which has to become the one just picked.
        foreach (var file in Directory.GetFiles(Path.Combine(install.Package, "streaming", "sdk")))
            File.WriteAllText(file, File.ReadAllText(file).Replace("http://127.0.0.1:41111", url));
    }
}
