using System.Buffers.Binary;

namespace Duskmere.Authoring;

/// <summary>
/// Writes a map's ".covers": i32 cover count, i32 frame count, one 16-byte record per cover
/// (u16 x, u16 y, byte base width, byte base height, i16 offset x, i16 offset y, u16 interval,
/// u16 first frame, u16 frame count), then one u16 picture id per frame.
/// </summary>
public sealed class MapCoversWriter
{
    private readonly List<byte[]> _records = new();
    private readonly List<ushort> _frames = new();

    /// <summary>Adds a cover whose frames are <paramref name="frames"/>, appended to the frame list.</summary>
    public MapCoversWriter Add(ushort x, ushort y, ushort interval, ushort[] frames, byte baseW = 1, byte baseH = 1, short offsetX = 0, short offsetY = 0)
    {
        ArgumentNullException.ThrowIfNull(frames);
        var start = (ushort)_frames.Count;
        _frames.AddRange(frames);
        return AddRecord(x, y, interval, start, (ushort)frames.Length, baseW, baseH, offsetX, offsetY);
    }

    /// <summary>Adds a cover record as it stands, pointing anywhere in the frame list.</summary>
    public MapCoversWriter AddRecord(ushort x, ushort y, ushort interval, ushort frameStart, ushort frameCount, byte baseW = 1, byte baseH = 1, short offsetX = 0, short offsetY = 0)
    {
        var r = new byte[16];
        var s = r.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(s, x);
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], y);
        r[4] = baseW;
        r[5] = baseH;
        BinaryPrimitives.WriteInt16LittleEndian(s[6..], offsetX);
        BinaryPrimitives.WriteInt16LittleEndian(s[8..], offsetY);
        BinaryPrimitives.WriteUInt16LittleEndian(s[10..], interval);
        BinaryPrimitives.WriteUInt16LittleEndian(s[12..], frameStart);
        BinaryPrimitives.WriteUInt16LittleEndian(s[14..], frameCount);
        _records.Add(r);
        return this;
    }

    /// <summary>Appends picture ids to the frame list without a cover.</summary>
    public MapCoversWriter Frames(params ushort[] ids)
    {
        _frames.AddRange(ids);
        return this;
    }

    public byte[] Build()
    {
        var data = new byte[8 + (16 * _records.Count) + (2 * _frames.Count)];
        BinaryPrimitives.WriteInt32LittleEndian(data, _records.Count);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), _frames.Count);
        for (var k = 0; k < _records.Count; k++)
        {
            _records[k].CopyTo(data, 8 + (16 * k));
        }

        var at = 8 + (16 * _records.Count);
        foreach (var id in _frames)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(at), id);
            at += 2;
        }

        return data;
    }
}
