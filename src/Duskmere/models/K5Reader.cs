using System.Buffers.Binary;
using System.Text;

namespace Duskmere.Models;

/// <summary>
/// Little-endian reader over the data of one K5 chunk. Reading past the chunk is an
/// <see cref="EndOfStreamException"/>; every count is checked against the bytes left before
/// anything is allocated for it.
/// </summary>
public ref struct K5Reader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public K5Reader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _pos = 0;
    }

    public readonly int Position => _pos;

    public readonly int Length => _data.Length;

    public readonly int Remaining => _data.Length - _pos;

    /// <summary>Fails unless <paramref name="bytes"/> more bytes are left.</summary>
    public readonly void Need(long bytes)
    {
        if (bytes < 0 || bytes > Remaining)
        {
            throw new EndOfStreamException(K5File.ChunkEnded);
        }
    }

    /// <summary>Fails unless <paramref name="count"/> records of <paramref name="size"/> bytes are
    /// left; a negative count is refused as damaged data.</summary>
    public readonly void NeedRecords(long count, long size)
    {
        if (count < 0)
        {
            throw new InvalidDataException(K5File.NegativeCount);
        }

        Need(count * size);
    }

    public int ReadInt32()
    {
        Need(4);
        var v = BinaryPrimitives.ReadInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return v;
    }

    public uint ReadUInt32()
    {
        Need(4);
        var v = BinaryPrimitives.ReadUInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return v;
    }

    public ushort ReadUInt16()
    {
        Need(2);
        var v = BinaryPrimitives.ReadUInt16LittleEndian(_data[_pos..]);
        _pos += 2;
        return v;
    }

    public float ReadSingle()
    {
        Need(4);
        var v = BinaryPrimitives.ReadSingleLittleEndian(_data[_pos..]);
        _pos += 4;
        return v;
    }

    public void Skip(long bytes)
    {
        Need(bytes);
        _pos += (int)bytes;
    }

    /// <summary>Whether the next four bytes are <paramref name="tag"/>; nothing is consumed.</summary>
    public readonly bool PeekTag(ReadOnlySpan<byte> tag) => Remaining >= 4 && _data.Slice(_pos, 4).SequenceEqual(tag);

    /// <summary>Reads <paramref name="count"/> bytes as 7-bit ASCII; bytes above 127 become "?".</summary>
    public string ReadAscii(int count)
    {
        Need(count);
        var text = Encoding.ASCII.GetString(_data.Slice(_pos, count));
        _pos += count;
        return text;
    }
}
