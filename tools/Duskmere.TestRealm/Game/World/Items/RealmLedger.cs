using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>One item a hero owns in the realm's ledger.</summary>
public sealed class RealmItem(uint uid, uint type)
{
    public uint Uid { get; } = uid;

    public uint Type { get; } = type;

    /// <summary>0 in the bag, else the gear slot (1 to 18, or 21 to 29 in the alternate set).</summary>
    public byte Location { get; set; }

    public ushort Durability { get; set; } = 3000;

    public ushort MaxDurability { get; set; } = 3000;

    public byte Plus { get; set; }

    public bool Locked { get; set; }

    /// <summary>Socket bytes: 0 no socket, 255 open, else the gem's code.</summary>
    public byte Gem1 { get; set; }

    public byte Gem2 { get; set; }

    /// <summary>A talisman's socket points.</summary>
    public uint SocketProgress { get; set; }

    /// <summary>A steed's coat colour (0 for the standard coat).</summary>
    public uint SteedColor { get; set; }

    /// <summary>Composition points gathered toward the next plus level.</summary>
    public uint Progress { get; set; }

    public RealmItem Copy() => (RealmItem)MemberwiseClone();

    public override string ToString() => Uid + ":" + Type + "@" + Location + " " + Durability + "/" + MaxDurability + (Plus != 0 ? " +" + Plus : "") + (Locked ? " locked" : "")
        + (Gem1 != 0 || Gem2 != 0 ? " gems " + Gem1 + "/" + Gem2 : "") + (SocketProgress != 0 ? " points " + SocketProgress : "") + (Progress != 0 ? " p" + Progress : "");
}

/// <summary>
/// What a hero owns as the realm keeps it: items by uid and the three balances, and every item
/// request the realm received from that hero (tests compare both sides against it). Guarded by
/// the world's lock.
/// </summary>
public sealed class RealmLedger
{
    /// <summary>The uid of the demo hero's worn helmet.</summary>
    public const uint WayfarerHelmet = 800011;

    /// <summary>The most items the bag holds.</summary>
    public const int BagSize = 40;

    public Dictionary<uint, RealmItem> Items { get; } = [];

    public uint Silver { get; set; }

    public uint Crowns { get; set; }

    public uint BoundCrowns { get; set; }

    /// <summary>Item requests received, in order (the keep-alive ping left out).</summary>
    public List<(uint Uid, uint Id, ItemAction Action)> Requests { get; } = [];

    /// <summary>Gem socket requests (1027) received, in order.</summary>
    public List<(uint Item, uint Gem, ushort Socket, ushort Action)> SocketRequests { get; } = [];

    /// <summary>Trade frames (1056) received, in order.</summary>
    public List<(uint Value, byte Type)> TradeRequests { get; } = [];

    /// <summary>Compose requests received (2036), in order: the main uid and the minor uids.</summary>
    public List<(uint Main, uint[] Minors)> Composes { get; } = [];

    public int BagCount => Items.Values.Count(i => i.Location == 0);

    public RealmItem? At(int location) => Items.Values.FirstOrDefault(i => i.Location == location);

    public RealmItem Add(uint uid, uint type, byte location, ushort durability = 3000, ushort max = 3000, byte plus = 0, bool locked = false)
    {
        var item = new RealmItem(uid, type) { Location = location, Durability = durability, MaxDurability = max, Plus = plus, Locked = locked };
        Items[uid] = item;
        return item;
    }

    /// <summary>A copy of the items and balances, for comparing with the client.</summary>
    public (List<RealmItem> Items, uint Silver, uint Crowns, uint BoundCrowns) Snapshot() =>
        (Items.Values.OrderBy(i => i.Uid).Select(i => i.Copy()).ToList(), Silver, Crowns, BoundCrowns);

    /// <summary>
    /// The demo hero Wayfarer's purse and items at entrance: worn helmet, pendant, mail, Duskblade,
    /// buckler, the Marsh Pony in the steed slot and the Ashwood Bow in the alternate right hand; in the bag five healing draughts as
    /// one stack, three mana draughts, the Thornstring Longbow at +3, a locked mail and the
    /// Duskmere pendant; for the sockets, the worn Fan at 2,400 points and the Tower with an open
    /// socket, four gems (Dragon, thunder, glory and one that fits nothing), a sword with an open
    /// socket, a sword with two gems, two refined pieces and a blade at +1; the artifact items
    /// (souls, a refinery material, stones, meteors) with two old garments for the trade-in; and for
    /// the workshop the Fenwalker Boots worn and worn down to 2,000 of 5,000, a second Thornstring
    /// Longbow at +1 and the +stones at +1 and +3.
    /// </summary>
    public static RealmLedger Wayfarer()
    {
        // The artifacts: the souls BladeSoulLv10 and TombBlade, a bow refinery, six Permanent Stones,
        // one Big Permanent Stone, four meteors and a Meteor Box.
        var l = new RealmLedger { Silver = 125_000, Crowns = 3_200, BoundCrowns = 40 };
        l.Add(800001, 420009, 4, 4000, 4000);
        l.Add(800002, 130009, 3, 5000, 5000);
        l.Add(800011, 111009, 1);
        l.Add(800012, 120009, 2);
        l.Add(800013, 900005, 5, 2000, 2000);
        l.Add(800014, 500009, 24);
        l.Add(800003, 300000, 12);
        l.Add(800101, 1000000, 0, 5, 10);
        l.Add(800102, 1001000, 0, 1, 1);
        l.Add(800103, 1001000, 0, 1, 1);
        l.Add(800104, 1001000, 0, 1, 1);
        l.Add(800105, 500019, 0, 5000, 5000, plus: 3);
        l.Add(800106, 130009, 0, 5000, 5000, locked: true);
        l.Add(800107, 120509, 0);
        l.Add(800015, 201009, 10).SocketProgress = 2_400;
        l.Add(800016, 202009, 11).Gem1 = 255;
        l.Add(800108, 700013, 0, 1, 1);
        l.Add(800109, 700101, 0, 1, 1);
        l.Add(800110, 700123, 0, 1, 1);
        l.Add(800111, 700085, 0, 1, 1);
        l.Add(800112, 420009, 0, 4000, 4000).Gem1 = 255;
        var gemmed = l.Add(800113, 420009, 0, 4000, 4000);
        (gemmed.Gem1, gemmed.Gem2) = (13, 3);
        l.Add(800114, 420006, 0, 3000, 3000);
        l.Add(800115, 130006, 0, 4000, 4000);
        l.Add(800116, 410009, 0, 3500, 3500, plus: 1);

        l.Add(800208, 800001, 0, 1, 1);
        l.Add(800209, 800000, 0, 1, 1);
        l.Add(800210, 721400, 0, 1, 1);
        for (var k = 0u; k < 6; k++)
        {
            l.Add(800211 + k, PurifyPacket.PermanentStone, 0, 1, 1);
        }

        l.Add(800217, PurifyPacket.BigPermanentStone, 0, 1, 1);
        for (var k = 0u; k < 4; k++)
        {
            l.Add(800218 + k, PurifyPacket.Meteor, 0, 1, 1);
        }

        l.Add(800222, PurifyPacket.MeteorBox, 0, 1, 1);

        // Two old garments for the mall's trade-in.
        l.Add(800223, 183009, 0);
        l.Add(800224, 183019, 0);

        // The workshop's boots, +stones and second Longbow.
        l.Add(800017, 160019, 8, 2000, 5000);
        l.Add(800308, 730001, 0, 1, 1, plus: 1);
        l.Add(800309, 730003, 0, 1, 1, plus: 3);
        l.Add(800310, 500019, 0, 5000, 5000, plus: 1);
        return l;
    }

    /// <summary>
    /// The veteran Greymantle's purse and steeds: 50,000,000 silver, 600 Crowns, the Marsh Pony at +3
    /// with coat 0x336699 in the steed slot, the Dun Courser at +1 and the Grey Palfrey in the bag.
    /// </summary>
    public static RealmLedger Greymantle()
    {
        var l = new RealmLedger { Silver = 50_000_000, Crowns = 600 };
        l.Add(830001, 300000, 12, 0, 0, plus: 3).SteedColor = 0x336699;
        l.Add(830002, 300010, 0, 0, 0, plus: 1);
        l.Add(830003, 300020, 0, 0, 0);
        return l;
    }

    /// <summary>The miner's items: the pickaxe in the right hand, so the MINE button shows.</summary>
    public static RealmLedger Delver()
    {
        var l = new RealmLedger { Silver = 8_000 };
        l.Add(810001, 562009, 4, 3000, 3000);
        return l;
    }

    /// <summary>The archer's items: the Ashwood Bow in the right hand and 300 arrows in the left.</summary>
    public static RealmLedger Fenna()
    {
        var l = new RealmLedger { Silver = 5_000 };
        l.Add(820001, 500009, 4);
        l.Add(820002, 1050009, 5, 300, 300);
        return l;
    }
}
