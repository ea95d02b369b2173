using System.Collections;

namespace Gangway.Engine;

/// <summary>The loaded scenes, and the part of the frame that runs their components and routines.</summary>
public sealed class Stage
{
    private readonly List<LoadedScene> scenes = [new("")];
    private readonly Queue<Component> starting = [];
    private readonly List<Component> ticking = [];
    private readonly List<Routine> routines = [];
    private readonly Queue<EngineObject> doomed = [];
    private readonly List<SceneOperation> operations = [];

    internal Stage() { }

    /// <summary>The main scene first, then the additive ones in the order of their loading.</summary>
    public IReadOnlyList<LoadedScene> Scenes => scenes;

    public LoadedScene MainScene => scenes[0];

    public LoadedScene KeptAlive { get; } = new("") { IsKeptAlive = true };

    /// <summary>Every active object of every scene and of the kept-alive set, parents first.</summary>
    public List<SceneObject> ActiveObjects() => [.. Walk()];

    /// <summary>The first active object with this name, or at the end of this path of names ("Panel/Title").</summary>
    public SceneObject? Find(string path)
    {
        var names = path.Split('/', 2);
        return Walk()
            .Where(each => each.Name == names[0])
            .Select(each => names.Length == 1 ? each : each.Find(names[1]))
            .FirstOrDefault(found => found is { IsActiveInScene: true });
    }

    /// <summary>The first component of this type on an active object.</summary>
    public T? Find<T>() where T : class => Walk().Select(each => each.Get<T>()).FirstOrDefault(found => found is not null);

    /// <summary>Loads a scene at once, in place of all loaded scenes or beside them.</summary>
    /// <param name="scene">A scene's asset path, or its file name without the extension.</param>
    /// <returns>Null when neither an open bundle nor the built-in resources have it.</returns>
    /// <exception cref="ContentException">The scene file is damaged; the loaded scenes are untouched.</exception>
    public LoadedScene? LoadScene(string scene, bool additive = false) =>
        Game.Current.Content.FindScene(scene) is { } source ? Place(source, Build(source), additive) : null;

    /// <summary>Like <see cref="LoadScene"/>, but the scene arrives at the end of a frame, after that frame's destructions.</summary>
    public SceneOperation? BeginLoadScene(string scene, bool additive = false) =>
        Game.Current.Content.FindScene(scene) is { } source ? Begin(() => Prepare(source, additive)) : null;

    /// <summary>Destroys an additive scene at the end of the frame. The main scene can only be replaced.</summary>
    public SceneOperation BeginUnloadScene(LoadedScene scene) => Begin(() => () =>
    {
        if (scene != MainScene && scenes.Remove(scene))
            scene.DestroyRoots();
    });

    internal void Step()
    {
        // Each of these lists may grow while it is walked.
        for (var i = 0; i < ticking.Count; i++)
            ticking[i].TickIfRunning();
        for (var i = 0; i < routines.Count; i++)
            routines[i].Resume();
        DestroyDoomed();
        for (int i = 0, count = operations.Count; i < count; i++)
            operations[i].Advance();
        StartNewComponents();

        ticking.RemoveAll(static component => !component.IsLive);
        routines.RemoveAll(static routine => routine.IsDone);
        operations.RemoveAll(static operation => operation.IsDone);
    }

    internal Routine StartRoutine(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        routines.Add(routine);
        routine.Resume();
        return routine;
    }

    internal void ScheduleStart(Component component) => starting.Enqueue(component);

    internal void DestroyAtFrameEnd(EngineObject target) => doomed.Enqueue(target);

    internal void DestroyEverything()
    {
        // A closing step may bring a service back to life, which then needs closing too; one that always does must not hang us.
        for (var round = 0; round < 4; round++)
        {
            foreach (var scene in scenes.Append(KeptAlive).ToList())
                scene.DestroyRoots();
        }

        foreach (var routine in routines.ToArray())
            routine.Stop();
    }

    private IEnumerable<SceneObject> Walk() =>
        scenes.Append(KeptAlive).SelectMany(scene => scene.Roots).SelectMany(root => root.Subtree())
            .Where(each => each.IsActiveInScene);

    private static List<SceneObject> Build(AssetFile source) => new SceneFile(source, source.Read()).Build();

    private SceneOperation Begin(Func<Action> prepare)
    {
        var operation = new SceneOperation(prepare);
        operations.Add(operation);
        return operation;
    }

    private Action Prepare(AssetFile source, bool additive)
    {
        var roots = Build(source);
        return () => Place(source, roots, additive);
    }

    private LoadedScene Place(AssetFile source, List<SceneObject> roots, bool additive)
    {
        var scene = new LoadedScene(source.Path);
        if (additive)
        {
            scenes.Add(scene);
        }
        else
        {
            // The new scene comes first, so that an object made by a closing step has somewhere to live.
            var replaced = scenes.ToArray();
            scenes.Insert(0, scene);
            Array.ForEach(replaced, old => old.DestroyRoots());
            scenes.RemoveAll(replaced.Contains);
        }

        roots.ForEach(root => root.Link(null, scene));
        SceneObject.Settle(roots);
        return scene;
    }

    private void DestroyDoomed()
    {
        while (doomed.TryDequeue(out var target))
            target.DestroyNow();
    }

    private void StartNewComponents()
    {
        while (starting.TryDequeue(out var component))
        {
            if (component.TryStart())
                ticking.Add(component);
        }
    }
}
