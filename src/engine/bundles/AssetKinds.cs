namespace Gangway.Engine;

/// <summary>A file's extension says what kind of asset it is. Any file of no other kind is a <see cref="TextFile"/>.</summary>
public static class AssetKinds
{
    public const string SceneExtension = ".scene";

    public const string TemplateExtension = ".template";

    public const string MaterialExtension = ".material";

    /// <summary>Appended to a picture's path, it names the file that lists the picture's sprites; it is no asset of its own.</summary>
    public const string SpritesExtension = ".sprites";

    /// <summary>
    /// The type that the file at <paramref name="path"/> is loaded as, or null when it can't give a <paramref name="wanted"/>.
    /// </summary>
    internal static Type? StoredType(string path, Type wanted)
    {
        // Data files don't name their type: the caller does.
        var wantsData = wanted.IsSubclassOf(typeof(DataAsset)) && !wanted.IsAbstract;
        var stored = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".png" or ".jpg" or ".jpeg" or ".webp" => typeof(Texture),
            ".mesh" => typeof(Mesh),
            MaterialExtension => typeof(Material),
            TemplateExtension => typeof(Template),
            SceneExtension => null,
            ".asset" or ".json" when wantsData => wanted,
            _ => typeof(TextFile),
        };
        return wanted.IsAssignableFrom(stored) || (stored == typeof(Texture) && wanted == typeof(Sprite)) ? stored : null;
    }
}
