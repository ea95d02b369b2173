namespace Gangway.Engine;

/// <summary>A component that changes the geometry of the graphic on its object, whenever that is rebuilt.</summary>
public interface IMeshEffect
{
    void ModifyMesh(VertexBuilder toFill);
}
