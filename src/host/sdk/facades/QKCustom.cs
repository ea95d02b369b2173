/*
 * Opens customer service by calling the platform's OpenService through QKPlatform.Use.
 */
namespace QKSDK;

/// <summary>Customer service.</summary>
public sealed class QKCustom
{
    public static void OpenCustomeService() => QKPlatform.Use(platform => platform.OpenService());
}
