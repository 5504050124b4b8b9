/*
 * Checks how Wire5517 turns frames between the internal layout and the 5517 wire layout, byte by
 * byte. Outgoing takes an internal frame and gives the wire one; Incoming goes the other way and
 * answers null for a dropped frame or the same array for one it leaves alone. Most tests fill a
 * frame with a pattern, convert it, and let AssertLayout compare (target offset, source offset,
 * length) moves, with trailing offsets for bytes that are asserted separately. The pack helpers,
 * guild rank scale and protocol switch are tested directly. Tests that change the static tick
 * source or the environment put it back afterwards.
 */
using System.Text;
using Duskmere.Engine;
using Duskmere.Net;
using static Duskmere.Tests.Net.WireTestKit;

namespace Duskmere.Tests.Net;

/// <summary>
/// The class joins a named collection because it swaps Wire5517.Ticks and environment values; xunit
/// does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class Wire5517Tests
{
    [Fact]
    public void Abort_magic_leaves_as_103_at_20_of_a_36_byte_10010_and_comes_back_as_163()
    {
        // After the four-byte header the fields sit at 4, 8, 12, 16, 20, 22 and 24, and distinct
        // byte values make a misplaced field visible. On the wire the first field moves from 4 to
        // 16, the fourth from 16 to 24, and the action from 22 to 20, where 163 becomes 103 (67
        // 00).
        var f = PacketWriter.Build(Msg.Action, w => w.U32(0xA1A2A3A4).U32(0xB1B2B3B4).U32(0xC1C2C3C4).U32(0xD1D2D3D4).U16(0xE1E2).U16((ushort)DataAction.AbortMagic).U32(0));
        var wire = Wire5517.Outgoing(f);
        Assert.Equal(Hex("24001a27 b4b3b2b1 c4c3c2c1 00000000 a4a3a2a1 6700 e2e1 d4d3d2d1 00000000 00000000"), wire);
        Assert.Equal(f, Wire5517.Incoming(wire));

        // A wire action of 163 is not a key of the incoming map, so it passes as it is; 103 and
        // 163 therefore both arrive as 163.
        var stays = (byte[])wire.Clone();
        P16(stays, 20, 163);
        Assert.Equal(163, G16(Wire5517.Incoming(stays)!, 22));
    }

    [Fact]
    public void Action_maps_are_the_eleven_pairs_and_their_exact_reverse()
    {
        // Some numbers are both a source and a target: 133 goes to 137 while 137 goes to 145. Each
        // action must therefore be looked up once, since a second pass would turn 133 into 145.
        var expected = new Dictionary<ushort, ushort>
        {
            [130] = 132, [131] = 134, [132] = 135, [133] = 137, [137] = 145, [140] = 148,
            [142] = 151, [154] = 155, [155] = 153, [163] = 103, [164] = 104,
        };
        // Both sides are sorted by key because the comparison is by sequence, and dictionary order
        // is no part of the rule.
        Assert.Equal(expected.OrderBy(p => p.Key), Wire5517.ActionOut.OrderBy(p => p.Key));
        Assert.Equal(expected.Select(p => KeyValuePair.Create(p.Value, p.Key)).OrderBy(p => p.Key), Wire5517.ActionIn.OrderBy(p => p.Key));
        // Numbers outside the maps pass through unchanged, in either direction.
        Assert.Equal(74, Wire5517.ActionToWire(74));
        Assert.Equal(163, Wire5517.ActionFromWire(163));
    }

    /// <summary>
    /// The mapping is not one to one: wire ids 29 and 30 both become 30, so the wire id cannot be
    /// recovered from the internal one.
    /// </summary>
    [Theory]
    [InlineData(28u, 29u)]
    [InlineData(8u, 9u)]
    [InlineData(29u, 30u)]
    [InlineData(7u, 7u)]
    [InlineData(30u, 30u)]
    [InlineData(31u, 32u)]
    [InlineData(36u, 37u)]
    [InlineData(38u, 39u)]
    [InlineData(40u, 40u)]
    public void Attribute_update_becomes_one_entry_with_the_mapped_id(uint wire, uint inside)
    {
        var f = Zeroed(24, Wire5517.UpdateType);
        P32(f, 4, 0x01020304);
        // The filler at 8 must be replaced by the entry count 1; a plain copy would leave
        // 0xFFFFFFFF there.
        P32(f, 8, 0xFFFFFFFF);
        P32(f, 12, wire);
        // With both the top and the bottom bit set, a value cut to 32 bits or moved by a wrong
        // offset fails the check.
        P64(f, 16, 0x8000_0000_0000_0001);
        var w = Wire5517.Incoming(f)!;
        AssertHeader(w, 24, Msg.Update);
        Assert.Equal(0x01020304u, G32(w, 4));
        Assert.Equal(1u, G32(w, 8));
        Assert.Equal(inside, G32(w, 12));
        Assert.Equal(0x8000_0000_0000_0001ul, G64(w, 16));
    }

    /// <summary>
    /// The frame has its full 24 bytes, so the null comes from the id alone and not from the length
    /// check.
    /// </summary>
    [Fact]
    public void Attribute_39_is_dropped()
    {
        var f = Zeroed(24, Wire5517.UpdateType);
        P32(f, 12, 39);
        Assert.Null(Wire5517.Incoming(f));
    }

    /// <summary>
    /// The cases stand on both sides of each step: 1000 and up gives 100, 980 to 999 gives 90, 200
    /// to 979 gives 50, and lower numbers are kept, so 199 stays 199.
    /// </summary>
    [Theory]
    [InlineData(1000, 100)]
    [InlineData(65535, 100)]
    [InlineData(999, 90)]
    [InlineData(980, 90)]
    [InlineData(979, 50)]
    [InlineData(200, 50)]
    [InlineData(199, 199)]
    [InlineData(0, 0)]
    public void Guild_ranks_fold_onto_the_internal_scale(int wire, byte inside) => Assert.Equal(inside, Wire5517.GuildRank(wire));

    [Theory]
    [InlineData(Wire5517.WalkType, 15)]
    [InlineData(Wire5517.ActionType, 27)]
    [InlineData(Wire5517.SpawnType, 219)]
    [InlineData(Wire5517.UpdateType, 23)]
    public void Short_renumbered_frames_are_dropped(ushort type, int length)
    {
        // Each length is one byte below the minimum, so a spawn of 219 bytes is dropped and one of
        // 220 is converted. Dropping matters for these types because their wire numbers differ
        // from the internal ones.
        Assert.Null(Wire5517.Incoming(Patterned(length, type)));
        Assert.NotNull(Wire5517.Incoming(Patterned(length + 1, type)));
    }

    /// <summary>
    /// Types outside the four renumbered ones are handed on when too short to rebuild, instead of
    /// being dropped. Hero info passes at 111 bytes, for example, while 112 is enough for a
    /// rebuild.
    /// </summary>
    [Theory]
    [InlineData(1006, 111)]
    [InlineData(Msg.ItemInfo, 55)]
    [InlineData(Msg.Interact, 27)]
    [InlineData(Msg.Proficiency, 15)]
    [InlineData(Msg.GroundItem, 19)]
    [InlineData(Msg.Warehouse, 23)]
    [InlineData(Msg.SkillEffect, 19)]
    [InlineData(Msg.GuildAttr, 47)]
    [InlineData(Msg.VendorItem, 59)]
    [InlineData(Msg.SpawnSob, 15)]
    [InlineData(Msg.SpawnNpc, 23)]
    [InlineData(2033, 43)]
    [InlineData(Msg.Nobility, 7)]
    [InlineData(2066, 75)]
    public void Other_short_frames_pass_unchanged(ushort type, int length)
    {
        var f = Patterned(length, type);
        // Same, not Equal: the caller gets its own array back, without a copy.
        Assert.Same(f, Wire5517.Incoming(f));
    }

    [Fact]
    public void Registration_carries_no_account_and_no_password()
    {
        // The source holds the account at 4, the name at 20, the password at 36, a u16 at 52 and
        // one byte at 54, which makes 55 bytes. Only the last three of these that are not
        // credentials have a place on the wire.
        var f = PacketWriter.Build(1001, w => w.Fixed("account-AAAA", 16).Fixed("Heroine", 16).Fixed("secret-PPPP", 16).U16(1003).U8(4));
        var wire = Wire5517.Outgoing(f);
        AssertHeader(wire, 76, 1001);
        Assert.Equal("Heroine\0\0\0\0\0\0\0\0\0"u8.ToArray(), wire[24..40]);
        Assert.Equal(1003, G16(wire, 72));
        Assert.Equal(4, G16(wire, 74));
        // The whole frame is searched as text, so a credential leaking to any offset is caught,
        // not just one at its old place.
        var text = Encoding.ASCII.GetString(wire);
        Assert.DoesNotContain("account", text, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", text, StringComparison.Ordinal);
        AssertLayout(wire, f, [(24, 20, 16), (72, 52, 2), (74, 54, 1)]);

        // Cutting the frame to 54 bytes removes the final byte; the field at 74 then reads 0 and
        // the conversion still succeeds.
        Assert.Equal(0, G16(Wire5517.Outgoing(f[..54]), 74));
    }

    [Fact]
    public void Walk_goes_out_with_the_current_tick()
    {
        // Ticks is static, so the old delegate is kept and restored in the finally block;
        // otherwise a failed assertion would leave later tests with the fixed tick.
        var ticks = Wire5517.Ticks;
        Wire5517.Ticks = () => -2;
        try
        {
            var f = PacketWriter.Build(Msg.Walk, w => w.U32(0x01020304).U8(7).U8(9).U16(0));
            // The bytes 7 and 9 widen to u32 at 4 and 12, the id moves to 8, and the tick -2 is
            // written at 16 as feffffff.
            Assert.Equal(Hex("1800 1527 07000000 04030201 09000000 feffffff 00000000"), Wire5517.Outgoing(f));
        }
        finally
        {
            Wire5517.Ticks = ticks;
        }
    }

    [Theory]
    [InlineData(24, 84)]
    [InlineData(87, 84)]
    [InlineData(88, 88)]
    public void Item_actions_grow_to_84_bytes_up_to_87(int length, int expected)
    {
        var f = Patterned(length, Msg.ItemAction);
        var w = Wire5517.Outgoing(f);
        Assert.Equal(expected, w.Length);
        // From 88 bytes on the same array comes back. Below that the result has 84 bytes and takes
        // only bytes 4 to 23, so an 87-byte frame gets shorter.
        if (length > 87)
        {
            Assert.Same(f, w);
            return;
        }

        AssertHeader(w, 84, Msg.ItemAction);
        AssertLayout(w, f, [(4, 4, 20)]);
    }

    [Fact]
    public void Interaction_grows_to_40_bytes_and_comes_back_as_28()
    {
        var f = Patterned(28, Msg.Interact);
        // The action at 20 is translated, not copied, which is why it is asserted as 28 and bytes
        // 20 to 23 are left out of the layout moves. The way back must undo both the translation
        // and the added 12 bytes.
        P32(f, 20, (uint)InteractAction.Shoot);
        var w = Wire5517.Outgoing(f);
        AssertHeader(w, 40, Msg.Interact);
        Assert.Equal(28u, G32(w, 20));
        AssertLayout(w, f, [(4, 4, 16), (24, 24, 4)], 20, 21, 22, 23);
        Assert.Equal(f, Wire5517.Incoming(w));
    }

    [Fact]
    public void Attribute_points_become_u32_fields()
    {
        // Only three of the four point bytes are present, so the last u32 is 0. The 250 must
        // become fa000000, without sign extension.
        var f = PacketWriter.Build(Msg.AssignAttributes, w => w.U8(1).U8(2).U8(250));
        Assert.Equal(Hex("1800 0004 00000000 01000000 02000000 fa000000 00000000"), Wire5517.Outgoing(f));
    }

    [Fact]
    public void Warehouse_request_puts_its_value_at_12_and_16()
    {
        var f = PacketWriter.Build(Msg.Warehouse, w => w.U32(77).U8(1).U8(10).U16(0).U32(0xCAFE).U32(0).U32(0));
        Assert.Equal(Hex("1800 4e04 4d000000 010a0000 feca0000 feca0000 00000000"), Wire5517.Outgoing(f));

        // A longer request keeps its length of 30: the value at 12 is copied over 16 to 19, and
        // everything from 20 on stays in place.
        var longer = Patterned(30, Msg.Warehouse);
        var w2 = Wire5517.Outgoing(longer);
        AssertHeader(w2, 30, Msg.Warehouse);
        AssertLayout(w2, longer, [(4, 4, 12), (16, 12, 4), (20, 20, 10)]);
    }

    [Fact]
    public void Compose_sends_the_main_item_and_the_first_minor_item_only()
    {
        // The wire frame ends after 201 (c9000000), so 202 and 203 are lost; 16 bytes hold the
        // header and three u32 fields.
        var f = PacketWriter.Build(Msg.Compose, w => w.U8(3).U8(0).U16(0).U32(100).U32(201).U32(202).U32(203));
        Assert.Equal(Hex("1000 f407 03000000 64000000 c9000000"), Wire5517.Outgoing(f));
    }

    [Fact]
    public void Hero_is_rebuilt_with_name_and_spouse()
    {
        var f = Patterned(140, 1006);
        // The pack has three strings, "Mira", an empty one and "Bob". The rebuilt pack keeps the
        // first as name and the third as spouse, giving 1 count byte, 5 bytes for "Mira" and 4 for
        // "Bob" after offset 71.
        var pack = new byte[] { 3, 4, (byte)'M', (byte)'i', (byte)'r', (byte)'a', 0, 3, (byte)'B', (byte)'o', (byte)'b' };
        pack.CopyTo(f, 110);
        var w = Wire5517.Incoming(f)!;
        AssertHeader(w, 71 + 1 + 5 + 4, 1006);
        AssertLayout(w, f, [(4, 4, 4), (8, 10, 4), (12, 14, 2), (14, 16, 4), (18, 20, 4), (22, 24, 8), (50, 52, 18), (69, 73, 1)], 71, 72, 73, 74, 75, 76, 77, 78, 79, 80);
        Assert.Equal(["Mira", "Bob"], Wire5517.ReadPack(w, 71));

        // Without a third string the spouse becomes "None", and with a count of 0 the name is
        // empty as well, so the internal pack has two strings in all three cases.
        var noSpouse = Patterned(120, 1006);
        new byte[] { 1, 2, (byte)'A', (byte)'b' }.CopyTo(noSpouse, 110);
        Assert.Equal(["Ab", "None"], Wire5517.ReadPack(Wire5517.Incoming(noSpouse)!, 71));

        var empty = Patterned(112, 1006);
        empty[110] = 0;
        Assert.Equal(["", "None"], Wire5517.ReadPack(Wire5517.Incoming(empty)!, 71));
    }

    /// <summary>
    /// Steed types run from 300000 to 300999, both ends included.
    /// </summary>
    [Theory]
    [InlineData(300000u, true)]
    [InlineData(300999u, true)]
    [InlineData(299999u, false)]
    [InlineData(301000u, false)]
    public void Item_is_rebuilt_and_only_steeds_move_their_colour(uint type, bool steed)
    {
        var f = Patterned(60, Msg.ItemInfo);
        P32(f, 8, type);
        // The bytes at 20 are 01 02 03 04. For a steed the first three are reversed and the fourth
        // is dropped, giving 0x00010203 at 32; other types keep all four at 20.
        P32(f, 20, 0x04030201);
        f[46] = 0xFE;
        var w = Wire5517.Incoming(f)!;
        AssertHeader(w, 48, Msg.ItemInfo);
        Assert.Equal(0, G16(w, 38)); // bit 0 of 0xFE is clear
        (int, int, int)[] common = [(4, 4, 15), (24, 24, 2), (28, 33, 2), (30, 36, 1), (40, 48, 1), (44, 52, 4)];
        if (steed)
        {
            Assert.Equal(0x00010203u, G32(w, 32));
            AssertLayout(w, f, common, 32, 33, 34);
        }
        else
        {
            AssertLayout(w, f, [.. common, (20, 20, 4)]);
        }

        // Only bit 0 of byte 46 counts: 0xFE gives 0 at offset 38 and 0x01 gives 1.
        f[46] = 0x01;
        Assert.Equal(1, G16(Wire5517.Incoming(f)!, 38));
    }

    [Theory]
    [InlineData(0, 1, 5, 24, "Guard", 24, 5)] // one-string pack at 22
    [InlineData(5, -1, -1, 22, "Guard", 22, 5)] // plain name at 22, its length in byte 21
    [InlineData(0, 0, 5, 40, "", 22, 5)] // length from byte 23 but no pack marker: read from 22
    [InlineData(20, 1, 15, 24, "FifteenLettersX", 24, 15)] // length capped at 15, pack at 22
    public void Npc_name_is_found_and_repacked(int b21, int b22, int b23, int nameAt, string name, int start, int length)
    {
        var f = Patterned(50, Msg.SpawnNpc);
        Encoding.ASCII.GetBytes(name).CopyTo(f, nameAt);
        f[21] = (byte)b21;
        // Here -1 means leave the byte alone: a plain name starts at 22, and writing bytes 22 and
        // 23 would overwrite its first two letters.
        if (b22 >= 0)
        {
            f[22] = (byte)b22;
            f[23] = (byte)b23;
        }

        var w = Wire5517.Incoming(f)!;
        // The expected text is read from the frame itself, since the row without a pack marker
        // picks up the planted bytes 0 and 5 and three pattern bytes, not a chosen name. The
        // rebuilt size is 18 plus a count byte, a length byte and the text.
        var expected = FrameReader.Ascii(f.AsSpan(start, length));
        AssertHeader(w, 18 + 2 + length, Msg.SpawnNpc);
        Assert.Equal([expected], Wire5517.ReadPack(w, 18));
        if (name.Length == length)
        {
            Assert.Equal(name, expected);
        }

        AssertLayout(w, f, [(4, 4, 4), (8, 12, 4), (12, 16, 2), (14, 18, 2)], Enumerable.Range(18, 2 + length).ToArray());
    }

    [Fact]
    public void Npc_name_running_past_the_frame_is_empty()
    {
        var f = Patterned(30, Msg.SpawnNpc);
        // Byte 21 asks for 10 letters from 22, which would end at 32 in a 30-byte frame. The name
        // becomes empty, but its pack still takes two bytes.
        f[21] = 10; f[22] = 0;
        var w = Wire5517.Incoming(f)!;
        AssertHeader(w, 20, Msg.SpawnNpc);
        Assert.Equal([""], Wire5517.ReadPack(w, 18));
    }

    [Fact]
    public void Spawn_is_rebuilt_with_the_souls_after_the_name()
    {
        // The rank 1000 at 16 folds to 100 at 23, and the colour at 139 is reversed for type
        // 300000. The name pack "Orc" takes 5 bytes from 90, so the 16 soul bytes start at 95 and
        // the frame ends at 111.
        var f = Patterned(240, Wire5517.SpawnType);
        P16(f, 16, 1000);
        P32(f, 68, 300000);
        P32(f, 139, 0x04030201);
        new byte[] { 1, 3, (byte)'O', (byte)'r', (byte)'c' }.CopyTo(f, 218);
        var w = Wire5517.Incoming(f)!;
        AssertHeader(w, 106 + 5, Msg.SpawnEntity);
        Assert.Equal(100, w[23]);
        Assert.Equal(0x00010203u, G32(w, 72));
        Assert.Equal(["Orc"], Wire5517.ReadPack(w, 90));
        AssertLayout(w, f,
        [
            (4, 8, 4), (8, 4, 4), (12, 22, 8), (20, 12, 2), (24, 44, 4), (28, 40, 4), (32, 48, 4), (36, 56, 4),
            (40, 52, 4), (44, 68, 4), (48, 80, 2), (50, 82, 1), (52, 86, 4), (56, 84, 2), (58, 90, 2), (60, 98, 1),
            (61, 101, 1), (62, 99, 1), (64, 133, 1), (68, 119, 1), (84, 127, 1), (86, 123, 1), (95, 182, 16),
        ], 23, 72, 73, 74, 90, 91, 92, 93, 94);

        // Another steed type passes the colour as it is; an empty pack still places the souls at 92.
        P32(f, 68, 300001);
        f[218] = 0;
        var other = Wire5517.Incoming(f)!;
        AssertHeader(other, 108, Msg.SpawnEntity);
        Assert.Equal(0x04030201u, G32(other, 72));
        Assert.Equal([""], Wire5517.ReadPack(other, 90));
        Assert.Equal(f[182..198], other[92..108]);
    }

    [Fact]
    public void Skill_effect_keeps_the_targets_that_fit()
    {
        // After 20 fixed bytes there is room for two whole 32-byte targets and 31 bytes of a
        // third. The count of 5 is lowered to 2, and the result has 20 + 2 * 12 = 44 bytes.
        var f = Patterned(20 + (32 * 2) + 31, Msg.SkillEffect);
        P32(f, 16, 5);
        var w = Wire5517.Incoming(f)!;
        AssertHeader(w, 44, Msg.SkillEffect);
        Assert.Equal(2u, G32(w, 16));
        AssertLayout(w, f, [(4, 4, 12), (20, 20, 8), (32, 52, 8)], 16, 17, 18, 19);

        P32(f, 16, 1);
        Assert.Equal(32, Wire5517.Incoming(f)!.Length);
        // The largest count must be limited by the room in the frame without its size calculation
        // overflowing.
        P32(f, 16, uint.MaxValue);
        Assert.Equal(44, Wire5517.Incoming(f)!.Length);
    }

    [Fact]
    public void Nobility_info_drops_its_padding()
    {
        var f = Patterned(64, Msg.Nobility);
        // Sub-type 3 loses bytes 16 to 31 and what follows 55, going from 64 to 40 bytes; sub-type
        // 4 is returned untouched.
        P32(f, 4, 3);
        var w = Wire5517.Incoming(f)!;
        AssertHeader(w, 40, Msg.Nobility);
        AssertLayout(w, f, [(4, 4, 12), (16, 32, 24)]);

        P32(f, 4, 4);
        Assert.Same(f, Wire5517.Incoming(f));
    }

    [Fact]
    public void Nobility_list_rows_become_texts()
    {
        var f = Zeroed(32 + (48 * 2) + 20, Msg.Nobility);
        P32(f, 4, 2);
        P16(f, 8, 1); P16(f, 10, 4);
        f[28] = 3; // announces three rows, room for two
        P32(f, 32, 1); P32(f, 36, 12); Encoding.ASCII.GetBytes("Alice").CopyTo(f, 44); P64(f, 64, 90_000_000_000); P32(f, 72, 5); P32(f, 76, 6);
        // The second row tests the limits: 4,000,000,000 only fits an unsigned 32-bit field, and a
        // 16-letter name fills its field with no zero to end it.
        P32(f, 80, 2); P32(f, 84, 4_000_000_000); Encoding.ASCII.GetBytes("SixteenCharsLong").CopyTo(f, 92); P64(f, 112, 0); P32(f, 120, 0); P32(f, 124, 1);
        var w = Wire5517.Incoming(f)!;
        Assert.Equal(2u, G32(w, 4));
        Assert.Equal(0x00040001u, G32(w, 8));
        var texts = Wire5517.ReadPack(w, 16);
        Assert.Equal(["1 0 12 Alice 90000000000 5 6", "2 0 4000000000 SixteenCharsLong 0 0 1"], texts);
        AssertHeader(w, 16 + Wire5517.PackSize(texts), Msg.Nobility);
    }

    [Fact]
    public void Warehouse_rebuilds_the_records_that_fit()
    {
        // Three 52-byte records fit, though byte 20 announces 5. Each shrinks to 24 bytes, and the
        // count actually written goes to 12.
        var f = Patterned(24 + (52 * 3) + 10, Msg.Warehouse);
        f[20] = 5;
        var w = Wire5517.Incoming(f)!;
        AssertHeader(w, 16 + (24 * 3), Msg.Warehouse);
        Assert.Equal(3u, G32(w, 12));
        var moves = new List<(int, int, int)> { (4, 4, 6) };
        for (var k = 0; k < 3; k++)
        {
            int s = 24 + (52 * k), d = 16 + (24 * k);
            moves.AddRange([(d, s, 8), (d + 9, s + 9, 2), (d + 13, s + 17, 2), (d + 16, s + 20, 1), (d + 23, s + 27, 1)]);
        }

        AssertLayout(w, f, [.. moves], 12, 13, 14, 15);

        // With no records announced, offset 12 carries the u32 from 16 instead of a count.
        var none = Patterned(100, Msg.Warehouse);
        none[20] = 0;
        var e = Wire5517.Incoming(none)!;
        AssertHeader(e, 16, Msg.Warehouse);
        Assert.Equal(G32(none, 16), G32(e, 12));
    }

    [Fact]
    public void Smaller_rebuilds_place_their_fields()
    {
        var guild = Patterned(60, Msg.GuildAttr);
        P16(guild, 28, 985);
        // The zero ends the name, so only its six letters are expected at 21 and the pattern bytes
        // behind it are not.
        Encoding.ASCII.GetBytes("Leader\0").CopyTo(guild, 32);
        var g = Wire5517.Incoming(guild)!;
        AssertHeader(g, 40, Msg.GuildAttr);
        Assert.Equal(90, g[20]);
        AssertLayout(g, guild, [(4, 4, 12), (16, 24, 4), (21, 32, 6)], 20);

        var booth = Patterned(60, Msg.VendorItem);
        var b = Wire5517.Incoming(booth)!;
        AssertHeader(b, 52, Msg.VendorItem);
        AssertLayout(b, booth, [(4, 4, 30), (36, 41, 2), (38, 44, 1), (48, 56, 1)]);

        var sob = Patterned(40, Msg.SpawnSob);
        var s = Wire5517.Incoming(sob)!;
        AssertHeader(s, 36, Msg.SpawnSob);
        AssertLayout(s, sob, [(4, 4, 4), (8, 12, 28)]);

        var x2033 = Patterned(44, 2033);
        x2033[26 + 5] = 0;
        var x = Wire5517.Incoming(x2033)!;
        AssertHeader(x, 40, 2033);
        Assert.Equal(FrameReader.Ascii(x2033.AsSpan(26, 5)).Replace('\u0000', '?'), FrameReader.Ascii(x.AsSpan(20, 5)));
        Assert.Equal(0, x[25]);
        AssertLayout(x, x2033, [(4, 4, 14), (19, 20, 1), (36, 42, 1)], 20, 21, 22, 23, 24);

        var mentor = Patterned(90, 2066);
        var m = Wire5517.Incoming(mentor)!;
        AssertHeader(m, 82, 2066);
        AssertLayout(m, mentor, [(4, 4, 4), (12, 8, 4), (16, 16, 32), (48, 56, 1), (68, 76, 14)]);

        // The last four bytes are cut off, and byte 17 is not among the expected moves.
        var ground = Patterned(24, Msg.GroundItem);
        var gi = Wire5517.Incoming(ground)!;
        AssertHeader(gi, 20, Msg.GroundItem);
        AssertLayout(gi, ground, [(4, 4, 13), (18, 18, 2)]);
    }

    [Fact]
    public void Proficiency_reads_a_short_experience_when_the_seal_follows()
    {
        var f = Patterned(16, Msg.Proficiency);
        var w = Wire5517.Incoming(f)!;
        AssertHeader(w, 16, Msg.Proficiency);
        AssertLayout(w, f, [(4, 4, 2), (8, 8, 2), (12, 12, 4)]);

        // The letters Z and R at 14 mark the start of the seal, so the experience at 12 can only
        // be two bytes wide and the result ends at 14.
        f[14] = (byte)'Z'; f[15] = (byte)'R';
        var s = Wire5517.Incoming(f)!;
        AssertHeader(s, 14, Msg.Proficiency);
        AssertLayout(s, f, [(4, 4, 2), (8, 8, 2), (12, 12, 2)]);
    }

    [Fact]
    public void Read_pack_stops_early_and_keeps_what_it_read()
    {
        // Three strings are announced, but the second claims 5 letters with 2 left. Reading ends
        // there and returns "ab" instead of failing or giving a partial string.
        var f = new byte[] { 0, 0, 0, 0, 3, 2, (byte)'a', (byte)'b', 5, (byte)'c', (byte)'d' };
        Assert.Equal(["ab"], Wire5517.ReadPack(f, 4));
        Assert.Empty(Wire5517.ReadPack(f, f.Length));
        Assert.Equal(["ab"], Wire5517.ReadPack(f[..8], 4));
        // An empty string counts as an entry, and a byte outside ASCII reads as "?".
        Assert.Equal(["", "?"], Wire5517.ReadPack([2, 0, 1, 0xC3], 0));
    }

    [Fact]
    public void Write_pack_and_pack_size_agree()
    {
        string?[] strings = ["Ab", null, "\u00e9"];
        // Two spare bytes, one on each side of the pack, show that nothing is written outside it.
        // The size is 1 + 3 + 1 + 2 = 7, and WritePack returns the offset after the pack, 1 + 7 =
        // 8.
        var f = new byte[Wire5517.PackSize(strings) + 2];
        Assert.Equal(7, Wire5517.PackSize(strings));
        Assert.Equal(8, Wire5517.WritePack(f, 1, strings));
        Assert.Equal(new byte[] { 0, 3, 2, (byte)'A', (byte)'b', 0, 1, (byte)'?', 0 }, f);
        Assert.Equal(["Ab", "", "?"], Wire5517.ReadPack(f, 1));
    }

    /// <summary>
    /// Only the exact text "5517" turns the newer protocol on; a missing value, an empty one or one
    /// with a trailing space does not.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("5517", true)]
    [InlineData("5165", false)]
    [InlineData("5517 ", false)]
    [InlineData("", false)]
    public void Enabled_starts_from_dm_protocol(string? value, bool expected)
    {
        var vars = new Dictionary<string, string>();
        if (value != null)
        {
            vars["DM_PROTOCOL"] = value;
        }

        using (Env.Use(vars))
        {
            Assert.Equal(expected, Wire5517.FromEnvironment());
        }
    }

    [Theory]
    [InlineData("5517", true)]
    [InlineData("5165", false)]
    [InlineData(" 5517", false)]
    [InlineData(null, false)]
    public void Enabled_says_what_a_session_made_without_a_protocol_speaks(string? variable, bool newer)
    {
        var env = new Dictionary<string, string>();
        if (variable != null)
        {
            env["DM_PROTOCOL"] = variable;
        }

        using (Duskmere.Engine.Env.Use(env))
        {
            Assert.Equal(newer, Wire5517.Enabled);
            using var client = new GameClient();
            Assert.Equal(newer ? 5517 : 5165, client.Features.Number);
            // Same holds only if sessions share one features object per protocol, so code may
            // compare them by reference.
            Assert.Same(newer ? ProtocolFeatures.Newer : ProtocolFeatures.Older, new LoginClient("127.0.0.1", 1).Features);
            Assert.True(Wire5165.Enabled);
        }

        // A session told what to speak keeps it whatever the environment says.
        using var told = new GameClient { Features = ProtocolFeatures.OlderUntranslated };
        Assert.Equal((5165, false), (told.Features.Number, told.Features.Translated));
        Assert.Same(SessionProtocol.OlderUntranslated, told.Protocol);
    }
}
