using System.Buffers.Binary;

namespace Duskmere.TestRealm.Game;

/// <summary>The artifact frames: the item-state list 2077 out, the purify 2076 and stabilise 1038 requests in.</summary>
public static partial class RealmWire
{
    public const ushort PurifyType = 2076;
    public const ushort StabilizeType = 1038;
    public const ushort ItemStateType = 2077;

    /// <summary>One item-state entry: item uid, mode, bonus id, phase or power, level, seconds left.</summary>
    public readonly record struct ArtifactEntry(uint Uid, byte Mode, uint Id, int Value12, int Value16, uint Seconds);

    /// <summary>The item-state list 2077: u32 count at 4, then 28-byte entries (the same layout in both protocols).</summary>
    public static byte[] ItemState(IReadOnlyList<ArtifactEntry> entries)
    {
        var f = Frame(8 + (28 * entries.Count), ItemStateType);
        U32(f, 4, (uint)entries.Count);
        for (var k = 0; k < entries.Count; k++)
        {
            var o = 8 + (28 * k);
            var e = entries[k];
            U32(f, o, e.Uid);
            f[o + 4] = e.Mode;
            U32(f, o + 8, e.Id);
            U32(f, o + 12, unchecked((uint)e.Value12));
            U32(f, o + 16, unchecked((uint)e.Value16));
            U32(f, o + 20, e.Seconds);
        }

        return f;
    }

    /// <summary>A purify or refine request 2076: u16 action at 4 (1 soul, 0 refinery), gear uid at 8, item uid at 12.</summary>
    public static (ushort Action, uint Gear, uint Item)? ReadPurify(byte[] frame)
    {
        if (frame.Length < 16)
        {
            return null;
        }

        var s = frame.AsSpan();
        return (BinaryPrimitives.ReadUInt16LittleEndian(s[4..]), BinaryPrimitives.ReadUInt32LittleEndian(s[8..]), BinaryPrimitives.ReadUInt32LittleEndian(s[12..]));
    }

    /// <summary>A stabilise request 1038: u16 action at 4, gear uid at 8, u32 n at 12, n stone uids from 16 (at most 40).</summary>
    public static (ushort Action, uint Gear, uint[] Stones)? ReadStabilize(byte[] frame)
    {
        if (frame.Length < 16)
        {
            return null;
        }

        var s = frame.AsSpan();
        var n = BinaryPrimitives.ReadUInt32LittleEndian(s[12..]);
        if (n > 40 || frame.Length < 16 + (4 * (int)n))
        {
            return null;
        }

        var stones = new uint[n];
        for (var k = 0; k < n; k++)
        {
            stones[k] = BinaryPrimitives.ReadUInt32LittleEndian(s[(16 + (4 * k))..]);
        }

        return (BinaryPrimitives.ReadUInt16LittleEndian(s[4..]), BinaryPrimitives.ReadUInt32LittleEndian(s[8..]), stones);
    }
}
