using System.Text;

namespace Gangway.Engine;

/// <summary>
/// One HTTP exchange whose answer is kept in memory. It runs in the background; the main thread polls <see cref="IsDone"/>, or a
/// routine yields it. No failure is thrown: each ends the call with an <see cref="Error"/>.
/// </summary>
public sealed class WebCall(HttpMethod method, string url) : IWaitable, IDisposable
{
    /// <summary>A longer answer fails, so that a server can't fill the memory.</summary>
    public const int MaxAnswerBytes = 64 << 20;

    private readonly GameTime time = Game.Current.Time;
    private readonly CancellationTokenSource cancel = CancellationTokenSource.CreateLinkedTokenSource(Game.Current.Lifetime.Token);
    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    private Task<Outcome>? transfer;
    private Outcome? outcome;
    private double sentAt;
    private double lastByteAt;

    public string Url => url;

    public byte[]? Body { get; set; }

    /// <summary>Whole seconds that the exchange may take in all; 0 for no limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Whole seconds that the server may stay silent; 0 for no limit.</summary>
    public int SilenceSeconds { get; set; }

    public bool IsDone => Poll() is not null;

    /// <summary>Done, with no connection error and a status below 400.</summary>
    public bool Succeeded => Poll() is { Error: null };

    /// <summary>Why the call failed; null while it runs and after a success.</summary>
    public string? Error => Poll()?.Error;

    public byte[] Bytes => Poll()?.Bytes ?? [];

    /// <summary>The answer as UTF-8, without a byte-order mark.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');

    /// <summary>The share of the answer that has arrived, as far as the server said how long it is.</summary>
    public float Progress { get => IsDone ? 1 : field; private set; }

    public static WebCall Get(string url) => new(HttpMethod.Get, url);

    public static WebCall Post(string url, byte[]? body) => new(HttpMethod.Post, url) { Body = body };

    /// <summary>Sets a header, in place of an earlier one of that name.</summary>
    public void SetHeader(string name, string value) => headers[name] = value;

    public WebCall Send()
    {
        if (transfer is not null || outcome is not null)
            throw new InvalidOperationException("A call is sent once.");

        sentAt = lastByteAt = time.Real;
        var token = cancel.Token;
        transfer = Task.Run(() => TransferAsync(token));
        return this;
    }

    public void Abort() => Fail("Request aborted");

    public void Dispose()
    {
        Abort();
        cancel.Dispose();
    }

    private Outcome? Poll()
    {
        if (outcome is not null || transfer is null)
            return outcome;

        if (transfer.IsCompleted)
            outcome = transfer.Result;
        else if (IsOver(TimeoutSeconds, sentAt) || IsOver(SilenceSeconds, Volatile.Read(ref lastByteAt)))
            Fail("Request timeout");
        return outcome;
    }

    private bool IsOver(int seconds, double since) => seconds > 0 && time.Real - since >= seconds;

    private void Fail(string error)
    {
        if (outcome is not null)
            return;

        outcome = new Outcome([], error);
        cancel.Cancel();
    }

    private async Task<Outcome> TransferAsync(CancellationToken token)
    {
        try
        {
            using var response = await WebTransport.SendAsync(method, url, headers, Body, token);
            if (WebTransport.ErrorOf(response) is { } error)
                return new Outcome([], error);

            await using var stream = await response.Content.ReadAsStreamAsync(token);
            using var answer = new MemoryStream();
            var buffer = new byte[16 << 10];
            while (true)
            {
                Volatile.Write(ref lastByteAt, time.Real);
                var count = await stream.ReadAsync(buffer, token);
                if (count == 0)
                    return new Outcome(answer.ToArray(), null);
                if (answer.Length + count > MaxAnswerBytes)
                    return new Outcome([], $"The answer is longer than {MaxAnswerBytes} bytes");

                answer.Write(buffer, 0, count);
                Progress = response.Content.Headers.ContentLength is > 0 and var total ? (float)answer.Length / total : 0;
            }
        }
        catch (Exception error)
        {
            return new Outcome([], WebTransport.Describe(error));
        }
    }

    private sealed record Outcome(byte[] Bytes, string? Error);
}
