using System.Runtime.CompilerServices;

namespace Gangway.Tools;

/// <summary>Where the SDK's services are. All but <see cref="logo"/> are base URLs, to which paths are appended as they are.</summary>
public sealed class SdkUrls
{
    public string chinaServer = "";
    public string globalServer = "";
    public string demoServer = "";
    public string logo = "";
    public string analyticsControl = "";
    public string analyticsCaid = "";
    public string analyticsCore = "";
    public string analyticsSecondCore = "";
    public string analyticsNonCore = "";
    public string analyticsSecondNonCore = "";

    /// <summary>Checks every URL that is written, which leaves out the SDK server that was not chosen.</summary>
    /// <exception cref="FormatException">One is missing or unfit.</exception>
    internal void Check(bool isGlobal)
    {
        CheckBase(isGlobal ? globalServer : chinaServer, isGlobal ? nameof(globalServer) : nameof(chinaServer));
        CheckBase(demoServer);
        Parse(logo, nameof(logo));
        CheckBase(analyticsControl);
        CheckBase(analyticsCaid);
        CheckBase(analyticsCore);
        CheckBase(analyticsSecondCore);
        CheckBase(analyticsNonCore);
        CheckBase(analyticsSecondNonCore);
    }

    private static void CheckBase(string url, [CallerArgumentExpression(nameof(url))] string name = "")
    {
        if (Parse(url, name) is not { PathAndQuery: "/", Fragment: "", UserInfo: "" } || url.EndsWith('/'))
            throw new FormatException($"urls.{name} must be a scheme and a host, with no path and no trailing slash.");
    }

    private static Uri Parse(string url, string name)
    {
        // Both files take values as they are, with no escaping.
        if (url.Any(letter => letter is '"' or '\\' || char.IsWhiteSpace(letter) || char.IsControl(letter)))
            throw new FormatException($"urls.{name} must hold no line break, blank, quote or backslash.");

        return Uri.TryCreate(url, UriKind.Absolute, out var parsed) && parsed is { Scheme: "https" } or { Scheme: "http", IsLoopback: true }
            ? parsed
            : throw new FormatException($"urls.{name} must be an https URL, or an http URL of this machine.");
    }
}
