/*
 * Accepts a socket on each request, runs the script to its end, and only then starts reading. What
 * a client sends meanwhile is recorded after the script, and a script that freezes keeps the
 * reading from starting. All clients share one message queue.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Http;

namespace Gangway.Tests;

/// <summary>A WebSocket server that runs a script for each client, and then records its messages until it closes.</summary>
public sealed class SocketServer : IDisposable
{
    private readonly LoopbackServer server;

    public SocketServer(Func<Peer, Task>? script = null, X509Certificate2? certificate = null) => server = new LoopbackServer(
        async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await (script?.Invoke(new Peer(socket, context)) ?? Task.CompletedTask);
            var buffer = new byte[1024];
            // Each read becomes an entry, so a message longer than the 1024-byte buffer is split:
            // 1500 bytes give at least two. A close frame sets CloseStatus and ends the loop.
            while (await socket.ReceiveAsync(buffer, context.RequestAborted) is { CloseStatus: null } part)
                Messages.Enqueue($"{part.MessageType} {Convert.ToHexString(buffer, 0, part.Count)}");
            Messages.Enqueue("Close");
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", context.RequestAborted);
        },
        certificate);

    public string Url => "ws" + server.Url["http".Length..];

    /// <summary>Each as its type and its bytes in hexadecimal.</summary>
    public ConcurrentQueue<string> Messages { get; } = new();

    public void Dispose() => server.Dispose();

    public sealed record Peer(WebSocket Socket, HttpContext Context)
    {
        public async Task Send(params IEnumerable<byte[]> messages)
        {
            foreach (var message in messages)
                await Socket.SendAsync(message, WebSocketMessageType.Binary, endOfMessage: true, Context.RequestAborted);
        }

        /// <summary>
        /// Doesn't wait for the client's own close, which the reading loop receives after the
        /// script.
        /// </summary>
        public Task Close(int code, string reason) => Socket.CloseOutputAsync((WebSocketCloseStatus)code, reason, Context.RequestAborted);

        /// <summary>Neither reads nor writes ever again.</summary>
        public Task Freeze() => Task.Delay(Timeout.Infinite, Context.RequestAborted);
    }
}
