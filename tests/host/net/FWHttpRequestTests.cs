/*
 * Runs FWHttpRequest against a local RecordingServer and checks what was sent, what the caller
 * gets back and what is logged. A request is started, then the game's frames are stepped until it
 * is done. Most tests go through Finish, which does both, and others step by hand to look at a
 * state in between. Probe sets the request's fields from its constructor arguments.
 */
using App;
using static App.FWHttpRequest;

namespace Gangway.Tests;

public sealed class FWHttpRequestTests : GameTest
{
    private readonly RecordingServer server = new();

    public override void Dispose()
    {
        // The game is shut down first, so the server is still there while requests may be running.
        base.Dispose();
        server.Dispose();
    }

    [Fact]
    public void A_request_is_sent_once_and_its_answer_is_kept_whole_but_logged_masked()
    {
        server.Answer = """{"token":"t0"}""";
        var request = new Probe(server.Url + "/?key=k0", HttpUtils.HTTPMethods.Get);

        request.Start();
        // The second Start must do nothing, which the single recorded request below confirms.
        request.Start();
        Assert.True(request.MoveNext() && request.Update());
        game.StepUntil(() => !request.MoveNext());

        Assert.Equal((Result.Success, server.Answer, null, 1f), (request.result, request.httpResp, request.error, request.progress));
        // The query already in the URL stays in front, and the parameters follow in the order in
        // which they were added, not sorted.
        Assert.Equal("GET /?key=k0&b=1&a=2", Assert.Single(server.Requests).Line);
        Assert.Contains($"HttpReq url: {server.Url}/?key=***", game.Lines);

        // The answer is masked beside the frame, and heard once masked.
        Assert.True(GameConsole.Flush(TimeSpan.FromSeconds(20)));
        Assert.Contains("""OnHttpResp  {"token":"***"}""", game.Lines);
    }

    [Theory]
    [InlineData("", true, 0)]
    [InlineData("12345", false, 5)]
    [InlineData("12345", true, 16)]
    [InlineData("0123456789abcdef", true, 32)]
    public void A_JSON_body_is_posted_plain_or_encrypted(string json, bool encrypt, int length)
    {
        CipherTests.Configure(game);

        Finish(new Probe(server.Url, json: json, encrypted: encrypt));

        var body = server.Requests.Single().Body;
        Assert.Equal(length, body.Length);
        // Decryption leaves the padding at the end, so only the start of the text can be compared.
        Assert.StartsWith(json, System.Text.Encoding.UTF8.GetString(encrypt ? HelpFunc.NetDecrypt(body) : body));
        Assert.Equal(length == 0 ? [] : [$"[HttpUtils] SendPostHttp url: {server.Url}"], game.Warnings);
    }

    [Fact]
    public void A_form_request_is_a_POST_whatever_its_method_says()
    {
        // The form decides over the Get that is passed in. The second request has no form and
        // still goes out as a POST, with an empty body, and the Probe's parameters do not appear
        // in the address.
        Finish(new Probe(server.Url, HttpUtils.HTTPMethods.Get, DataEncode.UrlEncode) { wwwForm = new WebForm().Add("a", "1") });
        Finish(new Probe(server.Url, HttpUtils.HTTPMethods.Get, DataEncode.UrlEncode));

        Assert.Equal([("POST /", "a=1"), ("POST /", "")], server.Requests.Select(request => (request.Line, request.Text)));
    }

    [Fact]
    public void A_data_request_gives_bytes_or_a_failure_with_a_warning()
    {
        Assert.Equal("好"u8.ToArray(), Finish(new Probe(server.Url, HttpUtils.HTTPMethods.Get, type: HttpDataType.Data)).httpDataResp);

        var failed = Finish(new Probe(server.Url + "/missing", HttpUtils.HTTPMethods.Get, type: HttpDataType.Data));
        Assert.Equal(Result.Failed, failed.result);
        // The warning is the same text as the request's error, and the successful request before
        // it logged none.
        Assert.Equal([failed.error!], game.Warnings);
    }

    [Fact]
    public void An_answer_overrides_a_cancel()
    {
        var request = new Probe(server.Url);
        List<Result> seen = [];
        request.completed.Add(done => seen.Add(done.result));

        request.Start();
        request.Cancel();
        // Cancel marks the request as done at once but does not call the handlers. They are called
        // once, when the answer arrives, and see Success.
        Assert.Equal((true, Result.Cancelled), (request.isDone, request.result));
        game.StepUntil(() => seen.Count > 0);

        Assert.Equal([Result.Success], seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_handler_added_during_completion_waits_for_the_next(bool reset)
    {
        var request = new FWHttpRequest();
        var calls = 0;
        request.completed.Add(Handler);

        request.Complete();
        Assert.Equal(1, calls);
        request.Complete();
        request.Complete();
        Assert.Equal(2, calls);

        void Handler(FWHttpRequest done)
        {
            if (reset)
                done.Reset();
            if (++calls == 1)
                done.completed.Add(Handler);
        }
    }

    private Probe Finish(Probe request)
    {
        request.Start();
        game.StepUntil(() => request.isDone);
        return request;
    }

    /// <summary>
    /// "b" is added before "a" on purpose of the order check above. The method and encoding left at
    /// their defaults give a JSON POST.
    /// </summary>
    private sealed class Probe : FWHttpRequest
    {
        public Probe(
            string url, HttpUtils.HTTPMethods method = default, DataEncode encode = default, HttpDataType type = default,
            string? json = null, bool encrypted = false)
        {
            (requestUrl, requestType, dataEncode, dataType, dataJsonStr, encrypt) = (url, method, encode, type, json, encrypted);
            paramsDic = new() { ["b"] = "1", ["a"] = "2" };
        }
    }
}
