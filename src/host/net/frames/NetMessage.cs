namespace App;

/// <summary>A received frame, or an event of the connection, that waits for dispatch.</summary>
public sealed class NetMessage
{
    public NetEvent EventID;

    /// <summary>The close reason or the error text; null for a frame.</summary>
    public string? EventMsg;

    public uint MessageID;
    public int ErrorCode;

    /// <summary>1 for a close or an error of the socket, 2 for a failure inside <see cref="NetworkManager.Connect"/>, else 0.</summary>
    public int ErrorType;

    /// <summary>A frame's payload, positioned at its start; null for an event.</summary>
    public Stream? MessageData;

    private readonly ClientWebSocket? _client;

    public NetMessage(ClientWebSocket? client, Stream iostream, uint messageID) =>
        (_client, MessageData, MessageID) = (client, iostream, messageID);

    public NetMessage(ClientWebSocket? client, NetEvent eventID, int errorCode, int errorType = 0, string errorMsg = "") =>
        (_client, EventID, ErrorCode, ErrorType, EventMsg) = (client, eventID, errorCode, errorType, errorMsg);

    public ClientWebSocket? Client => _client;
}
