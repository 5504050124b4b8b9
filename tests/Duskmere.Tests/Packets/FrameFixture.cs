/*
 * Builds little-endian binary frames in one fixed-size array, so that a test can state its bytes
 * exactly. The constructor writes size and type, the chained setters write fields at absolute
 * frame offsets, and a test then takes either the live array or a shortened copy. Offsets are not
 * checked here, so a write past the end raises the array's or span's own exception.
 */
using System.Buffers.Binary;
using System.Text;

namespace Duskmere.Tests.Packets;

/// <summary>Small in-memory frames for codec tests: a header and fields poked at fixed offsets.</summary>
internal sealed class FrameFixture
{
    private readonly byte[] _bytes;

    public FrameFixture(ushort type, int length)
    {
        _bytes = new byte[length];
        // A frame shorter than 4 bytes stays all zero, since size and type would not both fit.
        if (length >= 4)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(_bytes, (ushort)length);
            BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(2), type);
        }
    }

    public byte[] Bytes => _bytes;

    public FrameFixture U8(int at, byte v)
    {
        _bytes[at] = v;
        return this;
    }

    public FrameFixture U16(int at, ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(at), v);
        return this;
    }

    public FrameFixture U32(int at, uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_bytes.AsSpan(at), v);
        return this;
    }

    public FrameFixture U64(int at, ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(_bytes.AsSpan(at), v);
        return this;
    }

    /// <summary>A counted list at <paramref name="at"/>; returns the offset just past it.</summary>
    public int List(int at, params string[] texts)
    {
        // Count and lengths take one byte each, so keep both at 255 or below.
        _bytes[at++] = (byte)texts.Length;
        foreach (var t in texts)
        {
            var b = Encoding.UTF8.GetBytes(t);
            _bytes[at++] = (byte)b.Length;
            b.CopyTo(_bytes, at);
            at += b.Length;
        }
        return at;
    }

    /// <summary>The first <paramref name="length"/> bytes, header length patched.</summary>
    public byte[] Cut(int length)
    {
        // Setters called later do not reach this copy.
        var copy = _bytes.AsSpan(0, length).ToArray();
        if (length >= 2)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(copy, (ushort)length);
        }
        return copy;
    }
}
