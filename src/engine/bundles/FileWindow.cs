/*
 * Presents part of a file as a seekable stream. Reads go to absolute offsets through the handle,
 * so windows that share it don't disturb each other's position. Bundle opens one over the whole
 * file, reads the header, then narrows it to the ZIP behind. Disposal runs the callback, with
 * which OpenFiles counts readers.
 */
using Microsoft.Win32.SafeHandles;

namespace Gangway.Engine;

/// <summary>A read-only stretch of a file, with a position of its own, so that several can share a handle.</summary>
internal sealed class FileWindow(SafeFileHandle file, long length, Action? closed) : Stream
{
    /// <summary>
    /// File offset of the window's first byte: after a 20-byte header read at 100, Narrow makes it
    /// 120.
    /// </summary>
    private long start;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => length;

    public override long Position { get; set => field = value >= 0 ? value : throw new IOException("A position before the start."); }

    /// <summary>Shrinks the window to the next <paramref name="count"/> bytes.</summary>
    public void Narrow(long count) => (start, length, Position) = (start + Position, count, 0);

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // Position may lie past the end, which would make the remaining length below negative.
        if (Position >= length)
            return 0;

        var count = RandomAccess.Read(file, buffer[..(int)Math.Min(buffer.Length, length - Position)], start + Position);
        Position += count;
        return count;
    }

    public override long Seek(long offset, SeekOrigin origin) =>
        Position = offset + origin switch { SeekOrigin.Begin => 0, SeekOrigin.Current => Position, _ => length };

    public override void Flush() { }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The exchange lets a repeated Dispose give up its reader only once.
        if (disposing)
            Interlocked.Exchange(ref closed, null)?.Invoke();
        base.Dispose(disposing);
    }
}
