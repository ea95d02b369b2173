// The player's peer: the least that puts a frame into a window like the player's, with SDL, OpenGL and Skia.
// Given a picture's path, it draws that and a word too, which shows how much of a real first frame is Skia's and the driver's.
using SDL;
using SkiaSharp;
using static SDL.SDL3;

const int Width = 506, Height = 900, StencilBits = 8;
const SKColorType Format = SKColorType.Rgba8888;

unsafe
{
    SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO);
    SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, StencilBits);
    var window = SDL_CreateWindow("bare"u8, Width, Height, SDL_WindowFlags.SDL_WINDOW_OPENGL);
    SDL_GL_CreateContext(window);

    using var functions = GRGlInterface.Create(name => name.StartsWith("egl", StringComparison.Ordinal) ? 0 : SDL_GL_GetProcAddress(name));
    using var context = GRContext.CreateGl(functions);
    using var target = new GRBackendRenderTarget(Width, Height, 0, StencilBits, new GRGlFramebufferInfo(0, Format.ToGlSizedFormat()));
    using var surface = SKSurface.Create(context, target, GRSurfaceOrigin.BottomLeft, Format);
    SDL_Event next;
    do
    {
        surface.Canvas.Clear(SKColors.SteelBlue);
        if (args is [var picture])
            DrawPictureAndWord(surface.Canvas, picture);
        context.Flush();
        SDL_GL_SwapWindow(window);
    }
    while (SDL_WaitEvent(&next) && next.Type != SDL_EventType.SDL_EVENT_QUIT);
}

static void DrawPictureAndWord(SKCanvas canvas, string path)
{
    using var picture = SKImage.FromEncodedData(path);
    using var font = new SKFont(SKFontManager.Default.MatchCharacter('云'), 30);
    using var paint = new SKPaint { Color = SKColors.White };
    canvas.DrawImage(picture, SKRect.Create(Width, Height), new SKSamplingOptions(SKFilterMode.Linear));
    canvas.DrawText("云渡", Width / 2, Height / 2, SKTextAlign.Center, font, paint);
}
