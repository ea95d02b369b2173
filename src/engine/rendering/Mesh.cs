using System.Numerics;

namespace Gangway.Engine;

/// <summary>Triangles over a list of points. Every other list is either empty or has one entry for each point.</summary>
public sealed class Mesh : DataAsset
{
    /// <summary>False for a mesh whose lists the game's code must leave alone.</summary>
    public bool Readable = true;

    public Vector3[] Positions = [];

    /// <summary>Three indexes into <see cref="Positions"/> for each triangle.</summary>
    public int[] Triangles = [];

    public Vector3[] Normals = [];

    public Vector4[] Tangents = [];

    public Color[] Colors = [];

    public Vector2[] FirstUvs = [];

    public Vector2[] SecondUvs = [];
}
