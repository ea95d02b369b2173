using System.Buffers.Binary;

namespace App;

/// <summary>A growing buffer that writes integers little-endian.</summary>
public sealed class MemBuffer(int n32Size)
{
    private byte[] storage = new byte[n32Size];

    public int ReadPos { get; set; }

    public int WritePos { get; set; }

    public int GetReadPos() => ReadPos;

    public int GetWritePos() => WritePos;

    public void SetReadPos(int n32NewPos) => ReadPos = n32NewPos;

    public void SetWritePos(int n32NewPos) => WritePos = n32NewPos;

    public int GetBufferSize() => storage.Length;

    /// <summary>The whole storage, not only the written part.</summary>
    public byte[] GetMemBuffer() => storage;

    /// <summary>Advances the position, unless that would pass the end, and gives it.</summary>
    public int AddWritePos(int n32AddSize) => WritePos = Advanced(WritePos, n32AddSize);

    /// <inheritdoc cref="AddWritePos"/>
    public int AddReadPos(int n32AddSize) => ReadPos = Advanced(ReadPos, n32AddSize);

    /// <returns>The new size, or 0 when it is refused for not being above the write position.</returns>
    public int Resize(int n32NewSize)
    {
        if (n32NewSize <= 0 || WritePos >= n32NewSize)
            return 0;

        var resized = new byte[n32NewSize];
        storage.AsSpan(0, Math.Min(WritePos, storage.Length)).CopyTo(resized);
        storage = resized;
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

    private int Advanced(int position, int count) => (long)position + count > storage.Length ? position : position + count;

    private Span<byte> Claim(int count)
    {
        if (storage.Length < WritePos + count)
            Resize(Math.Max(storage.Length, WritePos) + (2 * count));

        var claimed = storage.AsSpan(WritePos, count);
        WritePos += count;
        return claimed;
    }
}
