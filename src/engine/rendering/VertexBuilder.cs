namespace Gangway.Engine;

/// <summary>The vertices and triangles of one graphic.</summary>
public sealed class VertexBuilder
{
    private readonly List<Vertex> vertices = [];
    private readonly List<int> indices = [];

    public int Count => vertices.Count;

    /// <summary>Three for each triangle.</summary>
    public IReadOnlyList<int> Indices => indices;

    public Vertex this[int index]
    {
        get => vertices[index];
        set => vertices[index] = value;
    }

    /// <returns>The new vertex's index.</returns>
    public int Add(Vertex vertex)
    {
        vertices.Add(vertex);
        return vertices.Count - 1;
    }

    /// <summary>The vertices may be added later; a triangle whose vertices never come is not drawn.</summary>
    public void AddTriangle(int a, int b, int c) => indices.AddRange(a, b, c);

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }
}
