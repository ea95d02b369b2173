/*
 * Loads the template through a shared AssetRequest, then creates one instance from it. Each call
 * takes a request of its own, so two calls for one path give two instances that hold the same
 * asset. On completion the request registers with the Recycler for autorelease, and disposal
 * destroys the instance and gives up the hold on the asset.
 */
namespace ombrel;

/// <summary>One instance of a template. Destroying the instance releases the request, and releasing it destroys the instance.</summary>
public sealed class InstantiateRequest : LoadRequest, IAutorelease
{
    private static readonly UniqueQueue<InstantiateRequest> Unused = new();

    private AssetRequest? _asset;

    public override int priority => 2;

    public SceneObject? parent { get; private set; }

    /// <summary>The instance.</summary>
    public SceneObject? gameObject { get; private set; }

    public bool worldPositionStays { get; private set; }

    public static InstantiateRequest? InstantiateAsync(string path, SceneObject? parent = null, bool worldPositionStays = false)
    {
        if (Assets.FindOrLog(ref path) is null)
            return null;

        var request = Take(Unused, path);
        request.parent = parent;
        request.worldPositionStays = worldPositionStays;
        request.LoadAsync();
        return request;
    }

    /// <summary>
    /// True for a failed load as well, since a null instance counts as not live.
    /// </summary>
    public bool CanRelease() => isDone && gameObject is not { IsLive: true };

    protected override void OnStart() => _asset = Asset.LoadAsync(path, typeof(Template));

    protected override void OnUpdated()
    {
        if (_asset is null)
        {
            SetResult(Result.Failed, "_assetRequest == null");
            return;
        }

        progress = _asset.progress;
        if (_asset.result == Result.Failed)
        {
            SetResult(Result.Failed, _asset.error);
        }
        else if (_asset.isDone)
        {
            // A parent destroyed during the load is treated as none, so the instance is still
            // created, without a parent.
            if (_asset.asset is Template { IsLive: true } template)
                gameObject = template.Create(parent is { IsLive: true } ? parent : null, worldPositionStays);
            Finish(gameObject is null ? "gameObject == null" : null);
        }
    }

    /// <summary>
    /// Runs the update step at once, so the instance exists, or the failure is set, when the wait
    /// returns.
    /// </summary>
    protected override void OnWaitForCompletion()
    {
        _asset?.WaitForCompletion();
        OnUpdated();
    }

    protected override void OnCompleted() => Recycler.Autorelease(this);

    /// <summary>
    /// Autorelease is cancelled before the object is pooled, because it will serve another load.
    /// </summary>
    protected override void OnDispose()
    {
        Recycler.CancelAutorelease(this);
        _asset?.Release();
        gameObject?.DestroyNow();
        (_asset, gameObject, parent) = (null, null, null);
        Unused.Enqueue(this);
    }

    /// <summary>
    /// OnStart will overwrite the field, so the old hold must be released here or the asset's count
    /// would never reach zero.
    /// </summary>
    private protected override void OnRetry()
    {
        _asset?.Release();
        _asset = null;
    }
}
