using SkiaSharp;

namespace Gangway.Engine;

/// <summary>The one typeface of the UI: whichever of the system's can write Chinese.</summary>
public static class Fonts
{
    private static readonly Lazy<SKTypeface?> Chinese = new(() => SKFontManager.Default.MatchCharacter(null, ["zh-Hans"], '汉'));

    private static readonly Lazy<SKFont> Shared = new(() => new SKFont(FindTypeface())
    {
        // Unhinted, so that a text is as wide at every window size as it measured.
        Hinting = SKFontHinting.None,
        LinearMetrics = true,
        Subpixel = true,
    });

    /// <summary>Searches the system's fonts now, so that the first frame need not. Any thread may call it.</summary>
    public static void Preload() => _ = Chinese.Value;

    /// <summary>The font, set to this size until the next call.</summary>
    internal static SKFont Get(float size, bool bold)
    {
        var font = Shared.Value;
        font.Size = size;
        font.Embolden = bold;
        return font;
    }

    private static SKTypeface FindTypeface()
    {
        if (Chinese.Value is { } typeface)
            return typeface;

        GameConsole.Warning(
            "No Chinese font was found, so texts will be unreadable. Install one: on Debian or Ubuntu, fonts-wqy-microhei.");
        return SKTypeface.Default;
    }
}
