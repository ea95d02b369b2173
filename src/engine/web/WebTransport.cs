using System.Globalization;
using System.Net;
using System.Text;

namespace Gangway.Engine;

/// <summary>What every transfer shares: one client, which validates certificates, and one way to read URLs and word failures.</summary>
internal static class WebTransport
{
    // Time-outs are the callers', on the game's clock.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// Sends a request and returns once the headers are in. A file URL or a rooted path is answered from the disk, whole and
    /// with status 200, since that is how the package's own files are named.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(
        HttpMethod method, string url, IEnumerable<KeyValuePair<string, string>> headers, byte[]? body, CancellationToken cancel)
    {
        if (method == HttpMethod.Get && LocalPathOf(url) is { } path)
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(File.OpenRead(path)) };

        using var request = new HttpRequestMessage(method, ExactUri(url)) { Content = body is null ? null : new ByteArrayContent(body) };
        foreach (var (name, value) in headers)
        {
            if (value.AsSpan().ContainsAny('\r', '\n'))
                throw new FormatException($"The header {name} holds a line break.");
            if (!request.Headers.TryAddWithoutValidation(name, value)
                && !(request.Content ??= new ByteArrayContent([])).Headers.TryAddWithoutValidation(name, value))
            {
                throw new FormatException($"{name} is not a header name.");
            }
        }

        return await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel);
    }

    /// <summary>The error text of an answer with a status of 400 or more, else null.</summary>
    public static string? ErrorOf(HttpResponseMessage response) =>
        (int)response.StatusCode >= 400 ? $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd() : null;

    public static string Describe(Exception error)
    {
        var cause = error.GetBaseException();
        return error.Message.Contains(cause.Message, StringComparison.Ordinal) ? error.Message : $"{error.Message} {cause.Message}";
    }

    private static string? LocalPathOf(string url)
    {
        const string Scheme = "file://";
        var path = url.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) ? url[Scheme.Length..] : url;
        if (path is ['/', _, ':', ..])
            path = path[1..];

        // On Windows, two slashes would name a share on another machine.
        return Path.IsPathRooted(path) && !(OperatingSystem.IsWindows() && path is ['/' or '\\', '/' or '\\', ..]) ? path : null;
    }

    /// <summary>The URL as the caller spelt it. <see cref="Uri"/> would rewrite escapes, and servers sign the exact text.</summary>
    private static Uri ExactUri(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https"))
            throw new UriFormatException("Malformed URL.");

        var rest = url.Trim().Split('#')[0].Split("//", 2)[^1];
        var target = rest.AsSpan().IndexOfAny('/', '?') is >= 0 and var start ? rest[start..] : "";
        var exact = new StringBuilder(parsed.GetLeftPart(UriPartial.Authority)).Append(target.StartsWith('/') ? "" : "/");
        foreach (var value in Encoding.UTF8.GetBytes(target))
        {
            if (value is > 0x20 and < 0x7F)
                exact.Append((char)value);
            else
                exact.Append(CultureInfo.InvariantCulture, $"%{value:X2}");
        }

        return new Uri(exact.ToString(), new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
    }
}
