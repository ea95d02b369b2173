namespace App;

/// <summary>The base of services that are components: found in the scenes, or made under "Boot", and kept across scene loads.</summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    private const string BootName = "Boot";

    private static T? mInstance;

    public static T Instance => mInstance is { IsLive: true } ? mInstance : (mInstance = Game.Current.Stage.Find<T>()) ?? Create();

    /// <summary>Whether an instance is registered and live. Unlike <see cref="Instance"/>, it neither searches nor creates.</summary>
    public static bool IsAlive() => mInstance is { IsLive: true };

    /// <summary>Does nothing: <c>Instance.Startup()</c> is the way to have the service created.</summary>
    public void Startup() { }

    public void DestroySelf()
    {
        Dispose();
        mInstance = null;
        Owner.Destroy();
    }

    /// <summary>Runs only for an instance that <see cref="Instance"/> created, after <see cref="OnAwake"/>.</summary>
    protected virtual void OnInit() { }

    protected virtual void OnAwake() { }

    /// <summary>Runs at destruction, and before that in <see cref="DestroySelf"/>, so it must bear being called twice.</summary>
    public virtual void Dispose() { }

    protected override void Created()
    {
        if (!IsAlive())
            mInstance = (T)this;
        Owner.KeepAlive();
        OnAwake();
    }

    protected override void Destroyed()
    {
        Dispose();
        mInstance = null;
    }

    private static T Create()
    {
        var made = new SceneObject(typeof(T).Name).Add<T>();
        mInstance = made;

        var boot = Game.Current.Stage.Find(BootName);
        if (boot is null)
        {
            boot = new SceneObject(BootName);
            boot.KeepAlive();
        }

        made.Owner.MoveUnder(boot);
        made.OnInit();
        return made;
    }
}
