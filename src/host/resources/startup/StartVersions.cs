using System.Collections;

namespace ombrel;

/// <summary>Chooses between the package's versions and those that an earlier run downloaded.</summary>
internal static class StartVersions
{
    /// <summary>
    /// Makes the downloaded record current if it is no older than the package and every one of its manifests loads. A damaged one
    /// leaves the downloads and the preferences as they are, so that the next update only fetches what is missing.
    /// </summary>
    public static IEnumerator Settle()
    {
        PackedDataCopy.DeleteStale();
        var builtIn = Assets.BuiltInVersions;
        foreach (var version in builtIn.data.Where(version => !Assets.IsDownloaded(version, out _)))
            yield return CopyManifest(version);

        var downloaded = SavedVersions.Read();
        if (downloaded is not null && !builtIn.IsNew(downloaded))
        {
            yield return LoadManifests(downloaded);
            if (downloaded.IsLoaded)
            {
                // The run that saved the record may have died before it did these.
                Game.Current.Preferences.Set(Assets.kBundlesVersions, downloaded.GetFilename());
                ClearingList.Clear(used: downloaded.Files.Concat(builtIn.Files), SafeDelete);
                Assets.Versions = downloaded;
                yield break;
            }

            Logger.W($"The downloaded versions {downloaded} will not load; the built-in versions {builtIn} take their place.");
        }

        yield return LoadManifests(builtIn);
        if (downloaded is not null && builtIn.IsNew(downloaded))
            WipeOlderDownloads(downloaded);

        if (Assets.PlayerAssets.splitMode == PlayerAssetsSplitMode.IncludeAllAssets)
            Game.Current.Preferences.Set(Assets.kBundlesVersions, builtIn.GetFilename());
    }

    private static IEnumerator LoadManifests(Versions versions)
    {
        foreach (var version in versions.data)
        {
            if (DownloadFolder.TryLoadManifest(version) || !Assets.BuiltInVersions.data.Exists(builtIn => builtIn.file == version.file))
                continue;

            yield return CopyManifest(version);
            DownloadFolder.TryLoadManifest(version);
        }
    }

    private static IEnumerator CopyManifest(Version version)
    {
        var builtIn = Assets.GetPlayerDataPath(version.file!);
        var copy = Assets.GetDownloadDataPath(version.file!);
        if (File.Exists(builtIn))
        {
            DownloadFolder.Attempt(() => AtomicFile.Write(copy, File.ReadAllBytes(builtIn)));
            yield break;
        }

        using var call = WebCall.Get(Assets.GetPlayerDataURl(version.file!));
        call.SilenceSeconds = FileDownload.SilenceSeconds;
        yield return call.Send();
        if (call.Succeeded)
            DownloadFolder.Attempt(() => AtomicFile.Write(copy, call.Bytes));
    }

    /// <summary>
    /// Clears the preferences and the downloads of an older package. The record calls for that at every start until it is deleted,
    /// and so it goes only once the cleared preferences are on the disk.
    /// </summary>
    private static void WipeOlderDownloads(Versions downloaded)
    {
        var preferences = Game.Current.Preferences;
        preferences.Clear();
        preferences.Save();
        if (preferences.HasUnsavedChanges)
        {
            Logger.W($"The downloaded versions {downloaded} stay until the cleared preferences can be saved.");
            return;
        }

        ClearUnusedFiles(downloaded, Versions.Filename);
        SafeDelete(SavedVersions.ChecksumFile);
        ClearingList.Clear(used: downloaded.Files.Concat(Assets.BuiltInVersions.Files), SafeDelete, afresh: true);
    }

    /// <summary>Deletes the downloads of an older package, except those that the new one needs and does not hold itself.</summary>
    private static void ClearUnusedFiles(Versions serverVersions, string file)
    {
        foreach (var version in serverVersions.data)
        {
            if (Assets.BuiltInVersions.TryGetVersion(version.name, out var successor) && successor.ver == version.ver)
                continue;

            var manifest = version.Load(Assets.GetDownloadDataPath(version.file!));
            if (successor?.manifest is { } player)
                ClearDiffFiles(manifest, player);
            else
                ClearAllFiles(manifest);
            SafeDelete(version.file!);
        }

        SafeDelete(file);
    }

    private static void ClearAllFiles(Manifest manifest)
    {
        foreach (var item in manifest.Downloadables)
            SafeDelete(item.file!);
    }

    private static void ClearDiffFiles(Manifest server, Manifest player)
    {
        foreach (var bundle in server.NamedBundles)
        {
            if (player.GetBundle(bundle.name)?.file != bundle.file || Assets.IsPlayerAsset(bundle.hash))
                SafeDelete(bundle.file!);
        }

        foreach (var group in server.GroupsWithFile)
        {
            if (!player.TryGetGroup(group.name, out var kept) || kept.file != group.file)
                SafeDelete(group.file!);
        }
    }

    private static void SafeDelete(string file)
    {
        var path = Assets.GetDownloadDataPath(file);
        if (DownloadFolder.Delete(path))
            Logger.D($"Delete: {path}.");
    }
}
