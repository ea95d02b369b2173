using System.Collections;
using System.Text;
using System.Text.Json;

namespace Gangway.Engine;

/// <summary>
/// The form of data files: one key for each public field, base class first, enumerations as numbers. A missing key or a null
/// leaves the field's default, an unknown key is ignored, and a field marked <c>[JsonIgnore]</c> is no part of the form.
/// </summary>
public static class FieldJson
{
    /// <param name="source">The file or URL that errors name.</param>
    /// <param name="strict">Refuses an unknown key, which in a file written by hand is a misspelt one.</param>
    /// <exception cref="ContentException">The text is not JSON or does not fit the record.</exception>
    public static T Read<T>(string json, string source, bool strict = false) where T : class, new() =>
        (T)Read(typeof(T), Encoding.UTF8.GetBytes(json), source, new FieldReader { Strict = strict });

    /// <exception cref="ContentException">The file is missing, is not JSON or does not fit the record.</exception>
    public static T Load<T>(string path) where T : class, new() =>
        (T)Read(typeof(T), ContentLibrary.ReadFile(path), path, new FieldReader());

    /// <summary>The record on one line.</summary>
    public static string Write(object record)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
            WriteValue(writer, record);
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    internal static object Read(Type type, byte[] json, string source, FieldReader reader, string name = "")
    {
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        (record as DataAsset)?.Name = name;
        reader.Fill(record, Parse(json, source), source, "");
        try
        {
            (record as DataAsset)?.AfterLoad();
        }
        catch (FormatException refused)
        {
            throw new ContentException(source, refused.Message, refused);
        }

        return record;
    }

    internal static JsonElement Parse(ReadOnlySpan<byte> json, string source)
    {
        if (json.StartsWith(Encoding.UTF8.Preamble))
            json = json[Encoding.UTF8.Preamble.Length..];

        try
        {
            return JsonElement.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 });
        }
        catch (JsonException error)
        {
            throw new ContentException(source, $"line {error.LineNumber + 1}: not valid JSON", error);
        }
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string text: writer.WriteStringValue(text); break;
            case bool flag: writer.WriteBooleanValue(flag); break;
            case float single: writer.WriteNumberValue(single); break;
            case double number: writer.WriteNumberValue(number); break;
            case IConvertible integer: writer.WriteNumberValue(integer.ToDecimal(null)); break;
            case IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items)
                    WriteValue(writer, item);
                writer.WriteEndArray();
                break;
            default:
                writer.WriteStartObject();
                foreach (var member in StoredMember.Of(value.GetType()).Values)
                {
                    writer.WritePropertyName(member.Name);
                    WriteValue(writer, member.Get(value));
                }

                writer.WriteEndObject();
                break;
        }
    }
}
