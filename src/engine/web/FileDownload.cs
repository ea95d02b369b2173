using System.Buffers;
using System.Net;
using System.Security.Cryptography;

namespace Gangway.Engine;

/// <summary>
/// Brings one file to the disk in the background, resuming what is there and hashing the bytes as they arrive. A file that it
/// verifies has its bytes on the disk under a name that lasts before the download ends, so that a power cut can't cost it. The
/// main thread polls it. Downloads of one path take turns, in the order in which they were started. No failure is thrown.
/// </summary>
public sealed class FileDownload : IDisposable
{
    /// <summary>How long a server may stay silent, on the game's clock.</summary>
    public const int SilenceSeconds = 30;

    /// <summary>
    /// What a download that a caller blocks on must bring in each <see cref="SilenceSeconds"/> of listening to its server: about a
    /// kilobyte a second, which the slowest mobile networks still bring, while a server that sends a byte every few seconds would
    /// hold the caller for hours.
    /// </summary>
    public const int LeastBytesWhileWaited = 32 << 10;

    private const double NotWaiting = double.PositiveInfinity;

    private static readonly Dictionary<string, FileDownload> LastInLine = [];

    private readonly GameTime time = Game.Current.Time;
    private readonly CancellationTokenSource abort = new();
    private readonly Lock naming = new();
    private readonly string url;
    private readonly DownloadTarget target;
    private readonly bool resume;
    private readonly Task<DownloadOutcome> work;
    private readonly Task? turn;
    private readonly Action? answer;
    private int told;
    private volatile FileDownload? ahead;
    private volatile bool answered;
    private DownloadOutcome? outcome;
    private double waitingSince = NotWaiting;
    private double stretchSince = NotWaiting;
    private ulong stretchFrom;
    private ulong length;
    private ulong received;
    private long partTicket;

    /// <summary>Starts the download.</summary>
    /// <param name="resume">Whether to build on a partial file.</param>
    /// <param name="turn">
    /// When given, nothing is read or sent before it ends, and the download takes its place among those of its file only then; a
    /// dispose ends the wait.
    /// </param>
    /// <param name="answered">
    /// Called once, on a background thread, as soon as the server has said all that it will or the download has ended otherwise;
    /// never for one that is aborted first.
    /// </param>
    public FileDownload(string url, DownloadTarget target, bool resume = true, Task? turn = null, Action? answered = null)
    {
        this.url = url;
        this.target = target with { Path = Path.GetFullPath(target.Path) };
        this.resume = resume;
        this.turn = turn;
        answer = answered;
        length = target.CountBytes();
        var gameEnd = Game.Current.Lifetime.Token;
        lock (LastInLine)
        {
            if (turn is null)
                GetInLine();
            work = Task.Run(() => TakeTurnAsync(gameEnd));
        }
    }

    /// <summary>The bytes on the disk so far. It falls when the download has to start over.</summary>
    public ulong Length => Volatile.Read(ref length);

    /// <summary>The bytes that the server has sent.</summary>
    public ulong Received => Volatile.Read(ref received);

    /// <summary>Whether the server has said all that it will; what may be left is the disk's flush and the rename.</summary>
    public bool IsAnswered => answered || work.IsCompleted;

    private bool CanTellWhole => target.Size > 0 || !string.IsNullOrEmpty(target.Md5);

    private string Folder => Path.GetDirectoryName(target.Path)!;

    /// <summary>How the download ended, or null while it runs.</summary>
    /// <param name="waited">
    /// Whether the caller blocks on it meanwhile. Then a server that trickles fails it as a silent one does: when
    /// <see cref="SilenceSeconds"/> of listening to it bring less than <see cref="LeastBytesWhileWaited"/>.
    /// </param>
    public DownloadOutcome? Poll(bool waited = false)
    {
        // A caller that blocks on this download polls no other, and a silent or trickling server ahead of it must still time out.
        ahead?.Poll(waited);
        if (outcome is null && work.IsCompleted)
        {
            outcome = work.Result;
        }
        else if (outcome is null && (time.Real - Volatile.Read(ref waitingSince) >= SilenceSeconds || (waited && Trickles())))
        {
            outcome = new DownloadOutcome.Failed("Request timeout");
            Dispose();
        }

        if (!waited)
            stretchSince = NotWaiting;
        return outcome;
    }

    /// <summary>Aborts the download without waiting for it. From here on it brings no file into being under either name.</summary>
    public void Dispose()
    {
        lock (naming)
            _ = abort.CancelAsync();
    }

    /// <summary>
    /// Whether the stretch since enough last came has lasted too long. It begins once the download listens to its own server: not
    /// behind another of the same file, nor while it reads what is on the disk.
    /// </summary>
    private bool Trickles()
    {
        var (now, bytes) = (time.Real, Received);
        if (ahead is not null || answered)
            stretchSince = NotWaiting;
        else if (stretchSince == NotWaiting ? Volatile.Read(ref waitingSince) != NotWaiting : bytes >= stretchFrom + LeastBytesWhileWaited)
            (stretchSince, stretchFrom) = (now, bytes);
        return now - stretchSince >= SilenceSeconds;
    }

    private async Task<DownloadOutcome> TakeTurnAsync(CancellationToken gameEnd)
    {
        var began = false;
        try
        {
            await using var endsWithGame = gameEnd.Register(Dispose);
            // One that waits for its turn holds up no other download of its file meanwhile.
            if (turn is not null)
            {
                await turn.WaitAsync(abort.Token);
                lock (LastInLine)
                    GetInLine();
            }

            began = true;
            await (ahead?.work ?? Task.CompletedTask);
            ahead = null;
            return TakeOverPlacedFile() ?? await CompletePartAsync();
        }
        catch (Exception error)
        {
            return new DownloadOutcome.Failed(WebTransport.Describe(error));
        }
        finally
        {
            lock (LastInLine)
            {
                if (LastInLine.GetValueOrDefault(target.Path) == this)
                    LastInLine.Remove(target.Path);
            }

            // One that never began has freed nothing either.
            if (began)
                TellAnswered();
        }
    }

    /// <summary>Takes the place behind the last download of the same file; under the lock.</summary>
    private void GetInLine()
    {
        ahead = LastInLine.GetValueOrDefault(target.Path);
        LastInLine[target.Path] = this;
    }

    /// <summary>Accepts a good file that is in place already. A short one becomes the part, and any other is deleted.</summary>
    private DownloadOutcome.Verified? TakeOverPlacedFile()
    {
        abort.Token.ThrowIfCancellationRequested();
        if (!File.Exists(target.Path))
            return null;

        if (!CanTellWhole)
            File.Delete(target.Path);
        else if (target.VerifyUnlessStamped(abort.Token) is DownloadOutcome.Verified verified)
            return verified;
        else
            TryRename(target.Path, target.PartPath);
        return null;
    }

    private async Task<DownloadOutcome> CompletePartAsync()
    {
        DownloadOutcome result;
        try
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            await using var part = OpenPart();

            // A name lasts through a power cut only once its folder is synced, and bytes that lasted under a lost name are lost
            // too. So the part's name is made to last while its bytes arrive, before they are flushed: a cut after the flush
            // leaves them under the part's name or, once renamed, the file's, and the next download takes the part as it is.
            // Any sync that began after the part was made will do, so the parts that begin close together share one.
            var partNamed = Task.Run(() => FolderSync.SyncSince(Folder, partTicket));
            result = ReadPart(part, md5) ?? await FetchAsync(part, md5);

            // The slot goes to the next transfer before the downloader can see this one answered, so that it never counts the
            // slot free twice.
            TellAnswered();
            answered = true;
            if (result is DownloadOutcome.Verified)
            {
                await partNamed;
                target.Stamp(part.SafeFileHandle);
                part.Flush(flushToDisk: true);
                part.Close();

                // The commit of an update syncs the folder again before its record names the file.
                return TryRename(target.PartPath, target.Path) ? result : new DownloadOutcome.Missing();
            }

            if (target.IsBeyondRepair(result))
                StartOver(part, md5);
        }
        finally
        {
            if (new FileInfo(target.PartPath) is { Exists: true, Length: 0 } empty)
                empty.Delete();
        }

        return result;
    }

    /// <summary>Hashes what an earlier download left, and accepts it if that is the whole file.</summary>
    private DownloadOutcome.Verified? ReadPart(FileStream part, IncrementalHash md5)
    {
        var found = (ulong)part.Length;
        Volatile.Write(ref length, found);
        if (found == 0)
            return null;

        if (resume && !target.IsTooLong(found))
        {
            DownloadTarget.Hash(part, md5, abort.Token);
            if (CanTellWhole && target.Judge(found, md5, fetched: false) is DownloadOutcome.Verified verified)
                return verified;
            if (found != target.Size)
                return null;
        }

        StartOver(part, md5);
        return null;
    }

    private async Task<DownloadOutcome> FetchAsync(FileStream part, IncrementalHash md5)
    {
        KeyValuePair<string, string>[] headers = length == 0 ? [] : [new("Range", FormattableString.Invariant($"bytes={length}-"))];
        using var response = await Listen(new ValueTask<HttpResponseMessage>(
            WebTransport.SendAsync(HttpMethod.Get, url, headers, body: null, abort.Token)));
        if (Admit(response, part, md5) is { } refusal)
            return refusal;

        await using var body = await response.Content.ReadAsStreamAsync(abort.Token);
        using var buffer = MemoryPool<byte>.Shared.Rent(DownloadTarget.BufferSize);
        var writeBack = new WriteBack(part.SafeFileHandle, length);
        while (await Listen(body.ReadAsync(buffer.Memory, abort.Token)) is > 0 and var count)
        {
            var total = length + (ulong)count;
            if (target.IsTooLong(total))
                return new DownloadOutcome.WrongSize(total);

            part.Write(buffer.Memory.Span[..count]);
            md5.AppendData(buffer.Memory.Span[..count]);
            Volatile.Write(ref length, total);
            Volatile.Write(ref received, received + (ulong)count);
            writeBack.Written(total);
        }

        await writeBack.Started;

        // A whole answer that ended where it meant to is no file of ours when its length is wrong; a cut one is resumed.
        var outcome = target.Judge(length, md5, fetched: true);
        if (outcome is DownloadOutcome.WrongSize && response.StatusCode == HttpStatusCode.OK)
            StartOver(part, md5);
        return outcome;
    }

    /// <summary>The length of the whole file as the answer gives it, or null when it does not say.</summary>
    private static ulong? WholeLength(HttpResponseMessage response)
    {
        var headers = response.Content.Headers;
        var length = response.StatusCode == HttpStatusCode.OK ? headers.ContentLength : headers.ContentRange?.Length;
        return length is { } known ? (ulong)known : null;
    }

    /// <summary>Readies the part for the answer's body, or says why that body must not be written.</summary>
    private DownloadOutcome.Failed? Admit(HttpResponseMessage response, FileStream part, IncrementalHash md5)
    {
        var headers = response.Content.Headers;
        var error = WebTransport.ErrorOf(response);
        switch (response.StatusCode)
        {
            // Not our file, but perhaps a network's sign-in page, which is no reason to give up the part, nor to keep the page.
            case HttpStatusCode.OK or HttpStatusCode.PartialContent when WholeLength(response) is { } announced && !target.MayBeWhole(announced):
                return new DownloadOutcome.Failed($"The server offers {announced} bytes for a file of {target.Size}");

            case HttpStatusCode.PartialContent when headers.ContentRange?.From == (long)length:
                return null;

            // A server may ignore Range and send the whole file; appending that would corrupt ours.
            case HttpStatusCode.OK:
                StartOver(part, md5);
                return null;

            // Asking for the same range again would fail for ever.
            case HttpStatusCode.PartialContent or HttpStatusCode.RequestedRangeNotSatisfiable:
                StartOver(part, md5);
                return new DownloadOutcome.Failed(error ?? $"The server sent another range: {headers.ContentRange}");

            default:
                return new DownloadOutcome.Failed(error ?? $"Unexpected status {(int)response.StatusCode}");
        }
    }

    /// <summary>Only time spent waiting for the server counts as its silence; a slow disk does not.</summary>
    private async ValueTask<T> Listen<T>(ValueTask<T> answer)
    {
        Volatile.Write(ref waitingSince, time.Real);
        var result = await answer;
        Volatile.Write(ref waitingSince, NotWaiting);
        return result;
    }

    /// <summary>A download that was aborted frees nothing: its caller has given up its place, or takes it again with a new one.</summary>
    /// <remarks>Under the lock that a dispose takes, so that one that has returned has been told of nothing that follows.</remarks>
    private void TellAnswered()
    {
        lock (naming)
        {
            if (!abort.IsCancellationRequested && Interlocked.Exchange(ref told, 1) == 0)
                answer?.Invoke();
        }
    }

    private void StartOver(FileStream part, IncrementalHash md5)
    {
        if (length == 0)
            return;

        part.SetLength(0);
        md5.GetHashAndReset();
        Volatile.Write(ref length, 0);
    }

    private FileStream OpenPart()
    {
        FolderSync.Create(Folder);
        lock (naming)
        {
            abort.Token.ThrowIfCancellationRequested();
            var part = new FileStream(target.PartPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Delete, bufferSize: 0);
            partTicket = FolderSync.Note(Folder);
            return part;
        }
    }

    private bool TryRename(string from, string to)
    {
        lock (naming)
        {
            abort.Token.ThrowIfCancellationRequested();
            if (!File.Exists(from))
                return false;

            File.Move(from, to, overwrite: true);
            return true;
        }
    }
}
