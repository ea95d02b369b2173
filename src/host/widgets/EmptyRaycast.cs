namespace UI;

/// <summary>An invisible hit area: it draws nothing, and takes the pointer over its rectangle as an image would.</summary>
public sealed class EmptyRaycast : Graphic
{
    protected override void OnPopulateMesh(VertexBuilder toFill) => toFill.Clear();
}
