using App;
using ombrel;

namespace Gangway.Tests;

/// <summary>The sample's launch scene over a package whose module is "v1", with a start-info server and a file server.</summary>
public abstract class LauncherTest : GameTest
{
    protected const string Tip = "CommonTip/Panel";

    protected readonly StartInfoServer startInfo = new();
    protected readonly TestCdn cdn = new();
    protected readonly TestContent content = new() { SubVersion = 1 };

    protected LauncherTest()
    {
        game.InstallSampleResources();
        game.Settings["startInfoUrl"] = startInfo.Url;
        content.DownloadUrl = cdn.Url;
        content.Player.splitMode = PlayerAssetsSplitMode.IncludeAllAssets;
        Install(TestModule.Build("v1"));
    }

    /// <summary>The states entered so far, in order.</summary>
    protected List<string> States =>
        [.. game.Lines.Where(line => line.StartsWith("==", StringComparison.Ordinal)).Select(line => line.Trim('='))];

    public override void Dispose()
    {
        base.Dispose();
        startInfo.Dispose();
        cdn.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void Install(byte[] module) => content.Module(module).Pack(streaming: game.Folders.Streaming);

    /// <summary>Publishes and offers an update whose module is "v" and the sub-version.</summary>
    protected void Offer(int subVersion, int warningSize = 1000)
    {
        content.SubVersion = subVersion;
        content.Module(TestModule.Build($"v{subVersion}")).Pack(cdn.Folder);
        startInfo.OfferUpdate(content.VersionsJson, cdn.Url, warningSize);
    }

    /// <summary>Starts the launcher as a new process would.</summary>
    protected void Launch()
    {
        game.Relaunch();
        game.ClearLog();
        Launcher.Start(game.Engine);
    }

    protected void StepUntilShown(string path) => game.StepUntil(() => game.Stage.Find(path) is not null);

    /// <summary>Steps until the game runs, and gives the tag of its module.</summary>
    protected string RunningModule(double secondsPerFrame = 0)
    {
        game.StepUntil(() => States is [.., "StartApp"], secondsPerFrame);
        return game.Lines.FindLast(line => line.EndsWith(": InitApp", StringComparison.Ordinal))!.Split(':')[0];
    }

    /// <summary>Takes a link out of the launch scene.</summary>
    protected void Unlink(string link)
    {
        var scene = File.ReadAllText(Path.Combine(game.Folders.BuiltIn, "LaunchScene.scene"));
        game.WriteBuiltIn(
            "LaunchScene.scene", System.Text.RegularExpressions.Regex.Replace(scene, $"\"{link}\": \"\\w+\"", $"\"{link}\": null"));
    }
}
