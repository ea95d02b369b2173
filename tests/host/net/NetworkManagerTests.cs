using App;
using cfg.EnumEditor;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using static App.NetworkManager;

namespace Gangway.Tests;

public sealed class NetworkManagerTests : GameTest
{
    private readonly List<string> heard = [];

    public NetworkManagerTests() => Listen();

    private static NetworkManager Net => NetworkManager.Instance;

    private int Heartbeats => game.Lines.Count(line => line == "InvokeMethod OnHeatBeat start");

    [Fact]
    public void Frames_leave_in_order_but_only_while_connected_and_a_close_is_reported()
    {
        using var server = new SocketServer();
        Net.Connect(server.Url + "/?token=t0");
        Net.SendMsg([9], 9);
        Net.Update();
        UpdateUntil("connected");

        Net.SendMsg([1, 2, 3], 7);
        Net.SendMsg(new StringValue { Value = "hi" }, 0x01020304);
        Net.Update();
        Net.Close();
        Assert.Equal("State=NotConnect\nSocket is null,  Not Connect?\nMessageList=0\n", Net.ToString());
        UpdateUntil("closed");

        Assert.Equal(["Binary 070000000F00000000000000010203", "Binary 0403020110000000000000000A026869", "Close"], server.Messages);
        Assert.Equal(["connected", "closed 1000 1 bye"], heard);
        Assert.Contains($"InterNetworkV4: {server.Url}/?token=***", game.Warnings);
    }

    [Fact]
    public void Every_frame_before_a_kick_is_dispatched_first_and_a_step_takes_28_at_most()
    {
        using var server = new SocketServer(async peer =>
        {
            await peer.Send(Frames(0, 100).SelectMany(frame => frame).Chunk(1000).Concat(Frames(100, 20)));
            await peer.Close(4001, "kicked");
        });
        Net.Connect(server.Url);

        game.StepUntil(() =>
        {
            var before = heard.Count(line => line != "connected");
            Net.Update();
            Assert.InRange(heard.Count(line => line != "connected") - before, 0, 28);
            return Net.State == EState.NotConnect;
        });

        Assert.Equal(["connected", .. Enumerable.Range(0, 120).Select(id => $"{id} 你好"), "closed 4001 1 kicked"], heard);
    }

    [Fact]
    public void Frames_past_the_seventh_follow_in_the_next_step_though_the_server_says_no_more()
    {
        using var server = new SocketServer(peer => peer.Send(Frames(0, 9).SelectMany(frame => frame).ToArray()));
        Net.Connect(server.Url);

        UpdateUntil("6 ");
        Net.Update();

        Assert.Equal("8 你好", heard[^1]);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("cut")]
    [InlineData("noise")]
    public void A_failure_is_reported_once_and_then_the_close(string fault)
    {
        var noise = new byte[4096];
        new Random(3).NextBytes(noise);
        using var server = new SocketServer(peer => fault == "cut" ? Task.Run(peer.Context.Abort) : peer.Send(noise, noise));

        Net.Connect(fault == "refused" ? "ws://127.0.0.1:1" : server.Url);
        UpdateUntil("closed");
        game.StepFrames(3);
        Net.Update();

        Assert.Matches(@"^(connected\|)?failed -?\d+ 1 [^|]+\|closed 1006 1 $", string.Join('|', heard));
        Assert.Equal(EState.NotConnect, Net.State);
    }

    [Fact]
    public void A_bad_address_is_thrown_and_reported()
    {
        NetMsgProcessor.Instance.LocalIp = "here";

        var error = Assert.Throws<InvalidOperationException>(() => Net.Connect("http://host"));
        Net.Update();

        var cause = error.InnerException!.Message;
        Assert.Equal($"IP:here 连接错误: {cause}, ，已跳过", error.Message);
        Assert.Equal([$"failed -1 2 {cause}"], heard);
        Assert.Equal([$"ConnectFailed:{cause}"], game.Errors);
        Assert.Equal(EState.NotConnect, Net.State);
    }

    [Fact]
    public void The_close_of_a_replaced_socket_does_not_touch_the_new_connection()
    {
        using var server = new SocketServer();
        var firstClosed = false;
        NetMsgProcessor.Instance.FuncOnConnectFail = (_, _) => Net.Connect(server.Url);
        NetMsgProcessor.Instance.FuncOnConnected += (socket, _) => ((ClientWebSocket)socket!).Closed += (_, _) => firstClosed = true;
        Net.Connect("ws://127.0.0.1:1");
        UpdateUntil("connected");

        Net.Connect(server.Url);
        game.StepUntil(() => firstClosed && Net.State == EState.Connected);
        Net.Update();

        Assert.Equal(["connected", "connected"], heard);
    }

    [Fact]
    public void Destroying_a_second_processor_closes_the_connection_and_the_instance_hears_all_of_it()
    {
        using var server = new SocketServer();
        var copy = new SceneObject("Scene copy").Add<NetMsgProcessor>();
        Net.Connect(server.Url);
        UpdateUntil("connected");
        Net.AddNetMessage(new NetMessage(null, new MemoryStream(new StringValue { Value = "late" }.ToByteArray()), 5));

        copy.Owner.DestroyNow();
        UpdateUntil("closed");

        Assert.Equal(["connected", "5 late", "closed 1000 1 bye"], heard);
        Assert.Equal(["Close"], server.Messages);
        Assert.Equal(EState.NotConnect, Net.State);
    }

    [Fact]
    public void A_heartbeat_comes_before_the_connected_event_and_then_after_each_full_period()
    {
        using var server = new SocketServer();
        var beforeConnected = 0;
        NetMsgProcessor.Instance.FuncOnConnected += (_, _) => beforeConnected = Heartbeats;
        game.Step(60);
        Net.Connect(server.Url);
        UpdateUntil("connected");
        Assert.Equal(1, beforeConnected);

        foreach (var (seconds, beats) in new[] { (10, 1), (0.5, 2), (10, 2), (0.5, 3) })
        {
            game.Clock.Advance(seconds);
            Net.Update();
            Assert.Equal(beats, Heartbeats);
        }
    }

    [Theory]
    [InlineData(emReleaseType.Develop)]
    [InlineData(emReleaseType.Product)]
    public void A_handler_that_throws_costs_only_its_own_item(emReleaseType package)
    {
        GameApp.Instance.PackageType = package;
        NetMsgProcessor.Instance.FuncNetMsg += (_, id) =>
        {
            if (id == 1)
                throw new FormatException("bad");
        };
        for (var id = 0u; id < 3; id++)
            Net.AddNetMessage(new NetMessage(null, new MemoryStream(), id));

        if (package == emReleaseType.Develop)
            Assert.Throws<FormatException>(Net.Update);
        Net.Update();

        Assert.Equal(["0 ", "1 ", "2 "], heard);
        Assert.Equal(package == emReleaseType.Develop ? [] : ["UpdateRead Error: bad, ，Skipped"], game.Errors);
    }

    [Fact]
    public void An_idle_connected_frame_allocates_nothing()
    {
        using var server = new SocketServer(peer => peer.Send(Frames(0, 1)));
        Net.Connect(server.Url);
        UpdateUntil("0 ");

        Idle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Idle();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        void Idle()
        {
            for (var i = 0; i < 100; i++)
            {
                game.Step(0.01);
                Net.Update();
            }
        }
    }

    private static IEnumerable<byte[]> Frames(int firstId, int count) => Enumerable.Range(firstId, count)
        .Select(id => GameFrame.Encode((uint)id, Google.Protobuf.MessageExtensions.ToByteArray(new StringValue { Value = "你好" })));

    private void Listen()
    {
        var processor = NetMsgProcessor.Instance;
        processor.FuncOnConnected = (_, _) => heard.Add("connected");
        processor.FuncOnClose = (_, e) => heard.Add($"closed {Describe((NetEventArgs)e!)}");
        processor.FuncOnConnectFail = (_, e) => heard.Add($"failed {Describe((NetEventArgs)e!)}");
        processor.FuncNetMsg = (payload, id) => heard.Add($"{id} {StringValue.Parser.ParseFrom(payload).Value}");

        static string Describe(NetEventArgs e) => $"{e.ErrorCode} {e.ErrorType} {e.EventMsg}";
    }

    private void UpdateUntil(string start) => game.StepUntil(() =>
    {
        Net.Update();
        return heard.Exists(line => line.StartsWith(start, StringComparison.Ordinal));
    });
}
