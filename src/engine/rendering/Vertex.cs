using System.Numerics;

namespace Gangway.Engine;

/// <summary>
/// The renderer uses the position, the colour and the first two numbers of <see cref="Uv0"/>; the rest is there for
/// effects.
/// </summary>
public record struct Vertex(Vector3 Position, ByteColor Color, Vector4 Uv0, Vector4 Uv1, Vector3 Normal, Vector4 Tangent);
