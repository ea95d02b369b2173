using static SDL.SDL3;

namespace Gangway.Player;

/// <summary>The desktop's services, which are there while a window is open.</summary>
internal static class Desktop
{
    public static string Clipboard
    {
        get => SDL_GetClipboardText() ?? "";
        set => WarnUnless(SDL_SetClipboardText(value), "The clipboard could not be set");
    }

    public static void AllowScreenSaver(bool allow) => _ = allow ? SDL_EnableScreenSaver() : SDL_DisableScreenSaver();

    public static void OpenUrl(string url) => WarnUnless(SDL_OpenURL(url), "The URL could not be opened");

    private static void WarnUnless(bool succeeded, string failure)
    {
        if (!succeeded)
            GameConsole.Warning($"{failure}: {SDL_GetError()}");
    }
}
