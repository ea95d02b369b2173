using System.Text;

namespace Gangway.Engine;

/// <summary>The text asset: a file's bytes as they are.</summary>
public sealed class TextFile : EngineObject
{
    internal TextFile(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8, without a byte-order mark.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
}
