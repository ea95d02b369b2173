using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gangway.Bench;

/// <summary>
/// An update as the player waits for it: the built player, headless, from its start to the running game, with its content on
/// nginx. The update's share is the time to <c>StartApp</c> less that of the same start when nothing is on offer.
/// </summary>
internal static class PlayerUpdate
{
    private const int Runs = 7;

    // In megabytes: large enough that the player is never asked.
    private const int WarningSize = 1 << 20;

    public static IEnumerable<Row> Large() =>
        Measure("the player's update of 32 raw files of 16 MiB from nginx, until the game runs", 32, 16 << 10, withSyncedPeers: true);

    public static IEnumerable<Row> Small() =>
        Measure("the player's update of 2,000 raw files of 16 KiB from nginx, until the game runs", 2_000, 16, withSyncedPeers: false);

    private static Row[] Measure(string work, int files, int kibibytes, bool withSyncedPeers)
    {
        using var site = new TempFolder();
        using var update = new SampleUpdate(Enumerable.Repeat(kibibytes, files));
        using var nginx = new Nginx(site.Root);
        Directory.CreateSymbolicLink(site.PathOf("cdn"), update.Folder);
        site.Write("offer/Net/G.O.1.php", StartInfo(new
        {
            update = new
            {
                type = 1,
                versions_json = JsonNode.Parse(File.ReadAllText(Path.Combine(update.Folder, "versions.json"))),
                downloadURL = $"{nginx.Url}/cdn",
                warning_size = WarningSize,
            },
        }));
        site.Write("none/Net/G.O.1.php", StartInfo(new { }));

        double Ours() => SecondsToGame(nginx, "offer", update) - SecondsToGame(nginx, "none", update);
        const string Server = " from the same nginx";
        if (withSyncedPeers)
            return DownloadPeers.Rows(work, Runs, Ours, $"{nginx.Url}/cdn", update.Folder, update.Published, Server);

        var seconds = Sampling.Medians(Runs, Ours, () => CurlThenMd5sum.Seconds($"{nginx.Url}/cdn", update.Published));
        return [Row.OfTimes(work, CurlThenMd5sum.Name + Server, seconds)];
    }

    private static string StartInfo(object answer) =>
        JsonSerializer.Serialize(new { data = JsonSerializer.Serialize(answer), is_gzip = false });

    private static double SecondsToGame(Nginx nginx, string startInfo, SampleUpdate update)
    {
        using var installation = new Installation();
        installation.Configure(PackageSettings.FileName, "startInfoUrl", $"{nginx.Url}/{startInfo}");
        ChildProcess player = null!;
        var seconds = Sampling.Seconds(() => (player = installation.Play()).WaitFor(StartUp.GameRuns));
        Assert.Equal(0, player.Stop());
        Assert.Equal(startInfo == "offer" ? update.Cargo.Length : 0, update.CountIn(Path.Combine(installation.Data, "Bundles")));
        return seconds;
    }
}
