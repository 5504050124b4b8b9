using System.Buffers.Binary;
using System.Text;

namespace Duskmere.Net;

/// <summary>
/// The little-endian body writer handed to every codec's <c>Write</c> function. It appends fields
/// to a growable buffer; the session starts it with the 4-byte frame header (placeholder length and
/// type), lets the codec append the body, then patches the length (see <see cref="Build"/>).
/// Text written through <see cref="Utf8"/> or <see cref="Counted"/> is UTF-8 without a byte-order
/// mark; an unencodable character (a lone surrogate) fails the call.
/// </summary>
public sealed class PacketWriter
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] _buffer;
    private int _length;

    public PacketWriter(int capacity = 64) => _buffer = new byte[Math.Max(capacity, 16)];

    /// <summary>Bytes written so far (header included when the writer holds a frame).</summary>
    public int Length => _length;

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>
    /// Builds one internal frame: u16 length, u16 <paramref name="type"/>, then what
    /// <paramref name="body"/> appends. The length is the frame's total length modulo 65,536.
    /// </summary>
    public static byte[] Build(ushort type, Action<PacketWriter>? body)
    {
        var w = new PacketWriter();
        w.U16(0);
        w.U16(type);
        body?.Invoke(w);
        w.PatchU16(0, (ushort)w._length);
        return w.ToArray();
    }

    public byte[] ToArray() => Written.ToArray();

    public void Clear() => _length = 0;

    public PacketWriter U8(byte v)
    {
        Grow(1)[0] = v;
        return this;
    }

    public PacketWriter I8(sbyte v) => U8((byte)v);

    public PacketWriter Bool(bool v) => U8(v ? (byte)1 : (byte)0);

    public PacketWriter U16(ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
        return this;
    }

    public PacketWriter I16(short v)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
        return this;
    }

    public PacketWriter U32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
        return this;
    }

    public PacketWriter I32(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
        return this;
    }

    public PacketWriter U64(ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), v);
        return this;
    }

    public PacketWriter I64(long v)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
        return this;
    }

    public PacketWriter Bytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Grow(bytes.Length));
        return this;
    }

    /// <summary>Appends <paramref name="count"/> zero bytes.</summary>
    public PacketWriter Zeros(int count)
    {
        if (count > 0)
        {
            Grow(count).Clear();
        }

        return this;
    }

    /// <summary>
    /// A fixed text field of <paramref name="width"/> bytes: the text's ASCII bytes (a character
    /// outside ASCII becomes "?"), cut to the width, padded with zero bytes; null gives zeros.
    /// </summary>
    public PacketWriter Fixed(string? text, int width)
    {
        if (width <= 0)
        {
            return this;
        }

        var field = Grow(width);
        field.Clear();
        var n = Math.Min(text?.Length ?? 0, width);
        AsciiBytes(text.AsSpan(0, n), field);
        return this;
    }

    /// <summary>UTF-8 bytes of the text, no length, no terminator.</summary>
    public PacketWriter Utf8(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return this;
        }

        var n = StrictUtf8.GetByteCount(text);
        StrictUtf8.GetBytes(text, Grow(n));
        return this;
    }

    /// <summary>
    /// One counted UTF-8 string: a length byte, then the bytes. The text is cut to its first
    /// <paramref name="maxChars"/> UTF-16 code units (never inside a surrogate pair), and further
    /// when its UTF-8 form would exceed 255 bytes, so the length byte always tells the truth.
    /// </summary>
    public PacketWriter Counted(string? text, int maxChars = 255)
    {
        var s = Cut(text ?? string.Empty, maxChars);
        var n = StrictUtf8.GetByteCount(s);
        while (n > 255)
        {
            s = Cut(s, s.Length - 1);
            n = StrictUtf8.GetByteCount(s);
        }

        U8((byte)n);
        StrictUtf8.GetBytes(s, Grow(n));
        return this;
    }

    /// <summary>
    /// One counted ASCII string: a length byte, then the text's ASCII bytes (a character outside
    /// ASCII becomes "?"), cut to <paramref name="maxChars"/> characters and at most 255.
    /// </summary>
    public PacketWriter CountedAscii(string? text, int maxChars = 255)
    {
        var n = Math.Min(text?.Length ?? 0, Math.Clamp(maxChars, 0, 255));
        U8((byte)n);
        AsciiBytes(text.AsSpan(0, n), Grow(n));
        return this;
    }

    /// <summary>
    /// Writes each character of <paramref name="text"/> as one byte at the start of
    /// <paramref name="destination"/>, a character outside ASCII as "?".
    /// </summary>
    internal static void AsciiBytes(ReadOnlySpan<char> text, Span<byte> destination)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            destination[i] = c < 128 ? (byte)c : (byte)'?';
        }
    }

    /// <summary>Overwrites a u16 already written (for lengths and counts known only later).</summary>
    public void PatchU16(int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Patch(at, 2), v);

    /// <summary>Overwrites a u32 already written.</summary>
    public void PatchU32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Patch(at, 4), v);

    private Span<byte> Patch(int at, int width)
    {
        if (at < 0 || at + width > _length)
        {
            throw new ArgumentOutOfRangeException(nameof(at), $"Offset {at} is past the {_length} bytes written");
        }

        return _buffer.AsSpan(at, width);
    }

    private static string Cut(string s, int maxChars)
    {
        if (maxChars <= 0)
        {
            return string.Empty;
        }

        if (s.Length <= maxChars)
        {
            return s;
        }

        var n = maxChars;
        if (char.IsHighSurrogate(s[n - 1]) && char.IsLowSurrogate(s[n]))
        {
            n--;
        }

        return s[..n];
    }

    private Span<byte> Grow(int n)
    {
        if (_length + n > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
        }

        var span = _buffer.AsSpan(_length, n);
        _length += n;
        return span;
    }
}
