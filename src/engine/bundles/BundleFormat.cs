using System.Buffers.Binary;
using System.IO.Compression;

namespace Gangway.Engine;

/// <summary>
/// A bundle is a header (an 8-byte mark, a 32-bit format number and the 64-bit length of what follows, little-endian) and a ZIP
/// whose entries are named by asset path. It carries its length because it may lie inside a larger file.
/// </summary>
public static class BundleFormat
{
    internal const int HeaderSize = 20;

    private const uint Number = 1;

    private static ReadOnlySpan<byte> Mark => "GWBUNDLE"u8;

    /// <summary>Writes a bundle at the stream's position. The same files give the same bytes, in whatever order they come.</summary>
    public static void Write(Stream output, IEnumerable<(string Path, byte[] Bytes)> files)
    {
        using var archive = new MemoryStream();
        using (var zip = new ZipArchive(archive, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in files.OrderBy(file => file.Path, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
                entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                entry.ExternalAttributes = 0;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }

        Span<byte> header = stackalloc byte[HeaderSize];
        Mark.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], Number);
        BinaryPrimitives.WriteInt64LittleEndian(header[12..], archive.Length);
        output.Write(header);
        archive.WriteTo(output);
    }

    /// <summary>Reads the header at <paramref name="offset"/> and gives the length of the ZIP behind it.</summary>
    internal static long ReadHeader(Stream file, ulong offset)
    {
        if (offset > (ulong)file.Length || file.Length - (long)offset < HeaderSize)
            throw new InvalidDataException($"the file is too short for a bundle at byte {offset}");

        Span<byte> header = stackalloc byte[HeaderSize];
        file.Position = (long)offset;
        file.ReadExactly(header);
        if (!header.StartsWith(Mark))
            throw new InvalidDataException($"no bundle begins at byte {offset}");
        if (BinaryPrimitives.ReadUInt32LittleEndian(header[8..]) is not Number and var other)
            throw new InvalidDataException($"bundle format {other} is unknown");

        var length = BinaryPrimitives.ReadUInt64LittleEndian(header[12..]);
        return length <= (ulong)(file.Length - file.Position) ? (long)length : throw new InvalidDataException("the bundle is cut short");
    }
}
