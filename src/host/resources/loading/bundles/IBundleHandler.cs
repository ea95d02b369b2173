namespace ombrel;

/// <summary>Gets the file of a <see cref="BundleRequest"/> and has the request open it.</summary>
public interface IBundleHandler
{
    void OnStart(BundleRequest request);

    void Update(BundleRequest request);

    void Dispose(BundleRequest request);

    void WaitForCompletion(BundleRequest request);
}
