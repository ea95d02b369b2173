namespace Gangway.Engine;

/// <summary>A scene file with one object at its top, from which any number of copies can be made.</summary>
public sealed class Template : EngineObject
{
    private readonly SceneFile file;

    internal Template(SceneFile file)
    {
        this.file = file;
        file.RequireSingleRoot();
    }

    /// <summary>Makes a copy under <paramref name="parent"/>, or at the top of the main scene.</summary>
    /// <param name="keepWorldPosition">Take the file's position as a world position instead of one under the parent.</param>
    /// <exception cref="ContentException">The file names a type, a field, a link or an asset that does not exist.</exception>
    public SceneObject Create(SceneObject? parent = null, bool keepWorldPosition = false)
    {
        ObjectDisposedException.ThrowIf(!IsLive, this);
        var root = file.Build()[0];
        var position = root.WorldPosition;
        root.Link(parent, parent is null ? Game.Current.Stage.MainScene : null);
        if (keepWorldPosition)
            root.WorldPosition = position;
        SceneObject.Settle([root]);
        return root;
    }
}
