namespace App;

/// <summary>
/// Whether an answer from a URL can be trusted to name the hashes of code that is downloaded and run: over https the server proves
/// who it is, and plain http reaches nobody else only on this machine.
/// </summary>
internal static class ProvenSender
{
    public const string Rule = "must be an https URL; plain http is for loopback only";

    public static bool Covers(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var parsed) && parsed is { Scheme: "https" } or { Scheme: "http", IsLoopback: true };
}
