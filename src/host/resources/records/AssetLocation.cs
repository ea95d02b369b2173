namespace ombrel;

/// <summary>Where the file of the bundle <see cref="id"/> lies inside a group's pack.</summary>
public sealed class AssetLocation
{
    public int id;
    public ulong size;
    public ulong offset;
}
