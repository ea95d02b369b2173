using System.Text;
using System.Text.Json.Nodes;

namespace Gangway.Tests;

/// <summary>Damages files at random. The same seed does the same damage.</summary>
public sealed class Mutator(int seed)
{
    private static readonly string[] OddValues =
    [
        "null", "true", "0", "-1", "1", "2", "0.5", "255", "100000", "2000000000", "2147483647", "-2147483648", "18446744073709551615",
        "1e30", "-1e30", "1e-30", "1e999", "[]", "{}", "[null]", "[{}]", "[-1]", "[0, 0]", "[1e30, 1e30]", "\"\"", "\".\"", "\"../x\"",
        "\"/\"", "\"a#b\"", "\"\\u0000\"", "\"\\ud800\"", "\"{0}\"", Repeated("x"), Repeated("/"), Repeated("好 "), Repeated("\\n"),
        new string('[', 200) + new string(']', 200),
    ];

    private readonly Random random = new(seed);

    /// <summary>Flips, overwrites, drops, repeats or cuts off bytes, in one to three places.</summary>
    public byte[] Bytes(byte[] sound)
    {
        var bytes = sound;
        for (var left = random.Next(1, 4); left > 0 && bytes.Length > 0; left--)
        {
            var at = random.Next(bytes.Length);
            var end = Math.Min(bytes.Length, at + random.Next(1, 9));
            bytes = random.Next(10) switch
            {
                < 5 => [.. bytes[..at], (byte)(bytes[at] ^ (1 << random.Next(8))), .. bytes[(at + 1)..]],
                < 7 => [.. bytes[..at], .. random.GetItems<byte>([0, 0x7F, 0xFF], end - at), .. bytes[end..]],
                7 => [.. bytes[..at], .. bytes[end..]],
                8 => [.. bytes[..end], .. bytes[at..]],
                _ => bytes[..at],
            };
        }

        return bytes;
    }

    /// <summary>Mostly JSON that still parses: one value is an odd one, or another of the same file, or is left out.</summary>
    public byte[] Json(string sound)
    {
        if (random.Next(5) == 0)
            return Bytes(Encoding.UTF8.GetBytes(sound));

        // Through a marker, since some of the odd values can only be written as text.
        var root = JsonNode.Parse(sound, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var nodes = Below(root).ToArray();
        var (target, marker) = (Pick(nodes), "@mutation@");
        var value = random.Next(3) == 0
            ? Pick(Array.FindAll(nodes, node => node.GetValueKind() == target.GetValueKind())).ToJsonString()
            : Pick(OddValues);
        if (random.Next(8) > 0)
            target.ReplaceWith(marker);
        else if (target.Parent is JsonObject members)
            members.Remove(target.GetPropertyName());
        else
            target.Parent!.AsArray().Remove(target);
        return Encoding.UTF8.GetBytes(root.ToJsonString().Replace($"\"{marker}\"", value));
    }

    public T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];

    private static string Repeated(string text) => $"\"{string.Concat(Enumerable.Repeat(text, 2000))}\"";

    private static IEnumerable<JsonNode> Below(JsonNode node) =>
        (node switch { JsonObject members => members.Select(member => member.Value), JsonArray items => items, _ => [] })
        .OfType<JsonNode>().SelectMany(child => Below(child).Prepend(child));
}
