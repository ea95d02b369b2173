using System.Buffers.Binary;

namespace App;

/// <summary>A growing buffer that writes integers little-endian.</summary>
public sealed class MemBuffer(int n32Size)
{
    private int m_n32BufferSize = n32Size;
    private MemoryStream m_msStream = StreamOfSize(n32Size);
    private int m_n32ReadPos;
    private int m_n32WritePos;

    public int ReadPos { get => m_n32ReadPos; set => m_n32ReadPos = value; }

    public int WritePos { get => m_n32WritePos; set => m_n32WritePos = value; }

    public int GetReadPos() => ReadPos;

    public int GetWritePos() => WritePos;

    public void SetReadPos(int n32NewPos) => ReadPos = n32NewPos;

    public void SetWritePos(int n32NewPos) => WritePos = n32NewPos;

    public int GetBufferSize() => m_n32BufferSize;

    /// <summary>The whole storage, not only the written part.</summary>
    public byte[] GetMemBuffer() => m_msStream.GetBuffer();

    /// <summary>Advances the position, unless that would pass the end, and gives it.</summary>
    public int AddWritePos(int n32AddSize) => WritePos = Advanced(WritePos, n32AddSize);

    /// <inheritdoc cref="AddWritePos"/>
    public int AddReadPos(int n32AddSize) => ReadPos = Advanced(ReadPos, n32AddSize);

    /// <returns>The new size, or 0 when it is refused for not being above the write position.</returns>
    public int Resize(int n32NewSize)
    {
        if (n32NewSize <= 0 || WritePos >= n32NewSize)
            return 0;

        var resized = StreamOfSize(n32NewSize);
        resized.Write(GetMemBuffer(), 0, Math.Min(WritePos, m_n32BufferSize));
        (m_msStream, m_n32BufferSize) = (resized, n32NewSize);
        return n32NewSize;
    }

    public void AddData(byte[] arrByteStream, int n32Size) => arrByteStream.AsSpan(0, n32Size).CopyTo(Claim(n32Size));

    public void Add(byte value) => Claim(sizeof(byte))[0] = value;

    public void Add(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Claim(sizeof(ushort)), value);

    public void Add(short value) => Add((ushort)value);

    public void Add(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Claim(sizeof(uint)), value);

    public void Add(int value) => Add((uint)value);

    /// <summary>Writes <paramref name="n32Size"/> bytes from the offset on, with zeros for those past the array's end.</summary>
    public void Add(byte[] arrbData, int n32Offset, int n32Size)
    {
        for (var i = 0; i < n32Size; i++)
            Add(i < arrbData.Length - n32Offset ? arrbData[n32Offset + i] : (byte)0);
    }

    private static MemoryStream StreamOfSize(int size) => new(new byte[size], 0, size, writable: true, publiclyVisible: true);

    private int Advanced(int position, int count) => (long)position + count > m_n32BufferSize ? position : position + count;

    private Span<byte> Claim(int count)
    {
        if (m_n32BufferSize < WritePos + count)
            Resize(Math.Max(m_n32BufferSize, WritePos) + (2 * count));

        var claimed = GetMemBuffer().AsSpan(WritePos, count);
        WritePos += count;
        return claimed;
    }
}
