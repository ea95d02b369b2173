using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Gangway.Bench;

/// <summary>The most memory that the player, in its window, holds between its start and the updated game's.</summary>
internal static class UpdateMemory
{
    private const int MostMebibytesMore = 32;

    private static readonly string Sample = Path.Combine(Artifacts.Root, "..", "sample");

    public static IEnumerable<Row> Measure()
    {
        using var desktop = new VirtualDesktop();

        // One large file and many small ones, since either might be what costs memory.
        using var large = PackUpdate([512, .. Enumerable.Repeat(16, 32)]);
        using var small = PackUpdate([16]);
        var (ours, peer) = Sampling.Medians(3, () => PeakMebibytes(desktop, large), () => PeakMebibytes(desktop, small));
        yield return new Row(
            "peak memory for a 1 GiB update", $"{ours:F0} MiB", $"for 16 MiB: {peer:F0} MiB",
            $"{ours - peer:+0.0;-0.0} MiB", $"≤ +{MostMebibytesMore} MiB", ours - peer <= MostMebibytesMore);
    }

    /// <summary>A cdn folder with the next version of the sample's content, which adds files of these sizes.</summary>
    private static TempFolder PackUpdate(int[] mebibytes)
    {
        using var content = new TempFolder();
        foreach (var (number, size) in mebibytes.Index())
            RandomFile.Write(content.PathOf($"Cargo/{number}.bytes"), size);

        var description = JsonNode.Parse(File.ReadAllText(Path.Combine(Sample, "content.json")))!;
        description["subVersion"] = (int)description["subVersion"]! + 1;
        description["manifests"]![0]!["bundles"]!.AsArray()
            .Add(JsonNode.Parse("""{ "name": "cargo", "files": ["Cargo"], "raw": true, "group": "base" }"""));

        var cdn = new TempFolder();
        Commands.Run(
            Path.Combine(Artifacts.Root, "tools", "gangway-tools"), "pack",
            "--content", Path.Combine(Sample, "content"),
            "--content", Path.Combine(Artifacts.Root, "obj", "sample", "installed"),
            "--content", content.Root,
            "--description", content.Write("content.json", description.ToJsonString()),
            "--cdn", cdn.Root);
        return cdn;
    }

    private static double PeakMebibytes(VirtualDesktop desktop, TempFolder cdn)
    {
        using var server = new SampleServer(cdn.Root);
        using var installation = server.Install();
        var player = installation.Play(desktop);
        player.WaitFor(StartUp.GameRuns);
        Assert.Equal(CargoIn(cdn.Root), CargoIn(installation.Data));

        using var process = Process.GetProcessById(player.Id);
        return (double)process.PeakWorkingSet64 / RandomFile.Mebibyte;
    }

    private static int CargoIn(string folder) => Directory.GetFiles(folder, "*.bytes", SearchOption.AllDirectories).Length;
}
