/*
 * Forwards permission requests, and the call that opens the permission settings, through
 * QKPlatform.Use; no outcome is returned here.
 */
namespace QKSDK;

/// <summary>The operating system's permissions.</summary>
public sealed class QKPermission
{
    public static void RequestPermission(string[]? permissions) => QKPlatform.Use(platform => platform.requestPermissions(permissions));

    public static void RequestPermissionSetting() => QKPlatform.Use(platform => platform.openSettingPermission());
}
