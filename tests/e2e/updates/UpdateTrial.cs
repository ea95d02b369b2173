using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ombrel;

namespace Gangway.Tests;

/// <summary>
/// The built player on a package of version 1, which has downloaded version 2 and is offered version 3. Every start checks what
/// must hold whatever went before: module and data are of one version, the preferences are kept, and no good file is fetched again.
/// </summary>
public abstract partial class UpdateTrial : IDisposable
{
    protected const int Installed = 1;
    protected const int Old = 2;
    protected const int New = 3;

    protected const string DataBundle = "data.bundle";
    protected const string Pack = "pack";
    protected const string Manifest = "manifest";
    protected const string Record = "versions.json";

    protected readonly Installation install = new();
    protected readonly StartInfoServer startInfo = new();
    protected readonly TestCdn cdn = new();
    protected readonly TestContent content = new();

    private string installedManifest = "";
    private List<string> goodAtStart = [];

    protected string Downloads => Path.Combine(install.Data, content.Player.downloadDataPath);

    protected string PreferencesFile => Path.Combine(install.Data, "preferences.json");

    public void Dispose()
    {
        install.Dispose();
        startInfo.Dispose();
        cdn.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Installs the package, lets it update to the old version, and offers the new one.</summary>
    protected void Prepare()
    {
        InstallFirstVersion();
        AtomicFile.Write(PreferencesFile, """{ "volume": 7 }""");

        content.File("Same/a.txt", "in both downloaded versions").Bundle("same.bundle", ["Same"], "base");
        Offer(Old);
        AssertRuns(Old);
        Offer(New);
    }

    /// <summary>Installs the package of the first version, which no player has run yet.</summary>
    protected void InstallFirstVersion()
    {
        install.Configure("player.json", "startInfoUrl", startInfo.Url);
        content.Player.splitMode = PlayerAssetsSplitMode.IncludeAllAssets;
        content.DownloadUrl = cdn.Url;
        Build(Installed).Pack(streaming: Path.Combine(install.Package, "streaming"));
        installedManifest = FileOf(Manifest);
    }

    protected virtual TestContent Build(int version)
    {
        var padding = new byte[100 << 10];
        new Random(version).NextBytes(padding);
        content.SubVersion = version;
        return content.Module(TestModule.Build($"v{version}", shows: ["Loose/a.txt", "Packed/a.txt"]))
            .File("Loose/a.txt", $"v{version}: loose").File("Loose/padding.bytes", padding).Bundle(DataBundle, ["Loose"], "base")
            .File("Packed/a.txt", $"v{version}: packed").Group(Pack, packed: true).Bundle("packed.bundle", ["Packed"], Pack);
    }

    protected void Offer(int version)
    {
        Build(version).Pack(cdn.Folder);
        OfferAgain();
    }

    protected void OfferAgain() => startInfo.OfferUpdate(content.VersionsJson, cdn.Url);

    protected void OfferNothing() => startInfo.Answer = StartInfoServer.Envelope("{}");

    /// <summary>The file name of the record, or of the manifest, a bundle or the pack of the last version that was offered.</summary>
    protected string FileOf(string item) => item switch
    {
        Record => item,
        Manifest => content.Packed.data[0].file!,
        _ => content.FileOf(item),
    };

    protected string PathOf(string item) => Path.Combine(Downloads, FileOf(item));

    protected ChildProcess Start()
    {
        goodAtStart = [.. Directory.GetFiles(cdn.Folder).Where(IsOnDisk).Select(served => Path.GetFileName(served))];
        cdn.ClearRequests();
        return install.Play();
    }

    /// <returns>The player's output.</returns>
    protected List<string> AssertRuns(int version)
    {
        var player = Start();
        Assert.True(!EndsInRetry(player), string.Join('\n', player.Lines));
        Finish(player);
        Assert.Equal(version, VersionRunBy(player));
        return player.Lines;
    }

    /// <summary>The start ends in the offer to retry, with no game code run and a line that says why.</summary>
    protected void AssertOffersRetry(params string[] reasons)
    {
        var player = Start();
        Assert.True(EndsInRetry(player), string.Join('\n', player.Lines));
        Finish(player);
        Assert.DoesNotContain(player.Lines, GameLine().IsMatch);
        Assert.All(reasons, reason => Assert.Contains(player.Lines, line => line.Contains(reason, StringComparison.Ordinal)));
    }

    /// <summary>The old version is still whole, and once the server is sound again the update goes through.</summary>
    protected void AssertRecovers()
    {
        cdn.Behave();
        OfferNothing();
        AssertRuns(Old);
        OfferAgain();
        AssertRuns(New);
        AssertTidy();
    }

    protected void AssertTidy() => Assert.Empty(Directory.GetFiles(Downloads).Select(file => Path.GetFileName(file))
        .Except([.. content.Packed.Files, installedManifest, Record, Record + ".md5", ClearingList.Filename]));

    /// <summary>Waits until the game runs or the player is asked whether to retry.</summary>
    protected static bool EndsInRetry(ChildProcess player)
    {
        bool Asks() => player.Count("是否重试？") + player.Count("ombrel download error:") > 0;
        player.WaitUntil(() => Asks() || player.Count("==StartApp==") > 0, "the game or the offer to retry");
        return Asks();
    }

    protected static int VersionRunBy(ChildProcess player)
    {
        var lines = player.Lines.FindAll(GameLine().IsMatch);
        var tag = lines[0][..2];
        string[] steps = ["StartHotFix", "InitConfig", "InitApp", "loose", "packed", "OnDestroy"];
        Assert.Equal(steps.Select(step => $"{tag}: {step}"), lines);
        return tag[1] - '0';
    }

    protected void Finish(ChildProcess player)
    {
        Assert.Equal(0, player.Stop());
        Assert.DoesNotContain(player.ErrorLines, line => line.StartsWith("   at ", StringComparison.Ordinal));
        Assert.Equal(7, (int?)JsonNode.Parse(File.ReadAllText(PreferencesFile))!["volume"]);
        Assert.Empty(cdn.RequestedFiles.Intersect(goodAtStart));
    }

    [GeneratedRegex(@"^v\d: ")]
    private static partial Regex GameLine();

    private bool IsOnDisk(string served)
    {
        var path = Path.Combine(Downloads, Path.GetFileName(served));
        return new[] { path, path + ".part" }.Any(copy => new FileInfo(copy) is { Exists: true, LinkTarget: null }
            && File.ReadAllBytes(copy).SequenceEqual(File.ReadAllBytes(served)));
    }
}
