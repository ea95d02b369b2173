namespace ombrel;

/// <summary>Fetches the manifests of a record that is already at hand, such as the one in the start-info answer.</summary>
public sealed class VersionsRequest2() : VersionsRequestBase(AllRequests)
{
    /// <summary>Those that have started and not yet completed, in the order of their start.</summary>
    public static readonly List<VersionsRequest2> AllRequests = [];

    private protected override void UpdateHeader() => RequestManifests();
}
