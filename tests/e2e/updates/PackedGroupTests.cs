using ombrel;

namespace Gangway.Tests;

/// <summary>
/// The built player on a package that holds a packed group, with the package's own download URL unreachable: what the player data
/// holds is read from there, and only what an update changes is fetched.
/// </summary>
public sealed class PackedGroupTests : IDisposable
{
    private const string Group = "shallows";
    private const string Unreachable = "http://127.0.0.1:1";

    private readonly Installation install = new();
    private readonly StartInfoServer startInfo = new();
    private readonly TestCdn cdn = new();
    private readonly TestContent content = new();

    public PackedGroupTests() => install.Configure("player.json", "startInfoUrl", startInfo.Url);

    public enum Level
    {
        OneRawFile,
        TwoRawFiles,
        OneBundle,
    }

    public void Dispose()
    {
        install.Dispose();
        startInfo.Dispose();
        cdn.Dispose();
    }

    /// <summary>A pack of one file has that file's bytes, and so its hash, which the player data holds.</summary>
    [Theory]
    [InlineData(Level.OneRawFile, true)]
    [InlineData(Level.OneRawFile, false)]
    [InlineData(Level.TwoRawFiles, true)]
    [InlineData(Level.TwoRawFiles, false)]
    [InlineData(Level.OneBundle, true)]
    public void A_group_in_the_player_data_is_read_from_there_packed_or_not(Level level, bool packed)
    {
        Build(1, level, packed).Pack(streaming: Path.Combine(install.Package, "streaming"));

        Assert.Equal(Shown(1, level), RunAndShow());
    }

    [Fact]
    public void An_update_that_changes_a_pack_of_one_raw_file_fetches_the_pack_and_reads_it_from_then_on()
    {
        Build(1, Level.OneRawFile, packed: true).Pack(streaming: Path.Combine(install.Package, "streaming"));
        Build(2, Level.OneRawFile, packed: true).Pack(cdn.Folder);
        startInfo.OfferUpdate(content.VersionsJson, cdn.Url);

        Assert.Equal(Shown(2, Level.OneRawFile), RunAndShow());
        Assert.Contains(content.FileOf(Group), cdn.RequestedFiles);
        Assert.DoesNotContain(content.FileOf("Level/0.txt"), cdn.RequestedFiles);

        startInfo.Answer = StartInfoServer.Envelope("{}");
        cdn.ClearRequests();
        Assert.Equal(Shown(2, Level.OneRawFile), RunAndShow());
        Assert.Empty(cdn.RequestedFiles);
    }

    private static string[] Files(Level level) => level == Level.TwoRawFiles ? ["Level/0.txt", "Level/1.txt"] : ["Level/0.txt"];

    private static string[] Shown(int version, Level level) => [.. Files(level).Select(file => $"v{version}: {file}")];

    private TestContent Build(int version, Level level, bool packed)
    {
        content.Player.splitMode = PlayerAssetsSplitMode.IncludeAllAssets;
        content.DownloadUrl = Unreachable;
        content.SubVersion = version;
        var raw = level != Level.OneBundle;
        foreach (var file in Files(level))
            content.File(file, $"v{version}: {file}");
        return content.Module(TestModule.Build($"v{version}", shows: raw ? null : Files(level), showsRaw: raw ? Files(level) : null))
            .Group(Group, packed: packed).Bundle(raw ? "level" : "level.bundle", ["Level"], Group, raw: raw);
    }

    /// <returns>What the module showed of the level.</returns>
    private List<string> RunAndShow()
    {
        var player = install.Play();
        player.WaitFor("==StartApp==");
        Assert.Equal(0, player.Stop());
        // A file already in place is "downloaded" at once, with nothing fetched, and logged with the URL all the same.
        Assert.DoesNotContain(
            player.Lines, line => line.Contains($"{Unreachable}/", StringComparison.Ordinal) && line.Contains("Failed", StringComparison.Ordinal));
        return player.Lines.FindAll(line => line.Contains(": Level/", StringComparison.Ordinal));
    }
}
