using System.Text;
using System.Text.Json;
using Gangway.Tools;
using ombrel;

namespace Gangway.Tests;

/// <summary>
/// Content as a game team would make it: files and a description, put through the real content build. For an update, change
/// it, raise <see cref="SubVersion"/> and pack again.
/// </summary>
public sealed class TestContent
{
    private const string MainManifest = "Main";

    private static readonly JsonSerializerOptions WithFields = new() { IncludeFields = true };

    private readonly Dictionary<string, byte[]> files = [];
    private readonly OrderedDictionary<string, (string Manifest, PackDescription.BundleEntry Entry)> bundles = [];
    private readonly OrderedDictionary<(string Manifest, string Name), PackDescription.GroupEntry> groups = [];

    public string AppVersion { get; set; } = "1.0.0";

    public int SubVersion { get; set; }

    public string? DownloadUrl { get; set; }

    /// <summary>The player's configuration. Unless its split mode is changed, player data holds no bundle.</summary>
    public PlayerAssets Player { get; } = new();

    /// <summary>What the last <see cref="Pack"/> built, with its manifests loaded: the place to look up names and sizes.</summary>
    public Versions Packed { get; private set; } = new();

    /// <summary>The last <see cref="Pack"/>'s versions.json, as a start-info answer carries it.</summary>
    public string VersionsJson => FieldJson.Write(Packed);

    /// <summary>The JSON inside the last <see cref="Pack"/>'s first manifest.</summary>
    public string ManifestJson => FieldJson.Write(Packed.data[0].manifest!);

    /// <summary>Adds or replaces a file. Its path needs a folder: "Data/a.txt".</summary>
    public TestContent File(string path, byte[] bytes)
    {
        files[path] = bytes;
        return this;
    }

    public TestContent File(string path, string text) => File(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds or replaces a bundle of files and folders. Each raw file is a bundle of its own, named by its path.</summary>
    public TestContent Bundle(
        string name, string[] paths, string? group = null, string[]? deps = null, bool raw = false, string manifest = MainManifest)
    {
        bundles[name] = (manifest, new() { name = name, files = paths, group = group, deps = deps ?? [], raw = raw });
        return this;
    }

    public TestContent Group(string name, DeliveryMode mode = DeliveryMode.InstallTime, bool packed = false, string manifest = MainManifest)
    {
        groups[(manifest, name)] = new() { name = name, deliveryMode = mode, packed = packed };
        return this;
    }

    public TestContent RemoveBundle(string name)
    {
        bundles.Remove(name);
        return this;
    }

    /// <summary>The file name that the last <see cref="Pack"/> gave a bundle, or a packed group.</summary>
    public string FileOf(string name) => Packed.GetBundle(name)?.file ?? (Packed.TryGetGroups(name, out var found) ? found[0].file : null)
        ?? throw new ArgumentException($"Nothing called {name} was packed.");

    /// <param name="cdn">A folder to serve, such as <see cref="TestCdn.Folder"/>.</param>
    /// <param name="streaming">A package's streaming folder, which gets the player data.</param>
    public Versions Pack(string? cdn = null, string? streaming = null)
    {
        using var folder = new TempFolder();
        var content = Directory.CreateDirectory(folder.PathOf("content")).FullName;
        foreach (var (path, bytes) in files)
            folder.Write($"content/{path}", bytes);
        var description = folder.Write("pack.json", JsonSerializer.Serialize(Describe(), WithFields));
        return Packed = Packer.Pack([content], description, cdn, streaming is null ? null : Path.Combine(streaming, Player.dataPath));
    }

    /// <summary>Publishes any bytes as the JSON of the first manifest, with every checksum right.</summary>
    /// <returns>The versions.json that names that manifest.</returns>
    public string ForgeManifest(string cdn, byte[] json)
    {
        var versions = FieldJson.Read<Versions>(VersionsJson, "forged");
        var version = versions.data[0];
        using var bundle = new MemoryStream();
        BundleFormat.Write(bundle, [($"Assets/{version.name}.asset", json)]);
        (version.hash, version.size) = (Utility.ComputeHash(bundle.ToArray()), (ulong)bundle.Length);
        System.IO.File.WriteAllBytes(Path.Combine(cdn, version.GetFilename()), bundle.ToArray());
        return FieldJson.Write(versions);
    }

    /// <summary>A group that no bundle is in any more is left out.</summary>
    private PackDescription Describe() => new()
    {
        appVersion = AppVersion,
        subVersion = SubVersion,
        downloadURL = DownloadUrl,
        player = JsonElement.Parse(FieldJson.Write(Player)),
        manifests =
        [
            .. bundles.Values.GroupBy(each => each.Manifest, each => each.Entry, (manifest, entries) => new PackDescription.ManifestEntry
            {
                name = manifest,
                bundles = [.. entries],
                groups = [.. groups.Where(each => each.Key.Manifest == manifest && entries.Any(entry => entry.group == each.Key.Name))
                    .Select(each => each.Value)],
            }).DefaultIfEmpty(new() { name = MainManifest }),
        ],
    };
}
