/*
 * Checks that Truncate leaves text alone when it fits two lines of five.
 */
namespace Gangway.Tests;

public sealed class TruncationTests
{
    /// <summary>
    /// In the third text bcdef would break onto a third line, so the second is refilled to a bc….
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十", "一二三四五|六七八九十")]
    [InlineData("一二三四五六七八九十百", "一二三四五|六七八九…")]
    [InlineData("一二三四五a bcdef", "一二三四五|a bc…")]
    public void Text_that_needs_more_lines_fills_the_last_and_ends_in_an_ellipsis(string text, string expected)
    {
        static float Measure(string piece) => piece.Length;

        Assert.Equal(expected, string.Join('|', LineBreaker.Truncate(LineBreaker.Break(text, 5, Measure), 2, 5, Measure)));
    }
}
