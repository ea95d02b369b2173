using System.IO.Compression;
using System.IO.Hashing;

namespace Gangway.Engine;

/// <summary>An open bundle file. Its entries are read on demand and checked against their length and CRC.</summary>
public sealed class Bundle : AssetSource
{
    private readonly ZipArchive zip;
    private readonly Dictionary<string, ZipArchiveEntry> entries = [];
    private readonly Action<Bundle> closed;
    private readonly Lock reading = new();

    private Bundle(string path, ZipArchive zip, Action<Bundle> closed)
    {
        Name = path;
        this.zip = zip;
        this.closed = closed;
        foreach (var entry in zip.Entries)
            entries[entry.FullName] = entry;
    }

    internal IEnumerable<string> Paths => entries.Keys;

    public override bool Contains(string path) => IsLive && entries.ContainsKey(path);

    /// <summary>Closes the file. The assets loaded from it are destroyed with it, or stay as they are.</summary>
    public void Close(bool destroyLoadedAssets)
    {
        if (!IsLive)
            return;

        if (destroyLoadedAssets)
            DestroyLoadedAssets();
        IsLive = false;
        closed(this);

        // Not under the lock: a background read of a large entry may fail, but must not hold up the frame.
        zip.Dispose();
    }

    public override void DestroyNow() => Close(destroyLoadedAssets: true);

    internal static Bundle Open(OpenFiles files, string path, ulong offset, Action<Bundle> closed)
    {
        FileWindow? file = null;
        try
        {
            file = files.Open(path);
            file.Narrow(BundleFormat.ReadHeader(file, offset));
            return new Bundle(path, new ZipArchive(file), closed);
        }
        catch (Exception error) when (IsDamage(error))
        {
            file?.Dispose();
            throw new ContentException(path, error.Message, error);
        }
    }

    internal override string LabelOf(string path) => $"{path} in {Name}";

    internal override byte[] ReadFile(string path)
    {
        try
        {
            var entry = entries[path];
            byte[] bytes;
            lock (reading)
                bytes = Inflate(entry);
            return Crc32.HashToUInt32(bytes) == entry.Crc32 ? bytes : throw new InvalidDataException("the entry fails its checksum");
        }
        catch (Exception error) when (IsDamage(error))
        {
            throw new ContentException(LabelOf(path), error.Message, error);
        }
    }

    private static byte[] Inflate(ZipArchiveEntry entry)
    {
        if (entry.Length < 0 || entry.Length > Array.MaxLength)
            throw new InvalidDataException("the entry is too large");

        // The stated length may be a lie, so memory follows the bytes that really come.
        using var stream = entry.Open();
        var bytes = new byte[Math.Min(entry.Length, 1 << 20)];
        stream.ReadExactly(bytes);
        while (bytes.Length < entry.Length)
        {
            var filled = bytes.Length;
            Array.Resize(ref bytes, (int)Math.Min(entry.Length, filled * 4L));
            stream.ReadExactly(bytes.AsSpan(filled));
        }

        return bytes;
    }

    private static bool IsDamage(Exception error) =>
        error.IsFileError() || error is InvalidDataException or NotSupportedException or ArgumentException or ObjectDisposedException;
}
