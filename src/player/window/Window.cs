using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace Gangway.Player;

/// <summary>The native window: it hands the user's input to the game, and shows the game's screen when that has changed.</summary>
internal sealed unsafe class Window : IDisposable
{
    private const float ShareOfDesktop = 0.9f;

    private readonly SDL_Window* handle;
    private readonly IWindowSurface surface;
    private readonly Keyboard keyboard;
    private bool exposed = true;

    /// <summary>Makes the window, which stays hidden until <see cref="Open"/>.</summary>
    public Window()
    {
        // Signals are the player's own business, and the click that focuses the window should press what it lands on.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");

        // A field draws what an input method is composing, and the system draws the candidates.
        SDL_SetHint(SDL_HINT_IME_IMPLEMENTED_UI, "composition");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO) || SDL_GetCurrentVideoDriver() is "offscreen" or "dummy")
            throw new PlayerException("There is no display to open a window on; --headless runs without one.");

        handle = Create(SDL_WindowFlags.SDL_WINDOW_OPENGL);
        if (handle is not null && OpenGlSurface.TryCreate(handle) is { } accelerated)
        {
            surface = accelerated;
        }
        else
        {
            SDL_DestroyWindow(handle);
            SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
            handle = Create(0);
            surface = handle is not null ? new RasterSurface(handle) : throw new PlayerException($"No window: {SDL_GetError()}");
        }

        keyboard = new Keyboard(handle);
        SDL_SetWindowMinimumSize(handle, 225, 400);
    }

    public void Open(string title)
    {
        SDL_SetWindowTitle(handle, title);
        SDL_ShowWindow(handle);
    }

    public void DeliverEvents(Game game)
    {
        SDL_Event next;
        while (SDL_PollEvent(&next))
            Deliver(next, game);

        int width, height;
        SDL_GetWindowSizeInPixels(handle, &width, &height);
        game.Screen.PixelSize = new Vector2(width, height);
    }

    public void Show(Game game)
    {
        keyboard.Follow(game.Input.FocusedField);
        if (game.Screen.IsStale || exposed)
            surface.Present(game.Screen);
        exposed = false;
    }

    public void Dispose()
    {
        surface.Dispose();
        SDL_DestroyWindow(handle);
        SDL_Quit();
    }

    private static SDL_Window* Create(SDL_WindowFlags flags)
    {
        SDL_Rect desktop;
        var size = Screen.DesignSize;
        if (SDL_GetDisplayUsableBounds(SDL_GetPrimaryDisplay(), &desktop))
            size *= Math.Min(1, ShareOfDesktop * Math.Min(desktop.w / size.X, desktop.h / size.Y));

        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, OpenGlSurface.StencilBits);
        flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        return SDL_CreateWindow(""u8, (int)size.X, (int)size.Y, flags);
    }

    private static PointerButton? ButtonOf(SDL_MouseButtonEvent mouse) => mouse.Button switch
    {
        SDLButton.SDL_BUTTON_LEFT => PointerButton.Primary,
        SDLButton.SDL_BUTTON_RIGHT => PointerButton.Secondary,
        SDLButton.SDL_BUTTON_MIDDLE => PointerButton.Middle,
        _ => null,
    };

    private void Deliver(in SDL_Event next, Game game)
    {
        switch (next.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
                game.Quit();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                exposed = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                game.Input.MovePointer(null);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                game.Input.MovePointer(PixelOf(next.motion.x, next.motion.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when ButtonOf(next.button) is { } button:
                game.Input.MovePointer(PixelOf(next.button.x, next.button.y));
                game.Input.Press(button, Keyboard.IsShiftHeld);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when ButtonOf(next.button) is { } button:
                game.Input.Release(button);
                break;
            default:
                keyboard.Deliver(next, game.Input);
                break;
        }
    }

    private Vector2 PixelOf(float x, float y) => new Vector2(x, y) * SDL_GetWindowPixelDensity(handle);
}
