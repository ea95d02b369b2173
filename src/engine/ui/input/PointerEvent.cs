using System.Numerics;

namespace Gangway.Engine;

public enum PointerButton
{
    Primary,
    Secondary,
    Middle,
}

/// <param name="Pixel">The pointer's place in the window, from the top left.</param>
/// <param name="Shift">Whether Shift was held for a press.</param>
public sealed record PointerEvent(Vector2 Pixel, PointerButton Button, bool Shift = false);
