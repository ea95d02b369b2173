namespace App;

/// <summary>The socket to a game server: it keeps received messages until <see cref="OnRecv"/> cuts them into frames.</summary>
public sealed class ClientWebSocket : LocalWebSocket
{
    private const int CallsPerStep = 4;

    private readonly Queue<byte[]> dataCaches = new();
    private readonly RecvItemObject mRecvItemObject;

    public ClientWebSocket(string address) : base(address)
    {
        mRecvItemObject = new RecvItemObject(this);
        Received += dataCaches.Enqueue;
    }

    protected override int Unread => dataCaches.Count + (mRecvItemObject.HasBacklog ? 1 : 0);

    /// <summary>Does one step's share of the cutting. A stream that is not made of frames ends the connection with an error.</summary>
    public void OnRecv()
    {
        if (IsClosing)
            return;

        // Frames left from the last step go first, or the cache would grow as fast as a server can fill it.
        var calls = 0;
        for (; calls < CallsPerStep && mRecvItemObject.HasBacklog; calls++)
            mRecvItemObject.ProduceNetMessage(Forward);
        for (; calls < CallsPerStep && dataCaches.TryDequeue(out var message); calls++)
            mRecvItemObject.DealRawData(message, Forward);

        if (mRecvItemObject.Fault is { } fault)
            Fail(fault);
    }

    private static void Forward(NetMessage frame) => NetworkManager.Instance.AddNetMessage(frame);
}
