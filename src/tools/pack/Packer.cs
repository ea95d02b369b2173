using System.Text;
using App;
using ombrel;

namespace Gangway.Tools;

/// <summary>The content build. The same input gives the same bytes, so a player never downloads an unchanged bundle again.</summary>
internal static class Packer
{
    /// <summary>Builds the content and writes the folders that are given; with neither, it only checks the description.</summary>
    /// <returns>What was built, with its manifests.</returns>
    /// <exception cref="ContentException">The description or the content holds a mistake. Nothing has been written.</exception>
    public static Versions Pack(IEnumerable<string> contentFolders, string descriptionFile, string? cdn, string? playerData)
    {
        if (cdn is not null && playerData is not null && Path.GetRelativePath(cdn, playerData) == ".")
            throw new ContentException(cdn, "the cdn folder can't be the player-data folder too");

        var description = PackDescription.Read(descriptionFile);
        var player = description.ReadPlayer();
        var content = new ContentTree(contentFolders);
        using var staging = new Staging();
        var versions = new Versions
        {
            AppVersion = description.appVersion,
            BaseVersion = MainUtils.ConvertVersionToNumeric(description.appVersion),
            SubVersion = description.subVersion,
            data = description.manifests.ConvertAll(manifest => new ManifestBuilder(description, manifest, content, staging).Build()),
        };
        if (FindMistake(versions, player) is { } mistake)
            throw description.Mistake(mistake);

        if (cdn is not null)
            WriteCdn(cdn, versions, description.downloadURL, staging);
        if (playerData is not null)
        {
            WritePlayerData(playerData, versions, player, staging);
            WarnOfNoDownloadURL(descriptionFile, versions, player);
        }

        return versions;
    }

    /// <summary>The mistakes that show only once every manifest is built.</summary>
    private static string? FindMistake(Versions versions, PlayerAssets player)
    {
        if (Repeated(versions.Manifests.SelectMany(manifest => manifest.assets).Select(asset => asset.path)) is { } path)
            return $"\"{path}\" is in two manifests";
        if (Repeated(BundlesOf(versions).Select(bundle => bundle.name)) is { } name)
            return $"bundle \"{name}\" has the name of a raw file";

        string[] prefixes = ["", .. player.searchPaths.Select(folder => folder + "/")];
        var lost = Array.Find(player.preloadAssets, preload => !prefixes.Any(prefix => versions.TryGetAsset(prefix + preload.path, out _)));
        return lost is null ? null : $"player: the preload \"{lost.path}\" is in no bundle";

        static string? Repeated(IEnumerable<string> names) => names.CountBy(name => name).FirstOrDefault(each => each.Value > 1).Key;
    }

    private static IEnumerable<ManifestBundle> BundlesOf(Versions versions) => versions.Manifests.SelectMany(manifest => manifest.bundles);

    /// <summary>No file is written before those that it names, so the folder may be served while this runs.</summary>
    private static void WriteCdn(string folder, Versions versions, string? downloadUrl, Staging staging)
    {
        var packs = versions.Manifests.SelectMany(manifest => manifest.groups).Where(group => group.packed);
        staging.Publish(folder, [.. BundlesOf(versions), .. packs, .. versions.data]);

        // The update info names a copy of its own, which the next version will not replace under a player's feet.
        var record = Encoding.UTF8.GetBytes(FieldJson.Write(versions));
        var info = new UpdateInfo
        {
            file = versions.GetFilename(),
            hash = Utility.ComputeHash(record),
            size = (ulong)record.Length,
            downloadURL = downloadUrl,
            baseVersion = versions.BaseVersion,
            subVersion = versions.SubVersion,
        };
        AtomicFile.Write(Path.Combine(folder, info.file), record);
        AtomicFile.Write(Path.Combine(folder, Versions.Filename), record);
        AtomicFile.Write(Path.Combine(folder, UpdateInfo.Filename), FieldJson.Write(info));
    }

    private static void WritePlayerData(string folder, Versions versions, PlayerAssets player, Staging staging)
    {
        var included = Included(versions, player.splitMode).ToList();
        var distinct = included.DistinctBy(bundle => bundle.hash).ToList();
        var position = 0ul;
        player.data = [];
        foreach (var bundle in distinct)
        {
            // The player reads from the offset as it stands, so it must lie past the lead-in.
            player.data.Add(PackedAsset.Create(bundle, position + (bundle.raw ? 0 : Assets.EncodeOffset)));
            position += player.packed ? bundle.size : 0;
        }

        List<Downloadable> loose = [.. versions.data, .. player.packed ? [] : included];
        staging.Publish(folder, loose);
        if (player.packed)
            AtomicFile.Write(Path.Combine(folder, PlayerAssets.AssetsName), output => staging.CopyTo(output, distinct));
        else
            File.Delete(Path.Combine(folder, PlayerAssets.AssetsName));
        AtomicFile.Write(Path.Combine(folder, PlayerAssets.Filename), FieldJson.Write(player));
        versions.Save(Path.Combine(folder, Versions.Filename));

        var stale = Directory.GetFiles(folder).Select(file => Path.GetFileName(file))
            .Where(name => Downloadable.FileNameForm().IsMatch(name));
        foreach (var name in stale.Except(loose.Select(item => item.file!)))
            File.Delete(Path.Combine(folder, name));
    }

    /// <summary>Not a mistake, since the start-info answer may name the place; but without one the player can't fetch anything.</summary>
    private static void WarnOfNoDownloadURL(string descriptionFile, Versions versions, PlayerAssets player)
    {
        var all = BundlesOf(versions).ToList();
        var left = all.Except(Included(versions, player.splitMode)).Count();
        if (left > 0 && string.IsNullOrEmpty(player.downloadURL))
        {
            GameConsole.Warning(
                $"{descriptionFile}: there is no downloadURL, and split mode {player.splitMode} keeps {left} of {all.Count} bundles out of "
                + "the player data: the start-info answer must then give the downloadURL, or the player can't fetch them.");
        }
    }

    private static IEnumerable<ManifestBundle> Included(Versions versions, PlayerAssetsSplitMode mode) => mode switch
    {
        PlayerAssetsSplitMode.IncludeAllAssets => BundlesOf(versions),
        PlayerAssetsSplitMode.IncludeInstallTimeAssetsOnly => versions.Manifests.SelectMany(manifest => manifest.groups)
            .Where(group => group.deliveryMode == DeliveryMode.InstallTime)
            .SelectMany(group => group.LocatedBundles).SelectMany(bundle => bundle.WithDependencies).Distinct(),
        _ => [],
    };
}
