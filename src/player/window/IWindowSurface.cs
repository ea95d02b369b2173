namespace Gangway.Player;

internal interface IWindowSurface : IDisposable
{
    /// <summary>Draws the screen and puts it in the window.</summary>
    void Present(Screen screen);
}
