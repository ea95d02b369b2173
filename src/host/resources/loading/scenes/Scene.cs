namespace ombrel;

/// <summary>Loads scenes from bundles, in place of all loaded scenes or beside them. Null when no manifest has the path.</summary>
public static class Scene
{
    public static SceneRequest? LoadAsync(string path, bool withAdditive = false) => SceneRequest.LoadInternal(path, withAdditive);

    public static SceneRequest? Load(string path, bool withAdditive = false) => LoadRequest.Awaited(LoadAsync(path, withAdditive));
}
