namespace ombrel;

/// <summary>Fetches the manifests of a record that is already at hand, such as the one in the start-info answer.</summary>
public sealed class VersionsRequest2() : VersionsRequestBase(AllRequests)
{
    private static readonly List<VersionsRequestBase> AllRequests = [];

    private protected override void UpdateHeader() => RequestManifests();
}
