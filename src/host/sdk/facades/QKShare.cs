namespace QKSDK;

public sealed class QKShare
{
    public static void Share(QKShareDetails? details) => QKPlatform.Active.Share(details);
}
