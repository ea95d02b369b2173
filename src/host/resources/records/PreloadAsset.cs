namespace ombrel;

/// <summary>An asset that initialisation loads and keeps for the whole run.</summary>
public sealed class PreloadAsset
{
    public string path = "";

    /// <summary>The name of the asset's type.</summary>
    public string type = "";
}
