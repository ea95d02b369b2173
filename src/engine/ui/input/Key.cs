namespace Gangway.Engine;

/// <summary>The keys that the UI acts on. The window turns its system's shortcuts into the last four.</summary>
public enum Key
{
    Tab,
    Enter,
    Space,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    SelectAll,
    Copy,
    Cut,
    Paste,
}
