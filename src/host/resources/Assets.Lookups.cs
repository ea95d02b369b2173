using System.Diagnostics.CodeAnalysis;

namespace ombrel;

// Which entry an asset path names, and where its files are.
public static partial class Assets
{
    public static TryGetAssetDelegate TryGetAssetDelegate { get; set; } = TryGetAssetRealtime;

    /// <summary>What turns a path of player data into a URL.</summary>
    public static string PlayerAssetsURL { get => field ??= Utility.GetProtocol(); set; }

    public static string PlayerDataPath { get => field ??= $"{Game.Current.Folders.Streaming}/{new PlayerAssets().dataPath}"; set; }

    public static string DownloadDataPath => $"{Game.Current.Folders.Persistent}/{PlayerAssets.downloadDataPath}";

    public static bool TryGetAsset(ref string path, [NotNullWhen(true)] out ManifestAsset? asset) =>
        TryGetAssetDelegate(ref path, out asset);

    /// <summary>
    /// Looks for the path as it is and then under each search path, to which it is rewritten when it is found there. No manifest
    /// lists a null path.
    /// </summary>
    public static bool TryGetAssetRealtime(ref string path, [NotNullWhen(true)] out ManifestAsset? asset)
    {
        asset = null;
        if (path is null)
            return false;

        if (Versions.TryGetAsset(path, out asset))
            return true;

        foreach (var prefix in PlayerAssets.searchPaths)
        {
            if (Versions.TryGetAsset($"{prefix}/{path}", out asset))
            {
                path = asset.path;
                return true;
            }
        }

        return false;
    }

    public static bool Contains(string path) => TryGetAsset(ref path, out _);

    /// <summary>
    /// The asset's bundle and all that it needs are in player data or downloaded as files of their own. An asset whose manifest
    /// names no bundle for it can't be loaded, and so is not downloaded either.
    /// </summary>
    public static bool IsDownloaded(string path) =>
        TryGetAsset(ref path, out var asset) && asset.manifest.BundleAt(asset.bundle) is { } own
        && own.WithDependencies.All(bundle => IsDownloaded(bundle, checkPlayerAssets: true));

    public static bool IsDownloaded(Downloadable item, bool checkPlayerAssets) =>
        (checkPlayerAssets && IsPlayerAsset(item.hash)) || IsDownloaded(item, out _);

    /// <summary>The size is proof enough, because a download takes its file's name only after its MD5 was checked.</summary>
    public static bool IsDownloaded(Downloadable item, out string path) => HasSize(path = GetDownloadDataPath(item.file ?? ""), item.size);

    public static bool IsPlayerAsset(string? key) => TryGetPlayerAsset(key, out _);

    public static bool TryGetPlayerAsset(string? key, [NotNullWhen(true)] out PackedAsset? asset)
    {
        asset = null;
        return PlayerAssets?.TryGetValue(key, out asset) == true;
    }

    /// <summary>Gives the bundle's group if it has one, but is true only when that group is packed.</summary>
    public static bool TryGetGroup(ManifestBundle bundle, [NotNullWhen(true)] out ManifestGroup? result)
    {
        result = bundle.manifest?.groups.ElementAtOrDefault(bundle.group);
        return result is { packed: true };
    }

    public static string GetDownloadURL(string file) => $"{DownloadURL}/{file}";

    /// <summary>
    /// Whether a URL is one that <see cref="GetDownloadURL"/> made while no download URL was known: a "/" and a file name, which
    /// the web request would read from the root of the disk.
    /// </summary>
    internal static bool LacksDownloadURL(string url) => url.StartsWith('/') && url.IndexOf('/', 1) < 0;

    public static string GetPlayerDataPath(string file) => $"{PlayerDataPath}/{file}";

    public static string GetPlayerDataURl(string file) => PlayerAssetsURL + GetPlayerDataPath(file);

    /// <summary>Also creates the folder, where it can, and makes its name last: a power cut must not take the downloads with it.</summary>
    public static string GetDownloadDataPath(string file) => WithFolder($"{DownloadDataPath}/{file}", FolderSync.Create);

    /// <summary>Also creates the folder, where it can.</summary>
    public static string GetTemporaryCachePath(string file) =>
        WithFolder($"{Game.Current.Folders.Temporary}/{file}", folder => Directory.CreateDirectory(folder));

    internal static ManifestAsset? FindOrLog(ref string path)
    {
        if (TryGetAsset(ref path, out var asset))
            return asset;

        Logger.E($"File not found:{path}");
        return null;
    }

    internal static bool HasSize(string path, ulong size) => new FileInfo(path) is { Exists: true } file && (ulong)file.Length == size;

    private static string WithFolder(string path, Action<string> create)
    {
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder && !Directory.Exists(folder))
                create(folder);
        }
        catch (Exception error) when (error.IsFileError())
        {
            // Most callers only look for the file; one who writes it meets the error again and reports it.
        }

        return path;
    }
}
