namespace Gangway.Engine;

/// <summary>A component that takes the pointer events of the graphics on and below its object, unless a nearer one does.</summary>
public interface IPointerTarget
{
    void PointerEntered(PointerEvent data) { }

    void PointerLeft(PointerEvent data) { }

    void PointerPressed(PointerEvent data) { }

    /// <summary>The pointer has moved, to anywhere, while the primary button that pressed this target is down.</summary>
    void PointerDragged(PointerEvent data) { }

    /// <summary>Goes to the target that was pressed, wherever the pointer is by now.</summary>
    void PointerReleased(PointerEvent data) { }

    /// <summary>Follows a release over the target that was pressed.</summary>
    void PointerClicked(PointerEvent data) { }
}
