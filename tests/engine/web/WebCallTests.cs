/*
 * Sends real requests to loopback servers and checks what goes out and how failures come back.
 * Finish sends a call and steps the game until it is done, since completion is seen through game
 * frames. Failures are read from Error or Succeeded, not caught as exceptions.
 */
using Microsoft.AspNetCore.Http;

namespace Gangway.Tests;

public sealed class WebCallTests : GameTest
{
    /// <summary>
    /// Existing escapes and dot segments stay untouched and the fragment is dropped. Only what
    /// cannot be sent raw is escaped, as UTF-8, and a missing path becomes a slash.
    /// </summary>
    [Theory]
    [InlineData("/a%2fb/../c?x=%7e%e4+y#part", "GET /a%2fb/../c?x=%7e%e4+y")]
    [InlineData("?名=a b", "GET /?%E5%90%8D=a%20b")]
    public void A_URL_reaches_the_wire_as_it_was_spelt(string target, string line)
    {
        // The leading byte order mark must not show up in Text.
        using var server = new RecordingServer { Answer = "\uFEFF好" };

        Assert.Equal("好", Finish(WebCall.Get(server.Url + target)).Text);
        Assert.Equal(line, server.Requests.Single().Line);
    }

    [Fact]
    public void A_self_signed_server_is_refused()
    {
        using var certificate = TestCertificate.SelfSigned();
        using var server = new LoopbackServer(context => context.Response.WriteAsync("trust me"), certificate);

        Assert.Contains("certificate", Finish(WebCall.Get(server.Url)).Error);
    }

    [Fact]
    public void An_endless_answer_fails()
    {
        using var server = new LoopbackServer(async context =>
        {
            // The loop ends only when the client hangs up, so the call itself must set the limit.
            var block = new byte[1 << 20];
            while (true)
                await context.Response.Body.WriteAsync(block, context.RequestAborted);
        });

        Assert.Contains("longer than", Finish(WebCall.Get(server.Url)).Error);
    }

    [Fact]
    public void A_silent_server_times_out()
    {
        using var server = new RecordingServer();
        using var call = new WebCall(HttpMethod.Get, server.Url + "/stall") { SilenceSeconds = 5 }.Send();

        // Silence is measured in game time: 4.9 seconds is short of the limit of 5, and 0.1 more
        // reaches it.
        game.Step(4.9);
        Assert.False(call.IsDone);
        game.Step(0.1);
        Assert.Equal("Request timeout", call.Error);
    }

    [Fact]
    public void A_header_cannot_smuggle_in_another()
    {
        using var server = new RecordingServer();
        var call = WebCall.Get(server.Url);
        call.SetHeader("A", "1\r\nB: 2");

        Assert.Contains("line break", Finish(call).Error);
        // The bad header is reported when the call is sent, before anything reaches the server.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Only_a_GET_reads_a_local_file()
    {
        var url = "file://" + game.WriteBuiltIn("a b.txt", "local");

        Assert.Equal("local", Finish(WebCall.Get(url)).Text);
        Assert.False(Finish(WebCall.Get(url + ".missing")).Succeeded);
        // The file exists, so it is the method that makes this fail.
        Assert.False(Finish(WebCall.Post(url, null)).Succeeded);
    }

    private WebCall Finish(WebCall call)
    {
        // The call is disposed on leaving, yet its Text, Error and Succeeded stay readable for the
        // caller.
        using (call.Send())
            game.StepUntil(() => call.IsDone);
        return call;
    }
}
