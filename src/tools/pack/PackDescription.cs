using System.Text.Json;
using System.Text.RegularExpressions;
using ombrel;

namespace Gangway.Tools;

/// <summary>The description file, which docs/packing.md explains.</summary>
internal sealed partial class PackDescription
{
    public string appVersion = "";
    public int subVersion;
    public string? downloadURL;

    /// <summary>Fields of <see cref="PlayerAssets"/>.</summary>
    public JsonElement? player;

    public List<ManifestEntry> manifests = [];

    private string path = "";

    /// <exception cref="ContentException">The file holds a mistake that shows without a look at the content.</exception>
    public static PackDescription Read(string path)
    {
        var description = FieldJson.Read<PackDescription>(File.ReadAllText(path), path, strict: true);
        description.path = path;
        description.Check();
        return description;
    }

    public PlayerAssets ReadPlayer()
    {
        var configuration = FieldJson.Read<PlayerAssets>(player?.GetRawText() ?? "{}", $"{path}: player", strict: true);
        if (!Enum.IsDefined(configuration.splitMode))
            throw Mistake("player: splitMode is not a split mode");
        if (configuration.FindFault() is { } fault)
            throw Mistake($"player: {fault}");

        configuration.downloadURL ??= downloadURL;
        return configuration;
    }

    public ContentException Mistake(string problem) => new(path, problem);

    [GeneratedRegex(@"^[0-9]{1,2}(\.[0-9]{1,2}){0,2}\z")]
    private static partial Regex VersionForm();

    private void Check()
    {
        // Anything larger would run into the next digits of the number by which versions are compared.
        if (!VersionForm().IsMatch(appVersion))
            throw Mistake($"appVersion \"{appVersion}\" is not like 1.2.3, with each number below 100");
        if (subVersion is < 0 or > 9999)
            throw Mistake($"subVersion {subVersion} is not from 0 to 9999");
        if (manifests.Count == 0)
            throw Mistake("there is no manifest");

        // A manifest's file is named in lower case, and the player knows a bundle by its name alone.
        RequireDistinct("manifest", manifests.Select(manifest => manifest.name), StringComparer.OrdinalIgnoreCase);
        RequireDistinct("bundle", manifests.SelectMany(manifest => manifest.bundles).Select(bundle => bundle.name), StringComparer.Ordinal);
        manifests.ForEach(Check);
    }

    private void Check(ManifestEntry manifest)
    {
        var groups = RequireDistinct("group", manifest.groups.Select(group => group.name), StringComparer.Ordinal);
        var loadable = manifest.bundles.Where(bundle => !bundle.raw).Select(bundle => bundle.name).ToHashSet();
        foreach (var bundle in manifest.bundles)
        {
            if (bundle.group is { } group && !groups.Contains(group))
                throw Mistake($"bundle \"{bundle.name}\": manifest \"{manifest.name}\" has no group \"{group}\"");
            if (bundle.raw && bundle.deps.Length > 0)
                throw Mistake($"bundle \"{bundle.name}\": raw files have no dependencies");
            if (Array.Find(bundle.deps, name => !loadable.Contains(name)) is { } unknown)
                throw Mistake($"bundle \"{bundle.name}\": its dependency \"{unknown}\" is raw, or not in manifest \"{manifest.name}\"");
        }

        var used = manifest.bundles.Select(bundle => bundle.group).ToHashSet();
        foreach (var group in manifest.groups)
        {
            if (!used.Contains(group.name))
                throw Mistake($"group \"{group.name}\" holds no bundle");
            if (!Enum.IsDefined(group.deliveryMode))
                throw Mistake($"group \"{group.name}\": deliveryMode is not a delivery mode");
        }
    }

    private HashSet<string> RequireDistinct(string kind, IEnumerable<string> names, StringComparer comparer)
    {
        var seen = new HashSet<string>(comparer);
        foreach (var name in names)
        {
            if (name.Length == 0)
                throw Mistake($"a {kind} has no name");
            if (!seen.Add(name))
                throw Mistake($"{kind} \"{name}\" is listed twice");
        }

        return seen;
    }

    internal sealed class ManifestEntry
    {
        public string name = "";
        public List<BundleEntry> bundles = [];
        public List<GroupEntry> groups = [];
    }

    internal sealed class BundleEntry
    {
        public string name = "";

        /// <summary>Asset paths of files and of folders.</summary>
        public string[] files = [];

        /// <summary>Each file is shipped as it is, as a bundle of its own that is named by the file's path.</summary>
        public bool raw;

        public string[] deps = [];
        public string? group;
    }

    internal sealed class GroupEntry
    {
        public string name = "";
        public DeliveryMode deliveryMode = DeliveryMode.InstallTime;
        public bool packed;
    }
}
