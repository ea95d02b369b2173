namespace ombrel;

/// <summary>
/// Counts the requests that need each asset, directly or as a dependency, so that a single asset can be unloaded while its
/// bundle stays open. It is off unless the game turns it on.
/// </summary>
public static class ReferencesCounter
{
    private static readonly Dictionary<string, string[]> assetWithDependencies = [];
    private static readonly Dictionary<string, int> assetWithReferences = [];

    public static Func<string, string[]> GetDependenciesFunc { get; set; } = GetDependenciesRuntime;

    public static bool Enabled { get; set; }

    public static string[] GetDependenciesRuntime(string path) => Assets.TryGetAsset(ref path, out var asset)
        ? [.. asset.deps.Select(index => asset.manifest.assets.ElementAtOrDefault(index)?.path).OfType<string>()]
        : [];

    public static string[] GetDependencies(string path) =>
        assetWithDependencies.GetValueOrDefault(path) ?? (assetWithDependencies[path] = GetDependenciesFunc(path));

    public static void Retain(string path)
    {
        if (!Enabled)
            return;

        foreach (var each in GetDependencies(path).Prepend(path))
            assetWithReferences[each] = assetWithReferences.GetValueOrDefault(each) + 1;
    }

    /// <returns>The references that are left; 1 while counting is off.</returns>
    public static int Release(string path)
    {
        if (!Enabled)
            return 1;

        foreach (var each in GetDependencies(path).Append(path))
        {
            if (assetWithReferences.Remove(each, out var count) && count > 1)
                assetWithReferences[each] = count - 1;
        }

        return assetWithReferences.GetValueOrDefault(path);
    }
}
