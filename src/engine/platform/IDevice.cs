namespace Gangway.Engine;

/// <summary>The machine under the game, handed in by whoever runs it.</summary>
public interface IDevice
{
    DeviceKind Kind { get; }

    bool IsEditor => Kind is DeviceKind.WindowsEditor or DeviceKind.MacEditor or DeviceKind.LinuxEditor;

    /// <summary>Stable for this device; empty where there is none.</summary>
    string UniqueId { get; }

    /// <summary>True when no one sees the game or answers it, as in a run without a window.</summary>
    bool IsHeadless { get; }

    /// <summary>Whether a network is up. It does not promise that any server answers.</summary>
    bool IsOnline { get; }

    IJavaBridge Java { get; }

    string Clipboard { get; set; }

    /// <summary>Keeps the screen from dimming or locking.</summary>
    bool KeepAwake { get; set; }

    /// <summary>Hands the URL to the system's browser or app, never to a shell.</summary>
    /// <returns>False when nothing here can open it; the reason is then logged.</returns>
    bool OpenUrl(string url);
}
