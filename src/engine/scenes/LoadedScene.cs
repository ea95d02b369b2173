namespace Gangway.Engine;

/// <summary>The objects that one scene file brought, or the set that survives scene loads.</summary>
public sealed class LoadedScene
{
    internal LoadedScene(string path) => Path = path;

    /// <summary>The scene file's asset path; empty for the kept-alive set and before the first scene.</summary>
    public string Path { get; }

    public bool IsKeptAlive { get; internal init; }

    public IReadOnlyList<SceneObject> Roots => RootList;

    internal List<SceneObject> RootList { get; } = [];

    internal void DestroyRoots()
    {
        foreach (var root in RootList.ToArray())
            root.DestroyNow();
    }
}
