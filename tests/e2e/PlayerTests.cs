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

        // The box stands over the middle of the desktop, its button below the line; the desktop around it is black.
        var second = install.Play(desktop);
        bool IsBox(int row) => desktop.ColorAtPixel(640, row) is { Red: > 150, Green: > 150, Blue: > 150 };
        second.WaitUntil(() => IsBox(310) && IsBox(384) && !IsBox(300), "the box");
        Assert.Contains("Another player is already using", Assert.Single(second.Lines));

        desktop.ClickPixel(640, 361);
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

        static ChildProcess WithClosed(string closing, params string[] arguments) =>
            new("sh", ["-c", $"exec \"$@\" {closing}", "sh", Artifacts.Player, .. arguments]);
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
}
