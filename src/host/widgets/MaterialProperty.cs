using System.Numerics;

namespace App;

/// <summary>A property that <see cref="VFXImage"/> animates.</summary>
public struct MaterialProperty(string name, MaterialProperty.Type type)
{
    private const float LeastSquaredLength = 9.9999994e-11f;
    private const float LeastMagnitude = 8 * float.Epsilon;

    public string name = name;
    public Type type = type;

    public enum Type
    {
        Color,
        Vector,
        Float,
        Range,
        Texture,
        Int,
    }

    /// <summary>
    /// Copies the block's value if the material has this property. Zero is what an unset value reads as, so it is never copied:
    /// a property animated down to zero keeps its last other value.
    /// </summary>
    public readonly void Apply(Material material, PropertyBlock block)
    {
        var properties = material.Properties;
        if (name is null || !properties.Has(name))
            return;

        switch (type)
        {
            case Type.Color when block.ColorOf(name) is var color && IsSet(color.ToVector()):
                properties.Set(name, color);
                break;
            case Type.Vector when block.VectorOf(name) is var vector && IsSet(vector):
                properties.Set(name, vector);
                break;
            case Type.Float or Type.Range when block.NumberOf(name) is var number && Math.Abs(number) >= LeastMagnitude:
                properties.Set(name, number);
                break;
            case Type.Texture when block.TextureOf(name) is { } texture:
                properties.Set(name, texture);
                break;
            case Type.Int when block.IntegerOf(name) is not 0 and var integer:
                properties.Set(name, integer);
                break;
        }
    }

    private static bool IsSet(Vector4 value) => value.LengthSquared() >= LeastSquaredLength;
}
