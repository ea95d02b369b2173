using System.Globalization;
using System.Text;

namespace Gangway.Engine;

/// <summary>
/// Wraps mixed text: Chinese between any two characters, other scripts at blanks, and neither beside the wrong
/// punctuation.
/// </summary>
internal static class LineBreaker
{
    private const string NeverFirst = "，。、；：？！）》」』】”’…％,.;:?!)% ";
    private const string NeverLast = "（《「『【“‘(";

    public static List<string> Break(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.ReplaceLineEndings("\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(width))
                lines.Add(paragraph);
            else
                lines.AddRange(Wrap(paragraph, width, measure));
        }

        return lines;
    }

    /// <summary>The first <paramref name="count"/> lines, ending in an ellipsis if there were more.</summary>
    public static List<string> Truncate(List<string> lines, int count, float width, Func<string, float> measure)
    {
        if (lines.Count <= count)
            return lines;

        // A word that went to the next line whole is begun on this one.
        var room = width - measure("…");
        var last = Characters($"{lines[count - 1]} {lines[count]}").TakeWhile(character => (room -= measure(character)) >= 0);
        return [.. lines.Take(count - 1), string.Concat(last).TrimEnd() + "…"];
    }

    private static IEnumerable<string> Wrap(string paragraph, float width, Func<string, float> measure)
    {
        var line = new StringBuilder();
        var used = 0f;
        var pieces = Words(paragraph).SelectMany(word => measure(word.TrimEnd()) <= width ? [word] : Characters(word));
        foreach (var piece in pieces)
        {
            if (line.Length > 0 && used + measure(piece.TrimEnd()) > width)
            {
                yield return line.ToString().TrimEnd();
                line.Clear();
                used = 0;
            }

            line.Append(piece);
            used += measure(piece);
        }

        yield return line.ToString();
    }

    /// <summary>The stretches that stay together, each with its trailing blanks.</summary>
    private static IEnumerable<string> Words(string text)
    {
        var word = new StringBuilder();
        foreach (var character in Characters(text))
        {
            if (word.Length > 0 && MayBreak(word[^1], character[0]))
            {
                yield return word.ToString();
                word.Clear();
            }

            word.Append(character);
        }

        yield return word.ToString();
    }

    private static IEnumerable<string> Characters(string text)
    {
        for (var each = StringInfo.GetTextElementEnumerator(text); each.MoveNext();)
            yield return each.GetTextElement();
    }

    private static bool MayBreak(char before, char after) =>
        !NeverFirst.Contains(after) && !NeverLast.Contains(before) && (before == ' ' || IsWide(before) || IsWide(after));

    private static bool IsWide(char character) => character >= '\u2E80';
}
