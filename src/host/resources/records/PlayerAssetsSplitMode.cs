namespace ombrel;

/// <summary>How much of the content the build put into the package.</summary>
public enum PlayerAssetsSplitMode
{
    IncludeInstallTimeAssetsOnly,
    IncludeAllAssets,
    ExcludeAllAssets,
}
