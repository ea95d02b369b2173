namespace Gangway.Engine;

/// <summary>A component that chooses the material of the graphic on its object, whenever that is rebuilt.</summary>
public interface IMaterialEffect
{
    Material GetModifiedMaterial(Material baseMaterial);
}
