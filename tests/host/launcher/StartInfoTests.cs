/*
 * Checks how the launcher asks its server for start information: the address it builds, the
 * answers it can read, and when it repeats the request or turns to the player. A test sets what
 * the local server answers, or has it hold its answers back, and then launches. The outcome is
 * read from the requests the server received, from GaData and from the log. Several tests also
 * search the log for the word planted in the payload or the address, which must never be written
 * there.
 */
using System.Text.Json;
using App;
using cfg.EnumEditor;

namespace Gangway.Tests;

public sealed class StartInfoTests : LauncherTest
{
    /// <summary>
    /// The token is there to be searched for: its value must reach GaData but no log line.
    /// </summary>
    private const string Payload = """{ "server_list": [{ "Name": "一区", "Url": "ws://a", "AreaId": 7 }], "token": "hush" }""";

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_request_names_the_package_and_a_compressed_answer_reaches_the_start_data(int members)
    {
        // A server may pack its answer in several GZip members, as a stream compressed piece by piece is.
        var size = Payload.Length / members + 1;
        // Adding one to the size rounds up, so the pieces match the member count: 100 characters
        // in 3 members are cut at 34 into 34, 34 and 32, and with 1 member the whole text is one
        // piece. Each piece is compressed by itself and the results are joined.
        var packed = Payload.Chunk(size).SelectMany(part => Convert.FromBase64String(HttpUtils.GZipJsonCompressor(new string(part))));
        game.Device.Kind = DeviceKind.Windows;
        startInfo.Answer = JsonSerializer.Serialize(new { data = Convert.ToBase64String([.. packed]), is_gzip = true });
        Launch();

        RunningModule();

        // The ostype of 6 comes from the Windows device set above; the default device of the other
        // tests gives 0.
        Assert.Equal(["/Net/G.O.1.php?v=1.0.0&sv=1&av=0&aid=0&ostype=6&rtype=1&c=110001"], startInfo.Requests);
        Assert.Equal(Payload, GaData.Instance.AppStartRequestStr);
        Assert.True(GaData.Instance.WrapperData is { server_list: [{ Name: "一区", AreaId: 7 }], update: null });
        Assert.Contains("http is null : False", game.Lines);
        Assert.DoesNotContain(game.Lines, line => line.Contains("hush", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null answer makes the server reply with status 500. The others arrive but fail at
    /// different depths: the envelope, the compressed data, or the payload, where update is a
    /// number and not an object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("<html>Sign in to this network</html>")]
    [InlineData("null")]
    [InlineData("""{ "data": "not base64!", "is_gzip": true }""")]
    [InlineData("""{ "data": "bm90IGd6aXA=", "is_gzip": true }""")]
    [InlineData("""{ "data": "{ \"update\": 3 }" }""")]
    public void A_failed_or_unreadable_answer_is_resent_three_times_and_then_left_to_the_player(string? answer)
    {
        startInfo.Answer = answer;
        Launch();

        StepUntilShown(Tip);
        // One request and three repeats make four before the tip appears.
        Assert.Equal((4, "GetStartInfo", "更新异常，是否重试？"), (startInfo.Requests.Count, States[^1], game.TextOf($"{Tip}/Text")));
        game.Click($"{Tip}/Confirm");
        StepUntilShown(Tip);
        // A Confirm sends a single request, without a new round of three repeats, and the tip
        // returns when that fails.
        Assert.Equal(5, startInfo.Requests.Count);

        // Empty data is not a failure: the launcher goes on into the game, only without start
        // data.
        startInfo.Answer = """{ "data": "", "is_gzip": true }""";
        game.Click($"{Tip}/Confirm");
        Assert.Equal("v1", RunningModule());
        Assert.Contains("http is null : True", game.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_byte_order_mark_before_the_payload_is_skipped_as_it_is_before_the_answer(bool gzip)
    {
        var payload = "\uFEFF" + Payload;
        startInfo.Answer = "\uFEFF" + JsonSerializer.Serialize(new { data = gzip ? HttpUtils.GZipJsonCompressor(payload) : payload, is_gzip = gzip });
        Launch();

        RunningModule();

        // A single request shows that the mark was not taken for an unreadable answer, which would
        // have been sent for again.
        Assert.Single(startInfo.Requests);
        Assert.Equal(Payload, GaData.Instance.AppStartRequestStr);
        Assert.True(GaData.Instance.WrapperData is { server_list: [{ Name: "一区", AreaId: 7 }] });
    }

    [Theory]
    [InlineData(emReleaseType.Product, "")]
    [InlineData(emReleaseType.Develop, "")]
    [InlineData(emReleaseType.Product, "gangway:hush@")]
    [InlineData(emReleaseType.Product, "hush@")]
    public void Each_failed_answer_is_one_warning_that_names_the_start_info_request_and_its_address(
        emReleaseType package, string userInfo)
    {
        game.WriteBuiltIn("GameApp.json", $$"""{ "PackageType": "{{package}}" }""");
        game.Settings["startInfoUrl"] = startInfo.Url.Replace("://", "://" + userInfo, StringComparison.Ordinal);
        startInfo.Answer = null;
        Launch();

        StepUntilShown(Tip);

        // Whatever stands before the @ is masked as a whole, with or without a colon in it.
        var root = startInfo.Url.Replace("://", userInfo == "" ? "://" : "://***@", StringComparison.Ordinal);
        var address = $"{root}/Net/G.O.1.php?v=1.0.0&sv=1&av=0&aid=0&ostype=0&rtype={package:D}&c=110001";
        // Warnings and errors are searched together, so a failure told in both would give more
        // than the four lines expected for four requests.
        Assert.Equal(
            Enumerable.Repeat($"The start-info request {address} failed: HTTP/1.1 500 Internal Server Error", 4),
            game.Warnings.Concat(game.Errors).Where(line => line.Contains("500", StringComparison.Ordinal)));
        Assert.DoesNotContain(game.Lines, line => line.Contains("hush", StringComparison.Ordinal));
    }

    [Fact]
    public void A_silent_server_is_asked_again_after_5_12_and_20_seconds_and_the_tip_comes_at_25()
    {
        startInfo.Holds = true;
        Launch();
        game.StepUntil(() => startInfo.Requests.Count == 1);

        var sentAt = new List<double>();
        // Steps half a second at a time and notes the clock whenever the log shows one more
        // request than before, starting from the one already sent. The limit of 60 seconds ends
        // the loop if no tip ever comes.
        for (var sent = 1; game.Stage.Find(Tip) is null && game.Engine.Time.Real < 60;)
        {
            game.Step(0.5);
            if (game.Lines.Count(line => line.StartsWith("Http Request:", StringComparison.Ordinal)) > sent)
                (sent, sentAt) = (sent + 1, [.. sentAt, game.Engine.Time.Real]);
        }

        // The waits between requests are thus 5, 7 and 8 seconds, and the tip follows 5 seconds
        // after the last.
        Assert.Equal([5, 12, 20], sentAt);
        Assert.Equal(25, game.Engine.Time.Real);
    }

    [Fact]
    public void Answers_that_come_after_a_success_change_nothing()
    {
        startInfo.Holds = true;
        Launch();
        game.StepUntil(() => startInfo.Requests.Count == 1);
        // Five seconds are the first wait, so this brings the second request while the first is
        // still open.
        game.Step(5);
        game.StepUntil(() => startInfo.Requests.Count == 2);
        // Answers the second request only; the first stays held and runs into its time-out after
        // the game has started.
        startInfo.AnswerHeld(1, StartInfoServer.Envelope(Payload));
        RunningModule();

        // The first request fails by its time-out.
        game.StepFor(21);

        Assert.NotNull(GaData.Instance.WrapperData);
        // The log has to be written out before lines are counted, or a late one could be missed.
        Assert.True(GameConsole.Flush(TimeSpan.FromSeconds(20)));
        Assert.Single(game.Lines, line => line.StartsWith("OnHttpResp", StringComparison.Ordinal));
        Assert.Equal(2, game.Lines.Count(line => line.StartsWith("Http Request:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("http://example.com")]
    [InlineData("http://127.0.0.1.example.com")]
    [InlineData("file:///etc")]
    [InlineData("")]
    public void The_server_must_be_reached_over_https_or_on_this_machine(string url)
    {
        game.Settings["startInfoUrl"] = url;

        // The address is checked as soon as the launcher starts, so Launch itself throws, and the
        // message names the setting to correct. One of the hosts merely begins like the loopback
        // address, so comparing the start of the text would not be enough.
        Assert.Contains("startInfoUrl", Assert.Throws<ContentException>(Launch).Message);
    }
}
