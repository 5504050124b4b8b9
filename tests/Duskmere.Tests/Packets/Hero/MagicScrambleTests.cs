/*
 * Checks how a magic request's target, position, skill and level are scrambled in the interact
 * frame and restored again. Some tests call one scramble step with nearly all constants at zero,
 * so that a single operation can be followed by hand. Others write a whole frame and read it back
 * through Unscramble, which must use the same constants as the writer. The last test shows that
 * the default constants lose no information for the two coordinates.
 */
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

public class MagicScrambleTests
{
    /// <summary>All constants zero: every step is the identity unless a test sets its own.</summary>
    private static readonly MagicScramble Zero = new(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);

    [Fact]
    public void Magic_body_keeps_tick_attacker_and_action_plain()
    {
        var f = PacketWriter.Build(Msg.Interact, w => InteractPacket.WriteMagic(w, 1000003, 400001, 300, 200, 1002, 4));
        Assert.Equal(28, f.Length);
        Assert.Equal(1000003u, BitConverter.ToUInt32(f, 8));
        Assert.Equal(21u, BitConverter.ToUInt32(f, 20));
        var plain = InteractPacket.Unscramble(f);
        // WriteMagic is given no tick, so the expected one is read back from the frame at offset
        // 4.
        Assert.Equal(new InteractPacket.MagicRequest(BitConverter.ToUInt32(f, 4), 1000003, 400001, 300, 200, 1002, 4), plain);
    }

    [Fact]
    public void Target_adds_xors_then_rotates_left()
    {
        var k = Zero with { TargetAddend = 1, TargetMask = 0xF0000000, TargetRotate = 8 };
        // (0x11223344 + 1) ^ 0x0000000F ^ 0xF0000000 = 0xE122334A, rotated left by 8.
        Assert.Equal(0x22334AE1u, k.ScrambleTarget(0x11223344, 0x0000000F));
    }

    [Theory]
    [InlineData((ushort)0x1234, (ushort)0x4124)] // 0x123 + 1 below, 0x4 rotated in above
    [InlineData((ushort)0xFFF5, (ushort)0x5000)] // the sum wraps within the 12 shifted-down bits
    public void X_adds_to_the_shifted_down_part_within_its_width(ushort x, ushort scrambled)
    {
        var k = Zero with { XRotate = 4, XAddend = 1 };
        Assert.Equal(scrambled, k.ScrambleX(x, 0));
        // The low half of the second argument, 0x00FF, is XORed in together with XMask; its high
        // half 0xABCD must have no effect.
        Assert.Equal((ushort)(scrambled ^ 0x00FF ^ 0x0F00), (k with { XMask = 0x0F00 }).ScrambleX(x, 0xABCD00FF));
    }

    [Fact]
    public void Y_subtracts_rotates_with_its_own_low_bits_then_adds_to_the_whole()
    {
        // The nibble moved to the top comes from y before the subtraction. Taking it from d, which
        // ends in 3, would give 0x3123 before the addend.
        var k = Zero with { YNumber = 1, YRotate = 4, YAddend = 0x10 };
        // d = 0x1233; d >> 4 = 0x123; y's low nibble 4 goes on top: 0x4123; + 0x10 = 0x4133.
        Assert.Equal((ushort)0x4133, k.ScrambleY(0x1234, 0));
        // The addend goes over all 16 bits, into the rotated-in ones too: 0xF123 + 0x1000 = 0x0123.
        Assert.Equal((ushort)0x0123, (k with { YAddend = 0x1000, YNumber = 0 }).ScrambleY(0x123F, 0));
    }

    [Fact]
    public void Level_adds_the_shifted_tick_then_masks()
    {
        var k = Zero with { LevelShift = 1, LevelMask = 0x00FF };
        // The second argument 3 shifted left by 1 is 6, so 5 + 6 = 11, and 11 ^ 0xFF = 0xF4.
        Assert.Equal((ushort)((5 + 6) ^ 0xFF), k.ScrambleLevel(5, 3));
        // After a shift of 16 the low 16 bits are zero, so the level stays 5.
        Assert.Equal((ushort)5, (Zero with { LevelShift = 16 }).ScrambleLevel(5, 0xFFFF));
    }

    [Fact]
    public void Unscramble_inverts_every_field_for_random_constants()
    {
        // The fixed seed repeats the same 2000 cases on each run. Adding or reordering draws
        // changes them.
        var rng = new Random(20260101);
        for (var i = 0; i < 2000; i++)
        {
            // The upper bounds are exclusive: rotations of 16-bit fields go up to 15, while the
            // target's rotation and the level shift go up to 31.
            var k = new MagicScramble(
                (uint)rng.NextInt64(0, 1L << 32), (uint)rng.NextInt64(0, 1L << 32), rng.Next(0, 32),
                rng.Next(0, 16), (ushort)rng.Next(65536), (ushort)rng.Next(65536),
                (ushort)rng.Next(65536), rng.Next(0, 16), (ushort)rng.Next(65536), (ushort)rng.Next(65536),
                (ushort)rng.Next(65536), rng.Next(0, 16), (ushort)rng.Next(65536), (ushort)rng.Next(65536),
                rng.Next(0, 32), (ushort)rng.Next(65536));
            var t = (uint)rng.NextInt64(0, 1L << 32);
            var attacker = (uint)rng.NextInt64(0, 1L << 32);
            var target = (uint)rng.NextInt64(0, 1L << 32);
            var (x, y, skill, level) = ((ushort)rng.Next(65536), (ushort)rng.Next(65536), (ushort)rng.Next(65536), (ushort)rng.Next(65536));
            var f = PacketWriter.Build(Msg.Interact, w => InteractPacket.WriteMagicAt(w, t, attacker, target, x, y, skill, level, k));
            Assert.Equal(new InteractPacket.MagicRequest(t, attacker, target, x, y, skill, level), InteractPacket.Unscramble(f, k));
        }
    }

    [Fact]
    public void Scramble_is_a_permutation_of_each_16_bit_field()
    {
        var k = MagicScramble.Default;
        var seenX = new bool[65536];
        var seenY = new bool[65536];
        for (var v = 0; v < 65536; v++)
        {
            seenX[k.ScrambleX((ushort)v, 0x1234)] = true;
            seenY[k.ScrambleY((ushort)v, 0x1234)] = true;
        }
        // There are as many slots as inputs, so a full array means that no two inputs share a
        // result, which Unscramble needs to get the value back.
        Assert.All(seenX, Assert.True);
        Assert.All(seenY, Assert.True);
    }
}
