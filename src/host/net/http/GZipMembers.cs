using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace App;

/// <summary>
/// Unpacks GZip data (RFC 1952): one member or several in a row, each checked against its CRC and length, none cut short. The
/// standard library's decompressor takes data that stops inside a member for a whole stream, and tells nobody where a member
/// ended. So the members are walked here, and a member's compressed data is unpacked twice: once to learn which read finished
/// it, and again, byte by byte within that read, to learn where its trailer begins. This holds because the decompressor asks
/// for more only when it has used all that it was given, and uses no byte past the end of the compressed data.
/// </summary>
internal static class GZipMembers
{
    private const int ReadSize = 512;
    private const int TrailerLength = 8;
    private const byte HeaderCrc = 2, Extra = 4, Name = 8, Comment = 16, Reserved = 0xE0;

    /// <exception cref="InvalidDataException">The data is not whole GZip, or unpacks to more than <paramref name="limit"/> bytes.</exception>
    public static MemoryStream Unpack(byte[] packed, int limit)
    {
        var plain = new MemoryStream();
        var buffer = new byte[16 << 10];
        for (var start = 0; start < packed.Length;)
        {
            var data = SkipHeader(packed, start);
            var begun = (int)plain.Length;
            var trailer = Inflate(packed, data, buffer, plain, limit);
            var member = plain.GetBuffer().AsSpan(begun, (int)plain.Length - begun);
            if (trailer + TrailerLength > packed.Length)
                throw CutShort();
            var checksum = BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(trailer));
            var length = BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(trailer + 4));
            if (checksum != Crc32.HashToUInt32(member) || length != (uint)member.Length)
                throw new InvalidDataException("A GZip member fails its checksum.");
            start = trailer + TrailerLength;
        }

        return plain;
    }

    /// <returns>Where the member's compressed data begins.</returns>
    private static int SkipHeader(ReadOnlySpan<byte> packed, int start)
    {
        ReadOnlySpan<byte> mark = [0x1F, 0x8B, 8];
        var header = packed[start..];
        var seen = Math.Min(header.Length, mark.Length);
        if (!header[..seen].SequenceEqual(mark[..seen]))
            throw NotGZip();

        // After the mark: flags, time, extra flags and system; then the optional fields that the flags name, in this order.
        var at = Reach(header, 10);
        var flags = header[3];
        if ((flags & Reserved) != 0)
            throw NotGZip();
        if ((flags & Extra) != 0)
            at = Reach(header, Reach(header, at + 2) + BinaryPrimitives.ReadUInt16LittleEndian(header[at..]));
        if ((flags & Name) != 0)
            at = AfterZero(header, at);
        if ((flags & Comment) != 0)
            at = AfterZero(header, at);
        if ((flags & HeaderCrc) != 0)
        {
            if (BinaryPrimitives.ReadUInt16LittleEndian(header[at..Reach(header, at + 2)]) != (ushort)Crc32.HashToUInt32(header[..at]))
                throw new InvalidDataException("A GZip header fails its checksum.");
            at += 2;
        }

        return start + Reach(header, at + 1) - 1;
    }

    /// <summary>Gives the length back when the header is at least that long.</summary>
    private static int Reach(ReadOnlySpan<byte> header, int length) => length <= header.Length ? length : throw CutShort();

    private static int AfterZero(ReadOnlySpan<byte> header, int at)
    {
        var zero = header[Reach(header, at)..].IndexOf((byte)0);
        return zero >= 0 ? at + zero + 1 : throw CutShort();
    }

    /// <returns>Where the compressed data that begins at <paramref name="data"/> ends.</returns>
    private static int Inflate(byte[] packed, int data, byte[] buffer, MemoryStream plain, int limit)
    {
        var first = new Feed(packed, data, singlyFrom: int.MaxValue);
        Drain(first, buffer, plain, limit);

        // Asked for more after the last byte, the decompressor had not reached the end.
        if (first.Exhausted)
            throw CutShort();

        var exact = new Feed(packed, data, singlyFrom: first.LastRead);
        Drain(exact, buffer, null, limit);
        return exact.At;
    }

    private static void Drain(Feed feed, byte[] buffer, MemoryStream? plain, int limit)
    {
        using var inflater = new DeflateStream(feed, CompressionMode.Decompress);
        while (inflater.Read(buffer) is > 0 and var count)
        {
            if (plain is null)
                continue;
            if (plain.Length + count > limit)
                throw new InvalidDataException($"The data unpacks to more than {limit} bytes.");
            plain.Write(buffer, 0, count);
        }
    }

    private static InvalidDataException CutShort() => new("The GZip data is cut short.");

    private static InvalidDataException NotGZip() => new("The data is not GZip.");

    /// <summary>Hands out the bytes from a position on, in reads of <see cref="ReadSize"/>, and one by one from a given position.</summary>
    private sealed class Feed(byte[] bytes, int start, int singlyFrom) : Stream
    {
        public int At { get; private set; } = start;

        /// <summary>Where the latest read began.</summary>
        public int LastRead { get; private set; } = start;

        public bool Exhausted { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => At; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var most = At < singlyFrom ? Math.Min(ReadSize, singlyFrom - At) : 1;
            var count = Math.Min(Math.Min(buffer.Length, most), bytes.Length - At);
            if (count == 0)
            {
                Exhausted |= buffer.Length > 0;
                return 0;
            }

            LastRead = At;
            bytes.AsSpan(At, count).CopyTo(buffer);
            At += count;
            return count;
        }

        public override void Flush() { }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
