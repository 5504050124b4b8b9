/*
 * Covers the direction helper and the walk, action, interact and skill effect packets. Tests of
 * packets with a writer build a frame through PacketWriter, check its length or bytes and parse it
 * again; frames as a server sends them are laid out by hand with FrameFixture. Cuts just below the
 * required length must raise ArgumentOutOfRangeException, while a short target list in a skill
 * effect merely yields fewer targets.
 */
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

public class MovementAndCombatTests
{
    /// <summary>
    /// A zero offset has no direction and gives -1. Uneven offsets such as (0, 5) still resolve to
    /// one of the eight directions.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1)]
    [InlineData(0, 5, 0)]
    [InlineData(3, 0, 6)]
    [InlineData(-2, -2, 3)]
    [InlineData(1, 1, 7)]
    [InlineData(1, -1, 5)]
    public void Toward_picks_the_closest_screen_direction(int dx, int dy, int direction)
    {
        Assert.Equal(direction, Direction.Toward(dx, dy));
    }

    [Fact]
    public void Toward_each_unit_step_gives_its_own_direction()
    {
        // Ties Toward to the DX and DY tables: stepping by entry d and asking for the direction
        // must return d, so changing one side alone breaks this.
        for (var d = 0; d < 8; d++)
        {
            Assert.Equal(d, Direction.Toward(Direction.DX[d], Direction.DY[d]));
        }
    }

    /// <summary>
    /// The raw byte wraps differently by mode: Ride keeps 23 and turns 30 into 6, which fits modulo
    /// 24, while Walk turns 23 into 7, modulo 8.
    /// </summary>
    [Theory]
    [InlineData(WalkPacket.Ride, 30, 6)]
    [InlineData(WalkPacket.Run, 30, 6)]
    [InlineData(WalkPacket.Ride, 23, 23)]
    [InlineData(WalkPacket.Walk, 23, 7)]
    public void Walk_direction_by_mode(byte mode, byte raw, byte direction)
    {
        var f = new FrameFixture(1005, 12).U32(4, 55).U8(8, raw).U8(9, mode).Bytes;
        Assert.Equal(new WalkPacket(55, direction, mode), WalkPacket.Parse(f));
    }

    [Fact]
    public void Walk_write_and_short_frame()
    {
        var f = PacketWriter.Build(Msg.Walk, w => WalkPacket.Write(w, 0x01020304, 0x107, WalkPacket.Run));
        Assert.Equal(new byte[] { 12, 0, 0xed, 0x03, 4, 3, 2, 1, 7, 1, 0, 0 }, f);
        // Nine bytes end just before the mode byte at offset 9.
        Assert.Throws<ArgumentOutOfRangeException>(() => WalkPacket.Parse(f.AsSpan(0, 9)));
    }

    [Fact]
    public void Action_write_then_parse_keeps_uid_data_and_action()
    {
        // 65537 * 3 is 0x00030003, so both halves of Data1 are 3. Write takes no timestamp, so the
        // parsed one is compared with bytes 4 to 7 of the frame itself.
        var f = PacketWriter.Build(Msg.Action, w => ActionPacket.Write(w, 1000002, DataAction.Jump, 65537 * 3, 0xABCD1234, 0x55AA));
        Assert.Equal(28, f.Length);
        Assert.Equal(new byte[4], f[24..]);
        var a = ActionPacket.Parse(f);
        Assert.Equal((1000002u, 65537u * 3, 0xABCD1234u, (ushort)0x55AA, DataAction.Jump), (a.Uid, a.Data1, a.Data2, a.Data3, a.Action));
        Assert.Equal(((ushort)3, (ushort)3), (a.Data1High, a.Data1Low));
        Assert.Equal(((ushort)0xABCD, (ushort)0x1234), (a.Data2High, a.Data2Low));
        Assert.Equal(BitConverter.ToUInt32(f, 4), a.Timestamp);
        Assert.Throws<ArgumentOutOfRangeException>(() => ActionPacket.Parse(f.AsSpan(0, 23)));
    }

    [Fact]
    public void Interact_write_then_parse()
    {
        var f = PacketWriter.Build(Msg.Interact, w => InteractPacket.Write(w, 11, 22, 333, 444, InteractAction.Shoot));
        Assert.Equal(28, f.Length);
        var p = InteractPacket.Parse(f);
        Assert.Equal((11u, 22u, (ushort)333, (ushort)444, InteractAction.Shoot, 0u), (p.Attacker, p.Target, p.X, p.Y, p.Action, p.Value));
        Assert.Throws<ArgumentOutOfRangeException>(() => InteractPacket.Parse(f.AsSpan(0, 27)));
        // Write has no argument for Value, so a frame with 1234 at offset 24 is laid out by hand
        // to show that it is read.
        var server = new FrameFixture(1022, 28).U32(8, 5).U32(12, 6).U32(20, (uint)InteractAction.Kill).U32(24, 1234).Bytes;
        Assert.Equal(1234u, InteractPacket.Parse(server).Value);
    }

    /// <summary>
    /// Bits leaving on the right return on the left: 0x1234 by 4 gives 0x4123. The count wraps at
    /// 16, so 17 acts like 1.
    /// </summary>
    [Theory]
    [InlineData((ushort)0x1234, 4, (ushort)0x4123)]
    [InlineData((ushort)0x8001, 1, (ushort)0xC000)]
    [InlineData((ushort)0x8001, 17, (ushort)0xC000)]
    [InlineData((ushort)0xBEEF, 0, (ushort)0xBEEF)]
    public void Ror16(ushort value, int count, ushort rotated)
    {
        Assert.Equal(rotated, InteractPacket.Ror16(value, count));
    }

    [Fact]
    public void Ror32()
    {
        Assert.Equal(0x80000000u, InteractPacket.Ror32(1, 1));
        Assert.Equal(0x81234567u, InteractPacket.Ror32(0x12345678, 4));
        Assert.Equal(0x12345678u, InteractPacket.Ror32(0x12345678, 32));
    }

    /// <summary>
    /// Targets start at 20 with a stride of 12, but one counts once its first 8 bytes are present:
    /// 28 bytes hold one, 27 none, and 44 hold two because the third would need 52. The 4 stored at
    /// offset 16 does not raise the result.
    /// </summary>
    [Theory]
    [InlineData(44, 2)]
    [InlineData(28, 1)]
    [InlineData(27, 0)]
    [InlineData(20, 0)]
    public void Skill_effect_keeps_the_targets_the_frame_holds(int length, int targets)
    {
        var fx = new FrameFixture(1105, 64).U32(4, 9).U32(8, 0x00030002).U16(12, 1002).U16(14, 3).U32(16, 4);
        for (var k = 0; k < 3; k++)
        {
            fx.U32(20 + (12 * k), 100u + (uint)k).U32(24 + (12 * k), 1000u + (uint)k);
        }
        var p = SkillEffectPacket.Parse(fx.Cut(length));
        Assert.Equal((9u, (ushort)1002, (ushort)3, (ushort)2, (ushort)3), (p.Caster, p.Skill, p.Level, p.DataLow, p.DataHigh));
        Assert.Equal(Enumerable.Range(0, targets).Select(k => new SkillEffectPacket.Target(100u + (uint)k, 1000u + (uint)k)), p.Targets);
    }

    [Fact]
    public void Skill_effect_head_is_required()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SkillEffectPacket.Parse(new FrameFixture(1105, 19).Bytes));
    }
}
