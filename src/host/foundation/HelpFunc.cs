namespace App;

public static partial class HelpFunc
{
    /// <summary>The code by which the servers know the operating system.</summary>
    public static int GetOSType() => Game.Current.Device.Kind switch
    {
        DeviceKind.Windows or DeviceKind.WindowsEditor => 6,
        DeviceKind.IPhone => 2,
        DeviceKind.Android => IsHarmony() ? 11 : 1,
        DeviceKind.Browser => 12,
        _ => 0,
    };

    public static string GetPlatform() => ombrel.Utility.GetPlatform().ToString();

    public static string GetDeviceID() => Game.Current.Device.UniqueId;

    private static bool IsHarmony()
    {
        try
        {
            using var build = Game.Current.Device.Java.Construct("com.huawei.system.BuildEx");
            return build.InvokeStatic<string>("getOsBrand")?.Contains("harmony", StringComparison.OrdinalIgnoreCase) == true;
        }
        catch (Exception)
        {
            // Other makers' devices have no such class.
            return false;
        }
    }
}
