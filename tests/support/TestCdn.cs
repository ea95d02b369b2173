using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Http;

namespace Gangway.Tests;

/// <summary>A static file server over a folder, which honours ranges, records its requests and misbehaves when told to.</summary>
public sealed class TestCdn : IDisposable
{
    private const string AnyFile = "*";

    private readonly TempFolder? ownFolder;
    private readonly LoopbackServer server;
    private readonly ConcurrentQueue<Hit> hits = new();
    private readonly Dictionary<string, (Fault Fault, int Times)> faults = [];
    private TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int stalled;

    /// <param name="folder">What to serve; by default a new folder that goes away with the server.</param>
    public TestCdn(string? folder = null, X509Certificate2? certificate = null)
    {
        Folder = folder ?? (ownFolder = new TempFolder()).Root;
        server = new LoopbackServer(AnswerAsync, certificate);
    }

    public string Folder { get; }

    /// <summary>Without a trailing slash.</summary>
    public string Url => server.Url;

    /// <summary>Every request since the last <see cref="ClearRequests"/>, in the order of arrival.</summary>
    public List<Hit> Requests => [.. hits];

    public List<string> RequestedFiles => [.. hits.Select(hit => hit.File)];

    /// <summary>How many bytes an answer that trickles sends one by one before it falls silent.</summary>
    public const int MostTrickled = 200;

    /// <summary>Raised on the server's thread after each byte of an answer that trickles, as the time between bytes.</summary>
    public event Action? Trickled;

    /// <summary>How many answers are being held back at this moment.</summary>
    public int Stalled => Volatile.Read(ref stalled);

    public void ClearRequests() => hits.Clear();

    public Published Publish(string name, byte[] bytes)
    {
        AtomicFile.Write(Path.Combine(Folder, name), bytes);
        return new Published(name, $"{Url}/{name}", bytes, Convert.ToHexStringLower(MD5.HashData(bytes)));
    }

    /// <summary>Publishes random bytes.</summary>
    public Published Publish(string name, int size) => Publish(name, RandomNumberGenerator.GetBytes(size));

    /// <summary>Spoils the next answers for one file, or for every file that has no fault of its own.</summary>
    public void Misbehave(Fault fault, string file = AnyFile, int times = int.MaxValue)
    {
        lock (faults)
            faults[file] = (fault, times);
    }

    /// <summary>Ends every fault, and lets held answers go on.</summary>
    public void Behave()
    {
        lock (faults)
            faults.Clear();
        Release();
    }

    /// <summary>Lets the answers go on that are held back, or have been asked for and will be.</summary>
    public void Release() => Interlocked.Exchange(ref released, new(TaskCreationOptions.RunContinuationsAsynchronously)).SetResult();

    public void Dispose()
    {
        server.Dispose();
        ownFolder?.Dispose();
    }

    private Fault TakeFault(string file)
    {
        lock (faults)
        {
            foreach (var key in new[] { file, AnyFile })
            {
                if (faults.GetValueOrDefault(key) is (var fault, > 0 and var times))
                {
                    faults[key] = (fault, times - 1);
                    return fault;
                }
            }

            return Fault.None;
        }
    }

    private async Task AnswerAsync(HttpContext context)
    {
        var name = context.Request.Path.Value!.TrimStart('/');
        var from = context.Request.GetTypedHeaders().Range?.Ranges.First().From;
        var release = Volatile.Read(ref released).Task;
        var fault = TakeFault(name);
        hits.Enqueue(new Hit(name, from));

        var response = context.Response;
        var file = new FileInfo(Path.Combine(Folder, name));
        await StallIf(Fault.Silent);
        if (fault is Fault.ErrorPage or Fault.SignInPage or Fault.UnannouncedSignInPage || !file.Exists)
        {
            response.StatusCode = fault switch { Fault.ErrorPage => 503, Fault.SignInPage or Fault.UnannouncedSignInPage => 200, _ => 404 };
            response.ContentLength = fault == Fault.UnannouncedSignInPage ? null : "<html>Sorry</html>".Length;
            await response.WriteAsync("<html>Sorry</html>");
            return;
        }

        from = fault switch { Fault.IgnoreRange => null, Fault.WrongRangeStart => (from ?? 0) + 1, _ => from };
        if (fault == Fault.RefuseRange || from >= file.Length)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            return;
        }

        if (from is not null)
        {
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {from}-{file.Length - 1}/{file.Length + (fault == Fault.WrongRangeTotal ? 1 : 0)}";
        }

        var start = from ?? 0;
        var middle = (start + file.Length) / 2;
        if (fault is not (Fault.EndlessBytes or Fault.StallAfterLastByte))
            response.ContentLength = file.Length - start;
        await Send(start, middle);

        // The server closes a connection whose answer falls short; unlike a reset, that loses nothing already sent.
        if (fault == Fault.CutHalfway)
            return;

        await StallIf(Fault.StallHalfway);
        for (var trickled = 0; fault == Fault.Trickle && middle < file.Length; trickled++, middle++)
        {
            if (trickled == MostTrickled)
                await StallIf(Fault.Trickle);
            await Send(middle, middle + 1);
            Trickled?.Invoke();
            await Task.Delay(10, context.RequestAborted);
        }

        await Send(middle, fault == Fault.WrongBytes ? file.Length - 1 : file.Length);
        if (fault == Fault.WrongBytes)
            await response.Body.WriteAsync(new[] { (byte)~File.ReadAllBytes(file.FullName)[^1] });
        await StallIf(Fault.StallAfterLastByte);
        while (fault == Fault.EndlessBytes && !context.RequestAborted.IsCancellationRequested)
            await response.Body.WriteAsync(new byte[16 << 10]);

        async Task Send(long first, long end)
        {
            await response.SendFileAsync(file.FullName, first, end - first, context.RequestAborted);
            await response.Body.FlushAsync(context.RequestAborted);
        }

        async Task StallIf(Fault stall)
        {
            if (fault != stall)
                return;

            Interlocked.Increment(ref stalled);
            await release.WaitAsync(context.RequestAborted).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            Interlocked.Decrement(ref stalled);
            context.RequestAborted.ThrowIfCancellationRequested();
        }
    }

    /// <param name="From">The first byte asked for, or null when the request had no range.</param>
    public sealed record Hit(string File, long? From);

    public sealed record Published(string Name, string Url, byte[] Bytes, string Hash)
    {
        public ulong Size => (ulong)Bytes.Length;
    }
}
