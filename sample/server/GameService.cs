/*
 * Serves one player per socket, reading a frame, answering it and only then reading the next. A
 * frame is a 12-byte header and a protobuf payload; the header holds the id, then the length of
 * the whole frame, both little-endian. Its last four bytes are not read, and are zero in answers.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using Google.Protobuf;
using Sample.Protocol;

namespace Sample.Server;

/// <summary>The game socket: it welcomes a hello and sends heartbeats back.</summary>
internal static class GameService
{
    private const int HeaderSize = 12;

    public static async Task ServeAsync(HttpContext context)
    {
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        // Turns the socket's messages into one run of bytes, so frames are told apart by their
        // length field alone.
        await using var stream = WebSocketStream.Create(socket, WebSocketMessageType.Binary);
        var header = new byte[HeaderSize];
        // Ends when the stream does or when the length is out of range. The lower bound keeps the
        // subtraction below from wrapping: 12 means an empty payload, 4096 one of 4084 bytes.
        while (await stream.ReadAtLeastAsync(header, HeaderSize, throwOnEndOfStream: false, context.RequestAborted) == HeaderSize
            && BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4)) is >= HeaderSize and <= 4096 and var length)
        {
            var payload = new byte[length - HeaderSize];
            await stream.ReadExactlyAsync(payload, context.RequestAborted);
            if (Answer((MessageId)BinaryPrimitives.ReadUInt32LittleEndian(header), payload) is { } frame)
                await stream.WriteAsync(frame, context.RequestAborted);
        }

        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, context.RequestAborted);
    }

    /// <summary>
    /// Null means no answer; the connection stays open.
    /// </summary>
    private static byte[]? Answer(MessageId id, byte[] payload) => id switch
    {
        MessageId.Hello => Frame(MessageId.Welcome, new Welcome { Text = $"欢迎来到{Hello.Parser.ParseFrom(payload).Chapter}" }),
        MessageId.Heartbeat => Frame(MessageId.Heartbeat, Heartbeat.Parser.ParseFrom(payload)),
        _ => null,
    };

    private static byte[] Frame(MessageId id, IMessage message)
    {
        var frame = new byte[HeaderSize + message.CalculateSize()];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)id);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), (uint)frame.Length);
        message.WriteTo(frame.AsSpan(HeaderSize));
        return frame;
    }
}
