namespace Gangway.Engine;

/// <summary>What the game runs on. The editors are kinds that an authoring tool reports when it hosts the game.</summary>
public enum DeviceKind
{
    Other,
    Windows,
    WindowsEditor,
    Mac,
    MacEditor,
    Linux,
    LinuxEditor,
    Android,
    IPhone,
    Browser,
}
