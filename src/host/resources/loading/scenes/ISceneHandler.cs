namespace ombrel;

/// <summary>Does the work of a <see cref="SceneRequest"/>.</summary>
public interface ISceneHandler
{
    /// <summary>The share of the request's progress that the engine's own load makes up.</summary>
    float progressRate { get; }

    void OnStart(SceneRequest request);

    void Update(SceneRequest request);

    void Release(SceneRequest request);

    SceneOperation? LoadSceneAsync(SceneRequest request);

    bool IsReady(SceneRequest request);

    void WaitForCompletion(SceneRequest request);
}
