using System.IO.Hashing;
using System.Text;
using App;
using Google.Protobuf.WellKnownTypes;
using static App.HttpUtils;
using Map = System.Collections.Generic.Dictionary<string, string>;

namespace Gangway.Tests;

public sealed class HttpUtilsTests : GameTest
{
    private const string AcceptJson = "Accept: application/json";
    private const byte HeaderCrc = 2, Extra = 4, Name = 8, Comment = 16;

    private readonly RecordingServer server = new();
    private readonly List<(object? Value, bool Ok)> reports = [];

    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }

    [Theory]
    [InlineData("/p", "/p?")]
    [InlineData("/p?x=1", "/p?x=1&")]
    public void A_GET_sends_its_pairs_in_order_and_logs_no_credential(string path, string start)
    {
        SendGetHttp(server.Url + path, new Map { ["v"] = "a b/c-_.!*()~中", ["k/"] = "", ["token"] = "t0" }, Report);

        Assert.Equal(("好", true), Outcome());
        Assert.Equal(($"GET {start}v=a+b%2fc-_.!*()%7e%e4%b8%ad&k/=&token=t0", AcceptJson, ""), Sent());
        Assert.EndsWith("&token=***", game.Lines.Single(line => line.StartsWith("Http Request:http", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_content_type_comes_from_the_request_and_never_from_the_header_map()
    {
        var headers = new Map { ["content-TYPE"] = "a/b", ["X-Id"] = "7" };

        SendGetHttp(server.Url, new Map(), Report, headers);
        Assert.Equal(("GET /", "X-Id: 7", ""), Sent());
        SendPostHttp(server.Url, "raw"u8.ToArray(), Report, headers, contenType: "c/d");
        Assert.Equal(("POST /", "Content-Type: c/d; X-Id: 7", "raw"), Sent());
        SendPostHttp(server.Url, null, null);
        Assert.Equal(("POST /", AcceptJson, ""), Sent());
        SendPostWWWFormHttp(server.Url, new WebForm().Add("a&", "1 =").Add("b", "中"), Report, headers);
        Assert.Equal(("POST /", "Content-Type: application/x-www-form-urlencoded; X-Id: 7", "a%26=1+%3d&b=%e4%b8%ad"), Sent());
    }

    [Fact]
    public void A_typed_request_sends_a_record_and_reads_one()
    {
        const string JsonHeaders = AcceptJson + "; Content-Type: application/json";
        server.Answer = """{"Name":"b","Share":2}""";

        SendHttp<Item, Item>(server.Url, HTTPMethods.Get, new Item(null, 1.5), Report);
        Assert.Equal((new Item("b", 2), true), Outcome());
        Assert.Equal(("GET /?Name=&Share=1.5", AcceptJson, ""), Sent());
        SendHttp<Item, Item>(server.Url, HTTPMethods.Post, new Item("a", 1), Report);
        Assert.Equal(("POST /", JsonHeaders, """{"Name":"a","Share":1}"""), Sent());
        SendHttp<StringValue, Item>(server.Url, HTTPMethods.Post, new StringValue { Value = "hi" }, Report);
        Assert.Equal(("POST /", JsonHeaders, "\n\u0002hi"), Sent());
    }

    [Theory]
    [InlineData("{0}/missing", "404")]
    [InlineData("{0}/cut", "")]
    [InlineData("http://127.0.0.1:1", "refused")]
    [InlineData("not a url", "Malformed URL")]
    [InlineData("", "Malformed URL")]
    public void A_failure_reaches_the_text_callback_once(string url, string error)
    {
        SendGetHttp(url.Replace("{0}", server.Url), null, Report, dataType: HttpDataType.Data, dataCallback: Report);

        var (text, ok) = Outcome();
        Assert.False(ok);
        Assert.Contains(error, Assert.IsType<string>(text));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Time_outs_are_cut_to_whole_seconds_but_a_typed_request_also_keeps_its_own()
    {
        SendGetHttp(server.Url + "/stall", null, Report, timeOut: 0.5f);
        SendPostHttp(server.Url + "/stall", null, Report, timeOut: 2.7f);
        SendHttp<Item, Item>(server.Url + "/stall", HTTPMethods.Get, null, Report, timeOut: 0.5f);

        game.Step(0.5);
        Assert.Empty(reports);
        game.Step(1.4);
        Assert.Equal((null, false), Outcome());
        game.Step(0.1);
        Assert.Equal(("Request timeout", false), Outcome());
        game.Step(1000);
        Assert.Empty(reports);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("/missing", "Request failed: HTTP/1.1 404")]
    [InlineData("/", "Response handling error: ")]
    public void A_typed_request_logs_why_it_failed(string path, string line)
    {
        SendHttp<Item, Item>(server.Url + path, HTTPMethods.Post, null, Report);

        Assert.Equal((null, false), Outcome());
        Assert.StartsWith(line, Assert.Single(game.Errors));
    }

    [Fact]
    public void A_typed_callback_that_throws_is_called_again_with_a_failure()
    {
        server.Answer = "1";
        SendHttp<Item, int>(server.Url, HTTPMethods.Get, null, (value, ok) => Report(ok ? throw new FormatException() : value, ok));

        Assert.Equal((0, false), Outcome());
    }

    [Fact]
    public void Destroying_the_runner_ends_its_requests_unreported()
    {
        SendGetHttp(server.Url + "/stall", null, Report);
        game.Stage.Find("HttpRequestRunner")!.DestroyNow();
        game.Step(30);
        SendGetHttp(server.Url, null, Report, dataType: HttpDataType.Data, dataCallback: Report);

        Assert.Equal(Encoding.UTF8.GetBytes("好"), Outcome().Value);
    }

    [Fact]
    public void Packed_text_comes_back_whole_or_is_an_error()
    {
        const string Text = """{"名":"值😀"}""";
        var packed = Convert.FromBase64String(GZipJsonCompressor(Text));

        Assert.Equal(Text, GZipJsonParser(Convert.ToBase64String(packed)));
        Assert.Equal("", GZipJsonParser(GZipJsonCompressor("")));
        Assert.Throws<FormatException>(() => GZipJsonParser("<html>"));
        Assert.Throws<InvalidDataException>(() => GZipJsonParser(GZipJsonCompressor(new string(' ', WebCall.MaxAnswerBytes + 1))));
        for (var length = 1; length < packed.Length; length++)
            Assert.Throws<InvalidDataException>(() => GZipJsonParser(Convert.ToBase64String(packed, 0, length)));
    }

    [Fact]
    public void Text_packed_in_several_members_comes_back_whole_unless_one_is_cut_short_or_damaged()
    {
        // As other packers write them: plain, with the optional header fields, empty, and longer than one read of the unpacker.
        var noise = string.Concat(Enumerable.Range(0, 400).Select(index => (index * 7919 % 10007).ToString("x4")));
        byte[][] members =
        [
            Convert.FromBase64String(GZipJsonCompressor("{\"a\":")), Member("\"名\",", Name | Comment),
            Member($"\"b\":\"{noise}\"", Extra | HeaderCrc), Member("", 0), Member("}", Extra | Name | Comment | HeaderCrc),
        ];
        var packed = members.SelectMany(member => member).ToArray();
        var ends = members.Select((member, index) => members.Take(index + 1).Sum(each => each.Length)).ToHashSet();

        Assert.Equal($"{{\"a\":\"名\",\"b\":\"{noise}\"}}", GZipJsonParser(Convert.ToBase64String(packed)));
        foreach (var length in Enumerable.Range(1, packed.Length).Where(length => !ends.Contains(length)))
            Assert.Throws<InvalidDataException>(() => GZipJsonParser(Convert.ToBase64String(packed, 0, length)));
        foreach (var damage in new[] { ends.Order().ElementAt(1) - 5, ends.Order().ElementAt(2) - 1, ends.Order().ElementAt(1) + 9 })
        {
            var damaged = packed.ToArray();
            damaged[damage] ^= 1;
            Assert.Throws<InvalidDataException>(() => GZipJsonParser(Convert.ToBase64String(damaged)));
        }

        Assert.Throws<InvalidDataException>(() => GZipJsonParser(Convert.ToBase64String([.. packed, 0x1F, 0x8B, 8, 0])));
        Assert.Throws<InvalidDataException>(() => GZipJsonParser(Convert.ToBase64String([.. packed, 0])));
    }

    [Fact]
    public void Only_a_desktop_makes_up_a_missing_device_identifier()
    {
        Assert.Equal("test-device", GetDeviceID());
        game.Device.UniqueId = "";
        Assert.NotEqual(Guid.ParseExact(GetDeviceID(), "D"), Guid.ParseExact(GetDeviceID(), "D"));
        game.Device.Kind = DeviceKind.IPhone;
        Assert.Equal("", GetDeviceID());
    }

    private void Report<T>(T value, bool ok) => reports.Add((value, ok));

    private (object? Value, bool Ok) Outcome()
    {
        game.StepUntil(() => reports.Count > 0);
        game.StepFrames(3);
        var outcome = Assert.Single(reports);
        reports.Clear();
        return outcome;
    }

    private (string Line, string Headers, string Body) Sent()
    {
        RecordingServer.Request? request = null;
        game.StepUntil(() => server.Requests.TryDequeue(out request));
        return (request!.Line, request.Headers, request.Text);
    }

    public sealed record Item(string? Name, double Share);

    /// <summary>A GZip member with the optional header fields that <paramref name="fields"/> names.</summary>
    private static byte[] Member(string text, byte fields)
    {
        var plain = Encoding.UTF8.GetBytes(text);
        List<byte> header = [0x1F, 0x8B, 8, fields, 1, 2, 3, 4, 0, 3];
        if ((fields & Extra) != 0)
            header.AddRange([4, 0, (byte)'A', (byte)'B', 2, 0]);
        if ((fields & Name) != 0)
            header.AddRange("名.json\0"u8);
        if ((fields & Comment) != 0)
            header.AddRange("packed in parts\0"u8);
        if ((fields & HeaderCrc) != 0)
            header.AddRange(BitConverter.GetBytes((ushort)Crc32.HashToUInt32([.. header])));

        using var body = new MemoryStream();
        using (var deflate = new System.IO.Compression.DeflateStream(body, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(plain);

        // An empty text gets the empty block that other packers write; the standard library writes nothing at all.
        byte[] deflated = plain.Length == 0 ? [3, 0] : body.ToArray();
        return [.. header, .. deflated, .. BitConverter.GetBytes(Crc32.HashToUInt32(plain)), .. BitConverter.GetBytes(plain.Length)];
    }
}
