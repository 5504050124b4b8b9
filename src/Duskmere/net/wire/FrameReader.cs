using System.Buffers.Binary;
using System.Text;

namespace Duskmere.Net;

/// <summary>
/// Little-endian reads at fixed offsets of one frame (offset 0 = u16 length, 2 = u16 type,
/// 4 = first body byte). Two families: the plain readers (<c>U16</c>, <c>U32</c>, ...) are for
/// required fields and raise <see cref="ArgumentOutOfRangeException"/> (the range error) when the
/// field does not lie wholly inside the frame; the <c>...Or0</c> readers are for optional tails
/// and give 0 for a field that does not lie wholly inside the frame. Nothing here allocates except the text
/// readers.
/// </summary>
public readonly ref struct FrameReader
{
    private readonly ReadOnlySpan<byte> _frame;

    public FrameReader(ReadOnlySpan<byte> frame) => _frame = frame;

    public int Length => _frame.Length;

    public ReadOnlySpan<byte> Span => _frame;

    /// <summary>The packet type at offset 2, or 0 for a frame shorter than 4 bytes.</summary>
    public ushort Type => U16Or0(2);

    /// <summary>True when <paramref name="width"/> bytes at <paramref name="at"/> lie inside the frame.</summary>
    public bool Has(int at, int width) => at >= 0 && width >= 0 && (long)at + width <= _frame.Length;

    /// <summary>Raises the range error unless the frame holds at least <paramref name="length"/> bytes.</summary>
    public void Need(int length)
    {
        if (_frame.Length < length)
        {
            throw new ArgumentOutOfRangeException(nameof(length), $"Frame of {_frame.Length} bytes is shorter than {length}");
        }
    }

    public byte U8(int at) => Field(at, 1)[0];

    public sbyte I8(int at) => (sbyte)Field(at, 1)[0];

    public ushort U16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(Field(at, 2));

    public short I16(int at) => BinaryPrimitives.ReadInt16LittleEndian(Field(at, 2));

    public uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(Field(at, 4));

    public int I32(int at) => BinaryPrimitives.ReadInt32LittleEndian(Field(at, 4));

    public ulong U64(int at) => BinaryPrimitives.ReadUInt64LittleEndian(Field(at, 8));

    public long I64(int at) => BinaryPrimitives.ReadInt64LittleEndian(Field(at, 8));

    public byte U8Or0(int at) => (uint)at < (uint)_frame.Length ? _frame[at] : (byte)0;

    public ushort U16Or0(int at) => Has(at, 2) ? BinaryPrimitives.ReadUInt16LittleEndian(_frame[at..]) : (ushort)0;

    public short I16Or0(int at) => Has(at, 2) ? BinaryPrimitives.ReadInt16LittleEndian(_frame[at..]) : (short)0;

    public uint U32Or0(int at) => Has(at, 4) ? BinaryPrimitives.ReadUInt32LittleEndian(_frame[at..]) : 0u;

    public int I32Or0(int at) => Has(at, 4) ? BinaryPrimitives.ReadInt32LittleEndian(_frame[at..]) : 0;

    public ulong U64Or0(int at) => Has(at, 8) ? BinaryPrimitives.ReadUInt64LittleEndian(_frame[at..]) : 0ul;

    /// <summary>
    /// The bytes at <paramref name="at"/>, at most <paramref name="count"/>, cut at the frame's
    /// end; empty when the offset is outside the frame.
    /// </summary>
    public ReadOnlySpan<byte> Clamp(int at, int count)
    {
        if (at < 0 || at >= _frame.Length || count <= 0)
        {
            return [];
        }

        return _frame.Slice(at, Math.Min(count, _frame.Length - at));
    }

    /// <summary>The bytes at <paramref name="at"/>; raises the range error unless all lie inside.</summary>
    public ReadOnlySpan<byte> Bytes(int at, int count) => Field(at, count);

    /// <summary>
    /// ASCII text of a fixed field: the bytes from <paramref name="at"/> up to the first zero byte,
    /// at most <paramref name="max"/> and not past the frame's end; a byte above 127 reads as "?".
    /// Empty when nothing is there.
    /// </summary>
    public string Fixed(int at, int max)
    {
        var bytes = Clamp(at, max);
        var zero = bytes.IndexOf((byte)0);
        if (zero >= 0)
        {
            bytes = bytes[..zero];
        }

        return Ascii(bytes);
    }

    /// <summary>ASCII text of the given bytes, a byte above 127 reading as "?".</summary>
    public static string Ascii(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return string.Empty;
        }

        return string.Create(bytes.Length, bytes, static (chars, src) =>
        {
            for (var i = 0; i < src.Length; i++)
            {
                chars[i] = src[i] < 128 ? (char)src[i] : '?';
            }
        });
    }

    /// <summary>UTF-8 text of <paramref name="count"/> bytes at <paramref name="at"/>; the range error when they run past the end.</summary>
    public string Utf8(int at, int count) => Encoding.UTF8.GetString(Field(at, count));

    private ReadOnlySpan<byte> Field(int at, int width)
    {
        if (!Has(at, width))
        {
            throw new ArgumentOutOfRangeException(nameof(at), $"Frame of {_frame.Length} bytes has no {width}-byte field at {at}");
        }

        return _frame.Slice(at, width);
    }
}
