using System.Buffers;
using System.Numerics;

namespace Gangway.Engine;

/// <summary>Keeps credentials out of log lines. It reads each character a bounded number of times, however odd the text.</summary>
public static class Secrets
{
    private const string Stars = "***";
    private const StringComparison AnyCase = StringComparison.OrdinalIgnoreCase;

    /// <summary>What every name of a secret holds, and what follows the scheme of a URL.</summary>
    private static readonly SearchValues<string> Clues =
        SearchValues.Create(["token", "passw", "pwd", "secret", "key", "sign", "://"], AnyCase);

    private static readonly SearchValues<char> QueryValueEnds = SearchValues.Create("&#\"\\ \t\r\n");
    private static readonly SearchValues<char> AuthorityEnds = SearchValues.Create("/?#\"\\ \t\r\n");
    private static readonly SearchValues<char> JsonValueEnds = SearchValues.Create(",}]\"\\ \t\r\n");

    /// <summary>
    /// The text with "***" for all that stands before the "@" of a URL's authority, and for the value of each query key or JSON
    /// member that names a token, password, secret, signature or key. The JSON may be damaged, or stand as an escaped string
    /// inside other JSON.
    /// </summary>
    public static string Mask(string? text)
    {
        text ??= "";
        List<(int Start, int End)>? secrets = null;

        // Names are runs of name characters, and none begins inside a value already masked. Each secret's name holds one of the
        // clues, so the text between them is skipped at the speed of the search.
        for (var from = 0; from < text.Length && text.AsSpan(from).IndexOfAny(Clues) is >= 0 and var found;)
        {
            var clue = from + found;
            var nameEnd = clue;
            while (nameEnd < text.Length && IsNameCharacter(text[nameEnd]))
                nameEnd++;
            var nameStart = clue;
            while (nameStart > from && IsNameCharacter(text[nameStart - 1]))
                nameStart--;

            var (start, end) = nameStart == nameEnd ? default : SecretAfter(text, nameStart, nameEnd);
            if (end > start)
            {
                (secrets ??= []).Add((start, end));
                from = end;
            }
            else
            {
                from = nameEnd + 1;
            }
        }

        return secrets is null ? text : Replace(text, secrets);
    }

    private static string Replace(string text, List<(int Start, int End)> secrets)
    {
        var length = text.Length + secrets.Sum(secret => Stars.Length - (secret.End - secret.Start));
        return string.Create(length, (text, secrets), static (masked, parts) =>
        {
            var copied = 0;
            foreach (var (start, end) in parts.secrets)
            {
                parts.text.AsSpan(copied..start).CopyTo(masked);
                Stars.CopyTo(masked[(start - copied)..]);
                masked = masked[(start - copied + Stars.Length)..];
                copied = end;
            }

            parts.text.AsSpan(copied).CopyTo(masked);
        });
    }

    private static bool IsNameCharacter(char letter) => char.IsAsciiLetterOrDigit(letter) || letter is '_' or '-' or '.';

    private static (int Start, int End) SecretAfter(string text, int nameStart, int at)
    {
        if (text.AsSpan(at).StartsWith("://"))
            return UserInfo(text, at + 3);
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
            at = Find(text, at, QueryValueEnds);
            var next = Quote.At(text, at);
            if (next is not { Backslashes: > 0, Length: 0 } || text.AsSpan(at + next.Backslashes).StartsWith("u0026"))
                return at;
            at += next.Backslashes;
        }
    }

    /// <summary>All before the authority's "@": a name alone may be a token, and a password may hold an "@" of its own.</summary>
    private static (int, int) UserInfo(string text, int start)
    {
        var authority = text.AsSpan(start..Find(text, start, AuthorityEnds));
        return (start, start + Math.Max(0, authority.LastIndexOf('@')));
    }

    private static (int, int) JsonValue(string text, int start, Quote quote)
    {
        if (Quote.At(text, start) == quote)
            return (start + quote.Length, quote.FindClosing(text, start + quote.Length));
        if (text.AsSpan(start) is ['n' or 't' or 'f', ..])
            return default;
        if (text.AsSpan(start) is not ['{' or '[', ..])
            return (start, Find(text, start, JsonValueEnds));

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

    private static int Find(string text, int start, SearchValues<char> stops) =>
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
