namespace Gangway.Engine;

/// <summary>
/// Where an animation puts material values for its object, leaving the shared material as it is. Only graphics are drawn here, so
/// this is all there is of a mesh renderer: it has no mesh and draws nothing, and its values show once an effect copies them.
/// </summary>
public sealed class MaterialOverrides : Component
{
    public readonly PropertyBlock Properties = new();
}
