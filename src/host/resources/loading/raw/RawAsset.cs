namespace ombrel;

/// <summary>Makes raw files available on disk. Each call gives a request to release, or null when no manifest has the path.</summary>
public static class RawAsset
{
    public static RawAssetRequest? LoadAsync(string path) => RawAssetRequest.GetAsync(path);

    public static RawAssetRequest? Load(string path) => LoadRequest.Awaited(LoadAsync(path));
}
