/*
 * Tests Wire5165, which converts frames between the client's internal layouts and those of
 * protocol 5165: Outgoing before sending, Incoming after receiving. A converted frame is a new
 * array, while a frame that needs no change comes back as the same instance, which the Assert.Same
 * checks rely on. Patterned frames give bytes that can be traced to their source. Layout lists
 * hold triples of target offset, source offset and length, and the numbers after a list are
 * offsets checked separately.
 */
using Duskmere.Tests;
using Duskmere.Net;
using static Duskmere.Tests.Net.WireTestKit;

namespace Duskmere.Tests.Net;

public class Wire5165Tests : OwnContext
{
    [Fact]
    public void Jump_action_leaves_as_a_32_byte_10010_with_137_at_16()
    {
        // Each field has its own byte values, so the expected text shows where it went: the first
        // field moves from 4 to 12, the next two move up to 4 and 8, and the code goes from 22 to
        // 16.
        var f = PacketWriter.Build(Msg.Action, w => w.U32(0xA1A2A3A4).U32(0xB1B2B3B4).U32(0xC1C2C3C4).U32(0xD1D2D3D4).U16(0xE1E2).U16((ushort)DataAction.Jump).U32(0));
        var wire = Wire5165.Outgoing(f);
        Assert.Equal(
            Hex("20001a27 b4b3b2b1 c4c3c2c1 a4a3a2a1 8900 e2e1 d4d3d2d1 00000000 00000000"),
            wire);
    }

    [Fact]
    public void Incoming_10010_with_145_arrives_as_1010_with_137()
    {
        var wire = Hex("20001a27 b4b3b2b1 c4c3c2c1 a4a3a2a1 9100 e2e1 d4d3d2d1 00000000 00000000");
        var f = Wire5165.Incoming(wire);
        Assert.Equal(Hex("1c00f203 a4a3a2a1 b4b3b2b1 c4c3c2c1 d4d3d2d1 e2e1 8900 00000000"), f);
    }

    /// <summary>
    /// The two numberings overlap, so a code must be translated exactly once per direction. Inside
    /// 133 becomes 137 on the wire; a second pass would turn that into 145.
    /// </summary>
    [Theory]
    [InlineData(130, 132)]
    [InlineData(132, 135)]
    [InlineData(133, 137)]
    [InlineData(137, 145)]
    [InlineData(140, 148)]
    [InlineData(163, 163)]
    [InlineData(74, 74)]
    public void Action_codes_map_both_ways(ushort inside, ushort wire)
    {
        Assert.Equal(wire, Wire5165.ActionToWire(inside));
        Assert.Equal(inside, Wire5165.ActionFromWire(wire));
    }

    /// <summary>
    /// These numbers are mapped on the way out, but as wire codes they have no counterpart, so they
    /// are passed on and not rejected.
    /// </summary>
    [Theory]
    [InlineData(130)]
    [InlineData(133)]
    public void Unmapped_incoming_codes_stay(ushort wire) => Assert.Equal(wire, Wire5165.ActionFromWire(wire));

    [Fact]
    public void Short_outgoing_action_sends_code_zero()
    {
        // The internal code occupies bytes 22 and 23, so this frame ends just before it. The
        // missing code is sent as zero instead of raising an error.
        var wire = Wire5165.Outgoing(Patterned(22, Msg.Action));
        AssertHeader(wire, 32, Wire5165.ActionType);
        Assert.Equal(0, G16(wire, 16));
    }

    [Fact]
    public void Drop_leaves_as_28_bytes_with_37_and_use_stays_24_bytes()
    {
        // Drop is 3 inside and 37, hexadecimal 25, on the wire, and its frame gains four zero
        // bytes. Use needs neither change, so its array is returned as it is.
        var drop = PacketWriter.Build(Msg.ItemAction, w => w.U32(7).U32(9).U32((uint)ItemAction.Drop).U32(0x11223344).U32(1));
        var wire = Wire5165.Outgoing(drop);
        Assert.Equal(Hex("1c00f103 07000000 09000000 25000000 44332211 01000000 00000000"), wire);

        var use = PacketWriter.Build(Msg.ItemAction, w => w.U32(7).U32(9).U32((uint)ItemAction.Use).U32(0x11223344).U32(1));
        Assert.Same(use, Wire5165.Outgoing(use));
    }

    [Theory]
    [InlineData(21u, 24u)]
    [InlineData(25u, 28u)]
    [InlineData(2u, 2u)]
    [InlineData(45u, 45u)]
    public void Interaction_actions_are_renumbered_and_padded_to_32_bytes(uint inside, uint wire)
    {
        var f = Patterned(28, Msg.Interact);
        P32(f, 20, inside);
        var w = Wire5165.Outgoing(f);
        AssertHeader(w, 32, Msg.Interact);
        Assert.Equal(wire, G32(w, 20));
        AssertLayout(w, f, [(4, 4, 16), (24, 24, 4)], 20, 21, 22, 23);

        var back = Wire5165.Incoming(w);
        Assert.Equal(inside, G32(back, 20));
        // With an equal code there is nothing to rewrite on the way back, and the received array
        // itself is returned.
        if (inside == wire)
        {
            Assert.Same(w, back);
        }
    }

    [Fact]
    public void Steed_item_colour_moves_to_32_and_other_items_only_move_the_enchant()
    {
        // Item type 300000 selects the steed rule. The colour bytes 1, 2, 3, 4 at 20 arrive at 32
        // as 3, 2, 1, 0, and bytes 20 to 23 and 29 to 31 are cleared.
        var steed = Patterned(40, Msg.ItemInfo);
        P32(steed, 8, 300000);
        steed[20] = 1; steed[21] = 2; steed[22] = 3; steed[23] = 4;
        var s = Wire5165.Incoming(steed);
        Assert.Equal(new byte[] { 3, 2, 1, 0 }, s[32..36]);
        Assert.Equal(new byte[4], s[20..24]);
        Assert.Equal(0, s[29]);
        Assert.Equal(0, s[30]);
        Assert.Equal(0, s[31]);
        Assert.Equal(steed[..20], s[..20]);
        Assert.Equal(steed[36..], s[36..]);

        // For an ordinary item just one byte moves, from 31 to 30, and 31 is cleared.
        var sword = Patterned(40, Msg.ItemInfo);
        P32(sword, 8, 410001);
        var w = Wire5165.Incoming(sword);
        var expected = (byte[])sword.Clone();
        expected[30] = sword[31];
        expected[31] = 0;
        Assert.Equal(expected, w);
        Assert.Equal(Pattern(31), sword[31]); // the received frame itself is not touched
    }

    [Fact]
    public void Attribute_ids_8_to_29_move_up_by_one()
    {
        // The count is at 8, and entries of 12 bytes follow from 12: a 32-bit id and a 64-bit
        // value. Ids 0, 8 and 29 become 0, 9 and 30, and the values must stay intact.
        var f = Zeroed(48, Wire5165.UpdateType);
        P32(f, 4, 555);
        P32(f, 8, 3);
        P32(f, 12, 0); P64(f, 16, 10);
        P32(f, 24, 8); P64(f, 28, 20);
        P32(f, 36, 29); P64(f, 40, ulong.MaxValue);
        var w = Wire5165.Incoming(f);
        AssertHeader(w, 48, Msg.Update);
        Assert.Equal([0u, 9u, 30u], new[] { G32(w, 12), G32(w, 24), G32(w, 36) });
        Assert.Equal([10ul, 20ul, ulong.MaxValue], new[] { G64(w, 16), G64(w, 28), G64(w, 40) });
    }

    [Fact]
    public void Attribute_walk_stops_at_the_frame_end_and_a_short_update_is_only_retyped()
    {
        // The count claims 1000 entries but the frame has 30 bytes, so the frame's end must bound
        // the walk. The second entry's value is cut off, yet its id fits and is still raised from
        // 10 to 11.
        var f = Zeroed(30, Wire5165.UpdateType);
        P32(f, 8, 1000);
        P32(f, 12, 9);
        P16(f, 24, 10); P16(f, 26, 0); // second id lies wholly inside (24..27)
        var w = Wire5165.Incoming(f);
        Assert.Equal(10u, G32(w, 12));
        Assert.Equal(11u, G32(w, 24));

        // Eleven bytes cannot hold the count at 8 to 11, so the type alone is changed.
        var tiny = Hex("0b00 2127 01020304 050607");
        Assert.Equal(Hex("0b00 f903 01020304 050607"), Wire5165.Incoming(tiny));
    }

    [Fact]
    public void Spawn_of_136_bytes_keeps_its_type()
    {
        // The last block that the conversion copies starts at 136, where this frame already ends.
        var f = Patterned(136, Wire5165.SpawnType);
        Assert.Same(f, Wire5165.Incoming(f));
    }

    [Fact]
    public void Spawn_fields_land_at_their_internal_offsets()
    {
        var f = Patterned(160, Wire5165.SpawnType);
        // The colour word is given known bytes because it is reordered on its way from 108 to 72;
        // that is why 72 to 75 are left out of the layout check.
        P32(f, 108, 0x04030201);
        var w = Wire5165.Incoming(f);
        AssertHeader(w, 116, Msg.SpawnEntity);
        Assert.Equal(0x00010203u, G32(w, 72));
        AssertLayout(w, f,
        [
            (4, 8, 4), (8, 4, 4), (12, 16, 8), (20, 12, 4), (24, 28, 4), (28, 24, 4), (32, 32, 4),
            (36, 40, 4), (40, 36, 4), (44, 44, 4), (48, 52, 4), (52, 58, 4), (56, 56, 2), (58, 62, 2),
            (60, 68, 1), (62, 69, 2), (64, 102, 2), (68, 88, 1), (90, 136, 24),
        ], 72, 73, 74, 75);
    }

    [Fact]
    public void Hero_loses_the_16_bytes_at_71()
    {
        // Bytes 71 to 86 are cut out and the 33 bytes from 87 on close the gap, which makes 104 of
        // 120. A frame of 87 bytes has nothing after the gap and passes unchanged.
        var f = Patterned(120, 1006);
        var w = Wire5165.Incoming(f);
        AssertHeader(w, 104, 1006);
        AssertLayout(w, f, [(4, 4, 67), (71, 87, 33)]);
        var shortHero = Patterned(87, 1006);
        Assert.Same(shortHero, Wire5165.Incoming(shortHero));
    }

    [Theory]
    [InlineData(2u, true)]
    [InlineData(3u, true)]
    [InlineData(4u, false)]
    [InlineData(1u, false)]
    public void Nobility_list_and_info_lose_12_bytes(uint sub, bool converted)
    {
        // The word at 4 selects the kind of message. For 2 and 3, bytes 16 to 27 are removed and
        // the rest moves up from 28 to 16; other kinds must come back as the same array.
        var f = Patterned(60, Msg.Nobility);
        P32(f, 4, sub);
        var w = Wire5165.Incoming(f);
        if (!converted)
        {
            Assert.Same(f, w);
            return;
        }

        AssertHeader(w, 48, Msg.Nobility);
        AssertLayout(w, f, [(4, 4, 12), (16, 28, 32)]);
    }

    [Fact]
    public void Walk_both_ways()
    {
        // Inside, the id comes first, followed by direction and mode as single bytes. On the wire
        // the direction comes first and each is a 32-bit word, so 12 bytes become 20.
        var f = PacketWriter.Build(Msg.Walk, w => w.U32(0x01020304).U8(5).U8(1).U16(0));
        var wire = Wire5165.Outgoing(f);
        Assert.Equal(Hex("1400 1527 05000000 04030201 01000000 00000000"), wire);
        Assert.Equal(f, Wire5165.Incoming(wire));

        // Mode is optional on the wire.
        Assert.Equal(Hex("0c00 ed03 04030201 0500 0000"), Wire5165.Incoming(Hex("0c00 1527 05000000 04030201")));
    }

    /// <summary>
    /// The limit is the end of the required field: a walk needs its direction byte at 4, hence 5
    /// bytes, and an action its code at 16 and 17, hence 18. Later fields may be missing.
    /// </summary>
    [Theory]
    [InlineData(Wire5165.WalkType, 4, true)]
    [InlineData(Wire5165.WalkType, 5, false)]
    [InlineData(Wire5165.ActionType, 17, true)]
    [InlineData(Wire5165.ActionType, 18, false)]
    [InlineData(Wire5165.ActionType, 4, true)]
    public void Short_walk_and_action_raise_the_range_error(ushort type, int length, bool fails)
    {
        var f = Patterned(length, type);
        if (fails)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => Wire5165.Incoming(f));
        }
        else
        {
            Assert.NotNull(Wire5165.Incoming(f));
        }
    }

    [Fact]
    public void Registration_is_zero_filled_to_104_bytes()
    {
        // The frame supplies 51 bytes after its header; the header must state the new size of 104,
        // not the old 55.
        var f = Patterned(55, 1001);
        var w = Wire5165.Outgoing(f);
        AssertHeader(w, 104, 1001);
        AssertLayout(w, f, [(4, 4, 51)]);
    }

    [Fact]
    public void Disabled_translator_passes_everything_unchanged()
    {
        var action = Patterned(28, Msg.Action);
        // A walk of four bytes makes the active translator throw, so getting it back shows that
        // the frame was not even parsed.
        var walk = Patterned(4, Wire5165.WalkType);
        var untranslated = SessionProtocol.For(ProtocolFeatures.OlderUntranslated);
        Assert.Same(action, untranslated.Outgoing(action));
        Assert.Same(walk, untranslated.Incoming(walk));
        Assert.NotSame(action, Wire5165.Outgoing(action));
    }

    [Fact]
    public void Frames_under_four_bytes_and_other_types_pass_unchanged()
    {
        // Three bytes are less than the size and type header, so the type cannot be read and the
        // frame must be left alone.
        var tiny = new byte[] { 3, 0, 0x1a };
        Assert.Same(tiny, Wire5165.Incoming(tiny));
        Assert.Same(tiny, Wire5165.Outgoing(tiny));
        var talk = Patterned(40, 1004);
        Assert.Same(talk, Wire5165.Incoming(talk));
        Assert.Same(talk, Wire5165.Outgoing(talk));
    }

    [Fact]
    public void Copy_clamps_to_both_frames()
    {
        var src = new byte[] { 1, 2, 3, 4, 5 };
        var dst = new byte[4];
        // Ten bytes are requested but only two remain in the source from 3, so 4 and 5 are copied.
        // The next call has room for one byte at the target's end. A start beyond the source or a
        // negative length copies nothing and does not throw.
        Wire5165.Copy(src, 3, dst, 0, 10);
        Assert.Equal(new byte[] { 4, 5, 0, 0 }, dst);
        Wire5165.Copy(src, 0, dst, 3, 10);
        Assert.Equal(new byte[] { 4, 5, 0, 1 }, dst);
        Wire5165.Copy(src, 9, dst, 0, 4);
        Wire5165.Copy(src, 0, dst, 0, -1);
        Assert.Equal(new byte[] { 4, 5, 0, 1 }, dst);
    }

    [Theory]
    [InlineData(0x04030201u, 0x00010203u)]
    [InlineData(0xFFFFFFFFu, 0x00FFFFFFu)]
    [InlineData(0x00AA0000u, 0x000000AAu)]
    public void Steed_colour_swaps_bytes_0_and_2_and_clears_3(uint v, uint expected) => Assert.Equal(expected, Wire5165.SteedColor(v));
}
