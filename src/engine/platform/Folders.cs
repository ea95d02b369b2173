namespace Gangway.Engine;

/// <param name="BuiltIn">The package's built-in resources.</param>
/// <param name="Streaming">The package's streaming assets; a URL where they lie inside an archive, as on Android.</param>
/// <param name="Persistent">The player's own data, and the only place that the game writes to.</param>
public sealed record Folders(string BuiltIn, string Streaming, string Persistent)
{
    /// <summary>For files that need not outlast the run.</summary>
    public string Temporary => Path.Combine(Persistent, "cache");

    public static Folders Of(string package, string data) => new(
        Path.GetFullPath(Path.Combine(package, "builtin")),
        Path.GetFullPath(Path.Combine(package, "streaming")),
        Path.GetFullPath(data));
}
