using System.Numerics;
using System.Text;

namespace Gangway.Tests;

/// <summary>
/// The masking as it was before it searched for clues: it walked every name of the text. Kept to show that the faster one hides
/// at least what this one hid.
/// </summary>
internal static class MaskingByCharacter
{
    private const string Stars = "***";
    private const StringComparison AnyCase = StringComparison.OrdinalIgnoreCase;

    /// <summary>
    /// The text with "***" for the password in a URL's authority, and for the value of each query key or JSON member that names a
    /// token, password, secret, signature or key. The JSON may be damaged, or stand as an escaped string inside other JSON.
    /// </summary>
    public static string Mask(string? text)
    {
        text ??= "";
        var masked = new StringBuilder();
        var copied = 0;
        for (var at = 0; at < text.Length;)
        {
            var nameStart = at;
            while (at < text.Length && (char.IsAsciiLetterOrDigit(text[at]) || text[at] is '_' or '-' or '.'))
                at++;

            var (start, end) = at == nameStart ? default : SecretAfter(text, nameStart, at);
            if (end > start)
            {
                masked.Append(text, copied, start - copied).Append(Stars);
                at = copied = end;
            }
            else
            {
                at++;
            }
        }

        return copied == 0 ? text : masked.Append(text, copied, text.Length - copied).ToString();
    }

    private static (int Start, int End) SecretAfter(string text, int nameStart, int at)
    {
        if (text.AsSpan(at).StartsWith("://"))
            return UrlPassword(text, at + 3);
        if (!NamesSecret(text.AsSpan(nameStart..at)))
            return default;
        if (text.AsSpan(at).StartsWith('='))
            return (at + 1, QueryValueEnd(text, at + 1));

        var quote = Quote.At(text, at);
        var colon = SkipBlanks(text, at + quote.Length);
        return quote.Length > 0 && text.AsSpan(colon).StartsWith(':') ? JsonValue(text, SkipBlanks(text, colon + 1), quote) : default;
    }

    private static bool NamesSecret(ReadOnlySpan<char> name) =>
        name.Contains("token", AnyCase) || name.Contains("passw", AnyCase) || name.Contains("pwd", AnyCase)
        || name.Contains("secret", AnyCase) || name.Contains("signature", AnyCase)
        || name.EndsWith("key", AnyCase) || name.EndsWith("keys", AnyCase)
        || (name.EndsWith("sign", AnyCase) && (name.Length == 4 || name[^4] == 'S' || !char.IsAsciiLetter(name[^5])));

    private static int QueryValueEnd(string text, int at)
    {
        while (true)
        {
            // Inside JSON, the value may hold escapes; only an escaped quotation mark or ampersand ends it.
            at = Find(text, at, "&#\"\\ \t\r\n");
            var next = Quote.At(text, at);
            if (next is not { Backslashes: > 0, Length: 0 } || text.AsSpan(at + next.Backslashes).StartsWith("u0026"))
                return at;
            at += next.Backslashes;
        }
    }

    private static (int, int) UrlPassword(string text, int start)
    {
        var authority = text.AsSpan(start..Find(text, start, "/?#\"\\ \t\r\n"));
        return authority.IndexOf(':') is >= 0 and var colon ? (start + colon + 1, start + authority.LastIndexOf('@')) : default;
    }

    private static (int, int) JsonValue(string text, int start, Quote quote)
    {
        if (Quote.At(text, start) == quote)
            return (start + quote.Length, quote.FindClosing(text, start + quote.Length));
        if (text.AsSpan(start) is ['n' or 't' or 'f', ..])
            return default;
        if (text.AsSpan(start) is not ['{' or '[', ..])
            return (start, Find(text, start, ",}]\"\\ \t\r\n"));

        var at = start;
        var depth = 0;
        do
        {
            var next = Quote.At(text, at);
            depth += text[at] switch { '{' or '[' => 1, '}' or ']' => -1, _ => 0 };
            at = next == quote ? quote.FindClosing(text, at + quote.Length) + quote.Length : at + next.Skip;
        }
        while (depth > 0 && at < text.Length);
        return (start, Math.Min(at, text.Length));
    }

    private static int Find(string text, int start, string stops) =>
        text.AsSpan(start).IndexOfAny(stops) is >= 0 and var index ? start + index : text.Length;

    private static int SkipBlanks(string text, int at)
    {
        // In nested JSON, line breaks and tabs are escaped too.
        while (at < text.Length && (char.IsWhiteSpace(text[at]) || text.AsSpan(at) is ['\\', 'n' or 'r' or 't', ..]))
            at += text[at] == '\\' ? 2 : 1;
        return at;
    }

    /// <summary>A quotation mark as some level of nesting spells it: backslashes, then the mark or its "u0022".</summary>
    private readonly record struct Quote(int Backslashes, int MarkLength)
    {
        /// <summary>0 where there is no quotation mark.</summary>
        public int Length => MarkLength == 0 ? 0 : Backslashes + MarkLength;

        public int Skip => Math.Max(1, Backslashes + MarkLength);

        public static Quote At(string text, int at)
        {
            var rest = text.AsSpan(at).TrimStart('\\');
            var backslashes = text.Length - at - rest.Length;
            return new Quote(backslashes, rest.StartsWith('"') ? 1 : backslashes > 0 && rest.StartsWith("u0022") ? 5 : 0);
        }

        /// <summary>Where the string that this mark opened is closed, or the end of the text.</summary>
        public int FindClosing(string text, int at)
        {
            // Each level of nesting doubles the backslashes that spell one backslash of the value.
            var perBackslash = 2L * BitOperations.RoundUpToPowerOf2((uint)Backslashes + 1);
            while (at < text.Length)
            {
                var next = At(text, at);
                if (next.MarkLength == MarkLength && next.Backslashes % perBackslash == Backslashes)
                    return at + next.Backslashes - Backslashes;
                at += next.Skip;
            }

            return text.Length;
        }
    }
}
