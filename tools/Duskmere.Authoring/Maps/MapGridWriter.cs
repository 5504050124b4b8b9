using System.Buffers.Binary;

namespace Duskmere.Authoring;

/// <summary>
/// Writes a map's ".grid": width, height, pieces wide and high (i32 each), one u16 picture id per
/// ground piece (rows from the top), then the blocked bits, bit x + y x width, least significant
/// bit first. Every piece starts with picture id 0 and every cell open.
/// </summary>
public sealed class MapGridWriter
{
    private readonly ushort[] _pieces;
    private readonly byte[] _blocked;

    public MapGridWriter(int width, int height, int piecesW, int piecesH)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        ArgumentOutOfRangeException.ThrowIfNegative(piecesW);
        ArgumentOutOfRangeException.ThrowIfNegative(piecesH);
        Width = width;
        Height = height;
        PiecesW = piecesW;
        PiecesH = piecesH;
        _pieces = new ushort[checked(piecesW * piecesH)];
        _blocked = new byte[(checked((long)width * height) + 7) / 8];
    }

    public int Width { get; }

    public int Height { get; }

    public int PiecesW { get; }

    public int PiecesH { get; }

    /// <summary>Sets the picture id of piece (px, py).</summary>
    public MapGridWriter Piece(int px, int py, ushort pictureId)
    {
        _pieces[px + (py * PiecesW)] = pictureId;
        return this;
    }

    /// <summary>Gives every piece its own picture id, 1 + index.</summary>
    public MapGridWriter NumberPieces()
    {
        for (var i = 0; i < _pieces.Length; i++)
        {
            _pieces[i] = (ushort)(i + 1);
        }

        return this;
    }

    /// <summary>Marks cell (x, y) blocked or open.</summary>
    public MapGridWriter Block(int x, int y, bool blocked = true)
    {
        var bit = x + ((long)y * Width);
        if (blocked)
        {
            _blocked[bit >> 3] |= (byte)(1 << (int)(bit & 7));
        }
        else
        {
            _blocked[bit >> 3] &= (byte)~(1 << (int)(bit & 7));
        }

        return this;
    }

    /// <summary>The grid bytes; <paramref name="blockedBytes"/> cuts or pads the blocked bits
    /// (null: exactly the bytes the grid needs).</summary>
    public byte[] Build(int? blockedBytes = null)
    {
        var bits = blockedBytes ?? _blocked.Length;
        var data = new byte[16 + (2 * _pieces.Length) + bits];
        var s = data.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(s, Width);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], Height);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], PiecesW);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], PiecesH);
        for (var i = 0; i < _pieces.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(s[(16 + (2 * i))..], _pieces[i]);
        }

        _blocked.AsSpan(0, Math.Min(bits, _blocked.Length)).CopyTo(s[(16 + (2 * _pieces.Length))..]);
        return data;
    }
}
