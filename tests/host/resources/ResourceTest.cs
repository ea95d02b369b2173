using System.Text.Json;
using ombrel;

namespace Gangway.Tests;

/// <summary>A package, a file server and the steps that a launcher takes with them.</summary>
public abstract class ResourceTest : GameTest
{
    protected const string Greeting = "Data/greeting.txt";
    protected const string Shared = "Shared/words.txt";
    protected const string Film = "Video/intro.bin";

    private static readonly JsonSerializerOptions WithFields = new() { IncludeFields = true };

    protected readonly TestCdn cdn = new();

    /// <summary>The group "base": a bundle, one that it depends on, and a raw file.</summary>
    protected readonly TestContent content = new TestContent()
        .File(Greeting, "hello 1").File(Shared, "words 1").File(Film, "film 1").Group("base")
        .Bundle("shared.bundle", ["Shared"], "base")
        .Bundle("data.bundle", ["Data"], "base", deps: ["shared.bundle"])
        .Bundle("videos", ["Video"], "base", raw: true);

    /// <summary>Serves the player data after <see cref="HidePlayerData"/>.</summary>
    protected TestCdn? archive;

    protected static string[] Downloads => [.. Directory.GetFiles(Assets.DownloadDataPath).Select(file => Path.GetFileName(file)).Order()];

    public override void Dispose()
    {
        base.Dispose();
        cdn.Dispose();
        archive?.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static string? TextOf(AssetRequest request) => (request.asset as TextFile)?.Text;

    protected static AssetRequest BeginLoad(string path) => Asset.LoadAsync(path, typeof(TextFile))!;

    /// <summary>Changes one byte; a negative position counts from the end.</summary>
    protected static void Damage(string path, int position)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[position < 0 ? bytes.Length + position : position] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
    }

    protected string DownloadOf(string name) => Assets.GetDownloadDataPath(content.FileOf(name));

    /// <summary>Builds the package and its files on the server.</summary>
    protected void Install(PlayerAssetsSplitMode mode = PlayerAssetsSplitMode.ExcludeAllAssets)
    {
        content.Player.splitMode = mode;
        content.DownloadUrl = cdn.Url;
        content.Pack(cdn.Folder, Path.Combine(game.PackageFolder, "streaming"));
    }

    /// <summary>From the next launch on, player data can only be read through the web request.</summary>
    protected void HidePlayerData() => game.Folders = game.Folders with { Streaming = (archive = new TestCdn(game.Folders.Streaming)).Url };

    protected InitializeRequest Launch(Request.Result expected = Request.Result.Success)
    {
        game.Relaunch();
        Assets.Initialize();
        return Await(Assets.InitializeAsync(), expected);
    }

    protected void InstallAndLaunch(PlayerAssetsSplitMode mode = PlayerAssetsSplitMode.ExcludeAllAssets)
    {
        Install(mode);
        Launch();
    }

    /// <summary>Publishes the next version, and gives its record as a start-info answer would.</summary>
    protected Versions Publish()
    {
        content.SubVersion++;
        content.Pack(cdn.Folder);
        return Offered();
    }

    protected Versions Offered() => JsonSerializer.Deserialize<Versions>(content.VersionsJson, WithFields)!;

    protected VersionsRequest2 FetchManifests(Versions? target, Request.Result expected = Request.Result.Success) =>
        Await(Assets.Send(new VersionsRequest2 { versions = target }), expected);

    protected void Download(Versions versions, params string[] names)
    {
        var batch = Await(versions.GetDownloadSizeAsync(names)).DownloadAsync();
        game.StepUntil(() => batch.isDone);
        Assert.Equal(DownloadRequestBase.Result.Success, batch.result);
    }

    protected void UpdateTo(Versions target)
    {
        FetchManifests(target);
        Download(target, "base");
        var removal = new RemoveRequest();
        removal.files.AddRange(Assets.GetFilesWithoutVersions(target).Select(Assets.GetDownloadDataPath));
        Await(Assets.ReloadAsync(target));
        Await(Assets.Send(removal));
    }

    protected T Await<T>(T? request, Request.Result expected = Request.Result.Success) where T : Request
    {
        Assert.NotNull(request);
        game.StepUntil(() => request.isDone);
        Assert.True(request.result == expected, $"{request.result}: {request.error}\n{string.Join('\n', game.Errors)}");
        return request;
    }

    protected AssetRequest Load(string path, Request.Result expected = Request.Result.Success) => Await(BeginLoad(path), expected);

    protected void AwaitEverythingUnloaded()
    {
        game.StepUntil(() => BundleRequest.Loaded.Count + AssetRequest.Loaded.Count + RawAssetRequest.Loaded.Count == 0, 0.02);
        Assert.Empty(Dependencies.Loaded);
        Assert.Empty(game.Engine.Content.OpenBundles);
        Assert.Empty(OpenDownloads());
    }

    /// <summary>One path for each handle on a file of the data folder; none where the system does not tell.</summary>
    protected IEnumerable<string> OpenDownloads() =>
        (OperatingSystem.IsLinux() ? new DirectoryInfo("/proc/self/fd").GetFileSystemInfos() : [])
        .Select(TargetOf).Where(file => file.StartsWith(game.Folders.Persistent, StringComparison.Ordinal));

    private static string TargetOf(FileSystemInfo link)
    {
        try
        {
            return link.LinkTarget ?? "";
        }
        catch (IOException)
        {
            return "";
        }
    }
}
