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

    /// <returns>False, with the reason logged, when nothing here can open the URL.</returns>
    public static bool OpenUrl(string url)
    {
        // Elsewhere the URL goes to xdg-open, in a process of its own, and the call succeeds even when there is none to run.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && !IsOnPath("xdg-open"))
        {
            GameConsole.Warning("The URL could not be opened: no program opens URLs here, for xdg-open is not installed");
            return false;
        }

        return WarnUnless(SDL_OpenURL(url), "The URL could not be opened");
    }

    private static bool IsOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, program)));

    private static bool WarnUnless(bool succeeded, string failure)
    {
        if (!succeeded)
            GameConsole.Warning($"{failure}: {SDL_GetError()}");
        return succeeded;
    }
}
