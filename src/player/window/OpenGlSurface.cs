/*
 * Draws the screen with Skia straight into the window's own OpenGL framebuffer. TryCreate makes
 * the OpenGL context, which the instance then owns. Present remakes the Skia surface when the
 * pixel size changes, then draws, flushes and swaps.
 */
using System.Numerics;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Gangway.Player;

internal sealed unsafe class OpenGlSurface(SDL_Window* window, SDL_GLContextState* gl, GRContext context) : IWindowSurface
{
    public const int StencilBits = 8;

    private SKSurface? surface;
    private Vector2 surfaceSize;

    /// <returns>Null where OpenGL is missing or too old.</returns>
    public static OpenGlSurface? TryCreate(SDL_Window* window)
    {
        var gl = SDL_GL_CreateContext(window);
        if (gl is null)
            return null;

        // GLX answers every name, even ones it doesn't have, and Skia would go on to call the EGL functions that it made up.
        using var functions =
            GRGlInterface.Create(name => name.StartsWith("egl", StringComparison.Ordinal) ? 0 : SDL_GL_GetProcAddress(name));
        if (functions is not null && GRContext.CreateGl(functions) is { } context)
            return new OpenGlSurface(window, gl, context);

        // No instance took ownership of the context, so it is destroyed here.
        SDL_GL_DestroyContext(gl);
        return null;
    }

    public void Present(Screen screen)
    {
        if (surfaceSize != screen.PixelSize)
            Resize(screen.PixelSize);
        if (surface is null)
            return;

        screen.Draw(surface.Canvas);
        // Skia batches its drawing; the commands must reach OpenGL before the swap shows the
        // frame.
        context.Flush();
        SDL_GL_SwapWindow(window);
    }

    public void Dispose()
    {
        // Skia's objects go first, since freeing them needs the OpenGL context.
        surface?.Dispose();
        context.Dispose();
        SDL_GL_DestroyContext(gl);
    }

    private void Resize(Vector2 size)
    {
        const SKColorType Format = SKColorType.Rgba8888;
        surface?.Dispose();
        using var target =
            new GRBackendRenderTarget((int)size.X, (int)size.Y, 0, StencilBits, new GRGlFramebufferInfo(0, Format.ToGlSizedFormat()));
        // Framebuffer 0 is the window's, and OpenGL counts its rows from the bottom.
        surface = SKSurface.Create(context, target, GRSurfaceOrigin.BottomLeft, Format);
        surfaceSize = size;
    }
}
