namespace Duskmere.Net;

/// <summary>
/// One item as the server describes it (frame 1008): the hero's own items, trade offers and the
/// gear of an observed player. The frame is 48 bytes; fields past a shorter frame's end read as 0.
/// </summary>
public sealed record ItemInfoPacket
{
    public const byte AddItem = 1;
    public const byte Trade = 2;
    public const byte Update = 3;
    public const byte OtherPlayerEquipment = 4;

    public const byte Helmet = 1;
    public const byte Armor = 3;
    public const byte WeaponR = 4;
    public const byte WeaponL = 5;
    public const byte Garment = 9;

    /// <summary>The item's unique id (the owner's id for another player's equipment).</summary>
    public uint Uid { get; init; }

    public uint ItemType { get; init; }

    public ushort Durability { get; init; }

    public ushort MaxDurability { get; init; }

    /// <summary><see cref="AddItem"/>, <see cref="Trade"/>, <see cref="Update"/> or <see cref="OtherPlayerEquipment"/>.</summary>
    public byte Action { get; init; }

    /// <summary>Gear position, 0 = bag.</summary>
    public byte Location { get; init; }

    public byte Gem1 { get; init; }

    public byte Gem2 { get; init; }

    public byte Plus { get; init; }

    public byte Bless { get; init; }

    public byte Enchant { get; init; }

    public byte Color { get; init; }

    public uint CompositionProgress { get; init; }

    /// <summary>Read for talismans (types 201000 to 202999) only.</summary>
    public uint SocketProgress { get; init; }

    /// <summary>Read for steeds (types 300000 to 300999) only.</summary>
    public uint SteedColor { get; init; }

    public bool Locked { get; init; }

    public bool UnlockPending { get; init; }

    /// <summary>
    /// Reads an item-information frame; raises the range error for a frame shorter than 19 bytes.
    /// Each optional field is read only when the frame holds it.
    /// </summary>
    public static ItemInfoPacket Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(19);
        var type = r.U32(8);
        var isTalisman = type is >= 201000 and <= 202999;
        var isSteed = type is >= 300000 and <= 300999;
        var lockBits = r.U16Or0(38);
        return new ItemInfoPacket
        {
            Uid = r.U32(4),
            ItemType = type,
            Durability = r.U16(12),
            MaxDurability = r.U16(14),
            Action = r.U8(16),
            Location = r.U8(18),
            Gem1 = r.U8Or0(24),
            Gem2 = r.U8Or0(25),
            Plus = r.U8Or0(28),
            Bless = r.U8Or0(29),
            Enchant = r.U8Or0(30),
            Color = r.U8Or0(40),
            CompositionProgress = r.U32Or0(44),
            SocketProgress = isTalisman ? r.U32Or0(20) : 0,
            SteedColor = isSteed ? r.U32Or0(32) : 0,
            Locked = (lockBits & 3) != 0,
            UnlockPending = (lockBits & 2) != 0,
        };
    }
}
