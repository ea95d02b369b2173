namespace ombrel;

/// <summary>An item of player data.</summary>
public sealed class PackedAsset
{
    /// <summary>The item's hash.</summary>
    public string key = "";

    /// <summary>Where the item's data begins, past any lead-in: in the packed file, or else in the item's own.</summary>
    public ulong offset;

    public static PackedAsset Create(ManifestBundle bundle, ulong offset) => new() { key = bundle.hash ?? "", offset = offset };
}
