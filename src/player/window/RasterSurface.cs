using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Gangway.Player;

/// <summary>Draws in memory, for machines without OpenGL.</summary>
internal sealed unsafe class RasterSurface(SDL_Window* window) : IWindowSurface
{
    private SKBitmap bitmap = new();

    public void Present(Screen screen)
    {
        var info = new SKImageInfo((int)screen.PixelSize.X, (int)screen.PixelSize.Y, SKColorType.Bgra8888, SKAlphaType.Premul);
        if (bitmap.Info != info)
        {
            bitmap.Dispose();
            bitmap = new SKBitmap(info);
        }

        using (var canvas = new SKCanvas(bitmap))
            screen.Draw(canvas);

        // Through a copy, since the window's own pixels may be in any format.
        var drawn =
            SDL_CreateSurfaceFrom(info.Width, info.Height, SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888, bitmap.GetPixels(), bitmap.RowBytes);
        SDL_BlitSurface(drawn, null, SDL_GetWindowSurface(window), null);
        SDL_DestroySurface(drawn);
        SDL_UpdateWindowSurface(window);
    }

    public void Dispose() => bitmap.Dispose();
}
