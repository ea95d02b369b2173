namespace App;

public sealed class Setting : Singleton<Setting>
{
    public static readonly string AssetRoot = "Assets/AssetsPackage";

    private const string WidthKey = "ScreenSizeWidth";
    private const string HeightKey = "ScreenSizeHeight";
    private const string FullScreenKey = "IsFullScreen";
    private const int DefaultWidth = 750;
    private const int DefaultHeight = 1334;

    public static bool IsWindowsPlatform() => Game.Current.Device.Kind is DeviceKind.Windows or DeviceKind.WindowsEditor;

    public static void SaveScreenSizeSetting(int width, int height, bool isFull)
    {
        var preferences = Game.Current.Preferences;
        preferences.Set(WidthKey, width);
        preferences.Set(HeightKey, height);
        preferences.Set(FullScreenKey, isFull ? 1 : 0);
    }

    public static (int width, int height, bool isFull) GetScreenSizeSetting()
    {
        var preferences = Game.Current.Preferences;
        if (!preferences.Contains(WidthKey) || !preferences.Contains(HeightKey) || !preferences.Contains(FullScreenKey))
            return (DefaultWidth, DefaultHeight, true);

        var width = preferences.GetNumber(WidthKey);
        var height = preferences.GetNumber(HeightKey);
        var isFull = preferences.GetNumber(FullScreenKey) == 1;
        return width < 1 || height < 1 ? (DefaultWidth, DefaultHeight, isFull) : (width, height, isFull);
    }

    /// <summary>The Android version code, or 0 on any other device. A Java failure reaches the caller.</summary>
    public int GetNumVersion() => Game.Current.Device.Kind == DeviceKind.Android ? GetAndroidVersionCode() : 0;

    public override void Dispose() { }

    private static int GetAndroidVersionCode()
    {
        using var helper = Game.Current.Device.Java.Construct("com.vormel.kiru.AndroidHelper");
        return helper.InvokeStatic<int>("GetVersionCode");
    }
}
