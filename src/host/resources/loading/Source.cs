namespace ombrel;

/// <summary>Where the data of a bundle or a raw file is read from.</summary>
/// <param name="Offset">Where the data begins in the file.</param>
/// <param name="Item">The downloaded bundle or pack that the file is; null for player data.</param>
/// <param name="Url">Where the file must be fetched from first; null when it is on disk.</param>
internal sealed record Source(string Path, ulong Offset, Downloadable? Item = null, string? Url = null)
{
    /// <summary>The file is the <see cref="PackedDataCopy"/>.</summary>
    public bool IsCopy { get; init; }

    /// <summary>The file is a download or a copy, which can be deleted and fetched again.</summary>
    public bool IsReplaceable => IsCopy || Item is not null;

    /// <summary>The first of: player data, the bundle's own download, its group's downloaded pack, the server.</summary>
    public static Source Of(ManifestBundle bundle) =>
        InPlayerData(bundle) ?? Downloaded(bundle) ?? InDownloadedPack(bundle) ?? Remote(bundle);

    /// <summary>
    /// For a raw file on its own: player data, then its own download, then the server. A file of its own counts only with exactly
    /// the file's size, since one of another size holds other bytes.
    /// </summary>
    public static Source OfRaw(ManifestBundle bundle)
    {
        var builtIn = Assets.GetPlayerDataPath(bundle.file!);
        if (Assets.HasSize(builtIn, bundle.size))
            return new Source(builtIn, 0);

        var origin = Assets.IsPlayerAsset(bundle.hash) ? Assets.GetPlayerDataURl(bundle.file!) : null;
        return (Assets.PlayerAssets.packed ? InPlayerData(bundle) : null) ?? Downloaded(bundle) ?? Remote(bundle, origin);
    }

    public static Source? InDownloadedPack(ManifestBundle bundle) =>
        Assets.TryGetGroup(bundle, out var pack) && pack.TryGetAsset(bundle.id, out var location) && Assets.IsDownloaded(pack, out var path)
            ? new Source(path, location.offset + LeadIn(bundle), pack)
            : null;

    /// <summary>The bundle's own file in the download folder, fetched from <paramref name="url"/> or else from the server.</summary>
    public static Source Remote(ManifestBundle bundle, string? url = null)
    {
        var file = bundle.file!;
        return new(Assets.GetDownloadDataPath(file), LeadIn(bundle), bundle, url is { Length: > 0 } ? url : Assets.GetDownloadURL(file));
    }

    public static ulong LeadIn(ManifestBundle bundle) => bundle.raw ? 0 : Assets.EncodeOffset;

    /// <summary>The same file with the URL that it came from; null for player data, which nothing can replace.</summary>
    public Source? WithOrigin() =>
        IsCopy ? this with { Url = Assets.GetPlayerDataURl(PlayerAssets.AssetsName) }
        : Item is null ? null
        : this with { Url = Assets.IsPlayerAsset(Item.hash) ? Assets.GetPlayerDataURl(Item.file!) : Assets.GetDownloadURL(Item.file!) };

    public RetriedDownload Fetch(int retries) => new(DownloadContent.Get(Url!, Path, Item?.hash ?? "", Item?.size ?? 0), retries);

    private static Source? Downloaded(ManifestBundle bundle) =>
        Assets.IsDownloaded(bundle, out var path) ? new Source(path, LeadIn(bundle), bundle) : null;

    private static Source? InPlayerData(ManifestBundle bundle)
    {
        if (!Assets.TryGetPlayerAsset(bundle.hash, out var entry))
            return null;

        var packed = Assets.PlayerAssets.packed;
        var path = Assets.GetPlayerDataPath(packed ? PlayerAssets.AssetsName : bundle.file!);
        if (File.Exists(path))
            return new Source(path, bundle.raw && !packed ? 0 : entry.offset);

        // Player data inside the application's archive can only be read through the web request, so it is copied out.
        var inArchive = !Directory.Exists(Assets.PlayerDataPath);
        if (inArchive && packed)
            return PackedDataCopy.SourceOf(entry);
        return inArchive || bundle.raw || Game.Current.Device.IsEditor
            ? Downloaded(bundle) ?? Remote(bundle, Assets.GetPlayerDataURl(bundle.file!))
            : new Source(path, entry.offset);
    }
}
