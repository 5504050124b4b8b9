using System.Buffers.Binary;
using System.Globalization;

namespace Duskmere.Net;

/// <summary>
/// Splits the deciphered byte stream of a game session into frames. Every frame is its u16 length
/// (header included, seal excluded) of bytes followed by an 8-byte seal that is skipped unread; a
/// frame is taken only once its seal is complete too. A length outside 4..<see cref="GameClient.MaxFrame"/>
/// ends the stream with "Bad frame size " and the length.
/// </summary>
internal sealed class FrameSplitter
{
    /// <summary>Capacity of the accumulator: one incomplete frame (under 8,200 bytes) plus a full receive always fit.</summary>
    public const int Capacity = 32768;

    public const int SealLength = 8;

    private readonly byte[] _buffer = new byte[Capacity];
    private int _fill;
    private int _position;

    /// <summary>Bytes held and not yet taken as frames.</summary>
    public int Pending => _fill - _position;

    /// <summary>Room left at the end of the accumulator for the next receive.</summary>
    public int Free => Capacity - _fill;

    /// <summary>The free room, for deciphering a received chunk straight into it before <see cref="Commit"/>.</summary>
    public Span<byte> FreeSpace => _buffer.AsSpan(_fill);

    /// <summary>Copies bytes in (at most <see cref="Free"/>).</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > Free)
        {
            throw new ArgumentException($"{bytes.Length} bytes do not fit the {Free} left in the frame accumulator", nameof(bytes));
        }

        bytes.CopyTo(_buffer.AsSpan(_fill));
        _fill += bytes.Length;
    }

    /// <summary>Counts <paramref name="count"/> bytes already written into <see cref="FreeSpace"/>.</summary>
    public void Commit(int count)
    {
        if ((uint)count > (uint)Free)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }

        _fill += count;
    }

    /// <summary>
    /// Takes the next whole frame (without its seal) as a fresh array; false when the frame or its
    /// seal is still incomplete. Call <see cref="Compact"/> once no more frames come.
    /// </summary>
    /// <exception cref="InvalidDataException">"Bad frame size " and the length.</exception>
    public bool TryTake(out byte[] frame)
    {
        frame = [];
        var left = _fill - _position;
        if (left < 4)
        {
            return false;
        }

        int length = BinaryPrimitives.ReadUInt16LittleEndian(_buffer.AsSpan(_position));
        if ((uint)(length - 4) >= GameClient.MaxFrame - 3)
        {
            throw new InvalidDataException("Bad frame size " + length.ToString(CultureInfo.InvariantCulture));
        }

        if (left < length + SealLength)
        {
            return false;
        }

        frame = _buffer.AsSpan(_position, length).ToArray();
        _position += length + SealLength;
        return true;
    }

    /// <summary>Moves the bytes not yet taken to the start of the accumulator.</summary>
    public void Compact()
    {
        if (_position == 0)
        {
            return;
        }

        var left = _fill - _position;
        _buffer.AsSpan(_position, left).CopyTo(_buffer);
        _fill = left;
        _position = 0;
    }
}
