using ombrel;

namespace Gangway.Tests;

/// <summary>The built player on a package that keeps every bundle out and preloads a text.</summary>
public sealed class PreloadTests : IDisposable
{
    private const string Strings = "Data/strings.txt";

    private readonly Installation install = new();
    private readonly StartInfoServer startInfo = new();
    private readonly TestCdn cdn = new();
    private readonly TestContent content = new();

    public PreloadTests() => install.Configure("player.json", "startInfoUrl", startInfo.Url);

    public void Dispose()
    {
        install.Dispose();
        startInfo.Dispose();
        cdn.Dispose();
    }

    [Fact]
    public void A_preload_that_failed_while_the_server_was_down_is_loaded_by_the_game_once_it_is_back()
    {
        content.Player.splitMode = PlayerAssetsSplitMode.ExcludeAllAssets;
        content.Player.preloadAssets = [new() { path = Strings, type = typeof(TextFile).FullName! }];
        content.DownloadUrl = cdn.Url;
        content.Module(TestModule.Build("v1", shows: [Strings])).File(Strings, "v1: strings").Bundle("data.bundle", ["Data/strings.txt"]);
        content.Pack(cdn.Folder, Path.Combine(install.Package, "streaming"));
        var data = content.FileOf("data.bundle");
        cdn.Misbehave(Fault.ErrorPage, data, times: 1 + content.Player.maxDownloadRetryTimes);

        var player = install.Play();

        player.WaitFor("==StartApp==");
        Assert.Equal(0, player.Stop());
        Assert.Contains("v1: strings", player.Lines);
        Assert.Equal(2 + content.Player.maxDownloadRetryTimes, cdn.RequestedFiles.Count(file => file == data));
        Assert.InRange(player.Lines.IndexOf($"[ombrel] Load AssetRequest {Strings} Failed."), 0, player.Lines.IndexOf("==GetStartInfo=="));
    }
}
