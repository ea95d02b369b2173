/*
 * Forwards a share request, null details included, through QKPlatform.Use.
 */
namespace QKSDK;

public sealed class QKShare
{
    public static void Share(QKShareDetails? details) => QKPlatform.Use(platform => platform.Share(details));
}
