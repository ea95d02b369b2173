namespace QKSDK;

/// <summary>The operating system's permissions.</summary>
public sealed class QKPermission
{
    public static void RequestPermission(string[]? permissions) => QKPlatform.Active.requestPermissions(permissions);

    public static void RequestPermissionSetting() => QKPlatform.Active.openSettingPermission();
}
