using System.Numerics;

namespace Gangway.Engine;

/// <summary>
/// Where the window, or a test, hands in what the user does. It reaches the UI in order, at the start of the next
/// frame.
/// </summary>
public sealed class UserInput
{
    private readonly Queue<Action> pending = [];
    private readonly PointerRouter pointer = new();

    internal UserInput() { }

    /// <summary>The field that typed text goes to. The system's text input is needed only while there is one.</summary>
    public InputField? FocusedField => Focus.Holder is InputField { IsRunning: true } focused ? focused : null;

    internal KeyboardFocus Focus { get; } = new();

    /// <param name="pixel">From the window's top left; null when the pointer has left the window.</param>
    public void MovePointer(Vector2? pixel) => pending.Enqueue(() => pointer.Move(pixel));

    public void Press(PointerButton button, bool shift = false) => pending.Enqueue(() => pointer.Press(button, shift));

    public void Release(PointerButton button) => pending.Enqueue(() => pointer.Release(button));

    public void PressKey(Key key, bool shift = false) => pending.Enqueue(() => Focus.Press(key, shift));

    /// <summary>Finished text, from the keyboard or an input method.</summary>
    public void Type(string text) => pending.Enqueue(() => FocusedField?.Type(text));

    /// <summary>What an input method is still composing; empty when it has stopped.</summary>
    /// <param name="caret">The input method's place in the text, in code points; negative for its end.</param>
    public void Compose(string text, int caret = -1) => pending.Enqueue(() => FocusedField?.Compose(text, caret));

    internal void Dispatch()
    {
        pointer.FollowScreenChanges();
        Focus.FollowScreenChanges();
        while (pending.TryDequeue(out var deliver))
        {
            GameConsole.Guard(deliver);
            Focus.FollowScreenChanges();
        }
    }
}
