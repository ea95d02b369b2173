/*
 * Queues each request once its body has been read whole, and only then lets the path choose the
 * answer, so a request that stalls or is cut short is recorded too. Requests may arrive on several
 * threads, hence the concurrent queue.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Gangway.Tests;

/// <summary>
/// Records each request as it was on the wire, and gives <see cref="Answer"/>. The paths /missing, /stall and /cut misbehave as
/// they say.
/// </summary>
public sealed class RecordingServer : IDisposable
{
    private readonly LoopbackServer server;

    public RecordingServer() => server = new LoopbackServer(HandleAsync);

    public string Url => server.Url;

    public string Answer { get; set; } = "好";

    public ConcurrentQueue<Request> Requests { get; } = new();

    public void Dispose() => server.Dispose();

    private async Task HandleAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        // Sorted, so the text doesn't depend on the order in which the client sent its headers.
        var headers = context.Request.Headers.Where(header => header.Key is not ("Host" or "Content-Length"))
            .Select(header => $"{header.Key}: {header.Value}").Order();
        // Keeps escapes and query as sent, unlike the path compared below.
        var target = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        Requests.Enqueue(new Request($"{context.Request.Method} {target}", string.Join("; ", headers), body.ToArray()));

        var path = context.Request.Path.Value;
        // The wait ends only by an exception when the request is aborted, so no answer follows.
        if (path == "/stall")
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        // Announces more than is written: the default answer has 3 bytes in UTF-8, so 997 never
        // come.
        if (path == "/cut")
            context.Response.ContentLength = 1000;
        context.Response.StatusCode = path == "/missing" ? 404 : 200;
        await context.Response.WriteAsync(Answer);
    }

    public sealed record Request(string Line, string Headers, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }
}
