using System.IO.Compression;
using System.Text;

namespace App;

public static partial class HttpUtils
{
    /// <summary>The text that <see cref="GZipJsonCompressor"/> packed.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="InvalidDataException">The bytes are not whole GZip members, or unpack to more than an answer may hold.</exception>
    public static string GZipJsonParser(string str)
    {
        using var plain = GZipMembers.Unpack(Convert.FromBase64String(str), WebCall.MaxAnswerBytes);
        return Encoding.UTF8.GetString(plain.GetBuffer(), 0, (int)plain.Length);
    }

    /// <summary>The text as UTF-8, packed with GZip, as Base64.</summary>
    public static string GZipJsonCompressor(string str)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionMode.Compress))
            gzip.Write(Encoding.UTF8.GetBytes(str));
        return Convert.ToBase64String(packed.ToArray());
    }

    /// <summary>The device's identifier. A desktop without one gives a new random one at each call.</summary>
    public static string GetDeviceID() => Game.Current.Device switch
    {
        { UniqueId: { Length: > 0 } id } => id,
        { Kind: DeviceKind.IPhone } => GetIOSDeviceID(),
        { Kind: DeviceKind.Android } => GetAndroidDeviceID(),
        _ => Guid.NewGuid().ToString(),
    };

    public static string GetAndroidDeviceID()
    {
        var java = Game.Current.Device.Java;
        using var player = java.FindClass(IJavaBridge.PlayerClass);
        using var activity = player.ReadStatic<IJavaHandle>(IJavaBridge.ActivityField);
        using var resolver = activity?.Invoke<IJavaHandle>("getContentResolver");
        using var settings = java.FindClass("android.provider.Settings$Secure");
        return settings.InvokeStatic<string>("getString", resolver, "android_id") ?? "";
    }

    public static string GetIOSDeviceID() => Game.Current.Device.UniqueId;

    public static void OpenWebView(string url) => TryOpenWebView(url);

    /// <returns>False when nothing here can open the URL; the device has then logged why.</returns>
    internal static bool TryOpenWebView(string url) => Game.Current.Device.OpenUrl(url);

    /// <summary>Does nothing outside a web mini-game host.</summary>
    public static void PlayOnlineAudio(string url) { }

    /// <inheritdoc cref="PlayOnlineAudio"/>
    public static void OpenWXAudio(string url) { }

    /// <summary>Only logs the URL outside a web mini-game host.</summary>
    public static void OpenWXService(string url) => GameConsole.Info($" OpenWXService {Secrets.Mask(url)}");
}
