using System.Globalization;
using System.Text;
using ombrel;
using Version = ombrel.Version;

namespace Gangway.Tools;

/// <summary>Builds the files of one manifest: its bundles, its groups' packs and the manifest itself.</summary>
internal sealed class ManifestBuilder(
    PackDescription description, PackDescription.ManifestEntry entry, ContentTree content, Staging staging)
{
    private readonly List<Plan> plans = [.. entry.bundles.SelectMany(bundle => PlansOf(bundle, description, content))];

    /// <summary>The manifest's entry in the versions record, with the manifest as the player will see it.</summary>
    public Version Build()
    {
        var (dirs, assets) = ListAssets();
        var bundles = BuildBundles(assets);
        var groups = BuildGroups(bundles);

        // It carries no version and no time, so that a manifest whose content is unchanged stays the same file.
        var json = FieldJson.Write(new Manifest { dirs = dirs, assets = assets, bundles = bundles, groups = groups });
        var version = new Version { name = entry.name, manifest = FieldJson.Read<Manifest>(json, entry.name) };
        staging.Build(version, output => BundleFormat.Write(output, [($"Assets/{entry.name}.asset", Encoding.UTF8.GetBytes(json))]));
        version.file = version.GetFilename();

        // Build numbers are only compared for equality, so one drawn from the content needs no counter kept between builds.
        version.ver = int.Parse(version.hash.AsSpan(0, 8), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & int.MaxValue;
        var fault = Downloadable.FindFault([version, .. version.manifest.Downloadables]);
        return fault is null ? version : throw description.Mistake(fault);
    }

    private static IEnumerable<Plan> PlansOf(PackDescription.BundleEntry bundle, PackDescription description, ContentTree content)
    {
        if (Array.Find(bundle.files, path => !content.Select(path).Any()) is { } missing)
            throw description.Mistake($"bundle \"{bundle.name}\": the content has no file or folder \"{missing}\"");

        var files = bundle.files.SelectMany(content.Select).Distinct().Order(StringComparer.Ordinal).ToList();
        if (!bundle.raw)
            files.RemoveAll(path => path.EndsWith(AssetKinds.SpritesExtension, StringComparison.Ordinal) && HasPicture(path));
        if (files.Count == 0)
            throw description.Mistake($"bundle \"{bundle.name}\" holds no asset");
        if (files.Find(path => !path.Contains('/')) is { } topLevel)
            throw description.Mistake($"bundle \"{bundle.name}\": \"{topLevel}\" must lie in a folder, as every asset does");
        return bundle.raw ? files.Select(path => new Plan(path, bundle, [path])) : [new Plan(bundle.name, bundle, files)];

        bool HasPicture(string sprites) => content.Contains(sprites[..^AssetKinds.SpritesExtension.Length])
            ? true
            : throw new ContentException(content.FileOf(sprites), "its picture is missing");
    }

    /// <summary>
    /// For each node, all that it reaches, itself left out. The player follows only a node's own list, and opens all of it before
    /// it loads an asset; so a cycle does no harm.
    /// </summary>
    private static int[][] Closures(int[][] direct) => [.. direct.Select((first, start) =>
    {
        var reached = new HashSet<int> { start };
        var pending = new Stack<int>(first);
        while (pending.TryPop(out var node))
        {
            if (reached.Add(node))
                Array.ForEach(direct[node], pending.Push);
        }

        return reached.Where(node => node != start).Order().ToArray();
    })];

    private (string[] Dirs, ManifestAsset[] Assets) ListAssets()
    {
        var dirs = new OrderedDictionary<string, int>();
        var assets = new OrderedDictionary<string, ManifestAsset>();
        foreach (var (bundle, plan) in plans.Index())
        {
            foreach (var path in plan.Assets)
            {
                var slash = path.LastIndexOf('/');
                dirs.TryAdd(path[..slash], dirs.Count);
                if (!assets.TryAdd(path, new ManifestAsset { name = path[(slash + 1)..], dir = dirs[path[..slash]], bundle = bundle }))
                    throw description.Mistake($"\"{path}\" is in both \"{plans[assets[path].bundle].Name}\" and \"{plan.Name}\"");
            }
        }

        var closures = Closures([.. assets.Keys.Select(path => DirectDependencies(path, assets))]);
        foreach (var (asset, deps) in assets.Values.Zip(closures))
            asset.deps = deps;
        return ([.. dirs.Keys], [.. assets.Values]);
    }

    private int[] DirectDependencies(string path, OrderedDictionary<string, ManifestAsset> assets)
    {
        if (IsRaw(path))
            return [];

        var targets = content.ReferencesOf(path).ToList();
        if (targets.Find(target => !assets.ContainsKey(target)) is { } outside)
            throw description.Mistake($"\"{path}\" refers to \"{outside}\", which is in no bundle of manifest \"{entry.name}\"");
        return [.. targets.Where(target => !IsRaw(target)).Select(assets.IndexOf)];

        bool IsRaw(string asset) => plans[assets[asset].bundle].Entry.raw;
    }

    private ManifestBundle[] BuildBundles(ManifestAsset[] assets)
    {
        var ids = plans.Index().Where(each => !each.Item.Entry.raw).ToDictionary(each => each.Item.Name, each => each.Index);
        var referred = assets.SelectMany(asset => asset.deps, (asset, dep) => (From: asset.bundle, To: assets[dep].bundle))
            .ToLookup(link => link.From, link => link.To);
        var closures = Closures([.. plans.Select((plan, id) => plan.Entry.deps.Select(name => ids[name]).Union(referred[id]).ToArray())]);
        return [.. plans.Zip(closures, BuildBundle)];
    }

    private ManifestBundle BuildBundle(Plan plan, int[] deps)
    {
        var bundle = new ManifestBundle { name = plan.Name, raw = plan.Entry.raw, deps = deps };
        staging.Build(bundle, output =>
        {
            if (bundle.raw)
            {
                using var file = File.OpenRead(content.FileOf(plan.Name));
                file.CopyTo(output);
                return;
            }

            var sprites = plan.Assets.Select(path => path + AssetKinds.SpritesExtension).Where(content.Contains);
            output.Write(new byte[Assets.EncodeOffset]);
            BundleFormat.Write(output, plan.Assets.Concat(sprites).Select(path => (path, File.ReadAllBytes(content.FileOf(path)))));
        });
        return bundle;
    }

    private ManifestGroup[] BuildGroups(ManifestBundle[] bundles)
    {
        var members = Enumerable.Range(0, plans.Count).ToLookup(id => plans[id].Entry.group);
        return [.. entry.groups.Select((listed, index) =>
        {
            var group = new ManifestGroup { name = listed.name, packed = listed.packed, deliveryMode = listed.deliveryMode };
            group.bundles = [.. members[group.name]];

            // Updates and removal find a group's bundles through its locations, so a group without a pack has them too.
            var offset = 0ul;
            foreach (var id in group.bundles)
            {
                bundles[id].group = index;
                group.assets.Add(new AssetLocation { id = id, size = bundles[id].size, offset = offset });
                offset += bundles[id].size;
            }

            if (group.packed)
                staging.Build(group, output => staging.CopyTo(output, group.bundles.Select(id => bundles[id])));
            return group;
        })];
    }

    /// <summary>A bundle to be, and the paths of its assets.</summary>
    private sealed record Plan(string Name, PackDescription.BundleEntry Entry, List<string> Assets);
}
