using System.Collections.Frozen;

namespace Duskmere.Game;

/// <summary>
/// One owned item instance as the server describes it. The hero's own items live in the
/// <see cref="Inventory"/>; booth goods, warehouse contents and other players' gear use the same
/// class without ever entering it.
/// </summary>
public sealed class Item
{
    /// <summary>The item kinds (type / 1000) that count as equipment.</summary>
    public static readonly FrozenSet<uint> EquipmentKinds = new uint[]
    {
        111, 112, 113, 114, 117, 118, 120, 121, 123, 130, 131, 132, 133, 134, 135, 141, 142, 143,
        150, 151, 152, 160, 201, 202, 410, 420, 421, 430, 440, 450, 460, 480, 481, 490, 500, 510,
        530, 540, 560, 561, 580, 601, 900,
    }.ToFrozenSet();

    /// <summary>Unique item id, the inventory key.</summary>
    public uint Uid { get; set; }

    /// <summary>Item type id; the kind is Type / 1000, the quality digit Type mod 10.</summary>
    public uint Type { get; set; }

    /// <summary>Current durability; for stackable items the count.</summary>
    public ushort Durability { get; set; }

    /// <summary>Maximum durability; for stackable items the stack limit.</summary>
    public ushort MaxDurability { get; set; }

    /// <summary>0 = in the bag, otherwise the gear slot the item is worn in.</summary>
    public byte Location { get; set; }

    public byte Plus { get; set; }

    public byte Bless { get; set; }

    public byte Enchant { get; set; }

    /// <summary>First socket's gem (0 = no socket).</summary>
    public byte Gem1 { get; set; }

    /// <summary>Second socket's gem (0 = no socket).</summary>
    public byte Gem2 { get; set; }

    /// <summary>Dye colour.</summary>
    public byte Color { get; set; }

    public bool Locked { get; set; }

    /// <summary>An unlock is counting down.</summary>
    public bool UnlockPending { get; set; }

    public uint CompositionProgress { get; set; }

    public uint SocketProgress { get; set; }

    public uint SteedColor { get; set; }

    /// <summary>Item type of the attached permanent soul (0 = none).</summary>
    public uint PermanentSoul { get; set; }

    /// <summary>Item type of the attached temporary soul (0 = none).</summary>
    public uint TemporarySoul { get; set; }

    /// <summary>The temporary soul when there is one, else the permanent soul.</summary>
    public uint Soul => TemporarySoul != 0 ? TemporarySoul : PermanentSoul;

    /// <summary>The type whose model and icon are shown: the soul when there is one, else <see cref="Type"/>.</summary>
    public uint LookType => Soul != 0 ? Soul : Type;

    /// <summary>The catalog entry of <see cref="Type"/>, or null.</summary>
    public ItemInfo? Info => ItemCatalog.Get(Type);

    /// <summary>Types 700000 to 2099999 (but not 900000 to 900999) with a stack limit above 1.</summary>
    public bool Stacks => Type is >= 700000 and <= 2099999 and not (>= 900000 and <= 900999) && MaxDurability > 1;

    public bool IsEquipment => EquipmentKinds.Contains(Type / 1000);

    public bool Lockable => IsEquipment || Locked;
}
