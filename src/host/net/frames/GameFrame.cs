namespace App;

/// <summary>The form of a game message: id, total length and a reserved word, each 32 bits little-endian, and then the payload.</summary>
internal static class GameFrame
{
    public const int HeaderSize = 12;

    /// <summary>The greatest total length that is accepted from a server.</summary>
    public const int MaxSize = WebSocketLink.MaxMessageBytes;

    public static byte[] Encode(uint id, byte[] payload)
    {
        var frame = new MemBuffer(HeaderSize + payload.Length);
        frame.Add(id);
        frame.Add((uint)frame.GetBufferSize());
        frame.Add(0u);
        frame.AddData(payload, payload.Length);
        return frame.GetMemBuffer();
    }
}
