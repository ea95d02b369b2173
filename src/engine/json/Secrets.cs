using System.Buffers;
using System.Numerics;

namespace Gangway.Engine;

/// <summary>Keeps credentials out of log lines. It reads each character a bounded number of times, however odd the text.</summary>
public static class Secrets
{
    private const string Stars = "***";
    private const StringComparison AnyCase = StringComparison.OrdinalIgnoreCase;

    /// <summary>
    /// What every name of a secret holds, and what follows the scheme of a URL, also where JSON escapes its slashes: "\/" at one
    /// level of nesting, "\\/" or "\\\/" at two.
    /// </summary>
    private static readonly SearchValues<string> Clues =
        SearchValues.Create(["token", "passw", "pwd", "secret", "key", "sig", "://", ":\\/", ":\\\\/", ":\\\\\\/"], AnyCase);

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
        Scan(text, 0, text.Length, ref secrets);
        return secrets is null ? text : Replace(text, secrets);
    }

    /// <summary>Finds, in order, the secrets whose names begin between the two places.</summary>
    /// <returns>Where the search ended: past the last secret, or at the end of the part.</returns>
    private static int Scan(string text, int from, int to, ref List<(int Start, int End)>? secrets)
    {
        // Names are runs of name characters, and none begins inside a value already masked. Each secret's name holds one of the
        // clues, so the text between them is skipped at the speed of the search.
        while (from < to && text.AsSpan(from..to).IndexOfAny(Clues) is >= 0 and var found)
        {
            var clue = from + found;
            var nameEnd = clue;
            while (nameEnd < text.Length && IsNameCharacter(text[nameEnd]))
                nameEnd++;
            var nameStart = clue;
            while (nameStart > from && IsNameCharacter(text[nameStart - 1]))
                nameStart--;

            if (nameStart < nameEnd && AuthorityAfter(text, nameEnd) is > 0 and var authority)
            {
                from = UserInfo(text, authority, ref secrets);
                continue;
            }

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

        return Math.Max(from, to);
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

    /// <summary>Where the authority begins when a scheme ends here: a colon and two slashes, each with any backslashes before it.</summary>
    private static int AuthorityAfter(string text, int at)
    {
        if (!text.AsSpan(at).StartsWith(':'))
            return 0;

        at++;
        for (var slash = 0; slash < 2; slash++)
        {
            at += text.Length - at - text.AsSpan(at).TrimStart('\\').Length;
            if (!text.AsSpan(at).StartsWith('/'))
                return 0;
            at++;
        }

        return at;
    }

    private static (int Start, int End) SecretAfter(string text, int nameStart, int at)
    {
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
        || EndsWithWord(name, "sign") || EndsWithWord(name, "sig");

    /// <summary>"sign", "urlSign" or "x_sign", but not "design".</summary>
    private static bool EndsWithWord(ReadOnlySpan<char> name, string word) =>
        name.EndsWith(word, AnyCase)
        && (name.Length == word.Length || name[^word.Length] == char.ToUpperInvariant(word[0])
            || !char.IsAsciiLetter(name[^(word.Length + 1)]));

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

    /// <summary>
    /// Masks all before the authority's "@": a name alone may be a token, and a password may hold an "@" of its own. Yet where
    /// the authority holds named secrets, as some connection texts do, an "@" inside one of their values ends no user part.
    /// </summary>
    /// <returns>Where the search goes on.</returns>
    private static int UserInfo(string text, int start, ref List<(int Start, int End)>? secrets)
    {
        var end = Find(text, start, AuthorityEnds);
        List<(int Start, int End)>? named = null;
        var resume = Scan(text, start, end, ref named);

        var userEnd = end;
        for (var value = (named?.Count ?? 0) - 1; ; value--)
        {
            var at = text.AsSpan(start..userEnd).LastIndexOf('@');
            while (value >= 0 && named![value].Start > start + at)
                value--;
            if (at < 0 || value < 0 || named![value].End <= start + at)
            {
                userEnd = at < 0 ? start : start + at;
                break;
            }

            userEnd = named[value].Start;
        }

        if (userEnd > start)
            (secrets ??= []).Add((start, userEnd));
        foreach (var secret in named ?? [])
        {
            if (secret.Start >= userEnd)
                (secrets ??= []).Add(secret);
        }

        return Math.Max(resume, userEnd);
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
