namespace Gangway.Engine;

/// <summary>The built-in resources and the open bundles: everything that a scene or an asset can refer to.</summary>
public sealed class ContentLibrary
{
    private readonly BuiltInFolder builtIn;
    private readonly OpenFiles handles = new();
    private readonly HashSet<Bundle> open = [];

    // By asset path, and for scenes by name too. Where several open bundles have a key, the last one opened wins.
    private readonly Dictionary<string, List<AssetFile>> files = [];

    internal ContentLibrary(string builtInFolder) => builtIn = new BuiltInFolder(builtInFolder);

    public IReadOnlyCollection<Bundle> OpenBundles => open;

    /// <summary>The built-in template or data asset at a path without extension, or null when there is no such file.</summary>
    /// <exception cref="ContentException">The file is damaged.</exception>
    public T? FindBuiltIn<T>(string name) where T : EngineObject =>
        (T?)builtIn.LoadOrThrow(BuiltInFileOf<T>(name), typeof(T)).FirstOrDefault();

    /// <exception cref="ContentException">The file is missing or damaged.</exception>
    public T RequireBuiltIn<T>(string name) where T : EngineObject =>
        FindBuiltIn<T>(name) ?? throw new ContentException(builtIn.LabelOf(BuiltInFileOf<T>(name)), "the file is missing");

    /// <summary>
    /// Opens the bundle that begins <paramref name="offset"/> bytes into a file. The file stays open until the bundle is closed.
    /// </summary>
    /// <returns>Null when there is no sound bundle; the reason is logged.</returns>
    public Bundle? OpenBundle(string path, ulong offset = 0)
    {
        try
        {
            var bundle = Bundle.Open(handles, path, offset, Forget);
            open.Add(bundle);
            foreach (var (key, file) in KeysOf(bundle))
                (files.GetValueOrDefault(key) ?? (files[key] = [])).Add(file);
            return bundle;
        }
        catch (ContentException damaged)
        {
            GameConsole.Warning(damaged.Message);
            return null;
        }
    }

    /// <summary>Lets the run time free the assets that nothing refers to any more, without stopping the frame for it.</summary>
    public static void FreeUnusedAssets() => GC.Collect(2, GCCollectionMode.Forced, blocking: false);

    internal static byte[] ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception error) when (error.IsFileError())
        {
            throw new ContentException(path, File.Exists(path) ? error.Message : "the file is missing", error);
        }
    }

    internal AssetSource? SourceOf(string path) => files.GetValueOrDefault(path)?[^1].Source ?? (builtIn.Contains(path) ? builtIn : null);

    internal AssetFile? FindScene(string scene)
    {
        var file = scene.EndsWith(AssetKinds.SceneExtension, StringComparison.Ordinal) ? scene : scene + AssetKinds.SceneExtension;
        return files.GetValueOrDefault(file)?[^1] ?? (builtIn.Contains(file) ? new AssetFile(builtIn, file) : null);
    }

    internal string BuiltInScenePath(string name) => builtIn.LabelOf(name + AssetKinds.SceneExtension);

    internal void CloseAll()
    {
        foreach (var bundle in open.ToArray())
            bundle.Close(destroyLoadedAssets: true);
    }

    private static string BuiltInFileOf<T>(string name) => name + (typeof(T) == typeof(Template) ? AssetKinds.TemplateExtension : ".json");

    private static IEnumerable<(string Key, AssetFile File)> KeysOf(Bundle bundle)
    {
        foreach (var path in bundle.Paths)
        {
            var file = new AssetFile(bundle, path);
            yield return (path, file);
            if (path.EndsWith(AssetKinds.SceneExtension, StringComparison.Ordinal) && path.Contains('/'))
                yield return (Path.GetFileName(path), file);
        }
    }

    private void Forget(Bundle bundle)
    {
        open.Remove(bundle);
        foreach (var (key, file) in KeysOf(bundle))
        {
            files[key].Remove(file);
            if (files[key].Count == 0)
                files.Remove(key);
        }
    }
}
