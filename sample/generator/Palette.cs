/*
 * Sets the colours and the number of stars for each time of day; colours are written as alpha,
 * red, green, blue, and all are opaque.
 */
using SkiaSharp;

namespace Sample.Generator;

internal sealed record Palette(SKColor Zenith, SKColor Sky, SKColor Horizon, SKColor Light, SKColor Land, SKColor Deep, int Stars)
{
    public static Palette Night { get; } = new(0xff080e2a, 0xff1c2f63, 0xff5f6fa5, 0xfffdf0cf, 0xff0e1836, 0xff050917, 420);

    public static Palette Dusk { get; } = new(0xff1b1540, 0xff5a3570, 0xffe58a6b, 0xffffd9a0, 0xff241638, 0xff0d0a1e, 90);

    public static Palette Dawn { get; } = new(0xff123a63, 0xff3f8fae, 0xffffdca6, 0xfffffbea, 0xff14404f, 0xff071c2b, 0);
}
