namespace ombrel;

/// <summary>The file under the hot-update root URL that names the newest versions file.</summary>
public sealed class UpdateInfo : DataAsset
{
    public static readonly string Filename = "updateinfo.json";

    public string? file;
    public string? hash;
    public ulong size;
    public string? downloadURL;
    public int baseVersion;
    public int subVersion;
}
