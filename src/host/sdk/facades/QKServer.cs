namespace QKSDK;

/// <summary>The lists of game servers that the SDK keeps.</summary>
public sealed class QKServer
{
    public static void LoadLastServer() => QKPlatform.Active.LoadLastServer();

    public static void LoadDefaultServer() => QKPlatform.Active.LoadDefaultServer();

    public static void LoadRecommendServerList() => QKPlatform.Active.LoadRecommendServerList();

    public static void LoadServerGroup() => QKPlatform.Active.LoadServerGroup();

    public static void LoadServers(int groupId, int pageId, int pageMaxCount) =>
        QKPlatform.Active.LoadServers(groupId, pageId, pageMaxCount);
}
