using System.Text;
using SDL;
using static SDL.SDL3;

namespace Gangway.Player;

/// <summary>Hands keys and text to the game, and keeps the system's input method at the focused field's caret.</summary>
internal sealed unsafe class Keyboard(SDL_Window* window)
{
    private static readonly SDL_Keymod Shortcut = OperatingSystem.IsMacOS() ? SDL_Keymod.SDL_KMOD_GUI : SDL_Keymod.SDL_KMOD_CTRL;

    // X11 has no way to tell an input method about a password: it would take the letters and show them in its list of candidates.
    private readonly bool inputMethodShowsPasswords = SDL_GetCurrentVideoDriver() == "x11"
        && Environment.GetEnvironmentVariable("XMODIFIERS") is { Length: > 0 } and not "@im=none";

    private InputField? served;
    private Rect? caret;

    public static bool IsShiftHeld => (SDL_GetModState() & SDL_Keymod.SDL_KMOD_SHIFT) != 0;

    /// <summary>Whether the system's text input stays off for the focused field, which then gets the characters of the keys.</summary>
    private bool TypesFromKeys => inputMethodShowsPasswords && served is { IsPassword: true };

    public void Deliver(in SDL_Event next, UserInput input)
    {
        if (TypesFromKeys && next.Type == SDL_EventType.SDL_EVENT_KEY_DOWN && CharacterOf(next.key) is { } character)
            input.Type(character);

        switch (next.Type)
        {
            // Holding Enter or Space down must not buy a product thirty times a second.
            case SDL_EventType.SDL_EVENT_KEY_DOWN when KeyOf(next.key) is { } key && !(next.key.repeat && key is (Key.Enter or Key.Space)):
                input.PressKey(key, (next.key.mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT when next.text.GetText() is { Length: > 0 } text:
                input.Type(text);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                input.Compose(next.edit.GetText() ?? "", next.edit.start);
                break;
        }
    }

    /// <summary>Text input is off while no field has the focus, or an input method would swallow the keys meant for buttons.</summary>
    public void Follow(InputField? focused)
    {
        if (focused != served)
        {
            SDL_ClearComposition(window);
            SDL_StopTextInput(window);
            (served, caret) = (focused, null);
            if (focused is not null && !TypesFromKeys)
                StartTextInput(focused.IsPassword);
        }

        if (focused?.CaretPixels is not { } pixels || pixels == caret)
            return;

        caret = pixels;
        var density = SDL_GetWindowPixelDensity(window);
        var (corner, size) = (pixels.Min / density, pixels.Size / density);
        var area = new SDL_Rect { x = (int)corner.X, y = (int)corner.Y, w = (int)size.X + 1, h = (int)size.Y + 1 };
        SDL_SetTextInputArea(window, &area, 0);
    }

    private static Key? KeyOf(SDL_KeyboardEvent pressed)
    {
        // Alt belongs to the desktop (Alt+Tab), and with Ctrl it is how some layouts type letters.
        if ((pressed.mod & SDL_Keymod.SDL_KMOD_ALT) != 0)
            return null;

        var shortcut = (pressed.mod & Shortcut) != 0;
        return pressed.key switch
        {
            SDL_Keycode.SDLK_TAB or SDL_Keycode.SDLK_LEFT_TAB => Key.Tab,
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
            SDL_Keycode.SDLK_SPACE when !shortcut => Key.Space,
            SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
            SDL_Keycode.SDLK_DELETE => Key.Delete,
            SDL_Keycode.SDLK_LEFT => Key.Left,
            SDL_Keycode.SDLK_RIGHT => Key.Right,
            SDL_Keycode.SDLK_HOME => Key.Home,
            SDL_Keycode.SDLK_END => Key.End,
            SDL_Keycode.SDLK_A when shortcut => Key.SelectAll,
            SDL_Keycode.SDLK_C when shortcut => Key.Copy,
            SDL_Keycode.SDLK_X when shortcut => Key.Cut,
            SDL_Keycode.SDLK_V when shortcut => Key.Paste,
            _ => null,
        };
    }

    private static string? CharacterOf(SDL_KeyboardEvent pressed)
    {
        if ((pressed.mod & (SDL_Keymod.SDL_KMOD_CTRL | SDL_Keymod.SDL_KMOD_ALT | SDL_Keymod.SDL_KMOD_GUI)) != 0)
            return null;

        var key = SDL_GetKeyFromScancode(pressed.scancode, pressed.mod, key_event: false);
        if (Rune.TryCreate((uint)key, out var character))
            return Rune.IsControl(character) ? null : character.ToString();

        // Keypad keys have no character, only a name such as "Keypad 7"; without Num Lock, the digits and the point type nothing.
        return SDL_GetKeyName(key)?.Split(' ') is ["Keypad", [_] sign]
            && (sign is "+" or "-" or "*" or "/" || (pressed.mod & SDL_Keymod.SDL_KMOD_NUM) != 0) ? sign : null;
    }

    private void StartTextInput(bool password)
    {
        var type = password ? SDL_TextInputType.SDL_TEXTINPUT_TYPE_TEXT_PASSWORD_HIDDEN : SDL_TextInputType.SDL_TEXTINPUT_TYPE_TEXT;
        var properties = SDL_CreateProperties();
        SDL_SetNumberProperty(properties, SDL_PROP_TEXTINPUT_TYPE_NUMBER, (long)type);
        SDL_StartTextInputWithProperties(window, properties);
        SDL_DestroyProperties(properties);
    }
}
