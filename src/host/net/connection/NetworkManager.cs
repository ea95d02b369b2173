using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Google.Protobuf;

namespace App;

/// <summary>
/// The one connection to a game server. The game module connects, sends, and calls <see cref="Update"/> every frame; it hears
/// back through the delegates of <see cref="NetMsgProcessor"/>. Nothing reconnects by itself.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A socket disposes itself when its connection has ended.")]
public sealed class NetworkManager : Singleton<NetworkManager>
{
    private const int SocketEvent = 1;
    private const int ConnectEvent = 2;

    private readonly Lock netMessageLock = new();
    private readonly List<NetMessage> _netMessageList = [];
    private readonly Queue<NetMessage> _tempNetMessageList = new();
    private readonly Queue<SendMessage> _sendMessageList = new();
    private ClientWebSocket? mSocket;
    private EState _state;

    // The one socket whose events count. It outlasts mSocket, so that a close is still reported, until another takes its place.
    private ClientWebSocket? heard;
    private double m_tickTime;

    public enum EState
    {
        NotConnect,
        Connecting,
        Connected,

        /// <summary>Never entered.</summary>
        Closing,
    }

    public EState State => _state;

    private static NetMsgProcessor Processor => NetMsgProcessor.Instance;

    private ClientWebSocket? OpenSocket => _state == EState.Connected ? mSocket : null;

    /// <summary>Starts connecting to a ws:// or wss:// URL, in place of any earlier connection.</summary>
    /// <exception cref="InvalidOperationException">The attempt could not be started; a ConnectFailed event says so too.</exception>
    public void Connect(string ip)
    {
        InternalClose();
        try
        {
            _state = EState.Connecting;
            Logger.LogW("InterNetworkV4: ", Secrets.Mask(ip));
            mSocket = new ClientWebSocket(ip);
            Logger.Log("test1");
            Hear(mSocket);
            Logger.Log("test2");
            mSocket.Open();
            Logger.Log("test3");
            Logger.Log("IP:", Secrets.Mask(Processor.LocalIp));
        }
        catch (Exception error)
        {
            InternalClose();
            MakeNetworkEvent(null, NetEvent.ConnectFailed, -1, ConnectEvent, error.Message);
            throw new InvalidOperationException($"IP:{Secrets.Mask(Processor.LocalIp)} 连接错误: {Describe(error)}，已跳过", error);
        }
    }

    /// <inheritdoc cref="SendMsg(byte[], uint)"/>
    public void SendMsg(IMessage pMsg, uint n32MsgID) => SendMsg(pMsg.ToByteArray(), n32MsgID);

    /// <summary>Queues a frame for the next update, which discards it unless the connection is open by then.</summary>
    public void SendMsg(byte[] bytes, uint n32MsgID) =>
        _sendMessageList.Enqueue(new SendMessage(GameFrame.Encode(n32MsgID, bytes), n32MsgID));

    public void Update()
    {
        if (OpenSocket is not null && Game.Current.Time.Real is var now && now - m_tickTime > Processor.HeartBeat)
        {
            m_tickTime = now;
            Processor.OnHeatBeat();
        }

        UpdateSend();
        UpdateRecv();
        UpdateRead();
    }

    public void UpdateSend()
    {
        while (_sendMessageList.TryDequeue(out var frame))
            OpenSocket?.Send(frame.Msg);
    }

    public void UpdateRecv() => OpenSocket?.OnRecv();

    /// <summary>
    /// Dispatches what has arrived so far. A handler's exception is logged and skipped, except in a development package: there it
    /// reaches the caller, and the remaining items wait for the next call.
    /// </summary>
    public void UpdateRead()
    {
        lock (netMessageLock)
        {
            foreach (var arrived in _netMessageList)
                _tempNetMessageList.Enqueue(arrived);
            _netMessageList.Clear();
        }

        while (_tempNetMessageList.TryDequeue(out var item))
        {
            try
            {
                Dispatch(item);
            }
            catch (Exception error) when (!GameApp.Instance.BeDevlopment)
            {
                Logger.LogE($"UpdateRead Error: {Describe(error)}，Skipped");
            }
        }
    }

    /// <summary>Starts closing the connection; a Disconnect event follows.</summary>
    public void Close() => InternalClose();

    /// <inheritdoc cref="Close"/>
    public void CloseSocketByKickOut() => InternalClose();

    /// <summary>Any thread may call it.</summary>
    public void AddNetMessage(NetMessage rm)
    {
        lock (netMessageLock)
            _netMessageList.Add(rm);
    }

    public void MakeNetworkEvent(ClientWebSocket? socket, NetEvent eventID, int errorCode, int errorType = 0, string errorMsg = "") =>
        AddNetMessage(new NetMessage(socket, eventID, errorCode, errorType, errorMsg));

    public override string ToString() =>
        $"State={State}\n{(mSocket is null ? "Socket is null,  Not Connect?\n" : "")}MessageList={_netMessageList.Count}\n";

    public override void Dispose() { }

    /// <summary>Closes the connection and forgets it, with what it has received: a restart's silent close.</summary>
    internal void Abandon()
    {
        InternalClose();
        Hear(null);
        _sendMessageList.Clear();
        _tempNetMessageList.Clear();
        lock (netMessageLock)
            _netMessageList.Clear();
    }

    private static string Describe(Exception error) => $"{error.Message}, {error.Data["StackTrace"]}";

    private void InternalClose()
    {
        _state = EState.NotConnect;
        mSocket?.Close();
        mSocket = null;
    }

    private void Hear(ClientWebSocket? socket)
    {
        if (heard is not null)
        {
            heard.Opened -= OnSocketOpen;
            heard.Closed -= OnSocketClose;
            heard.Failed -= OnSocketError;
        }

        heard = socket;
        if (heard is not null)
        {
            heard.Opened += OnSocketOpen;
            heard.Closed += OnSocketClose;
            heard.Failed += OnSocketError;
        }
    }

    private void Dispatch(NetMessage item)
    {
        switch (item.EventID)
        {
            case NetEvent.Msg:
                Processor.HandleNetMsg(item.MessageData ?? Stream.Null, item.MessageID);
                break;
            case var _ when heard is not null && item.Client is not null && item.Client != heard:
                // The event was waiting already when its socket was replaced.
                break;
            case NetEvent.Connected:
                m_tickTime = Game.Current.Time.Real;
                Processor.OnConnected(item.Client, null);
                break;
            case NetEvent.Disconnect:
                _sendMessageList.Clear();
                Processor.OnClosed(item.Client, new NetEventArgs(item));
                break;
            case NetEvent.ConnectFailed:
                if (item.ErrorType == ConnectEvent && GameApp.Instance.BeDevlopment)
                    Logger.LogE("ConnectFailed:", item.EventMsg);
                Processor.OnConnectFail(item.Client, new NetEventArgs(item));
                break;
        }
    }

    private void OnSocketOpen()
    {
        _state = EState.Connected;
        MakeNetworkEvent(heard, NetEvent.Connected, 0);
        Processor.Restart();
        Logger.Log("OnSocketOpen succ");
    }

    private void OnSocketClose(int code, string reason)
    {
        _state = EState.NotConnect;
        Logger.Log("OnSocketClose");
        MakeNetworkEvent(heard, NetEvent.Disconnect, code, SocketEvent, reason);
    }

    private void OnSocketError(string error)
    {
        // The code only ties the event to its log line.
        var code = RuntimeHelpers.GetHashCode(error);
        Logger.Log("OnSocketError code:", code, " msg:", error);
        MakeNetworkEvent(heard, NetEvent.ConnectFailed, code, SocketEvent, error);
    }
}
