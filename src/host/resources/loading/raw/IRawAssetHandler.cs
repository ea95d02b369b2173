namespace ombrel;

/// <summary>Gets the file of a <see cref="RawAssetRequest"/> onto the disk, and tells the request where the content lies.</summary>
public interface IRawAssetHandler
{
    void OnStart(RawAssetRequest request);

    void Update(RawAssetRequest request);

    void WaitForCompletion(RawAssetRequest request);
}
