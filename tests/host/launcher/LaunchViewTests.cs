/*
 * Checks the launch screen: its progress bar, download figures, toasts and tips. The constructor
 * loads the real launch scene and silences Main, so only the test drives the view. Time-based
 * cases step the game clock to just before or after a change, and the contrast case renders a
 * picture and measures the pixels behind the footer.
 */
using System.Numerics;
using App;
using SkiaSharp;

namespace Gangway.Tests;

public sealed class LaunchViewTests : GameTest
{
    private readonly LoadingView view;

    public LaunchViewTests()
    {
        game.InstallSampleResources();
        game.Stage.LoadScene("LaunchScene");
        // Must happen before the first step, or the launch sequence could set the bar itself.
        Main.Instance.Owner.Active = false;
        game.Step();
        view = LoadingView.Instance!;
    }

    private bool ToastShows => game.Stage.Find("Toast") is not null;

    /// <summary>
    /// Targets are clamped to 0 and 1, and the full bar appears with no time passing. After half a
    /// second 0.625 has reached 31%, while 0.25 has reached 15% and later stops at 25%.
    /// </summary>
    [Theory]
    [InlineData(0.625f, 0.5, "31%")]
    [InlineData(0.25f, 0.5, "15%")]
    [InlineData(0.25f, 5, "25%")]
    [InlineData(1.7f, 0, "100%")]
    [InlineData(-2f, 1, "0%")]
    public void The_bar_glides_to_its_target_and_jumps_to_the_end(float target, double seconds, string shown)
    {
        view.SetData(target, "");

        game.Step(seconds);

        Assert.Equal(shown, view.text.Text);
    }

    [Fact]
    public void A_download_takes_the_bar_over_and_hands_it_back()
    {
        view.SetData(0.25f, "");
        game.Step(1);

        // A total of zero must show 0% rather than fail on the division.
        view.SetDownloadData(0, 0, 0);
        Assert.Equal(("0%", new Vector2(0, 10)), (view.text.Text, view.fillRect.Size));
        view.SetDownloadData(5 << 20, 10 << 20, 1 << 20);
        game.Step(1);
        // Half of the download fills 319 units, so a full bar is 638 wide. It is 10 high while
        // downloading and 28 otherwise.
        Assert.Equal(("50%", new Vector2(319, 10)), (view.text.Text, view.fillRect.Size));
        Assert.Equal(["5.00 M", "/10.00 M", "1.00 M/s"], view.Content_Update.FindAll<Label>().Select(label => label.Text));

        view.SetData(0.5f, "");
        game.Step();
        // The bar resumes from the 25% it had before the download and glides to 0.5 from there.
        Assert.Equal(("25%", 28, false), (view.text.Text, view.fillRect.Size.Y, view.Content_Update.Active));
    }

    // A wide or short window crops and enlarges the picture, which brings other parts of it, lanterns among them, under the footer.
    [Theory]
    [InlineData(300, 300)]
    [InlineData(480, 800)]
    [InlineData(1280, 600)]
    [InlineData(1600, 500)]
    [InlineData(1600, 1200)]
    public void The_figures_and_the_bar_stand_out_from_the_picture_in_a_window_of_any_shape(int width, int height)
    {
        game.Engine.Screen.PixelSize = new Vector2(width, height);
        view.SetDownloadData(0, 1 << 20, 0);
        var labels = game.Find("Footer").FindAll<Label>();
        List<(Graphic Target, Color Ink, double Least)> wanted = [.. labels.Select(label => ((Graphic)label, label.Color, 4.5))];
        // Colours are noted first, then the texts are blanked, so that the render shows only what
        // lies behind them.
        labels.ForEach(label => label.Text = "");
        // The empty bar against the darker end of its fill, at the contrast that a control needs rather than a text.
        wanted.Add((game.Find("Footer/Groove").Get<Image>()!, view.fillRect.Owner.Get<Image>()!.BottomColor!.Value, 3));

        using var picture = game.Render();

        Assert.All(wanted, each =>
        {
            // The inks are taken to be lighter than the background, so its brightest pixel is the
            // worst case. White on black would give 1.05 / 0.05 = 21.
            var contrast = (Luminance(each.Ink) + 0.05) / (BrightestUnder(picture, each.Target) + 0.05);
            Assert.True(contrast >= each.Least, $"{each.Target.Owner.Name}: {contrast:F2}");
        });
    }

    [Theory]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(50, 3)]
    public void A_toast_rises_holds_longer_for_a_longer_text_and_goes(int length, int hold)
    {
        view.ShowTips(new string('长', length));
        var toast = game.Stage.Find<StartToast>()!;

        // The rise takes 0.2 seconds, so this stops 0.04 before the hold ends; the next 0.3 covers
        // that rest and the whole fade.
        game.StepFor(0.2 + hold - 0.04);
        Assert.Equal((1, 50), (toast.Txt_Toast.Color.A, toast.Img_Bg.Owner.LocalPosition.Y));
        // The background is at least 747 wide: 19 characters need only 532, but 50 need 1400.
        Assert.Equal(Math.Max(747, 28 * length), toast.Img_Bg.Bounds.Width, tolerance: 1);
        game.StepFor(0.3);
        Assert.False(ToastShows);
    }

    [Fact]
    public void A_toast_cut_short_while_it_rises_cuts_every_later_one_short()
    {
        view.ShowTips("一");
        game.Stage.Find<StartToast>()!.OnInterrupt();
        game.StepFor(0.5);
        Assert.False(ToastShows);

        // This toast is not interrupted itself, yet it skips its hold of one second: the earlier
        // interruption still applies.
        view.ShowTips("二");
        game.StepFor(0.2);
        Assert.True(ToastShows);
        game.StepFor(0.3);
        Assert.False(ToastShows);
    }

    [Fact]
    public void A_toast_cut_short_during_its_hold_fades_out_at_once_and_so_does_every_later_one_even_while_it_rises()
    {
        view.ShowTips("一");
        var toast = game.Stage.Find<StartToast>()!;
        game.StepFor(0.5);
        toast.OnInterrupt();
        game.StepFor(0.24);
        Assert.False(ToastShows);

        view.ShowTips("二");
        game.StepFor(0.1);
        // The variable still holds the object found for the first tip, yet the call ends the
        // second toast.
        toast.OnInterrupt();
        game.StepFor(0.24);
        Assert.False(ToastShows);
    }

    [Fact]
    public void A_tip_can_open_the_next_tip()
    {
        // The callback opens the second tip while the first is closing, and that closing must not
        // take the new one along.
        view.ShowCommonTip("一", "", true, "好", () => view.ShowCommonTip("二", "", true, "好", null, false, "", null), true, "不", null);

        game.Click("CommonTip/Panel/Confirm");

        Assert.Equal("二", game.TextOf("CommonTip/Panel/Text"));
        Assert.Null(game.Stage.Find("CommonTip/Panel/Cancel"));
        game.Click("CommonTip/Panel/Confirm");
        Assert.Null(game.Stage.Find("CommonTip"));
    }

    /// <summary>The relative luminance of the brightest pixel in a graphic's rectangle.</summary>
    private static double BrightestUnder(SKBitmap picture, Graphic graphic)
    {
        // The transform may flip the y axis, so the smallest and largest coordinates are picked
        // again afterwards, then clipped to the picture.
        var corners = new[] { graphic.Bounds.Min, graphic.Bounds.Max }.Select(corner => Vector2.Transform(corner, graphic.LocalToPixels));
        var from = Vector2.Max(corners.Aggregate(Vector2.Min), Vector2.Zero);
        var to = Vector2.Min(corners.Aggregate(Vector2.Max), new Vector2(picture.Width, picture.Height));
        // Stays 0 when the rectangle lies wholly outside the picture, as the loops then do not
        // run.
        var brightest = 0.0;
        for (var y = (int)from.Y; y < (int)to.Y; y++)
        {
            for (var x = (int)from.X; x < (int)to.X; x++)
            {
                var pixel = picture.GetPixel(x, y);
                brightest = Math.Max(brightest, Luminance(new Color(pixel.Red / 255f, pixel.Green / 255f, pixel.Blue / 255f)));
            }
        }

        return brightest;
    }

    /// <summary>As the web's accessibility guidelines reckon it, for their contrast ratio.</summary>
    private static double Luminance(Color color)
    {
        // Undoes the sRGB curve for a channel from 0 to 1: 0.5 becomes about 0.214. The weights
        // below add up to 1, so white has luminance 1.
        static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
        return (0.2126 * Linear(color.R)) + (0.7152 * Linear(color.G)) + (0.0722 * Linear(color.B));
    }
}
