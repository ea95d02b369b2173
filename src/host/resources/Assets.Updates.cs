namespace ombrel;

// Finding out what an update needs, fetching it, switching to it and clearing up after it.
public static partial class Assets
{
    public static GetUpdateInfoRequest GetUpdateInfoAsync() => Send(new GetUpdateInfoRequest());

    public static VersionsRequest GetVersionsAsync(UpdateInfo info) =>
        Send(new VersionsRequest { url = GetDownloadURL(info.file ?? ""), hash = info.hash, size = info.size });

    public static GetDownloadSizeRequest GetDownloadSizeAsync(params string[] assetNamesOrGroupNames) =>
        GetDownloadSizeAsync(Versions, assetNamesOrGroupNames);

    public static GetDownloadSizeRequest GetDownloadSizeAsync(Versions versions, params string[] assetNamesOrGroupNames) =>
        Send(new GetDownloadSizeRequest { versions = versions, assetPaths = assetNamesOrGroupNames });

    public static DownloadRequestBatch DownloadAsync(DownloadContent[] contents)
    {
        var batch = DownloadRequestBatch.Create();
        foreach (var content in contents)
            batch.AddContent(content);
        batch.SendRequest();
        return batch;
    }

    /// <summary>
    /// Makes <paramref name="versions"/> current, for the next start too, and reloads what is loaded and has changed. When its
    /// manifests are not loaded or the record can't be saved, the request fails and nothing has changed.
    /// </summary>
    public static ReloadRequest ReloadAsync(Versions versions)
    {
        var reload = new ReloadRequest();
        var problem = versions.IsLoaded
            ? DownloadFolder.Attempt(() => SavedVersions.CommitUpdate(versions))
            : $"The manifests of versions {versions} are not loaded.";
        if (problem is not null)
        {
            reload.SetResult(Request.Result.Failed, problem);
            return Send(reload);
        }

        Versions = versions;
        Game.Current.Preferences.Set(kBundlesVersions, versions.GetFilename());
        Game.Current.Preferences.Save();
        ReferencesCounter.Recount();
        ReloadChangedBundles(reload);
        ReloadChanged(reload, Dependencies.Loaded.Values, set => set.asset, (set, entry) => set.asset = entry);
        ReloadChanged(reload, AssetRequest.Loaded.Values, request => request.info, (request, entry) => request.info = entry);
        ReloadChanged(reload, RawAssetRequest.Loaded.Values, request => request.info, (request, entry) => request.info = entry);
        return Send(reload);
    }

    /// <summary>Loads again every bundle, asset and raw file whose last load failed; the bundles come from the server.</summary>
    public static ReloadRequest ReloadFailedAsync()
    {
        var reload = new ReloadRequest();
        if (!SimulationMode)
        {
            reload.DownloadFailed(BundleRequest.Loaded.Values);
            reload.ReloadFailed(AssetRequest.Loaded.Values);
            reload.ReloadFailed(RawAssetRequest.Loaded.Values);
        }

        return Send(reload);
    }

    /// <summary>
    /// The names of the files that the current record uses and <paramref name="versions"/> does not. None unless its manifests are
    /// loaded, since every file would then seem unused. The copies of the package's own manifests, which each start makes, are
    /// never among them.
    /// </summary>
    public static List<string> GetFilesWithoutVersions(Versions versions)
    {
        if (!versions.IsLoaded)
            return [];

        var used = versions.Files.Concat(PackageManifestFiles).ToHashSet();
        return [.. Versions.Files.Where(file => !used.Contains(file))];
    }

    /// <summary>Deletes the downloads of groups, assets or directories, but not those of what they depend on.</summary>
    /// <param name="assetPaths">A lone null stands for no names at all.</param>
    public static RemoveRequest RemoveAsync(params string[] assetPaths)
    {
        var request = new RemoveRequest();
        request.files.AddRange((assetPaths ?? []).SelectMany(DownloadsOf).Select(item => item.file!).Distinct().Select(GetDownloadDataPath));
        return Send(request);
    }

    /// <summary>
    /// Checks the MD5 of every downloaded file that an asset would be read from, and deletes a bad one so that the next load
    /// fetches it again. It fails only when a file can't be read or deleted.
    /// </summary>
    internal static Request VerifyAsync(string assetPath) =>
        Send(new VerifyRequest(TryGetAsset(ref assetPath, out var asset) ? [.. asset.Bundles] : []));

    internal static DownloadContent ContentOf(Downloadable item) =>
        DownloadContent.Get(GetDownloadURL(item.file!), GetDownloadDataPath(item.file!), item.hash!, item.size);

    private static void ReloadChangedBundles(ReloadRequest reload)
    {
        foreach (var request in BundleRequest.Loaded.Values.ToArray())
        {
            if (Versions.GetBundle(request.info.name) is { } entry && entry.hash != request.info.hash)
            {
                request.Reload(entry);
                reload.Reload(request);
            }
        }
    }

    /// <summary>Gives each item its entry in the current record, if that has one, and reloads those whose files are others now.</summary>
    private static void ReloadChanged<T>(
        ReloadRequest reload, IEnumerable<T> loaded, Func<T, ManifestAsset> entryOf, Action<T, ManifestAsset> pointAt) where T : IReloadable
    {
        foreach (var item in loaded.ToArray())
        {
            var old = entryOf(item);
            if (!Versions.TryGetAsset(old.path, out var entry))
                continue;

            // A bundle keeps its pack open, but a raw file is read from the pack by name, and the old pack is about to go.
            pointAt(item, entry);
            if (!entry.HasBundlesOf(old) || (item is RawAssetRequest && entry.Pack?.file != old.Pack?.file))
                reload.Reload(item);
        }
    }

    private static IEnumerable<Downloadable> DownloadsOf(string name)
    {
        // A group's own files are its pack, when that is there, and the bundles that its locations name.
        if (Versions.TryGetGroups(name, out var groups))
        {
            return groups.SelectMany(group => group.packed && IsDownloaded(group, checkPlayerAssets: true)
                ? group.LocatedBundles.Prepend<Downloadable>(group)
                : group.LocatedBundles);
        }

        if (Versions.TryGetAssets(name, out var assets))
            return assets.SelectMany(asset => asset.Bundles.Take(1));

        Logger.W($"File not found {name}");
        return [];
    }
}
