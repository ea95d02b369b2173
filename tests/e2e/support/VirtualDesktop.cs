using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Gangway.Tests;

/// <summary>An X server of the test's own, with the player's one window on it. Points are UI units from the window's centre.</summary>
public sealed class VirtualDesktop : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ChildProcess server;

    public VirtualDesktop()
    {
        server = new ChildProcess(
            "Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1000x24", "-fbdir", folder.Root, "-nolisten", "tcp", "-noreset"]);
        string? Number() => server.Lines.Find(line => int.TryParse(line, out _));
        server.WaitUntil(() => Number() is not null, "the X server");
        Display = $":{Number()}";
    }

    public string Display { get; }

    /// <summary>The window's X id, once it is shown.</summary>
    public string Window => field ??= Tool("search", "--sync", "--onlyvisible", "--class", "gangway")[0];

    /// <summary>The window's place and size on the desktop, in pixels from the top left.</summary>
    public Rect WindowBounds
    {
        get
        {
            var values = Tool("getwindowgeometry", "--shell", Window).Select(line => line.Split('='))
                .ToDictionary(pair => pair[0], pair => float.Parse(pair[1], CultureInfo.InvariantCulture));
            return new Rect(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
        }
    }

    public void Resize(int width, int height) => Tool("windowmove", Window, 0, 0, "windowsize", "--sync", Window, width, height);

    public void Click(float x, float y)
    {
        var (column, row) = PixelAt(x, y);
        Tool("windowfocus", "--sync", Window, "mousemove", column, row, "click", 1);
    }

    /// <summary>A click at a place on the desktop, in pixels from the top left, whatever window is there.</summary>
    public void ClickPixel(int column, int row) => Tool("mousemove", column, row, "click", 1);

    /// <summary>Whether a dialog's main button is at this point and not dimmed by something in front of it.</summary>
    public bool ShowsGoldButton(float x, float y) => ColorAt(x - 75, y) is { Red: > 190, Green: > 140, Blue: < 130 };

    /// <summary>Waits for a dialog's main button to be drawn, and clicks it.</summary>
    public void ClickGoldButton(ChildProcess player, float x, float y)
    {
        player.WaitUntil(() => ShowsGoldButton(x, y), $"a button at {x}, {y}");
        Click(x, y);
    }

    public void Type(string text) => Tool("type", "--delay", 30, text);

    /// <param name="keys">In xdotool's names, such as "Tab" or "ctrl+a".</param>
    public void Press(params string[] keys) => Tool(["key", "--delay", 30, .. keys]);

    public SKColor ColorAt(float x, float y)
    {
        var (column, row) = PixelAt(x, y);
        return ColorAtPixel(column, row);
    }

    /// <summary>What is on the desktop now, read from the server's frame buffer, which is an XWD file.</summary>
    public SKColor ColorAtPixel(int column, int row)
    {
        using var file = File.OpenHandle(folder.PathOf("Xvfb_screen0"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var header = new byte[100];
        RandomAccess.Read(file, header, 0);
        int Field(int index) => BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4 * index));
        var (headerSize, rowBytes, paletteEntries) = (Field(0), Field(12), Field(19));

        var pixel = new byte[4];
        RandomAccess.Read(file, pixel, headerSize + (12 * paletteEntries) + (row * rowBytes) + (4 * column));
        return new SKColor(pixel[2], pixel[1], pixel[0]);
    }

    /// <summary>The whole desktop as it is now.</summary>
    public SKBitmap Picture()
    {
        using var file = File.OpenHandle(folder.PathOf("Xvfb_screen0"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var header = new byte[100];
        RandomAccess.Read(file, header, 0);
        int Field(int index) => BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4 * index));
        var (headerSize, width, height, rowBytes, paletteEntries) = (Field(0), Field(4), Field(5), Field(12), Field(19));

        var pixels = new byte[rowBytes * height];
        RandomAccess.Read(file, pixels, headerSize + (12 * paletteEntries));

        // The server's pixels are blue, green, red and a byte that it leaves unused.
        var picture = new SKBitmap(width, height, SKColorType.Bgra8888, SKAlphaType.Opaque);
        for (var row = 0; row < height; row++)
            Marshal.Copy(pixels, row * rowBytes, picture.GetPixels() + (row * picture.RowBytes), 4 * width);
        return picture;
    }

    public void Dispose()
    {
        server.Stop();
        server.Dispose();
        folder.Dispose();
    }

    private (int Column, int Row) PixelAt(float x, float y)
    {
        var window = WindowBounds;
        var fit = window.Size / Screen.DesignSize;
        var pixel = window.Center + (new Vector2(x, -y) * Math.Min(fit.X, fit.Y));
        return ((int)pixel.X, (int)pixel.Y);
    }

    private List<string> Tool(params object[] arguments)
    {
        var texts = arguments.Select(argument => Convert.ToString(argument, CultureInfo.InvariantCulture)!);
        using var tool = new ChildProcess("xdotool", texts, ("DISPLAY", Display), ("LC_ALL", "C.UTF-8"));
        Assert.True(tool.WaitForExit() == 0, string.Join('\n', tool.Lines));
        return tool.Lines;
    }
}
