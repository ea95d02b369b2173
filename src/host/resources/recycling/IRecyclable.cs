namespace ombrel;

/// <summary>Something that the <see cref="Recycler"/> disposes of once nobody holds it.</summary>
public interface IRecyclable
{
    void EndRecycle();

    bool CanRecycle();

    bool IsUnused();

    /// <summary>Begins whatever must be unloaded before <see cref="EndRecycle"/>.</summary>
    void RecycleAsync();

    /// <summary>What <see cref="RecycleAsync"/> began is still running.</summary>
    bool Recycling();
}
