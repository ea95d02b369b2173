using System.Buffers.Binary;

namespace App;

public delegate void DealServerRawDataCallBackFunc(NetMessage message);

/// <summary>Cuts a socket's stream of bytes into frames, wherever its messages happen to end.</summary>
public sealed class RecvItemObject(ClientWebSocket? socket)
{
    private const int FramesPerCall = 7;
    private const int QuietPasses = 2;

    private readonly ClientWebSocket? _socket = socket;

    // The bytes not cut yet run from head to mTail, so that cutting a frame never moves the many that may follow it.
    private byte[] mRecvDataCache = [];
    private int head;
    private int mTail = -1;
    private EReadState _state;
    private uint messageID;
    private int messageLength;

    public enum EReadState
    {
        ReadHeader,
        ReadData,
    }

    /// <summary>The bytes that are cached.</summary>
    public int Count => mTail + 1 - head;

    public int Capacity => mRecvDataCache.Length;

    /// <summary>Why the stream is not made of frames. Nothing after that point is kept or cut.</summary>
    internal string? Fault { get; private set; }

    /// <summary>The last call stopped at its limit, so whole frames may be waiting.</summary>
    internal bool HasBacklog { get; private set; }

    public void DealRawData(byte[] temp, DealServerRawDataCallBackFunc func)
    {
        if (Fault is not null)
            return;

        var needed = Count + temp.Length;
        if (head + needed > Capacity)
        {
            // The bytes are moved down in place only while they fill at most half of the cache, so that a move costs no more
            // than the bytes cut since the last one.
            var target = needed > Capacity / 2 ? new byte[Grown(needed)] : mRecvDataCache;
            mRecvDataCache.AsSpan(head, Count).CopyTo(target);
            (mRecvDataCache, head, mTail) = (target, 0, Count - 1);
        }

        temp.CopyTo(mRecvDataCache, mTail + 1);
        mTail += temp.Length;
        ProduceNetMessage(func);
    }

    /// <summary>Hands over the whole frames in the cache, but no more than seven.</summary>
    public void ProduceNetMessage(DealServerRawDataCallBackFunc func)
    {
        var cut = true;
        for (var pass = 1; cut && pass <= FramesPerCall; pass++)
        {
            cut = TryCut(func);
            if (pass > QuietPasses)
                Logger.Log("网络延迟");
            if (pass == FramesPerCall)
                Logger.LogW("Net msg Error tryLoop");
        }

        HasBacklog = cut && Count > 0;
    }

    /// <summary>Drops the frame whose header was read last, if all of it has arrived.</summary>
    public void RemoveFromHead()
    {
        if (Count < messageLength)
            return;

        head += messageLength;
        (_state, messageLength) = (EReadState.ReadHeader, 0);
    }

    /// <summary>
    /// A size for a cache that must hold the bytes needed. It at least doubles, so that a frame that comes in many messages is
    /// copied a few times in all rather than once for each message; but it stays within the frame whose header was read, and
    /// the first chunk is held exactly.
    /// </summary>
    private int Grown(int needed)
    {
        var doubled = (int)Math.Min(Array.MaxLength, 2L * Capacity);
        if (_state == EReadState.ReadData && messageLength >= needed)
            doubled = Math.Min(doubled, messageLength);
        return Math.Max(needed, doubled);
    }

    private bool TryCut(DealServerRawDataCallBackFunc func)
    {
        if (_state == EReadState.ReadHeader && Count >= GameFrame.HeaderSize)
            ReadHeader(mRecvDataCache.AsSpan(head));
        if (_state != EReadState.ReadData || Count < messageLength)
            return false;

        var bodyLength = messageLength - GameFrame.HeaderSize;
        var mRecvData = mRecvDataCache.AsSpan(head + GameFrame.HeaderSize, bodyLength).ToArray();
        RemoveFromHead();
        func(new NetMessage(_socket, new MemoryStream(mRecvData), messageID));
        return true;
    }

    private void ReadHeader(ReadOnlySpan<byte> header)
    {
        messageID = BinaryPrimitives.ReadUInt32LittleEndian(header);
        var length = BinaryPrimitives.ReadUInt32LittleEndian(header[sizeof(uint)..]);
        if (length is >= GameFrame.HeaderSize and <= GameFrame.MaxSize)
        {
            (_state, messageLength) = (EReadState.ReadData, (int)length);
            return;
        }

        Fault = $"Frame {messageID} has a total length of {length}, outside {GameFrame.HeaderSize} to {GameFrame.MaxSize}.";
        mTail = head - 1;
    }
}
