using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Gangway.Engine;

/// <summary>
/// Where a download goes and what it must be. Its bytes gather in <see cref="PartPath"/>, which takes the name
/// <see cref="Path"/> only once they are verified; so whatever ends the process, a file of the right size there is a good one.
/// </summary>
/// <param name="Size">0 when it is not known.</param>
/// <param name="Md5">In lower-case hexadecimal; null or empty when it is not known.</param>
public sealed record DownloadTarget(string Path, ulong Size = 0, string? Md5 = null)
{
    internal const int BufferSize = 256 << 10;

    private const string Md5OfNothing = Md5Text.OfNothing;

    public string PartPath => Path + ".part";

    /// <summary>Only its hash tells an empty file from one of unknown size, for which a server could send bytes without end.</summary>
    private bool KnowsSize => Size > 0 || Md5 == Md5OfNothing;

    /// <summary>
    /// The bytes on the disk that a download would keep. A file that still awaits its check counts one byte short, so that
    /// nobody who adds up what is left takes it for downloaded.
    /// </summary>
    public ulong CountBytes()
    {
        if (LengthOf(Path) is { } placed && !IsTooLong(placed))
            return placed;

        var partial = LengthOf(PartPath) ?? 0;
        return IsTooLong(partial) ? 0 : partial == Size && Size > 0 ? Size - 1 : partial;
    }

    /// <summary>Deletes the file and its unfinished part, where they exist.</summary>
    public void Delete()
    {
        foreach (var path in (ReadOnlySpan<string>)[PartPath, Path])
        {
            if (File.Exists(path))
                File.Delete(path);
        }
    }

    /// <summary>
    /// Checks the file at <see cref="Path"/> on the calling thread, and deletes it unless it is good or merely short. A good one
    /// is stamped.
    /// </summary>
    public DownloadOutcome Verify(CancellationToken cancel = default)
    {
        if (LengthOf(Path) is not { } length)
            return new DownloadOutcome.Missing();

        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        if (MayBeWhole(length))
        {
            using var file = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 0);
            Hash(file, md5, cancel);
        }

        var outcome = Judge(length, md5, fetched: false);
        if (IsBeyondRepair(outcome))
            File.Delete(Path);
        else if (outcome is DownloadOutcome.Verified)
            TryStamp(Path);
        return outcome;
    }

    /// <summary>Like <see cref="Verify"/>, but takes a stamped file of the right size for good without reading it.</summary>
    public DownloadOutcome VerifyUnlessStamped(CancellationToken cancel = default) =>
        LengthOf(Path) is { } length && length == Size && IsStamped(Path) ? new DownloadOutcome.Verified(length, Fetched: false)
        : Verify(cancel);

    /// <summary>
    /// Marks a file that passed its check, so that it need not be read again: its last write time gets a fraction of a second
    /// that comes from its MD5. Any later write sets the time anew and so takes the mark away, as does a copy that does not
    /// keep the time. Where the file system keeps coarser times, no file bears the mark and each is checked as before.
    /// </summary>
    internal void Stamp(SafeFileHandle file)
    {
        if (StampedTicks is { } ticks)
            File.SetLastWriteTimeUtc(file, StampOn(File.GetLastWriteTimeUtc(file), ticks));
    }

    internal bool IsStamped(string path) =>
        StampedTicks is { } ticks && File.GetLastWriteTimeUtc(path) is var written && written == StampOn(written, ticks);

    /// <summary>
    /// The hundreds of nanoseconds within the second that mark the file, or null where there is no hash to take them from. None
    /// is zero, which every time on a file system that keeps whole seconds would bear.
    /// </summary>
    private long? StampedTicks =>
        Md5 is { Length: 32 } hash && hash != Md5OfNothing
        && long.TryParse(hash.AsSpan(0, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var leading)
        && leading % TimeSpan.TicksPerSecond is > 0 and var ticks
            ? ticks
            : null;

    private static DateTime StampOn(DateTime written, long ticks) =>
        new(written.Ticks - written.Ticks % TimeSpan.TicksPerSecond + ticks, DateTimeKind.Utc);

    private void TryStamp(string path)
    {
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            Stamp(file);
        }
        catch (Exception error) when (error.IsFileError())
        {
            // The mark only spares a later check.
        }
    }

    internal static void Hash(Stream file, IncrementalHash md5, CancellationToken cancel)
    {
        using var buffer = MemoryPool<byte>.Shared.Rent(BufferSize);
        while (file.Read(buffer.Memory.Span) is > 0 and var count)
        {
            cancel.ThrowIfCancellationRequested();
            md5.AppendData(buffer.Memory.Span[..count]);
        }
    }

    internal bool IsTooLong(ulong length) => KnowsSize && length > Size;

    internal bool MayBeWhole(ulong length) => !KnowsSize || length == Size;

    internal DownloadOutcome Judge(ulong length, IncrementalHash md5, bool fetched)
    {
        if (!MayBeWhole(length))
            return new DownloadOutcome.WrongSize(length);

        var found = Md5Text.Of(md5);
        return string.IsNullOrEmpty(Md5) || found == Md5
            ? new DownloadOutcome.Verified(length, fetched)
            : new DownloadOutcome.WrongHash(found);
    }

    internal bool IsBeyondRepair(DownloadOutcome outcome) =>
        outcome is DownloadOutcome.WrongHash || (outcome is DownloadOutcome.WrongSize wrong && IsTooLong(wrong.Length));

    private static ulong? LengthOf(string path) =>
        File.Exists(path) && new FileInfo(path) is { Exists: true } file ? (ulong)file.Length : null;
}
