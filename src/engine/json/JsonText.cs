/*
 * Turns a value into JSON text by recursion. Of makes a writer for one call, Write picks the
 * notation by the value's type, and WriteGroup writes the brackets, commas and keys of objects and
 * lists and calls Write for each entry. The text and the depth are shared by the whole recursion,
 * so a writer serves one call and is then dropped, also after an exception.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gangway.Engine;

/// <summary>
/// The writer behind <see cref="ObjectJson"/> and <see cref="CompactJson"/>. The standard one can't be made to give their
/// escapes: printable ASCII stands as it is, and everything else is escaped.
/// </summary>
internal sealed class JsonText
{
    public const int MaxDepth = 128;

    /// <summary>
    /// The two strings run in step: the tab is at index 3 of the first, and index 3 of the second
    /// holds its letter, t. A change to one needs a change at the same place in the other.
    /// </summary>
    private const string ShortEscaped = "\"\\\b\t\n\f\r";
    private const string ShortEscapes = "\"\\btnfr";

    private readonly StringBuilder text = new();
    private readonly Form form;
    private int depth;

    private JsonText(Form form) => this.form = form;

    public enum Form
    {
        Compact,
        Mapped,
        Indented,
    }

    public static string Of(object? value, Form form)
    {
        var writer = new JsonText(form);
        writer.Write(value);
        return writer.text.ToString();
    }

    private static string TextOf(object? value, string? format = null) =>
        (value as IFormattable)?.ToString(format, CultureInfo.InvariantCulture) ?? value?.ToString() ?? "";

    private static IEnumerable<(string?, object?)> EntriesOf(IDictionary map)
    {
        foreach (DictionaryEntry entry in map)
            yield return (TextOf(entry.Key), entry.Value);
    }

    private void Write(object? value)
    {
        // The first matching case wins, so strings, maps and byte arrays must stand before
        // IEnumerable, which they all implement.
        switch (value)
        {
            case null: text.Append("null"); break;
            case bool flag: text.Append(flag ? "true" : "false"); break;
            case sbyte or byte or short or ushort or int or uint or long or ulong or nint or nuint or Int128 or UInt128:
            case float single when float.IsFinite(single):
            case double number when double.IsFinite(number): text.Append(TextOf(value)); break;
            // G29 drops trailing zeros: 1.50 is written as 1.5.
            case decimal: text.Append(TextOf(value, "G29")); break;

            // JSON has no number for NaN or an infinity.
            case string or char or float or double: WriteString(TextOf(value)); break;
            case JsonElement element: WriteElement(element); break;
            case JsonValue node: Write(node.GetValue<object>()); break;
            case JsonObject members: WriteGroup("{}", members.Select(member => ((string?)member.Key, (object?)member.Value))); break;
            case IDictionary map: WriteGroup("{}", EntriesOf(map)); break;
            // In the compact form a byte array falls through to the next case and becomes a list
            // of numbers.
            case byte[] bytes when form != Form.Compact: WriteString(Convert.ToBase64String(bytes)); break;
            case IEnumerable items: WriteGroup("[]", items.Cast<object?>().Select(item => ((string?)null, item))); break;
            // The cases below are reached only by the other two forms.
            case not null when form == Form.Compact: WriteString(TextOf(value)); break;
            case Enum: text.Append(TextOf(value, "D")); break;
            case DateTime or DateTimeOffset: WriteString(TextOf(value, "O")); break;
            case Guid or TimeSpan or Uri or Version or Type or Delegate: WriteString(TextOf(value)); break;
            default:
                WriteGroup("{}", RecordMember.Of(value.GetType()).Select(member => ((string?)member.Name, member.Get(value))));
                break;
        }
    }

    /// <summary>
    /// Strings are decoded and escaped anew, so they follow the rules of this form; numbers keep
    /// the spelling of their source, so 1.50 stays 1.50.
    /// </summary>
    private void WriteElement(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object: WriteGroup("{}", element.EnumerateObject().Select(m => ((string?)m.Name, (object?)m.Value))); break;
            case JsonValueKind.Array: Write(element.EnumerateArray()); break;
            case JsonValueKind.String: Write(element.GetString()); break;
            case JsonValueKind.Undefined: Write(null); break;
            default: text.Append(element.GetRawText()); break;
        }
    }

    private void WriteGroup(string brackets, IEnumerable<(string? Name, object? Value)> entries)
    {
        // A value that contains itself is noticed only by its depth: the 129th bracket open at
        // once throws.
        if (++depth > MaxDepth)
            throw new JsonException($"The value contains itself, or is nested more than {MaxDepth} levels deep.");

        text.Append(brackets[0]);
        var any = false;
        foreach (var (name, value) in entries)
        {
            text.Append(any ? "," : "");
            any = true;
            BreakLine();
            if (name is not null)
            {
                WriteString(name);
                text.Append(form == Form.Indented ? ": " : ":");
            }

            Write(value);
        }

        // The depth drops before the line break, so the closing bracket is indented like the line
        // that opened it. An empty group stays on one line.
        depth--;
        if (any)
            BreakLine();
        text.Append(brackets[1]);
    }

    private void BreakLine()
    {
        if (form == Form.Indented)
            text.Append('\n').Append(' ', 2 * depth);
    }

    private void WriteString(string value)
    {
        text.Append('"');
        foreach (var letter in value)
        {
            if (ShortEscaped.IndexOf(letter) is >= 0 and var index)
                text.Append('\\').Append(ShortEscapes[index]);
            else if (letter is >= ' ' and <= '~')
                text.Append(letter);
            else
                text.Append("\\u").Append(((int)letter).ToString(form == Form.Compact ? "x4" : "X4", CultureInfo.InvariantCulture));
        }

        text.Append('"');
    }
}
