/*
 * Starts loads of server lists through QKPlatform.Use. The methods return nothing, so a caller
 * can't read a list from them directly.
 */
namespace QKSDK;

/// <summary>The lists of game servers that the SDK keeps.</summary>
public sealed class QKServer
{
    public static void LoadLastServer() => QKPlatform.Use(platform => platform.LoadLastServer());

    public static void LoadDefaultServer() => QKPlatform.Use(platform => platform.LoadDefaultServer());

    public static void LoadRecommendServerList() => QKPlatform.Use(platform => platform.LoadRecommendServerList());

    public static void LoadServerGroup() => QKPlatform.Use(platform => platform.LoadServerGroup());

    /// <summary>
    /// The group, page and page size go on unchecked, zero and negative numbers included.
    /// </summary>
    public static void LoadServers(int groupId, int pageId, int pageMaxCount) =>
        QKPlatform.Use(platform => platform.LoadServers(groupId, pageId, pageMaxCount));
}
