/*
 * Holds a colour as four floats, with conversions to and from Vector4 for the arithmetic on all
 * channels at once. No operation here clamps, so results may leave the range 0 to 1.
 */
using System.Globalization;
using System.Numerics;

namespace Gangway.Engine;

/// <summary>Channels run from 0 to 1, and alpha is not premultiplied.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1)
{
    public static Color White => new(1, 1, 1);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Reads "#rrggbb" or "#rrggbbaa".</summary>
    public static Color Parse(string text)
    {
        // Six digits are padded with ff, an opaque alpha: "#ff8800" is read as ff8800ff, giving
        // bytes 255, 136, 0, 255 and channels 1, 0.533, 0, 1.
        if (text is not ['#', .. { Length: 6 or 8 } digits]
            || !uint.TryParse(digits.PadRight(8, 'f'), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
        {
            throw new FormatException("expected a colour such as #ff8800 or #ff880080");
        }

        return From(new Vector4(bits >> 24, (bits >> 16) & 255, (bits >> 8) & 255, bits & 255) / 255);
    }

    public static Color Lerp(Color from, Color to, float amount) => From(Vector4.Lerp(from.ToVector(), to.ToVector(), amount));

    public Vector4 ToVector() => new(R, G, B, A);

    private static Color From(Vector4 channels) => new(channels.X, channels.Y, channels.Z, channels.W);
}
