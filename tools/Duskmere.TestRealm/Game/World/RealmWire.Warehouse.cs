namespace Duskmere.TestRealm.Game;

public static partial class RealmWire
{
    /// <summary>The warehouse frame 1102 in both directions.</summary>
    public const ushort WarehouseType = 1102;

    /// <summary>A warehouse request: keeper, action (0 list, 1 add, 2 remove) and the value (an item uid or 0).</summary>
    public readonly record struct WarehouseRequest(uint Npc, byte Action, uint Value);

    /// <summary>
    /// Reads a warehouse request: keeper at 4, action at 8; the value at 12 (5165, 20 bytes) or at 16
    /// (5517, 24 bytes). Null for a frame too short for its layout.
    /// </summary>
    public static WarehouseRequest? ReadWarehouse(int protocol, ReadOnlySpan<byte> f)
    {
        var valueAt = protocol == 5517 ? 16 : 12;
        if (Type(f) != WarehouseType || f.Length < valueAt + 4)
        {
            return null;
        }

        return new WarehouseRequest(R32(f, 4), f[8], R32(f, valueAt));
    }

    /// <summary>
    /// A warehouse answer: keeper at 4, action at 8, kind 10 at 9, then the count (or for a remove
    /// the uid) and the records. 5165: the count u32 at 12, 24-byte records from 16 (uid, type,
    /// gems at 9 and 10, plus at 13); 5517: the value u32 at 16, the record count byte at 20 and
    /// 52-byte records from 24 (plus at 17).
    /// </summary>
    public static byte[] Warehouse(int protocol, uint npc, byte action, uint value, IReadOnlyList<RealmItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var wide = protocol == 5517;
        var f = Frame(wide ? 24 + (52 * items.Count) : 16 + (24 * items.Count), WarehouseType);
        U32(f, 4, npc);
        f[8] = action;
        f[9] = 10;
        if (wide)
        {
            U32(f, 16, value);
            f[20] = (byte)items.Count;
        }
        else
        {
            U32(f, 12, value);
        }

        for (var k = 0; k < items.Count; k++)
        {
            var at = wide ? 24 + (52 * k) : 16 + (24 * k);
            U32(f, at, items[k].Uid);
            U32(f, at + 4, items[k].Type);
            f[at + (wide ? 17 : 13)] = items[k].Plus;
        }

        return f;
    }
}
