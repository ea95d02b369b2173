namespace ombrel;

/// <summary>Loads a scene's bundles, and then the scene by its whole path, so that scenes of one name in two folders stay apart.</summary>
public sealed class RuntimeSceneHandler : ISceneHandler
{
    private Dependencies? _dependencies;
    private bool _mayRepair = true;

    public float progressRate => 0.5f;

    public void OnStart(SceneRequest request) => _dependencies = Dependencies.LoadAsync(request.info);

    public void Update(SceneRequest request)
    {
        _dependencies!.Update();
        if (!_dependencies.isDone)
            request.progress = (1 - progressRate) * _dependencies.progress;
    }

    public bool IsReady(SceneRequest request) => _dependencies!.isDone;

    public SceneOperation? LoadSceneAsync(SceneRequest request) => Game.Current.Stage.BeginLoadScene(request.path, request.withAdditive);

    public void WaitForCompletion(SceneRequest request)
    {
        _dependencies!.WaitForCompletion();
        if (!_dependencies.CheckResult(request, out _))
            return;

        var load = LoadSceneAsync(request);
        load?.Advance();
        var problem = load is null ? "_loadAsync == null" : load.Error;
        if (problem is not null && BeginRepair())
            WaitForCompletion(request);
        else
            request.Finish(problem);
    }

    public void Release(SceneRequest request)
    {
        _dependencies?.Release();
        _dependencies = null;
    }

    /// <summary>Once for each load. When it gives true, the scene is worth another try as soon as the handler is ready again.</summary>
    internal bool BeginRepair()
    {
        var begun = _mayRepair && _dependencies!.BeginRepair();
        _mayRepair = false;
        return begun;
    }
}
