namespace Gangway.Engine;

/// <summary>Notes that something visible may have changed, so that an unchanged screen is not drawn again.</summary>
internal static class Redraw
{
    public static bool IsDue { get; set; } = true;

    public static void Request() => IsDue = true;

    /// <returns>Whether the value changed.</returns>
    public static bool Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return false;

        field = value;
        Request();
        return true;
    }
}
