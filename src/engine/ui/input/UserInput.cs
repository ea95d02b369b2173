using System.Numerics;

namespace Gangway.Engine;

/// <summary>Where the window, or a test, hands in what the user does. It reaches the UI in order, at the start of the next frame.</summary>
public sealed class UserInput
{
    private readonly Queue<Action> pending = [];
    private readonly PointerRouter pointer = new();

    internal UserInput() { }

    /// <param name="pixel">From the window's top left; null when the pointer has left the window.</param>
    public void MovePointer(Vector2? pixel) => pending.Enqueue(() => pointer.Move(pixel));

    public void Press(PointerButton button) => pending.Enqueue(() => pointer.Press(button));

    public void Release(PointerButton button) => pending.Enqueue(() => pointer.Release(button));

    internal void Dispatch()
    {
        pointer.FollowScreenChanges();
        while (pending.TryDequeue(out var deliver))
            GameConsole.Guard(deliver);
    }
}
