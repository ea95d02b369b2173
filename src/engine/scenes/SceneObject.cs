using System.Numerics;

namespace Gangway.Engine;

/// <summary>A named node of a scene, with a place in the hierarchy, a transform and components. The y axis points up.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private LoadedScene? sceneOfRoot;
    private bool ending;

    /// <summary>Makes an empty object under <paramref name="parent"/>, or at the top of the main scene.</summary>
    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        Link(parent, parent is null ? Game.Current.Stage.MainScene : null);
    }

    private SceneObject() { }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Null once destroyed, and while a scene file is still being built.</summary>
    public LoadedScene? Scene => Parent is null ? sceneOfRoot : Parent.Scene;

    /// <summary>The object's own switch. Its components run only while every object above it is active too.</summary>
    public bool Active
    {
        get;
        set
        {
            if (field == value)
                return;
            field = value;
            Settle([this]);
        }
    } = true;

    public bool IsActiveInScene => Active && (Parent?.IsActiveInScene ?? sceneOfRoot is not null);

    /// <summary>From the parent's origin or, when the object has a <see cref="UiRect"/>, from its anchors.</summary>
    public Vector3 LocalPosition { get; set => Redraw.Set(ref field, value); }

    public Vector3 LocalScale { get; set => Redraw.Set(ref field, value); } = Vector3.One;

    /// <summary>Degrees counter-clockwise around the z axis.</summary>
    public float LocalAngle { get; set => Redraw.Set(ref field, value); }

    public Vector3 WorldPosition
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Matrix4x4.Invert(Parent?.LocalToWorld ?? Matrix4x4.Identity, out var worldToParent))
                LocalPosition = Vector3.Transform(value, worldToParent) - Origin;
        }
    }

    public Matrix4x4 LocalToWorld => Parent is null ? LocalToParent : LocalToParent * Parent.LocalToWorld;

    private Matrix4x4 LocalToParent =>
        Matrix4x4.CreateScale(LocalScale)
        * Matrix4x4.CreateRotationZ(float.DegreesToRadians(LocalAngle))
        * Matrix4x4.CreateTranslation(Origin + LocalPosition);

    private Vector3 Origin => new(Get<UiRect>()?.AnchorPoint ?? Vector2.Zero, 0);

    /// <summary>Moves the object to the end of <paramref name="parent"/>'s children, or to the top of its own scene.</summary>
    public void MoveUnder(SceneObject? parent, bool keepWorldPosition = false)
    {
        ObjectDisposedException.ThrowIf(!IsLive, this);
        for (var above = parent; above is not null; above = above.Parent)
        {
            if (above == this)
                throw new ArgumentException($"{Name} can't be moved under itself.", nameof(parent));
        }

        var position = WorldPosition;
        Link(parent, parent is null ? Scene : null);
        if (keepWorldPosition)
            WorldPosition = position;
        Settle([this]);
    }

    /// <summary>Lets the object and its children survive scene loads. It leaves a parent that would not.</summary>
    public void KeepAlive()
    {
        if (Scene is not { IsKeptAlive: false })
            return;

        Link(null, Game.Current.Stage.KeptAlive);
        Settle([this]);
    }

    /// <summary>Adds a component. On an active object it has been created and activated when this returns.</summary>
    public T Add<T>() where T : Component, new()
    {
        ObjectDisposedException.ThrowIf(!IsLive, this);
        var component = new T();
        Attach(component);
        component.CreateIfDue();
        component.UpdateRunning();
        return component;
    }

    /// <summary>The first component that is a <typeparamref name="T"/>, which may be an interface.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
                return match;
        }

        return null;
    }

    /// <summary>The descendant at a path of names such as "Panel/Title", active or not.</summary>
    public SceneObject? Find(string path)
    {
        var found = this;
        foreach (var name in path.Split('/'))
            found = found?.children.Find(child => child.Name == name);
        return found;
    }

    /// <summary>The components of this object and its descendants, skipping inactive objects.</summary>
    public List<T> FindAll<T>() where T : class =>
        [.. Subtree().Where(each => each.IsActiveInScene).SelectMany(each => each.components).OfType<T>()];

    public override void DestroyNow()
    {
        if (ending)
            return;

        // A closing step may add or remove components and children, so each list is drained, not walked.
        ending = true;
        foreach (var component in components.ToArray())
            component.End();
        while (children.Count > 0)
        {
            var child = children[0];
            child.DestroyNow();
            child.Link(null, null);
        }

        while (components.Count > 0)
            components[^1].DestroyNow();
        Link(null, null);
        IsLive = false;
    }

    /// <summary>An object outside every scene, whose components wait until it is placed.</summary>
    internal static SceneObject Unplaced(string name, SceneObject? parent)
    {
        var made = new SceneObject { Name = name };
        made.Link(parent, null);
        return made;
    }

    /// <summary>Brings the components under <paramref name="tops"/> in line with their objects' state, all creations first.</summary>
    internal static void Settle(IEnumerable<SceneObject> tops)
    {
        var affected = tops.SelectMany(top => top.Subtree()).SelectMany(each => each.components).ToList();
        affected.ForEach(component => component.CreateIfDue());
        affected.ForEach(component => component.UpdateRunning());
    }

    /// <summary>The object and its descendants, parents first.</summary>
    internal IEnumerable<SceneObject> Subtree() => children.SelectMany(child => child.Subtree()).Prepend(this);

    internal void Attach(Component component)
    {
        component.Owner = this;
        components.Add(component);
    }

    internal void Forget(Component component) => components.Remove(component);

    internal void Link(SceneObject? parent, LoadedScene? scene)
    {
        if (parent is not null)
            ObjectDisposedException.ThrowIf(!parent.IsLive, parent);

        (Parent?.children ?? sceneOfRoot?.RootList)?.Remove(this);
        Parent = parent;
        sceneOfRoot = scene;
        (parent?.children ?? scene?.RootList)?.Add(this);
        Redraw.Request();
    }
}
