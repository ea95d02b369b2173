namespace ombrel;

/// <summary>Something loaded that can be loaded again in place.</summary>
public interface IReloadable
{
    /// <summary>Begins to load again, from the entry that the object now points at.</summary>
    void ReloadAsync();

    void OnReloaded();

    /// <summary>The reload has ended, whatever its result.</summary>
    bool IsReloaded();
}
