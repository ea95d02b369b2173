using System.Security.Cryptography;
using System.Text;

namespace QKSDK;

/// <summary>The SDK server's signing rule.</summary>
internal static class Signature
{
    private const string Member = "sign";

    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>What is signed. It ends with the app key, so it is never sent, shown or logged.</summary>
    public static string TextOf(IEnumerable<KeyValuePair<string, string>> ordered, string appKey) =>
        string.Concat(ordered.Select(pair => $"{pair.Key}={pair.Value}")) + appKey;

    /// <summary>Sets "sign" over the other members, and gives the request's body.</summary>
    public static string SignedBody(Dictionary<string, string> members, string appKey)
    {
        members[Member] = Md5(TextOf(members.Where(pair => pair.Key != Member).OrderBy(pair => pair.Key, StringComparer.Ordinal), appKey));
        return ObjectJson.Write(members);
    }
}
