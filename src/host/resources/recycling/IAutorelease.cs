namespace ombrel;

/// <summary>Something that the <see cref="Recycler"/> watches, and releases as soon as it can be.</summary>
public interface IAutorelease
{
    bool IsUnused();

    bool CanRelease();

    void Release();
}
