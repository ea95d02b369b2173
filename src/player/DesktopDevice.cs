/*
 * Answers the game's questions about the machine from the operating system, the data folder and,
 * once there is a window, the SDL desktop. Player sets Window only after the game has loaded, so
 * until then even a windowed run counts as headless. In that state the clipboard lives in memory
 * and URLs are refused.
 */
using System.Net.NetworkInformation;

namespace Gangway.Player;

internal sealed class DesktopDevice(string dataFolder) : IDevice
{
    /// <summary>Null in a headless run, which keeps its clipboard to itself and opens no browser.</summary>
    public Window? Window { get; set; }

    public DeviceKind Kind { get; } =
        OperatingSystem.IsWindows() ? DeviceKind.Windows
        : OperatingSystem.IsMacOS() ? DeviceKind.Mac
        : OperatingSystem.IsLinux() ? DeviceKind.Linux
        : DeviceKind.Other;

    public bool IsHeadless => Window is null;

    /// <summary>Random and kept in the data folder, so that it says nothing about the machine.</summary>
    public string UniqueId => field ??= LoadOrMakeId();

    public bool IsOnline => NetworkInterface.GetIsNetworkAvailable();

    public IJavaBridge Java { get; } = new InertJavaBridge();

    public string Clipboard
    {
        get => Window is null ? field : Desktop.Clipboard;
        set
        {
            // Kept even with a window, though the getter reads this copy only while Window is
            // null.
            field = value;
            if (Window is not null)
                Desktop.Clipboard = value;
        }
    } = "";

    public bool KeepAwake
    {
        get;
        set
        {
            field = value;
            if (Window is not null)
                Desktop.AllowScreenSaver(!value);
        }
    }

    public bool OpenUrl(string url)
    {
        if (Window is not null)
            return Desktop.OpenUrl(url);

        GameConsole.Warning("A headless player opens no URLs.");
        return false;
    }

    private string LoadOrMakeId()
    {
        var path = Path.Combine(dataFolder, "device-id");
        try
        {
            // Written only when absent, so later runs read back the same 32 hexadecimal digits.
            if (!File.Exists(path))
                AtomicFile.Write(path, Guid.NewGuid().ToString("N"));
            return File.ReadAllText(path);
        }
        catch (Exception error) when (error.IsFileError())
        {
            GameConsole.Warning($"The device has no identifier: {error.Message}");
            // Empty rather than null, so UniqueId caches it and the warning isn't repeated on each
            // read.
            return "";
        }
    }
}
