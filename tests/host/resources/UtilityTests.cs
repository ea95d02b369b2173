/*
 * Tests three helpers apart from any download: how sizes are written, how a damaged JSON file is
 * handled, and which levels the log lets through.
 */
using System.Globalization;
using ombrel;

namespace Gangway.Tests;

public sealed class UtilityTests : GameTest
{
    /// <summary>
    /// The unit is chosen before rounding: 1048575 is one byte short of a megabyte, so it stays in
    /// KB and rounds up to 1024.
    /// </summary>
    [Theory]
    [InlineData(0, "0 B", "0.00 M")]
    [InlineData(1023, "1023 B", "0.00 M")]
    [InlineData(1048575, "1024 KB", "1.00 M")]
    [InlineData(1572864, "1.5 MB", "1.50 M")]
    [InlineData(3UL << 30, "3 GB", "3072.00 M")]
    public void Sizes_read_the_same_in_a_culture_with_a_decimal_comma(ulong bytes, string fitted, string megabytes)
    {
        // The invariant culture is read-only, hence the clone. A formatter that followed the
        // current culture would write "1,5 MB".
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;

        Assert.Equal((fitted, megabytes), (Utility.FormatBytes(bytes), Utility.FormatBytesToM(bytes)));
    }

    [Fact]
    public void A_damaged_download_is_deleted_but_a_damaged_file_of_the_package_is_not()
    {
        var installed = Path.Combine(game.Folders.Streaming, "info.json");
        var downloaded = game.ScratchPath("info.json");
        foreach (var path in (string[])[installed, downloaded])
        {
            // The text breaks off after a comma, so the value 3 must not come through: a default
            // object is returned and the error is logged.
            AtomicFile.Write(path, """{ "subVersion": 3, """);
            Assert.Equal(0, Utility.LoadFromFile<UpdateInfo>(path).subVersion);
            Assert.StartsWith($"[ombrel] {path}", game.Errors[^1]);
        }

        Assert.True(File.Exists(installed));
        Assert.False(File.Exists(downloaded));
        // Loading from a string returns null for bad input, whereas loading from a file returns an
        // object.
        Assert.Null(Utility.LoadFromJson<UpdateInfo>("<html>"));
    }

    [Fact]
    public void The_log_writes_from_its_level_up()
    {
        Logger.LogLevel = LogLevel.Warning;

        Logger.D("d");
        Logger.I("i");
        Logger.W("w");
        Logger.E("e");

        Assert.Equal(["[ombrel] w", "[ombrel] e"], game.Lines);
    }
}
