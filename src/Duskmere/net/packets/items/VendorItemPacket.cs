using Duskmere.Game;

namespace Duskmere.Net;

/// <summary>One item offered in a player's booth (frame 1108, 52 bytes).</summary>
public sealed record VendorItemPacket
{
    /// <summary>The view type of goods priced in the premium currency.</summary>
    public const ushort CrownView = 3;

    public uint Uid { get; init; }

    /// <summary>The booth's owner.</summary>
    public uint Owner { get; init; }

    public uint Price { get; init; }

    public uint ItemType { get; init; }

    public ushort Durability { get; init; }

    public ushort MaxDurability { get; init; }

    public ushort ViewType { get; init; }

    public byte Gem1 { get; init; }

    public byte Gem2 { get; init; }

    public byte Plus { get; init; }

    public byte Bless { get; init; }

    public byte Enchant { get; init; }

    public byte Color { get; init; }

    /// <summary>The price is in the premium currency.</summary>
    public bool Crown => ViewType == CrownView;

    /// <summary>Reads a booth item; raises the range error for a frame shorter than 49 bytes.</summary>
    public static VendorItemPacket Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(49);
        return new VendorItemPacket
        {
            Uid = r.U32(4),
            Owner = r.U32(8),
            Price = r.U32(12),
            ItemType = r.U32(16),
            Durability = r.U16(20),
            MaxDurability = r.U16(22),
            ViewType = r.U16(24),
            Gem1 = r.U8(32),
            Gem2 = r.U8(33),
            Plus = r.U8(36),
            Bless = r.U8(37),
            Enchant = r.U8(38),
            Color = r.U8(48),
        };
    }

    /// <summary>A new item with this good's id, type, durability, gems, upgrades and colour.</summary>
    public Item ToItem() => new()
    {
        Uid = Uid,
        Type = ItemType,
        Durability = Durability,
        MaxDurability = MaxDurability,
        Gem1 = Gem1,
        Gem2 = Gem2,
        Plus = Plus,
        Bless = Bless,
        Enchant = Enchant,
        Color = Color,
    };
}
