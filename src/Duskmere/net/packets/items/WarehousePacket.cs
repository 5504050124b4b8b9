using Duskmere.Game;

namespace Duskmere.Net;

/// <summary>
/// The warehouse frame 1102, both directions: u32 NPC at 4, action byte at 8, storage kind at 9,
/// u16 0 at 10, u32 count or value at 12, then item records (received) from 16.
/// </summary>
public sealed record WarehousePacket
{
    public const byte List = 0;
    public const byte Add = 1;
    public const byte Remove = 2;
    public const byte Clear = 3;

    /// <summary>The storage kind every request carries.</summary>
    public const byte Storage = 10;

    /// <summary>The most items one list may hold.</summary>
    public const uint MaxItems = 100;

    /// <summary>The warehouse NPC.</summary>
    public uint Npc { get; init; }

    public uint Count { get; init; }

    public byte Action { get; init; }

    /// <summary>The listed items (never entering the inventory).</summary>
    public List<Item> Items { get; init; } = [];

    /// <summary>Appends the 20-byte request: u32 NPC, byte action, byte 10, u16 0, u32 value, u32 0, u32 0.</summary>
    public static void Write(PacketWriter w, uint npc, byte action, uint value)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(npc).U8(action).U8(Storage).U16(0).U32(value).U32(0).U32(0);
    }

    /// <summary>
    /// Reads a warehouse frame; raises the range error for one shorter than 16 bytes. Items come
    /// only with actions 0 and 1 and a count of 1 to 100; records are 32 bytes when the frame
    /// holds that many 32-byte records, else 24, and a record cut by the frame's end is left out.
    /// </summary>
    public static WarehousePacket Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(16);
        var packet = new WarehousePacket { Npc = r.U32(4), Action = r.U8(8), Count = r.U32(12) };
        if (packet.Action > Add || packet.Count < 1 || packet.Count > MaxItems)
        {
            return packet;
        }

        var count = (int)packet.Count;
        var size = r.Length < 16 + (32 * count) ? 24 : 32;
        for (var k = 0; k < count; k++)
        {
            var at = 16 + (size * k);
            if (!r.Has(at, size))
            {
                break;
            }

            packet.Items.Add(new Item
            {
                Uid = r.U32(at),
                Type = r.U32(at + 4),
                Gem1 = r.U8(at + 9),
                Gem2 = r.U8(at + 10),
                Plus = r.U8(at + 13),
                Bless = r.U8(at + 14),
                Enchant = r.U8(at + 16),
                Color = r.U8(at + 23),
                CompositionProgress = size == 32 ? r.U32(at + 28) : 0,
            });
        }

        return packet;
    }
}
