using System.Diagnostics.CodeAnalysis;

namespace ombrel;

/// <summary>Finds the manifest's entry of an asset, and may rewrite <paramref name="path"/> to the one that the entry has.</summary>
public delegate bool TryGetAssetDelegate(ref string path, [NotNullWhen(true)] out ManifestAsset? asset);
