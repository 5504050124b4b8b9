using System.Globalization;

namespace Duskmere.TestRealm.Game;

public static partial class RealmWire
{
    /// <summary>
    /// The hero's own nobility standing, 2064 sub-type 3, in the server's layout: u32 3, u32 hero id,
    /// u32 0, u32 0, padding (12 bytes in 5165, 16 in 5517), then one text "id donation medal place"
    /// (5517 adds 8 bytes after it).
    /// </summary>
    public static byte[] NobilityInfo(int protocol, uint heroId, long donation, int medal, int place)
    {
        var text = Utf8(string.Create(CultureInfo.InvariantCulture, $"{heroId} {donation} {medal} {place}"));
        var at = protocol == 5517 ? 32 : 28;
        var tail = protocol == 5517 ? 8 : 0;
        var f = Frame(at + 2 + text.Length + tail, 2064);
        U32(f, 4, 3);
        U32(f, 8, heroId);
        f[at] = 1;
        f[at + 1] = (byte)text.Length;
        text.CopyTo(f, at + 2);
        return f;
    }
}

public static partial class RealmWire
{
    /// <summary>The 65001 VIP request and status type, the same on both wires.</summary>
    public const ushort VipType = 65001;

    /// <summary>The 1128 VIP teleport type.</summary>
    public const ushort VipTeleportType = 1128;

    /// <summary>A needed-amount answer, 2064 sub-type 4: u32 4, u32 silver, u32 0.</summary>
    public static byte[] NobilityRemaining(uint silver)
    {
        var f = Frame(16, 2064);
        U32(f, 4, 4);
        U32(f, 8, silver);
        return f;
    }

    /// <summary>
    /// A ranking page, 2064 sub-type 2: u32 2, u16 page, u16 pages, then on 5165 twelve bytes of
    /// padding and one text per donor ("0 0 lookface name donation medal place"); on 5517 a count at
    /// 28 and 48-byte records from 32 (u32 0, u32 lookface, u32 0, name 16, u64 donation, u32 medal,
    /// u32 place).
    /// </summary>
    public static byte[] NobilityList(int protocol, int page, int pages, IReadOnlyList<(uint Look, string Name, long Donation, int Medal, int Place)> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        byte[] f;
        if (protocol == 5517)
        {
            f = Frame(32 + (48 * rows.Count), 2064);
            f[28] = (byte)rows.Count;
            for (var k = 0; k < rows.Count; k++)
            {
                var at = 32 + (48 * k);
                U32(f, at + 4, rows[k].Look);
                Ascii(rows[k].Name, 15).CopyTo(f, at + 12);
                U64(f, at + 32, (ulong)rows[k].Donation);
                U32(f, at + 40, (uint)rows[k].Medal);
                U32(f, at + 44, (uint)rows[k].Place);
            }
        }
        else
        {
            var texts = rows.Select(r => Utf8(string.Create(CultureInfo.InvariantCulture, $"0 0 {r.Look} {r.Name} {r.Donation} {r.Medal} {r.Place}"))).ToArray();
            f = Frame(28 + PackSize(texts), 2064);
            WritePack(f, 28, texts);
        }

        U32(f, 4, 2);
        U16(f, 8, (ushort)page);
        U16(f, 10, (ushort)pages);
        return f;
    }

    /// <summary>
    /// The VIP status snapshot, 40 bytes: u16 flags at 6 (1 services on, 2 membership active),
    /// u32 tier at 16, u32 loot mode at 20, u64 Meteors at 24, u64 DragonBalls at 32.
    /// </summary>
    public static byte[] VipSnapshot(ushort flags, uint tier, uint mode, ulong meteors, ulong dragonBalls)
    {
        var f = Frame(40, VipType);
        U16(f, 6, flags);
        U32(f, 16, tier);
        U32(f, 20, mode);
        U64(f, 24, meteors);
        U64(f, 32, dragonBalls);
        return f;
    }
}

public static partial class RealmWire
{
    /// <summary>
    /// One detained item, 1034, 112 bytes: id 4, item uid 8, type 12, mode 20 (0 the hero's own),
    /// plus 37, owner 60 and killer 80 (16 ASCII bytes each), ransom 100, cost 104, days 108.
    /// </summary>
    public static byte[] Detained(uint id, byte mode, uint type, string owner, string killer, uint ransom, uint cost, uint days)
    {
        var f = Frame(112, 1034);
        U32(f, 4, id);
        U32(f, 8, id - 1023000000);
        U32(f, 12, type);
        f[20] = mode;
        Ascii(owner, 15).CopyTo(f, 60);
        Ascii(killer, 15).CopyTo(f, 80);
        U32(f, 100, ransom);
        U32(f, 104, cost);
        U32(f, 108, days);
        return f;
    }

    /// <summary>Term updates, 1035: list 4, count 8, then per record id, days and a keep flag (12 bytes).</summary>
    public static byte[] DetainTerms(uint list, IReadOnlyList<(uint Id, uint Days, bool Keep)> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var f = Frame(12 + (12 * records.Count), 1035);
        U32(f, 4, list);
        U32(f, 8, (uint)records.Count);
        for (var k = 0; k < records.Count; k++)
        {
            U32(f, 12 + (12 * k), records[k].Id);
            U32(f, 16 + (12 * k), records[k].Days);
            f[20 + (12 * k)] = records[k].Keep ? (byte)1 : (byte)0;
        }

        return f;
    }
}
