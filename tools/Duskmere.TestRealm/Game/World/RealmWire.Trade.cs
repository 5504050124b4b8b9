namespace Duskmere.TestRealm.Game;

public static partial class RealmWire
{
    public const ushort TradeType = 1056;
    public const ushort VendorItemType = 1108;

    /// <summary>A trade frame 1056, 20 bytes: value at 4, trade type at 8, 8 reserved zero bytes.</summary>
    public static byte[] Trade(uint value, byte type)
    {
        var f = Frame(20, TradeType);
        U32(f, 4, value);
        U32(f, 8, type);
        return f;
    }

    /// <summary>A trade frame from the client: value and the type's low byte; null under 12 bytes.</summary>
    public static (uint Value, byte Type)? ReadTrade(ReadOnlySpan<byte> f) =>
        f.Length < 12 || Type(f) != TradeType ? null : (R32(f, 4), f[8]);

    /// <summary>
    /// A stall's good 1108. 5165: 52 bytes, uid 4, stall 8, price 12, type 16, durability 20 and 22,
    /// view type 24 (3 = Crowns), gems 32 and 33, plus 36; 5517: 60 bytes, the same head, plus at 41.
    /// </summary>
    public static byte[] VendorItem(int protocol, RealmItem item, uint stall, uint price, bool crowns)
    {
        ArgumentNullException.ThrowIfNull(item);
        var f = Frame(protocol == 5517 ? 60 : 52, VendorItemType);
        U32(f, 4, item.Uid);
        U32(f, 8, stall);
        U32(f, 12, price);
        U32(f, 16, item.Type);
        U16(f, 20, item.Durability);
        U16(f, 22, item.MaxDurability);
        U16(f, 24, crowns ? (ushort)3 : (ushort)1);
        f[32] = item.Gem1;
        f[33] = item.Gem2;
        f[protocol == 5517 ? 41 : 36] = item.Plus;
        return f;
    }
}
