using System.Text.Json.Nodes;

namespace Gangway.Bench;

/// <summary>The next version of the sample's content, which adds raw files of random bytes in a group that every update fetches.</summary>
internal sealed class SampleUpdate : IDisposable
{
    private static readonly string Sample = Path.Combine(Artifacts.Root, "..", "sample");

    private readonly TempFolder cdn = new();

    /// <param name="kibibytes">The size of each file.</param>
    /// <param name="packed">Whether the files come in one pack, rather than each on its own.</param>
    public SampleUpdate(IEnumerable<int> kibibytes, bool packed = false)
    {
        using var content = new TempFolder();
        Cargo = [.. kibibytes.Select((size, number) => RandomFile.WriteBytes(content.PathOf($"Cargo/{number}.bytes"), size * RandomFile.Kibibyte))];

        var description = JsonNode.Parse(File.ReadAllText(Path.Combine(Sample, "content.json")))!;
        description["subVersion"] = (int)description["subVersion"]! + 1;
        var manifest = description["manifests"]![0]!;
        manifest["groups"]!.AsArray().Add(new JsonObject { ["name"] = "cargo", ["packed"] = packed });
        manifest["bundles"]!.AsArray().Add(JsonNode.Parse("""{ "name": "cargo", "files": ["Cargo"], "raw": true, "group": "cargo" }"""));
        Commands.Run(
            Path.Combine(Artifacts.Root, "tools", "gangway-tools"), "pack",
            "--content", Path.Combine(Sample, "content"),
            "--content", Path.Combine(Artifacts.Root, "obj", "sample", "installed"),
            "--content", content.Root,
            "--description", content.Write("content.json", description.ToJsonString()),
            "--cdn", cdn.Root);
    }

    /// <summary>The folder to serve: the files of every version, flat.</summary>
    public string Folder => cdn.Root;

    /// <summary>The added files, as they are named in the content.</summary>
    public RandomFile[] Cargo { get; }

    /// <summary>The added files as the folder names them.</summary>
    public RandomFile[] Published => Array.ConvertAll(Cargo, file => file with { Name = $"{file.Md5}.bytes" });

    /// <summary>How many of the added files a folder holds.</summary>
    public int CountIn(string folder) =>
        Published.Count(file => File.Exists(Path.Combine(folder, file.Name)));

    public void Dispose() => cdn.Dispose();
}
