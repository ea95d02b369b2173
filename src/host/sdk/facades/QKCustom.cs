namespace QKSDK;

/// <summary>Customer service.</summary>
public sealed class QKCustom
{
    public static void OpenCustomeService() => QKPlatform.Active.OpenService();
}
