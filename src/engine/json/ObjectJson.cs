using System.Text.Json;

namespace Gangway.Engine;

/// <summary>
/// The object mapper. A record is written as its public fields and properties in declared order, less those marked
/// <c>[JsonIgnore]</c>; a map in its own order; an enumeration as its number. Escapes use upper-case hexadecimal digits.
/// </summary>
public static class ObjectJson
{
    private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

    /// <exception cref="JsonException">The value contains itself.</exception>
    public static string Write(object? value) => JsonText.Of(value, JsonText.Form.Mapped);

    /// <summary>One member to a line, indented by two blanks a level.</summary>
    /// <exception cref="JsonException">The value contains itself.</exception>
    public static string WriteIndented(object? value) => JsonText.Of(value, JsonText.Form.Indented);

    /// <summary>Keys match member names exactly; an unknown key is ignored, and a missing one leaves the member's default.</summary>
    /// <exception cref="JsonException">The text is not JSON or does not fit the type.</exception>
    public static T? Read<T>(string json) => JsonSerializer.Deserialize<T>(json, ReadOptions);
}
