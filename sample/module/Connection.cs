/*
 * Links the game to its server and shows the state in a label. Started sets the callbacks before
 * it connects, so that no event comes too early for them; a connection sends the hello, and
 * Receive shows what comes back. Tick drives the network manager.
 */
using Google.Protobuf;
using Sample.Protocol;

namespace HotFix;

/// <summary>Talks to the first server of the start-info answer. The game goes on without it when it is down.</summary>
public sealed class Connection : Component
{
    public required Label status;

    private string welcome = "";
    private uint heartbeats;

    /// <summary>
    /// Counts before sending, so the first heartbeat carries 1.
    /// </summary>
    public void SendHeartbeat() => Send(new Heartbeat { Count = ++heartbeats });

    protected override void Started()
    {
        var processor = NetMsgProcessor.Instance;
        processor.FuncOnConnected = (_, _) => Send(new Hello { Chapter = Chapter.Title });
        processor.FuncOnConnectFail = processor.FuncOnClose = (_, _) => Show("未连接到服务器");
        processor.FuncNetMsg = Receive;

        // Only the first entry is tried. Missing data, an empty list and a null address all end in
        // the other branch.
        if (GaData.Instance.WrapperData?.server_list is [{ Url: { } url }, ..])
            NetworkManager.Instance.Connect(url);
        else
            Show("暂无可用的服务器");
    }

    protected override void Tick() => NetworkManager.Instance.Update();

    /// <summary>
    /// The message's type name must match a MessageId member; otherwise the id is 0.
    /// </summary>
    private static void Send(IMessage message) => NetworkManager.Instance.SendMsg(message, Program.GetMsgIdByName(message.Descriptor.Name));

    private void Receive(Stream payload, uint id)
    {
        // The text is kept because later heartbeats show it again in front of their count.
        if ((MessageId)id == MessageId.Welcome)
            Show(welcome = Welcome.Parser.ParseFrom(payload).Text);
        else if ((MessageId)id == MessageId.Heartbeat)
            Show($"{welcome} · 心跳 {Heartbeat.Parser.ParseFrom(payload).Count}");
    }

    private void Show(string text)
    {
        status.Text = text;
        GameConsole.Info($"[sample] server: {text}");
    }
}
