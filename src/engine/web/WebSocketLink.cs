using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Gangway.Engine;

/// <summary>
/// One WebSocket connection. It runs in the background, no call waits, and its events are raised on the main thread at the start
/// of a frame. However it ends, <see cref="Closed"/> is raised once and last, after every message that came before the end.
/// </summary>
public class WebSocketLink : IDisposable
{
    /// <summary>A longer message from the server ends the connection.</summary>
    public const int MaxMessageBytes = 16 << 20;

    /// <summary>The close code of a connection that ended without the closing handshake.</summary>
    public const int AbnormalClosure = 1006;

    public const int ConnectSeconds = 20;
    public const int CloseSeconds = 5;

    private const int MaxIncomingBytes = 4 << 20;
    private const int MaxOutgoingBytes = 64 << 20;
    private const int MaxUnread = 4;

    private readonly Game game = Game.Current;
    private readonly Uri uri;
    private readonly CancellationTokenSource cancel;
    private readonly ConcurrentQueue<byte[]> incoming = new();
    private readonly SemaphoreSlim room = new(0);
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new() { SingleReader = true });
    private long incomingBytes;
    private long outgoingBytes;
    private volatile bool connected;
    private volatile bool closing;
    private volatile Ending? ending;
    private Task? transfer;
    private double deadline;
    private bool opened;
    private bool disposed;

    /// <exception cref="UriFormatException">The address is not a ws or wss URL.</exception>
    public WebSocketLink(string address)
    {
        uri = Uri.TryCreate(address, UriKind.Absolute, out var parsed) && parsed.Scheme is "ws" or "wss"
            ? parsed
            : throw new UriFormatException("The address is not a ws:// or wss:// URL.");
        cancel = CancellationTokenSource.CreateLinkedTokenSource(game.Lifetime.Token);
    }

    public event Action? Opened;

    /// <summary>The bytes of one text or binary message.</summary>
    public event Action<byte[]>? Received;

    /// <summary>Why the connection could not be made or was lost. <see cref="Closed"/> follows.</summary>
    public event Action<string>? Failed;

    /// <summary>The close code and the reason.</summary>
    public event Action<int, string>? Closed;

    /// <summary>
    /// How many messages a subclass has been given but not worked through. While there are several, the link gives no more and
    /// soon stops reading, which slows the server down; while there are any, it holds back the news of the end.
    /// </summary>
    protected virtual int Unread => 0;

    /// <summary>This side has asked for the end; messages no longer matter.</summary>
    protected bool IsClosing => closing;

    public void Open()
    {
        if (transfer is not null || closing)
            throw new InvalidOperationException("A link is opened once.");

        deadline = game.Time.Real + ConnectSeconds;
        var token = cancel.Token;
        transfer = Task.Run(() => TransferAsync(token));
        game.FrameBegan += Poll;
    }

    /// <summary>Queues one binary message. The array must not change afterwards.</summary>
    public void Send(byte[] message)
    {
        if (Volatile.Read(ref outgoingBytes) > MaxOutgoingBytes)
            Fail("The server has stopped reading.");
        else if (outgoing.Writer.TryWrite(message))
            Interlocked.Add(ref outgoingBytes, WeightOf(message));
    }

    /// <summary>Sends what is queued and then closes; messages that have not been raised yet are dropped.</summary>
    public void Close()
    {
        if (closing)
            return;

        closing = true;
        outgoing.Writer.TryComplete();
        room.Release();
        if (!connected)
            cancel.Cancel();
    }

    /// <summary>Drops the connection at once, without any further event.</summary>
    public void Dispose()
    {
        if (disposed)
            return;

        disposed = closing = true;
        game.FrameBegan -= Poll;
        cancel.Cancel();
        cancel.Dispose();
        incoming.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>Closes the connection and reports <paramref name="error"/> as the cause.</summary>
    protected void Fail(string error)
    {
        ending = Ending.Abnormal(error);
        Close();
    }

    // An empty message takes memory too.
    private static int WeightOf(byte[] message) => message.Length + 64;

    private void Poll()
    {
        // Read before anything else: once the transfer is over, everything that it produced is in place.
        var isOver = transfer!.IsCompleted;
        if (connected && !opened)
        {
            opened = true;
            deadline = double.PositiveInfinity;
            if (!closing)
                GameConsole.Guard(Opened);
        }

        if (opened)
            Deliver();
        if (disposed)
            return;

        if (!isOver)
            EnforceDeadline();
        else if (closing || (incoming.IsEmpty && Unread == 0))
            Finish(ending!);
    }

    private void Deliver()
    {
        for (var due = incoming.Count; due > 0 && !closing && Unread < MaxUnread && incoming.TryDequeue(out var message); due--)
        {
            Interlocked.Add(ref incomingBytes, -WeightOf(message));
            if (room.CurrentCount == 0)
                room.Release();
            Received?.Invoke(message);
        }
    }

    private void EnforceDeadline()
    {
        var now = game.Time.Real;
        if (closing || ending is not null)
            deadline = Math.Min(deadline, now + CloseSeconds);
        if (now < deadline)
            return;

        End(Ending.Abnormal(closing ? null : "Connection timeout"));
        cancel.Cancel();
    }

    private void Finish(Ending end)
    {
        Dispose();
        if (end.Error is not null)
            GameConsole.Guard(error => Failed?.Invoke(error), end.Error);
        Closed?.Invoke(end.Code, end.Reason);
    }

    private void End(Ending end) => Interlocked.CompareExchange(ref ending, end, null);

    private async Task TransferAsync(CancellationToken token)
    {
        using var socket = new ClientWebSocket();
        try
        {
            await socket.ConnectAsync(uri, token);
            connected = true;
            var sending = SendAllAsync(socket, token);
            await ReceiveAllAsync(socket, token);
            End(new Ending((int)(socket.CloseStatus ?? WebSocketCloseStatus.Empty), socket.CloseStatusDescription ?? "", null));
            outgoing.Writer.TryComplete();
            await sending;
        }
        catch (Exception error)
        {
            End(Ending.Abnormal(closing ? null : WebTransport.Describe(error)));
        }
    }

    private async Task SendAllAsync(WebSocket socket, CancellationToken token)
    {
        try
        {
            await foreach (var message in outgoing.Reader.ReadAllAsync(token))
            {
                await socket.SendAsync(message, WebSocketMessageType.Binary, endOfMessage: true, token);
                Interlocked.Add(ref outgoingBytes, -WeightOf(message));
            }

            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, token);
        }
        catch (Exception)
        {
            // The receiving side meets the same failure and reports it, after the messages that came before it.
            outgoing.Writer.TryComplete();
        }
    }

    private async Task ReceiveAllAsync(WebSocket socket, CancellationToken token)
    {
        var buffer = new ArrayBufferWriter<byte>();
        while (true)
        {
            var part = await socket.ReceiveAsync(buffer.GetMemory(16 << 10), token);
            if (part.MessageType == WebSocketMessageType.Close)
                return;

            buffer.Advance(part.Count);
            if (buffer.WrittenCount > MaxMessageBytes)
                throw new InvalidDataException($"A message is longer than {MaxMessageBytes} bytes.");
            if (!part.EndOfMessage)
                continue;

            if (!closing)
            {
                var message = buffer.WrittenSpan.ToArray();
                Interlocked.Add(ref incomingBytes, WeightOf(message));
                incoming.Enqueue(message);
            }

            buffer.ResetWrittenCount();
            while (!closing && Volatile.Read(ref incomingBytes) > MaxIncomingBytes)
                await room.WaitAsync(token);
        }
    }

    private sealed record Ending(int Code, string Reason, string? Error)
    {
        public static Ending Abnormal(string? error) => new(AbnormalClosure, "", error);
    }
}
