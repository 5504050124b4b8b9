using System.Buffers.Binary;

namespace Duskmere.Authoring;

/// <summary>Writes a map's ".portals": an i32 count, then u16 x and u16 y per portal.</summary>
public sealed class MapPortalsWriter
{
    private readonly List<(ushort X, ushort Y)> _portals = new();

    public MapPortalsWriter Add(ushort x, ushort y)
    {
        _portals.Add((x, y));
        return this;
    }

    /// <summary>The entry's bytes; <paramref name="count"/> overrides the stored count.</summary>
    public byte[] Build(int? count = null)
    {
        var data = new byte[4 + (4 * _portals.Count)];
        BinaryPrimitives.WriteInt32LittleEndian(data, count ?? _portals.Count);
        for (var k = 0; k < _portals.Count; k++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(4 + (4 * k)), _portals[k].X);
            BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(6 + (4 * k)), _portals[k].Y);
        }

        return data;
    }
}
