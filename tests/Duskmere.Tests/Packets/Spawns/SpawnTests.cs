/*
 * Pins where the parsers for players, NPCs, special objects and ground items find their fields,
 * and what they do with frames that end early. Each parser has a fixed head whose absence is the
 * range error. Fields and names after it are optional and fall back to zero or an empty string. In
 * the player spawn the souls come after a name list of variable size, so their place depends on
 * the name.
 */
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

public class SpawnTests
{
    /// <summary>
    /// Fills the head shared by the player tests; its last byte is at 60, so the length must be at
    /// least 61. The 0xEE at 59 lies between Direction and Reborn and must show up in neither.
    /// </summary>
    private static FrameFixture Spawn(int length) =>
        new FrameFixture(1014, length)
            .U32(4, 1000007).U32(8, 2810003).U64(12, UpdatePacket.ShurikenVortex | UpdatePacket.Fly)
            .U8(20, 120).U8(21, 86).U8(22, 52).U8(23, 18)
            .U32(24, 181305).U32(28, 111003).U32(32, 130003).U32(36, 410001).U32(40, 900000)
            .U16(48, 850).U16(50, 130).U16(52, 400).U16(54, 377).U16(56, 410).U8(58, 5).U8(59, 0xEE).U8(60, 2);

    [Fact]
    public void Spawn_of_61_bytes_has_the_head_and_nothing_optional()
    {
        var s = SpawnEntity.Parse(Spawn(61).Bytes);
        Assert.Equal((1000007u, 2810003u, UpdatePacket.ShurikenVortex | UpdatePacket.Fly), (s.Id, s.Lookface, s.Status));
        Assert.Equal((181305u, 111003u, 130003u, 410001u, 900000u), (s.Garment, s.Helmet, s.Armor, s.WeaponR, s.WeaponL));
        Assert.Equal(((ushort)850, (ushort)130, (ushort)400, (ushort)377, (ushort)410), (s.Life, s.Level, s.X, s.Y, s.Hair));
        Assert.Equal(((byte)5, (byte)2), (s.Direction, s.Reborn));
        Assert.Equal("", s.Name);
        Assert.Equal((0u, 0u, (ushort)0, (byte)0, (byte)0, (byte)0), (s.SteedType, s.SteedColor, s.SteedPlus, s.Nobility, s.HelmetColor, s.ArmorColor));
        Assert.Equal((0u, 0u, 0u, 0u), (s.HelmetSoul, s.ArmorSoul, s.WeaponLSoul, s.WeaponRSoul));
    }

    /// <summary>
    /// Bytes 20 to 23 are 0x78, 0x56, 0x34 and 0x12. The low three, little-endian, make 0x345678 =
    /// 3430008, and the top byte 0x12 = 18 is the rank.
    /// </summary>
    [Fact]
    public void Guild_bytes_give_id_and_rank()
    {
        var s = SpawnEntity.Parse(Spawn(61).Bytes);
        Assert.Equal((3430008u, (byte)18), (s.GuildId, s.GuildRank));
    }

    [Fact]
    public void Spawn_shorter_than_61_bytes_is_the_range_error()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SpawnEntity.Parse(Spawn(61).Cut(60)));
    }

    /// <summary>
    /// Offset, width in bytes and property of each field. SteedType at 44 lies inside the 61-byte
    /// head, so its zero case can't be reached by cutting.
    /// </summary>
    public static TheoryData<int, int, string> OptionalFields => new()
    {
        { 44, 4, nameof(SpawnEntity.SteedType) },
        { 72, 4, nameof(SpawnEntity.SteedColor) },
        { 64, 2, nameof(SpawnEntity.SteedPlus) },
        { 68, 1, nameof(SpawnEntity.Nobility) },
        { 84, 1, nameof(SpawnEntity.HelmetColor) },
        { 86, 1, nameof(SpawnEntity.ArmorColor) },
    };

    [Theory]
    [MemberData(nameof(OptionalFields))]
    public void Optional_fields_appear_once_the_frame_holds_them_whole(int at, int width, string field)
    {
        var fx = Spawn(90);
        for (var i = 0; i < width; i++)
        {
            fx.U8(at + i, 0x5A);
        }
        var expected = width switch { 1 => 0x5AUL, 2 => 0x5A5AUL, _ => 0x5A5A5A5AUL };
        // The frame ends right after the field but never below 61, or the head itself would fail.
        // SteedPlus is read at 66 bytes and is 0 at 65.
        var length = Math.Max(at + width, 61);
        Assert.Equal(expected, Field(SpawnEntity.Parse(fx.Cut(length)), field));
        if (at + width - 1 >= 61)
        {
            Assert.Equal(0UL, Field(SpawnEntity.Parse(fx.Cut(at + width - 1)), field));
        }
    }

    /// <summary>
    /// Reflection lets one theory compare byte, ushort and uint properties as ulong. The name has
    /// to be that of a public property, or the lookup gives null and the test fails.
    /// </summary>
    private static ulong Field(SpawnEntity s, string name) =>
        Convert.ToUInt64(typeof(SpawnEntity).GetProperty(name)!.GetValue(s), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The count byte, length byte and three letters take 90 to 94, so the souls start at 95 and
    /// end at 110. The assertion guards these fixed offsets. The left weapon comes before the right
    /// here, the reverse of the head.
    /// </summary>
    private static FrameFixture WithAnnAndSouls()
    {
        var fx = Spawn(111);
        Assert.Equal(95, fx.List(90, "Ann"));
        fx.U32(95, 1).U32(99, 2).U32(103, 3).U32(107, 4);
        return fx;
    }

    [Fact]
    public void Souls_follow_the_name_list()
    {
        var s = SpawnEntity.Parse(WithAnnAndSouls().Bytes);
        Assert.Equal("Ann", s.Name);
        Assert.Equal((1u, 2u, 3u, 4u), (s.HelmetSoul, s.ArmorSoul, s.WeaponLSoul, s.WeaponRSoul));
    }

    /// <summary>
    /// At 110 bytes three souls are complete, yet all four stay zero: they are read as one block.
    /// </summary>
    [Fact]
    public void Souls_stay_zero_unless_all_16_bytes_are_there()
    {
        var s = SpawnEntity.Parse(WithAnnAndSouls().Cut(110));
        Assert.Equal("Ann", s.Name);
        Assert.Equal((0u, 0u, 0u, 0u), (s.HelmetSoul, s.ArmorSoul, s.WeaponLSoul, s.WeaponRSoul));
    }

    [Fact]
    public void An_empty_name_list_puts_the_souls_at_91()
    {
        var fx = Spawn(107).U8(90, 0).U32(91, 7).U32(95, 8).U32(99, 9).U32(103, 10);
        var s = SpawnEntity.Parse(fx.Bytes);
        Assert.Equal("", s.Name);
        Assert.Equal((7u, 8u, 9u, 10u), (s.HelmetSoul, s.ArmorSoul, s.WeaponLSoul, s.WeaponRSoul));
    }

    /// <summary>
    /// The length byte is overwritten after the list is built. It claims 200 bytes where 28 remain,
    /// so the name runs to the frame's end and no room is left for souls.
    /// </summary>
    [Fact]
    public void A_name_overrunning_the_frame_is_kept_cut_and_leaves_souls_zero()
    {
        var fx = Spawn(120);
        fx.List(90, "Annabel");
        fx.U8(91, 200);
        var s = SpawnEntity.Parse(fx.Bytes);
        Assert.StartsWith("Annabel", s.Name);
        Assert.Equal(0u, s.HelmetSoul);
    }

    /// <summary>
    /// The list starts at 18. Without the count byte, or with a count but no string, the name is
    /// empty. At 15 bytes the field at 14 is cut, which is the range error.
    /// </summary>
    [Fact]
    public void Npc_spawn()
    {
        var fx = new FrameFixture(2030, 30).U32(4, 5001).U16(8, 300).U16(10, 301).U16(12, 9860).U16(14, 2);
        var end = fx.List(18, "Guide");
        Assert.Equal(new SpawnNpc(5001, 300, 301, 9860, 2, "Guide"), SpawnNpc.Parse(fx.Cut(end)));
        Assert.Equal("", SpawnNpc.Parse(fx.Cut(18)).Name);
        Assert.Equal("", SpawnNpc.Parse(fx.Cut(19)).Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => SpawnNpc.Parse(fx.Cut(15)));
    }

    /// <summary>
    /// The name is announced as 16 bytes, "Gate" and 12 zeros, and the zeros are trimmed. A frame
    /// ending before the count byte at 26 has no name, while 23 bytes cut the head.
    /// </summary>
    [Fact]
    public void Special_object_spawn_trims_a_padded_name()
    {
        var fx = new FrameFixture(1109, 26 + 2 + 16).U32(4, 6700).U32(8, 10000000).U32(12, 9000000)
            .U16(16, 80).U16(18, 90).U16(20, 1137).U16(22, SpawnSob.CityGate).U8(26, 1).U8(27, 16);
        "Gate"u8.CopyTo(fx.Bytes.AsSpan(28));
        Assert.Equal(new SpawnSob(6700, 10000000, 9000000, 80, 90, 1137, SpawnSob.CityGate, "Gate"), SpawnSob.Parse(fx.Bytes));
        Assert.Equal("", SpawnSob.Parse(fx.Cut(26)).Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => SpawnSob.Parse(fx.Cut(23)));
    }

    [Fact]
    public void Ground_item_parse()
    {
        var f = new FrameFixture(1101, 20).U32(4, 77).U32(8, 1088000).U16(12, 300).U16(14, 301).U8(16, 3).U16(18, GroundItemPacket.Delete).Bytes;
        Assert.Equal(new GroundItemPacket(77, 1088000, 300, 301, 3, GroundItemPacket.Delete), GroundItemPacket.Parse(f));
        Assert.Throws<ArgumentOutOfRangeException>(() => GroundItemPacket.Parse(f.AsSpan(0, 19)));
    }

    /// <summary>
    /// 70000 is 0x11170, so its low 16 bits, 0x1170, go out as 70 11. The other coordinate, 301,
    /// fits and is written as 2D 01.
    /// </summary>
    [Fact]
    public void Pick_request_writes_the_low_16_bits_of_the_cell()
    {
        var f = PacketWriter.Build(Msg.GroundItem, w => GroundItemPacket.WritePick(w, 0x01020304, 1088000, 70000, 301, 6));
        Assert.Equal(
            new byte[] { 20, 0, 0x4d, 0x04, 4, 3, 2, 1, 0x00, 0x9a, 0x10, 0x00, 0x70, 0x11, 0x2d, 0x01, 6, 0, 3, 0 },
            f);
    }
}
