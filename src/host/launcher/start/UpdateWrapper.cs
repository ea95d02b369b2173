using ombrel;

namespace App;

/// <summary>The update policy of the start-info answer.</summary>
public sealed class UpdateWrapper
{
    internal const int ResourceUpdate = 1;
    internal const int PackageUpdate = 2;

    /// <summary>1 for a resource update, 2 for a whole new package, anything else for none.</summary>
    public int type;

    /// <summary>The content to update to.</summary>
    public Versions? versions_json;

    public string? downloadURL;

    /// <summary>The size in megabytes from which the player is asked first.</summary>
    public int warning_size;

    /// <summary>The page that offers the new package.</summary>
    public string? url;
}
