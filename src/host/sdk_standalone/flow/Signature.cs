namespace QKSDK;

/// <summary>The SDK server's signing rule.</summary>
internal static class Signature
{
    private const string Member = "sign";

    /// <summary>What is signed. It ends with the app key, so it is never sent, shown or logged.</summary>
    public static string TextOf(IEnumerable<KeyValuePair<string, string>> ordered, string appKey) =>
        string.Concat(ordered.Select(pair => $"{pair.Key}={pair.Value}")) + appKey;

    /// <summary>Sets "sign" over the other members, and gives the request's body.</summary>
    public static string SignedBody(Dictionary<string, string> members, string appKey)
    {
        var others = members.Where(pair => pair.Key != Member).OrderBy(pair => pair.Key, StringComparer.Ordinal);
        members[Member] = Md5Text.Of(TextOf(others, appKey));
        return ObjectJson.Write(members);
    }
}
