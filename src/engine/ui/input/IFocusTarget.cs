namespace Gangway.Engine;

/// <summary>A control that can hold the keyboard's focus.</summary>
internal interface IFocusTarget : IPointerTarget
{
    SceneObject Owner { get; }

    bool CanFocus { get; }

    void KeyPressed(Key key, bool shift);

    void FocusGained(bool byTab) { }

    void FocusLost() { }
}
