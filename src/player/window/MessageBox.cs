using SDL;
using static SDL.SDL3;

namespace Gangway.Player;

/// <summary>A box with one line for the user, for a failure that would otherwise pass unseen by someone who started the game.</summary>
internal static unsafe class MessageBox
{
    /// <summary>Long enough to read the line. A box that nobody can answer, as on a test's desktop, must not keep the process.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    /// <summary>Shows the box until the user closes it; when nobody has after a while, the process ends with the exit code.</summary>
    /// <returns>False when there is no desktop to show it on.</returns>
    public static bool ShowError(string title, string message, int exitCode)
    {
        using var giveUp = new Timer(_ => Environment.Exit(exitCode), null, Patience, Timeout.InfiniteTimeSpan);
        return SDL_ShowSimpleMessageBox(SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR, title, message, null);
    }
}
