using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Gangway.Tests;

/// <summary>A start-info server whose answer the test sets. It begins by offering no update.</summary>
public sealed class StartInfoServer : IDisposable
{
    private readonly LoopbackServer server;
    private readonly ConcurrentQueue<(string Target, TaskCompletionSource<string?> Answer)> requests = new();

    public StartInfoServer() => server = new LoopbackServer(async context =>
    {
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!Holds)
            answer.SetResult(Answer);
        requests.Enqueue(($"{context.Request.Path}{context.Request.QueryString}", answer));
        var text = await answer.Task.WaitAsync(context.RequestAborted);
        context.Response.StatusCode = text is null ? 500 : 200;
        await context.Response.WriteAsync(text ?? "");
    });

    public string Url => server.Url;

    /// <summary>The body of the next answers; null answers with an error status.</summary>
    public string? Answer { get; set; } = Envelope("{}");

    /// <summary>Leaves new requests unanswered until <see cref="AnswerHeld"/>.</summary>
    public bool Holds { get; set; }

    /// <summary>The path and query of every request so far.</summary>
    public List<string> Requests => [.. requests.Select(request => request.Target)];

    public static string Envelope(string payload) => JsonSerializer.Serialize(new { data = payload, is_gzip = false });

    public void AnswerHeld(int request, string? text) => requests.ElementAt(request).Answer.SetResult(text);

    public void OfferPolicy(object update) => Answer = Envelope(JsonSerializer.Serialize(new { update }));

    /// <param name="warningSize">In megabytes; by default the player is not asked.</param>
    public void OfferUpdate(string versionsJson, string? downloadUrl, int warningSize = 1000) =>
        OfferPolicy(new { type = 1, versions_json = JsonNode.Parse(versionsJson), downloadURL = downloadUrl, warning_size = warningSize });

    public void Dispose() => server.Dispose();
}
