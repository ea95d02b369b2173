using System.Diagnostics;
using System.Text.Json;

namespace Gangway.Tests;

public sealed class SecretsTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData(
        "http://h:80/p?v=1&access_token=a%2f&sign=b&design=c&appKey=d#e",
        "http://h:80/p?v=1&access_token=***&sign=***&design=c&appKey=***#e")]
    [InlineData("wss://me:p@ss@host:1/x", "wss://***@host:1/x")]
    [InlineData("https://T0KEN@cdn.example.com/x?u=a@b", "https://***@cdn.example.com/x?u=a@b")]
    [InlineData("Download http://h:80/@x", "Download http://h:80/@x")]
    [InlineData(
        """{"Password" : "a\"b\\","keyword":"token","pwd":123,"token":null}""",
        """{"Password" : "***","keyword":"token","pwd":***,"token":null}""")]
    [InlineData("""{"secret":{"a":["}"]},"url":"/a?key=b","n":1}""", """{"secret":***,"url":"/a?key=***","n":1}""")]
    [InlineData("""{"url":"?token=a\/b\u002Bc\u0026v=1"}""", """{"url":"?token=***\u0026v=1"}""")]
    [InlineData("""cut short: {"signature":"abc""", """cut short: {"signature":"***""")]
    public void Only_the_values_of_credentials_are_masked(string? text, string masked) => Assert.Equal(masked, Secrets.Mask(text));

    /// <param name="shown">What stays in sight.</param>
    /// <param name="before">Whether the masking before the faster one hid the secret.</param>
    [Theory]
    [InlineData("jdbc:sqlserver://db.example.com;user=sa;password=p@ssw0rd-tail;", "p@ssw0rd-tail", "db.example.com;user=sa;", true)]
    [InlineData("redis://h,password=ab@cdefgh", "ab@cdefgh", "redis://h,password=", true)]
    [InlineData("redis://t0k3n@h,password=ab@cdefgh,ssl=true", "ab@cdefgh", "@h,password=", true)]
    [InlineData("jdbc:mysql://u:pw@db:3306/x?password=z@qwerty", "z@qwerty", "@db:3306/x?password=", true)]
    [InlineData("wss://me:p@ss@host:1/x", "p@ss", "@host:1/x", true)]
    [InlineData("https://me:s3cr3t@cdn.example.com/x?a=1&api_key=k3y-v4lue&sign=s1gn3d", "s3cr3t", "@cdn.example.com/x?a=1", true)]
    [InlineData("https://cdn.example.com/x?a=1&api_key=k3y-v4lue&urlSign=s1gn3d", "k3y-v4lue", "/x?a=1", true)]
    [InlineData("https://cdn.example.com/x?a=1&api_key=k3y-v4lue&urlSign=s1gn3d", "s1gn3d", "/x?a=1", true)]
    [InlineData("https://acct.blob.example.net/c/f.bin?sv=2024-01-01&sp=r&sig=Zm9vYmFy%2Bcmf6%3D", "Zm9vYmFy%2Bcmf6", "sp=r&sig=", false)]
    [InlineData("""{"url":"https:\/\/user:pa55@cdn.example.com\/x"}""", "user:pa55", "@cdn.example.com\\/x", false)]
    [InlineData("""{"d":"{\"url\":\"https:\\\/\\\/user:pa55@cdn.example.com\"}"}""", "user:pa55", "@cdn.example.com", false)]
    [InlineData("""{"d":"{\"url\":\"https:\\/\\/user:pa55@cdn.example.com\"}"}""", "user:pa55", "@cdn.example.com", false)]
    [InlineData("""{"user":"me","design":"d3s1gn","signal":"s1gnal"}""", "", "d3s1gn\",\"signal\":\"s1gnal", true)]
    public void The_faster_masking_hides_all_that_the_one_before_it_hid(string line, string secret, string shown, bool before)
    {
        var (old, masked) = (MaskingByCharacter.Mask(line), Secrets.Mask(line));

        Assert.Equal(before, !Shows(old, secret));
        Assert.False(Shows(masked, secret), masked);
        Assert.Contains(shown, masked);
    }

    [Fact]
    public void Json_nested_in_strings_is_masked_at_every_depth()
    {
        foreach (var wrap in new Func<object, string>[] { ObjectJson.Write, value => JsonSerializer.Serialize(value) })
        {
            var plain = ObjectJson.Write(new { token = "a\"b\\", user = "me" });
            var masked = ObjectJson.Write(new { token = "***", user = "me" });
            for (var depth = 0; depth < 3; depth++)
            {
                (plain, masked) = (wrap(new { data = plain }), wrap(new { data = masked }));
                Assert.Equal(masked, Secrets.Mask(plain));
            }
        }
    }

    [Theory]
    [InlineData("", "token")]
    [InlineData("", "key\":")]
    [InlineData("", "a://")]
    [InlineData("", "key\"\\n")]
    [InlineData("key=", "\\")]
    [InlineData("key", "\\")]
    [InlineData("key\":[", "\\")]
    [InlineData("key\":\"", "\\")]
    [InlineData("", "key\":[\"")]
    [InlineData("x://", "&key=@")]
    [InlineData("", "a:\\\\/")]
    public async Task Megabytes_of_odd_text_do_not_stall_it(string start, string repeated) =>
        await Task.Run(() => Secrets.Mask(start + string.Concat(Enumerable.Repeat(repeated, 1_000_000))))
            .WaitAsync(TimeSpan.FromMinutes(1));

    [Fact]
    public void An_answer_without_secrets_is_read_at_the_speed_of_a_search_through_it()
    {
        var record = """{"id":12345,"name":"player7","items":[3,4],"desc":"A line about the item.","new":true},""";
        var records = string.Concat(Enumerable.Repeat(record, (16 << 20) / record.Length));
        var answer = $$"""{"url":"https://cdn.example.com/a","list":[{{records}}]}""";

        var mask = Fastest(() => Assert.Same(answer, Secrets.Mask(answer)));
        var search = Fastest(() => answer.AsSpan().IndexOfAny('\0', '\u0001'));

        Assert.True(mask < 10 * search, $"Masking took {mask.TotalMilliseconds} ms, and a search {search.TotalMilliseconds} ms.");
    }

    /// <summary>Whether any four characters of the secret, or all of a shorter one, are in sight.</summary>
    private static bool Shows(string text, string secret) =>
        secret.Length > 0 && Enumerable.Range(0, Math.Max(1, secret.Length - 3))
            .Any(at => text.Contains(secret.Substring(at, Math.Min(4, secret.Length)), StringComparison.Ordinal));

    private static TimeSpan Fastest(Action work) => Enumerable.Range(0, 3).Select(_ =>
    {
        var started = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(started);
    }).Min();
}
