namespace Gangway.Tests;

/// <summary>A call that reached <see cref="SimulatedAndroid"/>. A constructor's method is "new".</summary>
public sealed record JavaCall(string Class, string Method, object?[] Arguments, bool IsStatic, bool OnUiThread)
{
    /// <summary>Such as <c>ui Class.method('text', 1, null, &lt;OtherClass&gt;)</c> or <c>sync Class::staticMethod()</c>.</summary>
    public override string ToString() => $"{(OnUiThread ? "ui" : "sync")} {Class}{(IsStatic ? "::" : ".")}{Method}({Describe(Arguments)})";

    private static string Describe(object?[] values) => string.Join(", ", values.Select(value => value switch
    {
        null => "null",
        string text => $"'{text}'",
        string[] texts => $"[{Describe(texts)}]",
        int or bool => $"{value}",
        IJavaHandle => $"<{value}>",
        JavaCallback callback => $"<{callback.JavaInterface}>",
        _ => throw new ArgumentException($"A {value.GetType()} can't cross the Java bridge."),
    }));
}
