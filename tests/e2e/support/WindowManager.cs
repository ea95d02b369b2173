using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Gangway.Tests;

/// <summary>The one thing that the tests need of a window manager, which a bare X server lacks.</summary>
internal static class WindowManager
{
    private const string Xlib = "libX11.so.6";
    private const long ClientMessage = 33;

    /// <summary>Sends what a click on the window's close button sends.</summary>
    public static void CloseWindow(this VirtualDesktop desktop)
    {
        var window = long.Parse(desktop.Window, CultureInfo.InvariantCulture);
        var display = XOpenDisplay(Terminated(desktop.Display));
        long Atom(string name) => XInternAtom(display, Terminated(name), 0);

        // An XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data.
        long[] message = [ClientMessage, 0, 0, 0, window, Atom("WM_PROTOCOLS"), 32, Atom("WM_DELETE_WINDOW"), .. new long[16]];
        Assert.NotEqual(0, XSendEvent(display, window, 0, 0, message));
        _ = XCloseDisplay(display);
    }

    private static byte[] Terminated(string text) => Encoding.ASCII.GetBytes(text + '\0');

    [DllImport(Xlib)]
    private static extern nint XOpenDisplay(byte[] name);

    [DllImport(Xlib)]
    private static extern long XInternAtom(nint display, byte[] name, int onlyIfExists);

    [DllImport(Xlib)]
    private static extern int XSendEvent(nint display, long window, int propagate, long mask, long[] message);

    [DllImport(Xlib)]
    private static extern int XCloseDisplay(nint display);
}
