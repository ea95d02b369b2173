namespace ombrel;

/// <summary>
/// Counts the requests that need each asset, directly or as a dependency, so that a single asset can be unloaded while its
/// bundle stays open. It is off unless the game turns it on.
/// </summary>
public static class ReferencesCounter
{
    private static readonly Dictionary<string, string[]> assetWithDependencies = [];
    private static readonly Dictionary<string, int> assetWithReferences = [];

    // The retains of each path itself, from which the references can be counted anew.
    private static readonly Dictionary<string, int> retained = [];

    public static Func<string, string[]> GetDependenciesFunc { get; set; } = GetDependenciesRuntime;

    public static bool Enabled { get; set; }

    public static string[] GetDependenciesRuntime(string path) => Assets.TryGetAsset(ref path, out var asset)
        ? [.. asset.deps.Select(index => asset.manifest.assets.ElementAtOrDefault(index)?.path).OfType<string>()]
        : [];

    // A null path is no asset's: it has no dependencies and no count.

    public static string[] GetDependencies(string? path) => path is null
        ? []
        : assetWithDependencies.GetValueOrDefault(path) ?? (assetWithDependencies[path] = GetDependenciesFunc(path));

    public static void Retain(string? path)
    {
        if (!Enabled || path is null)
            return;

        Add(retained, path, 1);
        AddReferences(path, 1);
    }

    /// <returns>The references that are left; 1 while counting is off.</returns>
    public static int Release(string? path)
    {
        if (!Enabled)
            return 1;
        if (path is null)
            return 0;

        Add(retained, path, -1);
        AddReferences(path, -1);
        return assetWithReferences.GetValueOrDefault(path);
    }

    /// <summary>For when other versions become current, in which an asset may depend on others than before.</summary>
    internal static void Recount()
    {
        assetWithDependencies.Clear();
        assetWithReferences.Clear();
        foreach (var (path, count) in retained)
            AddReferences(path, count);
    }

    private static void AddReferences(string path, int change)
    {
        foreach (var each in GetDependencies(path).Append(path))
            Add(assetWithReferences, each, change);
    }

    private static void Add(Dictionary<string, int> counts, string path, int change)
    {
        counts.Remove(path, out var count);
        if (count + change > 0)
            counts[path] = count + change;
    }
}
