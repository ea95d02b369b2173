namespace ombrel;

/// <summary>Loads assets from bundles. Each load gives a request to release, or null when no manifest has the path.</summary>
public static class Asset
{
    public static AssetRequest? LoadAsync(string path, Type type) => AssetRequest.Load(path, type, isAll: false);

    /// <summary>Loads the asset with its sub-assets.</summary>
    public static AssetRequest? LoadAllAsync(string path, Type type) => AssetRequest.Load(path, type, isAll: true);

    public static AssetRequest? Load(string path, Type type) => LoadRequest.Awaited(LoadAsync(path, type));

    public static AssetRequest? LoadAll(string path, Type type) => LoadRequest.Awaited(LoadAllAsync(path, type));

    /// <inheritdoc cref="AssetRequest.Get"/>
    public static T? Get<T>(string path) where T : EngineObject => AssetRequest.Get<T>(path);

    /// <inheritdoc cref="AssetRequest.GetAll"/>
    public static T[] GetAll<T>(string path) where T : EngineObject => AssetRequest.GetAll<T>(path);

    /// <summary>Makes an instance of a template. The request is released by itself once the instance is destroyed.</summary>
    public static InstantiateRequest? InstantiateAsync(string path, SceneObject? parent = null, bool worldPositionStays = false) =>
        InstantiateRequest.InstantiateAsync(path, parent, worldPositionStays);

    /// <summary>Loads an asset again, fetching those of its bundles that failed from the server.</summary>
    public static ReloadRequest ReloadAsync(AssetRequest request)
    {
        var reload = new ReloadRequest();
        if (!Assets.SimulationMode)
        {
            if (Dependencies.Loaded.TryGetValue(request.path, out var dependencies))
                reload.DownloadFailed(dependencies.bundles);
            reload.Reload(request);
        }

        return Assets.Send(reload);
    }
}
