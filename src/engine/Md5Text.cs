using System.Security.Cryptography;
using System.Text;

namespace Gangway.Engine;

/// <summary>MD5 digests in the form that manifests, downloads and the SDK's signatures use: 32 lower-case hexadecimal digits.</summary>
public static class Md5Text
{
    /// <summary>The digest of no bytes at all, as of an empty file.</summary>
    public const string OfNothing = "d41d8cd98f00b204e9800998ecf8427e";

    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The digest of the text's UTF-8 bytes.</summary>
    public static string Of(string text) => Of(Encoding.UTF8.GetBytes(text));

    /// <summary>The digest of what is left to read.</summary>
    public static string Of(Stream stream) => Convert.ToHexStringLower(MD5.HashData(stream));

    /// <summary>The digest of what has been added so far.</summary>
    public static string Of(IncrementalHash md5) => Convert.ToHexStringLower(md5.GetCurrentHash());
}
