namespace App;

/// <summary>The base of plain services: one instance, made on first use, that outlives scenes and restarts. Main thread only.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? m_instance;

    public static T Instance
    {
        get
        {
            if (m_instance is null)
            {
                // Stored first, so that an Init that asks for Instance gets this object.
                m_instance = new T();
                Logger.Log($"Singleton {typeof(T).FullName} Init");
                m_instance.Init();
            }

            return m_instance;
        }
    }

    /// <summary>Whether the instance has been made. Unlike <see cref="Instance"/>, it makes none.</summary>
    internal static bool IsCreated() => m_instance is not null;

    /// <summary>Replaces the instance with a fresh one and calls its <see cref="Startup"/>.</summary>
    public static void ReInit()
    {
        if (m_instance is not null)
            Logger.Log($"Singleton {typeof(T).FullName} ReInit");
        Release();
        Instance.Startup();
    }

    public static void Release()
    {
        m_instance?.Dispose();
        m_instance = null;
    }

    public virtual void Startup() { }

    protected virtual void Init() { }

    public abstract void Dispose();
}
