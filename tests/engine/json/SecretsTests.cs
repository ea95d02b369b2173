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

    private static TimeSpan Fastest(Action work) => Enumerable.Range(0, 3).Select(_ =>
    {
        var started = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(started);
    }).Min();
}
