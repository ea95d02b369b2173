/*
 * Checks the order of a socket link's events against servers that are silent, frozen, greedy or
 * well behaved. Open attaches handlers that log to the shared events list, and UntilClosed steps
 * the game until the closing event and returns the log as one string. Expected strings end in a
 * space where the close reason is empty.
 */
namespace Gangway.Tests;

public sealed class WebSocketLinkTests : GameTest
{
    private readonly List<string> events = [];

    [Fact]
    public void A_self_signed_server_is_refused()
    {
        using var certificate = TestCertificate.SelfSigned();
        using var server = new SocketServer(certificate: certificate);
        Open(server.Url);

        Assert.Matches("^failed .*certificate.*, closed 1006 $", UntilClosed());
    }

    [Fact]
    public void Connecting_to_a_silent_server_times_out_or_can_be_given_up()
    {
        using var server = new RecordingServer();
        var url = server.Url.Replace("http", "ws") + "/stall";

        // Giving up by hand yields only the closing event, while running out of time adds a
        // failure before it.
        Open(url).Close();
        Assert.Equal("closed 1006 ", UntilClosed());
        Open(url);
        game.Step(WebSocketLink.ConnectSeconds);
        Assert.Equal("failed Connection timeout, closed 1006 ", UntilClosed());
    }

    [Fact]
    public void Closing_ends_even_when_the_server_never_answers()
    {
        using var server = new SocketServer(peer => peer.Freeze());
        var link = Open(server.Url);
        // Waits for the opened event, so that Close meets a live connection rather than a pending
        // one.
        game.StepUntil(() => events.Count > 0);

        link.Close();
        game.Step();
        game.Step(WebSocketLink.CloseSeconds);

        Assert.Equal("opened, closed 1006 ", UntilClosed());
    }

    [Fact]
    public void A_server_that_never_reads_cannot_make_the_send_queue_grow_for_ever()
    {
        using var server = new SocketServer(peer => peer.Freeze());
        var link = Open(server.Url);
        game.StepUntil(() => events.Count > 0);

        // 200 messages of 1 MiB are queued without Send throwing; the failure arrives later as an
        // event.
        var message = new byte[1 << 20];
        for (var i = 0; i < 200; i++)
            link.Send(message);

        Assert.Equal("opened, failed The server has stopped reading., closed 1006 ", UntilClosed(secondsPerFrame: 1));
    }

    [Fact]
    public void A_message_may_be_as_long_as_the_limit_and_no_longer()
    {
        const int Limit = WebSocketLink.MaxMessageBytes;
        // The empty message is delivered as length 0 and the longest allowed one whole; one byte
        // more ends the link.
        using var server = new SocketServer(peer => peer.Send([], new byte[Limit], new byte[Limit + 1]));
        Open(server.Url);

        Assert.Equal($"opened, 0, {Limit}, failed A message is longer than {Limit} bytes., closed 1006 ", UntilClosed());
    }

    [Fact]
    public void A_flood_is_held_back_until_the_owner_reads_and_none_of_it_is_lost()
    {
        const int Count = 200;
        // Written by the server's task and read by the test, hence the interlocked and volatile
        // access.
        var sent = 0;
        using var server = new SocketServer(async peer =>
        {
            for (var message = new byte[1 << 20]; sent < Count; Interlocked.Increment(ref sent))
                await peer.Send(message);
            await peer.Close(1000, "");
        });
        var link = Open(server.Url);
        var read = 0;
        // Everything logged but not yet counted in read is reported as unread, which is what holds
        // the link back.
        link.Waiting = () => events.Count - read;

        // At one message in five frames the server would soon be done if nothing slowed it.
        while (read < Count - 1)
        {
            var until = game.Engine.Time.Frame + 5;
            game.StepUntil(() => events.Count > read && game.Engine.Time.Frame >= until);
            // The opened event counts in read but not in sent, and a message can arrive before the
            // server has counted it, so the difference may fall to -2. Without holding back, it
            // would soar past 80 towards 200.
            Assert.InRange(Volatile.Read(ref sent) - ++read, -2, 80);
        }

        link.Waiting = () => 0;
        // 200 messages plus the opened and closed events make 202 entries.
        Assert.Equal(Count + 2, UntilClosed().Split(", ").Length);
    }

    private SlowLink Open(string url)
    {
        // Clearing the log first lets one test open several links in turn.
        events.Clear();
        var link = new SlowLink(url);
        link.Opened += () => events.Add("opened");
        link.Received += message => events.Add($"{message.Length}");
        link.Failed += error => events.Add($"failed {error}");
        link.Closed += (code, reason) => events.Add($"closed {code} {reason}");
        link.Open();
        return link;
    }

    private string UntilClosed(double secondsPerFrame = 0)
    {
        // Of the logged texts only the closing one starts with c. The three extra frames would
        // expose any event raised after it.
        game.StepUntil(() => events is [.., ['c', ..]], secondsPerFrame);
        game.StepFrames(3);
        return string.Join(", ", events);
    }

    /// <summary>
    /// Lets a test play an owner that is slow to read, by supplying the unread count.
    /// </summary>
    private sealed class SlowLink(string url) : WebSocketLink(url)
    {
        public Func<int> Waiting { get; set; } = () => 0;

        protected override int Unread => Waiting();
    }
}
