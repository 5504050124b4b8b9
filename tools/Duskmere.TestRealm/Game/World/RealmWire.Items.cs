namespace Duskmere.TestRealm.Game;

public static partial class RealmWire
{
    /// <summary>
    /// An item of the hero's (1008) with an action (1 add, 3 update). 5165: the internal layout
    /// (plus at 28, the lock word at 38, the composition progress at 44), 48 bytes; 5517: 60 bytes,
    /// the same head, plus at 33, the lock bit in byte 46 and the progress at 52; in both a talisman's
    /// socket points at 20 (a steed's colour there) and the socket bytes at 24 and 25.
    /// </summary>
    public static byte[] ItemInfo(int protocol, RealmItem item, byte action)
    {
        ArgumentNullException.ThrowIfNull(item);
        var f = Frame(protocol == 5517 ? 60 : 48, 1008);
        U32(f, 4, item.Uid);
        U32(f, 8, item.Type);
        U16(f, 12, item.Durability);
        U16(f, 14, item.MaxDurability);
        f[16] = action;
        f[18] = item.Location;
        U32(f, 20, item.SocketProgress);
        f[24] = item.Gem1;
        f[25] = item.Gem2;
        if (item.Type is >= 300000 and <= 300999)
        {
            U32(f, 20, item.SteedColor);
        }
        if (protocol == 5517)
        {
            f[33] = item.Plus;
            f[46] = item.Locked ? (byte)1 : (byte)0;
            U32(f, 52, item.Progress);
        }
        else
        {
            f[28] = item.Plus;
            U16(f, 38, item.Locked ? (ushort)1 : (ushort)0);
            U32(f, 44, item.Progress);
        }

        return f;
    }
}
