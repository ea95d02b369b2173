using System.Globalization;
using ombrel;

namespace Gangway.Tests;

/// <summary>
/// The game of the old version fetches the on-demand group "maps" as it reads it, and leaves "far" on the server; the new
/// version changes both, and its game reads neither, so only the update can have fetched them.
/// </summary>
public sealed class OnDemandGroupTests : UpdateTrial
{
    private const string Maps = "maps";
    private const string Far = "far.bundle";

    private string change = "";

    [Theory]
    [InlineData("all of it")]
    [InlineData("part of it")]
    [InlineData("the group away")]
    [InlineData("all of it, cut")]
    public void An_update_fetches_the_on_demand_group_that_the_player_fetched_and_no_other(string what)
    {
        InstallFirstVersion();
        AtomicFile.Write(PreferencesFile, """{ "volume": 7 }""");
        Offer(Old);
        Assert.Contains("v2: maps", Run(Old));
        var had = Directory.GetFiles(Downloads).Select(file => Path.GetFileName(file)).Where(IsBundle).ToList();

        change = what;
        Offer(New);
        var maps = change == "the group away" ? [] : new[] { "maps1.bundle", "maps2.bundle" }.Select(FileOf).ToList();
        if (change.EndsWith("cut", StringComparison.Ordinal))
        {
            cdn.Misbehave(Fault.StallHalfway, maps[1]);
            var half = (ulong)new FileInfo(Path.Combine(cdn.Folder, maps[1])).Length / 2;
            var cut = Start();
            cut.WaitUntil(() => cdn.Stalled == 1 && Assets.HasSize(Path.Combine(Downloads, maps[1]) + ".part", half), "the stall");
            cut.Kill();
            cdn.Behave();
        }

        var lacked = content.Packed.Files.Where(file => IsBundle(file) && file != FileOf(Far)).Sum(Lacking);
        var lines = Run(New);

        Assert.Contains(lines, line => line == string.Create(CultureInfo.InvariantCulture, $"download--nottip: {lacked}"));
        Assert.DoesNotContain(FileOf(Far), cdn.RequestedFiles);
        Assert.All(maps, file => Assert.True(File.Exists(Path.Combine(Downloads, file)), file));
        var left = Directory.GetFiles(Downloads).Select(file => Path.GetFileName(file)).ToHashSet();
        Assert.Empty(had.Where(left.Contains).Except(content.Packed.Files));
    }

    protected override TestContent Build(int version)
    {
        content.SubVersion = version;
        content.Module(TestModule.Build($"v{version}", shows: version == Old ? ["Loose/a.txt", "Maps/a.txt"] : ["Loose/a.txt"]))
            .File("Loose/a.txt", $"v{version}: loose").Bundle(DataBundle, ["Loose"], "base");
        if (version == Installed)
            return content;

        var first = change is "part of it" ? Old : version;
        content.Group(Maps, DeliveryMode.OnDemand).Group("far", DeliveryMode.OnDemand)
            .File("Maps/a.txt", $"v{first}: maps").File("Maps/b.bytes", new byte[(100 << 10) + version]).Bundle("maps1.bundle", ["Maps/a.txt"], Maps)
            .Bundle("maps2.bundle", ["Maps/b.bytes"], Maps)
            .File("Far/a.txt", $"v{version}: far").Bundle(Far, ["Far"], "far");
        return change == "the group away" ? content.RemoveBundle("maps1.bundle").RemoveBundle("maps2.bundle") : content;
    }

    private static bool IsBundle(string file) => file.Length > 32 && file[..32].All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// The bytes of a file that are neither in player data nor downloaded. A part that the kill caught whole, before its check,
    /// counts one byte, as the player counts it.
    /// </summary>
    private long Lacking(string file)
    {
        var download = Path.Combine(Downloads, file);
        if (File.Exists(download) || File.Exists(Path.Combine(install.Package, "streaming", "PlayerAssets", file)))
            return 0;

        var part = new FileInfo(download + ".part");
        var size = new FileInfo(Path.Combine(cdn.Folder, file)).Length;
        return size - (!part.Exists || part.Length > size ? 0 : part.Length == size ? size - 1 : part.Length);
    }

    /// <returns>The player's output, once it has run the game of that version.</returns>
    private List<string> Run(int version)
    {
        var player = Start();
        Assert.False(EndsInRetry(player), string.Join('\n', player.Lines));
        Finish(player);
        Assert.Contains($"v{version}: InitApp", player.Lines);
        return player.Lines;
    }
}
