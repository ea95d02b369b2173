namespace ombrel;

/// <summary>Does the work of an <see cref="AssetRequest"/>. One handler serves every load that its request is pooled for.</summary>
public interface IAssetHandler
{
    void OnStart(AssetRequest request);

    void Update(AssetRequest request);

    void Dispose(AssetRequest request);

    void WaitForCompletion(AssetRequest request);

    void OnReload(AssetRequest request);
}
