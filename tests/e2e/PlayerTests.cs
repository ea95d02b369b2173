using SkiaSharp;
namespace Gangway.Tests;

public sealed class PlayerTests : IDisposable
{
    private readonly Installation install = new();

    // Nothing listens on this port, so the launcher stays on its loading screen.
    public PlayerTests() => install.Configure("player.json", "startInfoUrl", "http://127.0.0.1:1");

    public void Dispose() => install.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData("no-such-library.so")]
    public void The_window_fits_the_desktop_draws_at_any_size_and_closes_cleanly(string? openGlLibrary)
    {
        using var desktop = new VirtualDesktop();
        var player = install.Play(desktop, ("SDL_OPENGL_LIBRARY", openGlLibrary));

        // The long stroke of the title's first character is pale gold, and the sky beside the title is blue.
        bool ShowsTitle() => desktop.ColorAt(-110, 443) is var title && desktop.ColorAt(-330, 443) is var sky
            && title.Red > title.Blue && title.Red > 2 * sky.Red && sky.Blue > sky.Red;
        player.WaitUntil(ShowsTitle, "the title");
        Assert.Equal(900, desktop.WindowBounds.Height);

        desktop.Resize(1200, 600);
        player.WaitUntil(() => ShowsTitle() && desktop.ColorAt(1300, 443) is var edge && edge.Blue > edge.Red, "the wide picture");

        desktop.CloseWindow();
        Assert.Equal(0, player.WaitForExit());
        Assert.Contains("InvokeMethod OnDestroy start", player.Lines);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_quits_cleanly_and_frees_the_data_folder(string signal)
    {
        var first = install.Play();
        first.WaitFor("==InitAssets==");
        var second = install.Play();
        Assert.Equal(1, second.WaitForExit());
        Assert.Contains("Another player is already using", Assert.Single(second.Lines));

        Assert.Equal(0, first.Stop(signal));

        Assert.Contains("InvokeMethod OnDestroy start", first.Lines);
        install.Play().WaitFor("==InitAssets==");
    }

    [Fact]
    public void A_second_player_with_a_window_says_why_in_a_box_and_exits_once_it_is_closed()
    {
        using var desktop = new VirtualDesktop();
        var first = install.Play();
        first.WaitFor("==InitAssets==");

        // The box is the one bright area on the black desktop, over its middle, and its button is the dark frame in its lower half.
        var second = install.Play(desktop);
        (SKRectI Box, SKRectI Button)? shown = null;
        second.WaitUntil(() => (shown = FindBox(desktop)) is not null, "the box");
        var (box, button) = shown!.Value;
        Assert.InRange(box.MidX, 600, 680);
        Assert.InRange(box.MidY, 300, 700);
        Assert.True(button.MidY > box.MidY && box.Contains(button), $"The button {button} stands in the lower half of the box {box}.");
        Assert.Contains("Another player is already using", Assert.Single(second.Lines));

        desktop.ClickPixel(button.MidX, button.MidY);
        Assert.Equal(1, second.WaitForExit());
        Assert.Equal(0, first.Stop());
    }

    [Theory]
    [InlineData(">&-", "The start-info request http://127.0.0.1:1/")]
    [InlineData("2>&-", "==InitAssets==")]
    public void A_player_whose_output_is_closed_runs_on_quits_cleanly_and_still_refuses_a_bad_argument(string closing, string seen)
    {
        using var player = WithClosed(closing, "--package", install.Package, "--data", install.Data, "--headless");
        player.WaitFor(seen);
        Assert.Equal(0, player.Stop());

        using var mistaken = WithClosed(closing, "--pakage", install.Package);
        Assert.Equal(2, mistaken.WaitForExit());
        Assert.DoesNotContain(
            [.. player.Lines, .. mistaken.Lines], line => line.StartsWith("Unhandled exception.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--help", ">/dev/full 2>/dev/full")]
    [InlineData("--version", ">/dev/full 2>/dev/full")]
    [InlineData("--help", ">&-")]
    [InlineData("--version", ">&-")]
    [InlineData("--help", ">&- 2>&-")]
    public void Help_or_a_version_that_cannot_be_written_ends_in_a_failure_and_says_so_where_it_can(string asked, string closing)
    {
        using var player = WithClosed(closing, asked);

        Assert.Equal(1, player.WaitForExit());
        Assert.Equal(closing == ">&-" ? 1 : 0, player.ErrorLines.Count(line => line.StartsWith("gangway: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(player.Lines, line => line.Contains("exception", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("player.json", null, "the file is missing")]
    [InlineData("player.json", """{ "version": "one" }""", "\"version\" must be a version")]
    [InlineData("builtin/GameApp.json", "{", "not valid JSON")]
    [InlineData("builtin/LaunchScene.scene", null, "the file is missing")]
    [InlineData("builtin/LaunchScene.scene", """{ "objects": [{ "name": "A", "components": { "Nope": {} } }] }""", "/A: unknown")]
    [InlineData("builtin/art/harbour-night.jpg", "text", "not a picture")]
    [InlineData("streaming/PlayerAssets/versions.json", """{ "data": 1 }""", "data: expected a list")]
    public void A_damaged_package_gives_one_line_that_names_the_file(string file, string? content, string problem)
    {
        var path = Path.Combine(install.Package, file);
        File.Delete(path);
        if (content is not null)
            File.WriteAllText(path, content);

        var player = install.Play();

        Assert.Equal(1, player.WaitForExit());
        var line = Assert.Single(player.Lines);
        Assert.Contains(path, line);
        Assert.Contains(problem, line);
    }

    [Theory]
    [InlineData("--pakage")]
    [InlineData("--data")]
    public void A_bad_argument_gives_one_line_that_names_it(string argument)
    {
        using var player = new ChildProcess(Artifacts.Player, ["--package", install.Package, argument]);

        Assert.Equal(2, player.WaitForExit());
        Assert.Contains(argument, Assert.Single(player.ErrorLines));
    }

    [Fact]
    public void Without_a_Chinese_font_the_player_says_what_to_install()
    {
        var noFonts = Path.Combine(install.Package, "fonts.conf");
        File.WriteAllText(noFonts, "<fontconfig/>");
        using var desktop = new VirtualDesktop();

        var player = install.Play(desktop, ("FONTCONFIG_FILE", noFonts));

        player.WaitFor("fonts-wqy-microhei");
        Assert.Equal(0, player.Stop());
    }

    /// <summary>
    /// The bright area of the desktop, when it is one filled box, and in it the frame of a button: its first and last rows of long
    /// dark strokes, which the text's letters don't make.
    /// </summary>
    private static (SKRectI Box, SKRectI Button)? FindBox(VirtualDesktop desktop)
    {
        using var picture = desktop.Picture();
        bool Is(int column, int row, Func<byte, bool> test) =>
            picture.GetPixel(column, row) is var color && test(color.Red) && test(color.Green) && test(color.Blue);
        var (left, top, right, bottom, bright) = (picture.Width, picture.Height, 0, 0, 0);
        for (var row = 0; row < picture.Height; row++)
        {
            for (var column = 0; column < picture.Width; column++)
            {
                if (!Is(column, row, value => value > 150))
                    continue;
                (left, top, right, bottom) = (Math.Min(left, column), Math.Min(top, row), Math.Max(right, column + 1), row + 1);
                bright++;
            }
        }

        var box = new SKRectI(left, top, right, bottom);
        if (box.IsEmpty || bright < box.Width * box.Height * 0.8)
            return null;

        var strokes = new List<SKRectI>();
        for (var row = box.Top; row < box.Bottom; row++)
        {
            for (int column = box.Left, start = column; column <= box.Right; column++)
            {
                if (column < box.Right && Is(column, row, value => value < 100))
                    continue;
                if (column - start >= 30)
                    strokes.Add(new SKRectI(start, row, column, row + 1));
                start = column + 1;
            }
        }

        return strokes is [var first, .., var last] && last.Top - first.Top > 10
            ? (box, new SKRectI(Math.Min(first.Left, last.Left), first.Top, Math.Max(first.Right, last.Right), last.Bottom))
            : null;
    }

    private static ChildProcess WithClosed(string closing, params string[] arguments) =>
        new("sh", ["-c", $"exec \"$@\" {closing}", "sh", Artifacts.Player, .. arguments]);
}
