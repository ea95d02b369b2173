namespace ombrel;

/// <summary>
/// The copy, in the cache folder, of packed player data that can only be read through the web request. The package records no
/// MD5 of the whole file, so the copy is named after the list of its items, and is checked item by item.
/// </summary>
internal static class PackedDataCopy
{
    private static string Name => $"{Assets.PlayerAssets.Fingerprint}_{PlayerAssets.AssetsName}";

    public static Source SourceOf(PackedAsset entry)
    {
        var source = new Source(Assets.GetTemporaryCachePath(Name), entry.offset) { IsCopy = true };
        return File.Exists(source.Path) ? source : source.WithOrigin()!;
    }

    /// <summary>Deletes the copies, whole or unfinished, that were made of other packages.</summary>
    public static void DeleteStale() => DownloadFolder.Attempt(() =>
    {
        var cache = new DirectoryInfo(Game.Current.Folders.Temporary);
        foreach (var copy in cache.Exists ? cache.GetFiles($"*_{PlayerAssets.AssetsName}*") : [])
        {
            if (!copy.Name.StartsWith(Name, StringComparison.Ordinal))
                copy.Delete();
        }
    });

    /// <summary>Whether the bundle's file lies unharmed in the copy. Any thread may call it.</summary>
    public static bool Holds(Source copy, ManifestBundle bundle)
    {
        using var file = new FileStream(copy.Path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        file.Position = (long)(Math.Max(copy.Offset, Source.LeadIn(bundle)) - Source.LeadIn(bundle));
        var bytes = new byte[bundle.size];
        file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return Utility.ComputeHash(bytes) == bundle.hash;
    }
}
