using System.Text;
using System.Web;

namespace Gangway.Engine;

/// <summary>Named texts that are posted as an HTML form posts them: URL-encoded, in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<string> pairs = [];

    /// <summary>Adds a field; a name may be used more than once.</summary>
    public WebForm Add(string name, string? value)
    {
        pairs.Add($"{HttpUtility.UrlEncode(name)}={HttpUtility.UrlEncode(value)}");
        return this;
    }

    /// <summary>A call, not sent yet, that posts the form.</summary>
    public WebCall ToCall(string url)
    {
        var call = WebCall.Post(url, Encoding.ASCII.GetBytes(string.Join('&', pairs)));
        call.SetHeader("Content-Type", "application/x-www-form-urlencoded");
        return call;
    }
}
