namespace Gangway.Engine;

public readonly record struct ByteColor(byte R, byte G, byte B, byte A)
{
    /// <summary>Clamps each channel and rounds it, halves to even.</summary>
    public static ByteColor From(Color color) => new(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    private static byte Channel(float value) => (byte)MathF.Round(Math.Clamp(value, 0, 1) * 255);
}
