/*
 * Maps positions counted from zero onto the inner stream, beginning at start. Each read moves the
 * inner stream first, so two threads must not read through it at once.
 */
namespace Gangway.Engine;

/// <summary>A read-only stretch of another stream, which it owns.</summary>
internal sealed class StreamWindow(Stream inner, long start, long length) : Stream
{
    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => length;

    public override long Position { get; set => field = value >= 0 ? value : throw new IOException("A position before the start."); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (Position >= length)
            return 0;

        // Set before each read, because the inner stream's own position may have moved since the
        // last one.
        inner.Position = start + Position;
        // With length 10 and Position 8, a 4-byte buffer gets at most 2 bytes.
        var count = inner.Read(buffer[..(int)Math.Min(buffer.Length, length - Position)]);
        Position += count;
        return count;
    }

    /// <summary>
    /// From the end, offset -4 with length 10 gives 6; a negative result throws in the setter.
    /// </summary>
    public override long Seek(long offset, SeekOrigin origin) =>
        Position = offset + origin switch { SeekOrigin.Begin => 0, SeekOrigin.Current => Position, _ => length };

    public override void Flush() { }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }
}
