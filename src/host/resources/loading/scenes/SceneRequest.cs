namespace ombrel;

/// <summary>
/// One load of a scene. A new main scene releases the last one and every additive scene; releasing an additive scene unloads it.
/// </summary>
public sealed class SceneRequest : LoadRequest
{
    /// <summary>The requests whose activation is held.</summary>
    public static readonly List<SceneRequest> UnActives = [];

    /// <summary>The live requests of additive scenes.</summary>
    public static readonly List<SceneRequest> Additives = [];

    private static readonly UniqueQueue<SceneRequest> Unused = new();

    private SceneOperation? _loadAsync;
    private SceneOperation? _unloadAsync;
    private LoadedScene? _unloading;
    private bool _allowSceneActivation = true;
    private bool _replaced;
    private Step _step;

    private enum Step
    {
        Waiting,
        Loading,
    }

    public static Func<ISceneHandler> CreateHandler { get; set; } = () => new RuntimeSceneHandler();

    /// <summary>The request of the main scene.</summary>
    public static SceneRequest? main { get; private set; }

    public ISceneHandler handler { get; private set; } = null!;

    public ManifestAsset info { get; private set; } = null!;

    public bool withAdditive { get; private set; }

    /// <summary>
    /// While false, the request completes with the scene ready but not yet there. The hold also ends when another scene that
    /// may activate begins to load, and when the request is released.
    /// </summary>
    public bool allowSceneActivation
    {
        get => _allowSceneActivation;
        set
        {
            _allowSceneActivation = value;
            _loadAsync?.MayActivate = value;
            UnActives.Remove(this);
            if (!value)
                UnActives.Add(this);
        }
    }

    public static SceneRequest? LoadInternal(string path, bool withAdditive)
    {
        if (Assets.FindOrLog(ref path) is not { } info)
            return null;

        var request = Take(Unused, path);
        (request.info, request.withAdditive, request.handler) = (info, withAdditive, CreateHandler());
        ReferencesCounter.Retain(path);
        request.LoadAsync();
        if (withAdditive)
        {
            Additives.Add(request);
            return request;
        }

        main?.Replace();
        main = request;
        Additives.ForEach(additive => additive.Replace());
        Additives.Clear();
        return request;
    }

    public override bool CanRecycle()
    {
        if (!isDone || !IsUnused() || main is { isDone: false })
            return false;

        allowSceneActivation = true;
        return _loadAsync is not { IsDone: false };
    }

    public override void RecycleAsync()
    {
        // A load that brought no scene must not take away another's of the same path.
        var arrived = _loadAsync is null ? result == Result.Success : _loadAsync.Error is null;
        var stage = Game.Current.Stage;
        if (arrived && Additives.Contains(this) && stage.Scenes.Skip(1).LastOrDefault(IsUnclaimedInstance) is { } scene)
            (_unloadAsync, _unloading) = (stage.BeginUnloadScene(scene), scene);
    }

    public override bool Recycling() => _unloadAsync is { IsDone: false };

    protected override void OnStart() => handler.OnStart(this);

    protected override void OnUpdated()
    {
        handler.Update(this);
        if (_step == Step.Waiting)
            BeginWhenReady();
        else
            Follow(_loadAsync!);
    }

    protected override void OnWaitForCompletion()
    {
        // When the engine is already loading the scene, asking again would bring it twice.
        if (_step == Step.Loading)
        {
            _loadAsync!.Advance();
            Follow(_loadAsync);
        }

        if (_step == Step.Waiting)
            handler.WaitForCompletion(this);
    }

    protected override void OnDispose()
    {
        ReferencesCounter.Release(path);
        allowSceneActivation = true;
        (_loadAsync, _unloadAsync, _unloading, _replaced, _step) = (null, null, null, false, Step.Waiting);
        Additives.Remove(this);
        if (main == this)
            main = null;
        handler.Release(this);
        Unused.Enqueue(this);
    }

    private protected override bool IsSpoilt() => false;

    private bool IsUnclaimedInstance(LoadedScene scene) => scene.Path == path && !Additives.Exists(other => other._unloading == scene);

    private void Replace()
    {
        _replaced = true;
        if (!IsUnused())
            Release();
    }

    private void BeginWhenReady()
    {
        while (allowSceneActivation && UnActives.Count > 0)
            UnActives[^1].allowSceneActivation = true;
        if (!handler.IsReady(this))
            return;

        // A scene whose bundles were slow must not land on top of the main scene that was asked for after it.
        if (_replaced && main is { _step: Step.Loading } or { result: Result.Success })
        {
            Cancel();
            return;
        }

        _loadAsync = handler.LoadSceneAsync(this);
        if (_loadAsync is not null)
            (_loadAsync.MayActivate, _step) = (allowSceneActivation, Step.Loading);
        else if (!BeginRepair())
            SetResult(Result.Failed, "_loadAsync == null");
    }

    private bool BeginRepair() => handler is RuntimeSceneHandler standard && standard.BeginRepair();

    private void Follow(SceneOperation load)
    {
        progress = load.Progress * handler.progressRate + (1 - handler.progressRate);
        if (load.Error is not null && BeginRepair())
            (_loadAsync, _step) = (null, Step.Waiting);
        else if (load.IsDone || (!allowSceneActivation && load.Progress >= SceneOperation.Ready))
            Finish(load.Error);
    }
}
