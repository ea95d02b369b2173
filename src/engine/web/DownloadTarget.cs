using System.Buffers;
using System.Security.Cryptography;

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

    private const string Md5OfNothing = "d41d8cd98f00b204e9800998ecf8427e";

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

    /// <summary>Checks the file at <see cref="Path"/> on the calling thread, and deletes it unless it is good or merely short.</summary>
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
        return outcome;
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

        var found = Convert.ToHexStringLower(md5.GetCurrentHash());
        return string.IsNullOrEmpty(Md5) || found == Md5
            ? new DownloadOutcome.Verified(length, fetched)
            : new DownloadOutcome.WrongHash(found);
    }

    internal bool IsBeyondRepair(DownloadOutcome outcome) =>
        outcome is DownloadOutcome.WrongHash || (outcome is DownloadOutcome.WrongSize wrong && IsTooLong(wrong.Length));

    private static ulong? LengthOf(string path) =>
        File.Exists(path) && new FileInfo(path) is { Exists: true } file ? (ulong)file.Length : null;
}
