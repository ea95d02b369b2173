using System.Security.Cryptography;

namespace Gangway.Bench;

internal sealed record RandomFile(string Name, ulong Size, string Md5)
{
    public const int Mebibyte = 1 << 20;

    public const int Kibibyte = 1 << 10;

    public static RandomFile Write(string path, int mebibytes) => WriteBytes(path, mebibytes * Mebibyte);

    /// <summary>Flushes the file to the disk, so that writing it back does not disturb a measurement.</summary>
    public static RandomFile WriteBytes(string path, int size)
    {
        var bytes = new byte[size];
        Random.Shared.NextBytes(bytes);
        AtomicFile.Write(path, bytes);
        return new RandomFile(Path.GetFileName(path), (ulong)bytes.Length, Convert.ToHexStringLower(MD5.HashData(bytes)));
    }
}
