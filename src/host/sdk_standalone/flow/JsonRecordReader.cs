using System.Globalization;
using System.Text.Json;

namespace QKSDK;

/// <summary>Reads a JSON object that came from outside. Whatever is amiss is a <see cref="FlowException"/> that names it.</summary>
internal sealed class JsonRecordReader
{
    private readonly JsonElement record;
    private readonly string subject;

    /// <param name="subject">What the object is, in the words that begin a message about it.</param>
    public JsonRecordReader(JsonElement? json, string subject)
    {
        record = json is { ValueKind: JsonValueKind.Object } found ? found : throw new FlowException($"{subject}不是 JSON 对象");
        this.subject = subject;
    }

    /// <summary>The text that was parsed, to the letter.</summary>
    public string Source { get; private init; } = "";

    public int Code => Read("code", static value => value.GetInt32());

    public static JsonRecordReader Parse(string text, string subject)
    {
        try
        {
            return new JsonRecordReader(JsonElement.Parse(text), subject) { Source = text };
        }
        catch (JsonException)
        {
            throw new FlowException($"{subject}不是有效的 JSON");
        }
    }

    /// <summary>A number in its shortest form, without an exponent.</summary>
    public static string Shortest(decimal number) => number.ToString("0.############################", CultureInfo.InvariantCulture);

    /// <summary>A member of any kind. Writing it once proves that its texts are whole.</summary>
    public JsonElement Value(string name) => Read(name, static value => (value, ObjectJson.Write(value))).value;

    public JsonRecordReader Record(string name) => new(Read(name, static value => value), $"{subject}的 {name} ");

    public string Text(string name) => Read(name, static value => value.GetString() ?? throw new FormatException());

    /// <summary>Any member as a text: null when it is missing or null, and JSON when it is neither a text nor a number.</summary>
    public string? AsText(string name) => Read(name, static value => value.ValueKind switch
    {
        JsonValueKind.Undefined or JsonValueKind.Null => null,
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number when value.TryGetDecimal(out var number) => Shortest(number),
        _ => value.GetRawText(),
    }, optional: true);

    private T Read<T>(string name, Func<JsonElement, T> convert, bool optional = false)
    {
        try
        {
            if (record.TryGetProperty(name, out var value) || optional)
                return convert(value);
        }
        catch (Exception error) when (error is InvalidOperationException or FormatException)
        {
            throw new FlowException($"{subject}中的 {name} 格式不正确");
        }

        throw new FlowException($"{subject}缺少 {name}");
    }
}
