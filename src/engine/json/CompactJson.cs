namespace Gangway.Engine;

/// <summary>
/// The form that the native SDK reads: maps, lists and plain values, with lower-case hexadecimal digits in escapes. Any other
/// value, a record or an enumeration included, is written as the string of its text form.
/// </summary>
public static class CompactJson
{
    /// <exception cref="System.Text.Json.JsonException">The value contains itself.</exception>
    public static string Write(object? value) => JsonText.Of(value, JsonText.Form.Compact);
}
