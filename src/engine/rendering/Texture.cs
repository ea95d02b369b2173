using System.Numerics;
using SkiaSharp;

namespace Gangway.Engine;

/// <summary>A decoded picture. Texture coordinates run from (0, 0) at its lower left corner to (1, 1).</summary>
public sealed class Texture : EngineObject
{
    // A damaged header must not make us allocate gigabytes.
    private const int MaxPixels = 8192 * 4096;

    private Texture(SKImage image)
    {
        Image = image;
        Size = new Vector2(image.Width, image.Height);
    }

    /// <summary>In pixels.</summary>
    public Vector2 Size { get; }

    internal SKImage Image { get; }

    public override void DestroyNow()
    {
        base.DestroyNow();
        Image.Dispose();
        Redraw.Request();
    }

    /// <summary>Decodes a PNG, JPEG or WebP file. Any thread may call it.</summary>
    internal static Texture Decode(byte[] file, string source)
    {
        using var data = SKData.CreateCopy(file);
        using var codec = SKCodec.Create(data) ?? throw new ContentException(source, "not a picture");
        if ((long)codec.Info.Width * codec.Info.Height > MaxPixels)
            throw new ContentException(source, $"a picture of {codec.Info.Width} × {codec.Info.Height} is too large");

        using var bitmap = new SKBitmap(codec.Info.Width, codec.Info.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        if (codec.GetPixels(bitmap.Info, bitmap.GetPixels()) != SKCodecResult.Success)
            throw new ContentException(source, "the picture is damaged");

        bitmap.SetImmutable();
        return new Texture(SKImage.FromBitmap(bitmap));
    }
}
