/*
 * Tests the item packets byte by byte: item information, soul state lists, booth items and
 * warehouse lists as readers, and three request writers. The reader tests start from a full frame
 * with recognisable values and cut it at the edge of a field or record, which fixes the shortest
 * length that still carries it. Several fields depend on the item type or action as well as on the
 * length. The writer tests compare whole bodies, obtained through Body, with literal bytes.
 */
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

public class ItemPacketTests
{
    /// <summary>
    /// These types select branches in the reader: the first lies in the talisman range, the second
    /// in the steed range and the third in neither.
    /// </summary>
    private const uint Talisman = 201005;
    private const uint Steed = 300002;
    private const uint Blade = 410301;

    /// <summary>A full 48-byte item-information frame with a distinct value in every field.</summary>
    private static FrameFixture FullItem(uint type) => new FrameFixture(Msg.ItemInfo, 48)
        .U32(4, 0xA1B2C3D4).U32(8, type).U16(12, 900).U16(14, 1000).U8(16, ItemInfoPacket.Update).U8(18, 4)
        .U32(20, 77).U8(24, 13).U8(25, 23).U8(28, 9).U8(29, 5).U8(30, 200)
        .U32(32, 0x00C0FFEE).U16(38, 1).U8(40, 6).U32(44, 4321);

    // Field, and the shortest frame that carries it.
    public static TheoryData<string, int> OptionalFields => new()
    {
        { nameof(ItemInfoPacket.Gem1), 25 },
        { nameof(ItemInfoPacket.Gem2), 26 },
        { nameof(ItemInfoPacket.Plus), 29 },
        { nameof(ItemInfoPacket.Bless), 30 },
        { nameof(ItemInfoPacket.Enchant), 31 },
        { nameof(ItemInfoPacket.Locked), 40 },
        { nameof(ItemInfoPacket.Color), 41 },
        { nameof(ItemInfoPacket.CompositionProgress), 48 },
    };

    /// <summary>
    /// Values come back boxed, so one test can compare fields of different types. The names come
    /// from nameof, so renaming a property does not leave a stale string.
    /// </summary>
    private static object Field(ItemInfoPacket p, string name) => typeof(ItemInfoPacket).GetProperty(name)!.GetValue(p)!;

    [Theory]
    [MemberData(nameof(OptionalFields))]
    public void Each_optional_field_appears_exactly_at_its_frame_length(string field, int length)
    {
        // The lengths are one past the field's last byte. CompositionProgress is 4 bytes at 44 and
        // needs 48; at 47 it must be absent, not partly read.
        var full = FullItem(Blade);
        var whole = ItemInfoPacket.Parse(full.Bytes);
        var present = ItemInfoPacket.Parse(full.Cut(length));
        var absent = ItemInfoPacket.Parse(full.Cut(length - 1));

        Assert.Equal(Field(whole, field), Field(present, field));
        // This holds only while FullItem gives each listed field a value other than its default.
        // Without it, a field that is not read at all could pass.
        Assert.NotEqual(Field(whole, field), Field(absent, field));
        Assert.Equal(Field(new ItemInfoPacket(), field), Field(absent, field));
    }

    [Fact]
    public void Required_head_is_read_and_a_shorter_frame_fails()
    {
        var full = FullItem(Blade);
        // The location at 18 is the last required byte, so 19 is the shortest frame that parses
        // and 18 throws.
        var p = ItemInfoPacket.Parse(full.Cut(19));
        Assert.Equal((0xA1B2C3D4u, Blade, (ushort)900, (ushort)1000, ItemInfoPacket.Update, ItemInfoPacket.WeaponR),
            (p.Uid, p.ItemType, p.Durability, p.MaxDurability, p.Action, p.Location));
        Assert.Throws<ArgumentOutOfRangeException>(() => ItemInfoPacket.Parse(full.Cut(18)));
    }

    /// <summary>
    /// The number at 20 holds 77 in each of these frames, yet types outside 201000 to 202999 must
    /// report 0. It ends at byte 24, so a 23-byte frame also gives 0.
    /// </summary>
    [Theory]
    [InlineData(200999u, 48, 0u)]
    [InlineData(201000u, 48, 77u)]
    [InlineData(Talisman, 48, 77u)]
    [InlineData(202999u, 48, 77u)]
    [InlineData(203000u, 48, 0u)]
    [InlineData(Talisman, 24, 77u)]
    [InlineData(Talisman, 23, 0u)]
    public void Socket_progress_only_for_talismans(uint type, int length, uint expected)
    {
        Assert.Equal(expected, ItemInfoPacket.Parse(FullItem(type).Cut(length)).SocketProgress);
    }

    /// <summary>
    /// The colour is 4 bytes at 32 and needs 36. Types just outside 300000 to 300999 give 0
    /// although the bytes are there.
    /// </summary>
    [Theory]
    [InlineData(299999u, 48, 0u)]
    [InlineData(300000u, 48, 0x00C0FFEEu)]
    [InlineData(300999u, 48, 0x00C0FFEEu)]
    [InlineData(301000u, 48, 0u)]
    [InlineData(Steed, 36, 0x00C0FFEEu)]
    [InlineData(Steed, 35, 0u)]
    public void Steed_colour_only_for_steeds(uint type, int length, uint expected)
    {
        Assert.Equal(expected, ItemInfoPacket.Parse(FullItem(type).Cut(length)).SteedColor);
    }

    /// <summary>
    /// Bit 1 or bit 2 makes the item locked, and bit 2 also means that an unlock is pending: 3 sets
    /// both, while 4 sets neither. At 39 bytes half of the number is missing, and both read as
    /// false.
    /// </summary>
    [Theory]
    [InlineData(40, (ushort)2, true, true)]
    [InlineData(40, (ushort)1, true, false)]
    [InlineData(40, (ushort)3, true, true)]
    [InlineData(40, (ushort)4, false, false)]
    [InlineData(40, (ushort)0, false, false)]
    [InlineData(39, (ushort)2, false, false)]
    public void Lock_state_from_the_u16_at_38(int length, ushort bits, bool locked, bool pending)
    {
        var p = ItemInfoPacket.Parse(FullItem(Blade).U16(38, bits).Cut(length));
        Assert.Equal((locked, pending), (p.Locked, p.UnlockPending));
    }

    [Fact]
    public void Item_state_list_returns_whole_records_only()
    {
        // Records are 28 bytes from offset 8, with the uid at 0, the mode at 4 and the soul at 8.
        // The third starts at 64 and has 20 of its bytes, so it is left out even though its uid is
        // readable and the count says 5.
        var f = new FrameFixture(Msg.ItemState, 8 + (28 * 2) + 20)
            .U32(4, 5)
            .U32(8, 1001).U8(12, 8).U32(16, 800001)
            .U32(36, 1002).U8(40, 5).U32(44, 800002)
            .U32(64, 1003);
        Assert.Equal([(1001u, (byte)8, 800001u), (1002u, (byte)5, 800002u)], ItemStatePacket.Parse(f.Bytes));
        // Two records end at 64, so 63 bytes keep one. A frame without a full count gives an empty
        // list rather than an error.
        Assert.Equal([(1001u, (byte)8, 800001u)], ItemStatePacket.Parse(f.Cut(63)));
        Assert.Empty(ItemStatePacket.Parse(f.Cut(7)));
        Assert.Empty(ItemStatePacket.Parse(f.U32(4, 0).Bytes));
    }

    [Fact]
    public void Item_state_list_with_a_huge_count_stops_at_the_frame()
    {
        // 36 bytes hold exactly one record. Multiplying this count by 28 in 32 bits would
        // overflow, so the result must follow from the frame's length.
        var f = new FrameFixture(Msg.ItemState, 36).U32(4, uint.MaxValue).U32(8, 9);
        Assert.Single(ItemStatePacket.Parse(f.Bytes));
    }

    /// <summary>
    /// Distinct values make a swapped field visible. View is the number at 24, from which the
    /// currency is decided.
    /// </summary>
    private static FrameFixture Booth(ushort view) => new FrameFixture(Msg.VendorItem, 52)
        .U32(4, 5001).U32(8, 1000007).U32(12, 250000).U32(16, Blade).U16(20, 40).U16(22, 50).U16(24, view)
        .U8(32, 3).U8(33, 13).U8(36, 7).U8(37, 2).U8(38, 99).U8(48, 4);

    [Theory]
    [InlineData((ushort)3, true)]
    [InlineData((ushort)1, false)]
    [InlineData((ushort)0, false)]
    public void Booth_item_is_priced_in_crowns_for_view_type_3(ushort view, bool crown)
    {
        Assert.Equal(crown, VendorItemPacket.Parse(Booth(view).Bytes).Crown);
    }

    [Fact]
    public void Booth_item_fields_and_its_item()
    {
        // The colour at 48 is the last byte read, so 49 is the shortest valid frame and 48 throws.
        var v = VendorItemPacket.Parse(Booth(3).Cut(49));
        Assert.Equal((5001u, 1000007u, 250000u, Blade, (ushort)40, (ushort)50), (v.Uid, v.Owner, v.Price, v.ItemType, v.Durability, v.MaxDurability));
        Assert.Equal(((byte)3, (byte)13, (byte)7, (byte)2, (byte)99, (byte)4), (v.Gem1, v.Gem2, v.Plus, v.Bless, v.Enchant, v.Color));

        var item = v.ToItem();
        Assert.Equal((5001u, Blade, (ushort)40, (ushort)50), (item.Uid, item.Type, item.Durability, item.MaxDurability));
        Assert.Equal(((byte)3, (byte)13, (byte)7, (byte)2, (byte)99, (byte)4), (item.Gem1, item.Gem2, item.Plus, item.Bless, item.Enchant, item.Color));
        // A booth frame does not supply these, so the item must keep their defaults.
        Assert.Equal((0, false, 0u, 0u), (item.Location, item.Locked, item.SteedColor, item.PermanentSoul));
        Assert.Throws<ArgumentOutOfRangeException>(() => VendorItemPacket.Parse(Booth(3).Cut(48)));
    }

    /// <summary>A warehouse list of <paramref name="count"/> records of <paramref name="size"/> bytes.</summary>
    private static FrameFixture Depot(byte action, uint count, int size, int records)
    {
        // The announced count and the records actually written are separate parameters, so a test
        // can make them disagree.
        var f = new FrameFixture(Msg.Warehouse, 16 + (size * records)).U32(4, 8).U8(8, action).U8(9, 10).U32(12, count);
        for (var k = 0; k < records; k++)
        {
            var at = 16 + (size * k);
            f.U32(at, (uint)(100 + k)).U32(at + 4, (uint)(410000 + k)).U8(at + 9, 1).U8(at + 10, 2)
                .U8(at + 13, 3).U8(at + 14, 4).U8(at + 16, 5).U8(at + 23, 6);
            // The short 24-byte record has no room for the composition progress at 28; writing it
            // would spill into the next record.
            if (size == 32)
            {
                f.U32(at + 28, (uint)(9000 + k));
            }
        }

        return f;
    }

    [Theory]
    [InlineData(88, 24)]
    [InlineData(112, 32)]
    public void Warehouse_record_size_follows_the_frame_length(int length, int size)
    {
        // The size follows from the frame's length and count: (88 - 16) / 3 = 24 and (112 - 16) /
        // 3 = 32.
        var p = WarehousePacket.Parse(Depot(WarehousePacket.List, 3, size, 3).Bytes);
        Assert.Equal(length, 16 + (3 * size));
        Assert.Equal((8u, 3u, WarehousePacket.List), (p.Npc, p.Count, p.Action));
        Assert.Equal([100u, 101u, 102u], p.Items.Select(i => i.Uid));
        Assert.Equal([410000u, 410001u, 410002u], p.Items.Select(i => i.Type));
        Assert.All(p.Items, i => Assert.Equal(((byte)1, (byte)2, (byte)3, (byte)4, (byte)5, (byte)6), (i.Gem1, i.Gem2, i.Plus, i.Bless, i.Enchant, i.Color)));
        // In the short form the progress must be 0, not bytes borrowed from the following record.
        Assert.Equal(size == 32 ? [9000u, 9001u, 9002u] : [0u, 0u, 0u], p.Items.Select(i => i.CompositionProgress));
    }

    [Theory]
    [InlineData(WarehousePacket.List, 3u, 3)]
    [InlineData(WarehousePacket.Add, 3u, 3)]
    [InlineData(WarehousePacket.Remove, 3u, 0)]
    [InlineData(WarehousePacket.Clear, 3u, 0)]
    [InlineData(WarehousePacket.List, 0u, 0)]
    [InlineData(WarehousePacket.List, 101u, 0)]
    public void Warehouse_items_only_for_list_and_add_with_counts_1_to_100(byte action, uint count, int items)
    {
        // Three records are present in each row, so an empty result comes from the action or the
        // count alone. The raw count is still reported, even 101.
        var p = WarehousePacket.Parse(Depot(action, count, 24, 3).Bytes);
        Assert.Equal(items, p.Items.Count);
        Assert.Equal(count, p.Count);
    }

    [Fact]
    public void Warehouse_count_100_is_read_and_a_cut_record_is_left_out()
    {
        Assert.Equal(100, WarehousePacket.Parse(Depot(WarehousePacket.List, 100, 32, 100).Bytes).Items.Count);
        // The cut leaves 87 of 88 bytes, so the third record is one byte short and two remain.
        Assert.Equal(2, WarehousePacket.Parse(Depot(WarehousePacket.List, 3, 24, 3).Cut(16 + 24 + 24 + 23)).Items.Count);
        // The count at 12 ends at byte 16, so 15 bytes cannot hold the head and throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => WarehousePacket.Parse(Depot(WarehousePacket.List, 3, 24, 3).Cut(15)));
    }

    /// <summary>
    /// Numbers are little-endian: 0x0A0B0C0D appears as 0D 0C 0B 0A. In the compose bodies the
    /// second byte counts the main item along with the minors, so no minors give 1 and two give 3.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Writers => new()
    {
        {
            "warehouse", Body(w => WarehousePacket.Write(w, 0x01020304, WarehousePacket.Add, 0x0A0B0C0D)),
            [4, 3, 2, 1, 1, 10, 0, 0, 0x0D, 0x0C, 0x0B, 0x0A, 0, 0, 0, 0, 0, 0, 0, 0]
        },
        {
            "socket gem", Body(w => SocketGemPacket.Write(w, 0x11, 0x22, 0x33, 2, SocketGemPacket.Remove)),
            [0x11, 0, 0, 0, 0x22, 0, 0, 0, 0x33, 0, 0, 0, 2, 0, 1, 0, 0, 0, 0, 0]
        },
        {
            "compose alone", Body(w => ComposePacket.Write(w, 0x0102, [])),
            [0, 1, 0, 0, 2, 1, 0, 0]
        },
        {
            "compose two minors", Body(w => ComposePacket.Write(w, 7, [8, 0x0900])),
            [0, 3, 0, 0, 7, 0, 0, 0, 8, 0, 0, 0, 0, 9, 0, 0]
        },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Writers_append_their_exact_bodies(string name, byte[] body, byte[] expected)
    {
        // Comparing as one boolean lets a failure report the writer's name.
        Assert.True(expected.AsSpan().SequenceEqual(body), name);
    }

    /// <summary>
    /// The 4 header bytes are sliced off, so offset 0 of a body is offset 4 of the frame. The type
    /// 1 passed here goes with the header and does not affect the result.
    /// </summary>
    internal static byte[] Body(Action<PacketWriter> write) => PacketWriter.Build(1, write)[4..];
}
