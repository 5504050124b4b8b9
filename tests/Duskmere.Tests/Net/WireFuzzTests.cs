/*
 * Feeds random and cut-off frames to both directions of Wire5165 and Wire5517 and checks rules
 * that hold whatever the bytes are. One test draws frames from a seeded generator, the other cuts
 * long frames at each possible length. Both use Plant to set the values that choose a branch, then
 * pass the frame to Check, which runs the four conversions on the same array. Check also verifies
 * that drops have a known cause and that the input is left unchanged.
 */
using Duskmere.Tests;
using Duskmere.Net;
using static Duskmere.Tests.Net.WireTestKit;

namespace Duskmere.Tests.Net;

/// <summary>
/// Random and truncated frames of every converted type. The frames are exact-length arrays, so
/// any read past a frame's end would surface as an exception; the only one allowed is the range
/// error of a 5165 walk without a body or a 5165 action under 18 bytes, and it must happen there.
/// </summary>
public class WireFuzzTests : OwnContext
{
    /// <summary>
    /// The last three have no case in Plant and no permitted cause for a drop, so Wire5517.Incoming
    /// must return a frame for them.
    /// </summary>
    private static readonly ushort[] Types =
    [
        1001, Msg.Walk, 1006, Msg.ItemInfo, Msg.ItemAction, Msg.Action, Msg.Interact, Msg.AssignAttributes,
        Msg.Proficiency, Msg.GroundItem, Msg.Warehouse, Msg.SkillEffect, Msg.GuildAttr, Msg.VendorItem,
        Msg.SpawnSob, Msg.SpawnNpc, 2033, Msg.Compose, Msg.Nobility, 2066,
        Wire5165.WalkType, Wire5165.ActionType, Wire5165.SpawnType, Wire5165.UpdateType,
        1004, 0, 65535,
    ];

    [Fact]
    public void Random_frames_never_fail_outside_the_named_range_error()
    {
        // A fixed seed makes a failing case number repeatable, but only by replaying from the
        // start: the cases share one generator, so adding or removing a draw changes the ones
        // after it.
        const int seed = 5517_5165;
        var rng = new Random(seed);
        for (var i = 0; i < 300_000; i++)
        {
            var type = Types[rng.Next(Types.Length)];
            // One frame in ten has 0 to 7 bytes, around the header size; seven in ten have up to
            // 259, and two in ten up to 699.
            var length = rng.Next(10) switch
            {
                0 => rng.Next(0, 8),
                < 8 => rng.Next(0, 260),
                _ => rng.Next(0, 700),
            };
            var f = new byte[length];
            rng.NextBytes(f);
            if (length >= 4)
            {
                P16(f, 2, type);
            }

            // About half the frames get a true length field; the others keep random bytes there,
            // so converters meet lengths that disagree with the array.
            if (length >= 2 && rng.Next(2) == 0)
            {
                P16(f, 0, (ushort)length);
            }

            if (rng.Next(3) > 0)
            {
                Plant(rng, f, type);
            }

            Check(f, $"case {i} (seed {seed}): type {type}, {length} bytes");
        }
    }

    [Fact]
    public void Every_truncation_of_every_type_is_handled()
    {
        var rng = new Random(1122);
        foreach (var type in Types)
        {
            for (var variant = 0; variant < 12; variant++)
            {
                // Offsets 0 to 3 are left alone by the variants, so the type survives. Variants 3
                // to 11 are random and planted.
                var full = Patterned(720, type);
                switch (variant)
                {
                    case 0:
                        break;
                    case 1:
                        full.AsSpan(4).Clear();
                        break;
                    case 2:
                        full.AsSpan(4).Fill(0xFF);
                        break;
                    default:
                        rng.NextBytes(full.AsSpan(4));
                        Plant(rng, full, type);
                        break;
                }

                // The range runs from the empty frame to the full 720 bytes. Slicing an array
                // copies it, so each cut has its exact length and a read past the end throws.
                for (var n = 0; n <= full.Length; n++)
                {
                    Check(full[..n], $"type {type}, variant {variant}, {n} bytes");
                }
            }
        }
    }

    // Puts the values that steer a conversion (sub-types, actions, counts, steed types, packs) at
    // their offsets, as far as the frame reaches, so the random frames take every branch.
    private static void Plant(Random rng, byte[] f, ushort type)
    {
        void Put32(int at, uint v)
        {
            if (at + 4 <= f.Length)
            {
                P32(f, at, v);
            }
        }

        void Put8(int at, byte v)
        {
            if (at < f.Length)
            {
                f[at] = v;
            }
        }

        switch (type)
        {
            case Msg.ItemInfo:
                // A third of the items get 300000 exactly; the rest fall between 299990 and
                // 301009, across both ends of the steed range.
                Put32(8, rng.Next(3) == 0 ? 300000u : (uint)rng.Next(299990, 301010));
                break;
            case Msg.ItemAction:
                Put32(12, (uint)rng.Next(0, 10));
                break;
            case Msg.Interact:
                Put32(20, new uint[] { 21, 24, 25, 28, 2 }[rng.Next(5)]);
                break;
            case Msg.Nobility:
                // Covers the list (2) and the info (3) as well as sub-types 1 and 4, with up to 7
                // announced rows, which may be more than fit.
                Put32(4, (uint)rng.Next(1, 5));
                Put8(28, (byte)rng.Next(0, 8));
                break;
            case Msg.Proficiency:
                Put8(14, (byte)'Z');
                // Half the frames get the whole seal mark and half only its first letter, which
                // must not count as a seal.
                Put8(15, rng.Next(2) == 0 ? (byte)'R' : (byte)0);
                break;
            case Msg.Warehouse:
                Put8(20, (byte)rng.Next(0, 12));
                break;
            case Msg.SkillEffect:
                Put32(16, (uint)rng.Next(0, 24));
                break;
            case Msg.SpawnNpc:
                // Lengths up to 19 go past the 15-letter cap, and byte 22 is the pack marker only
                // when it is 1.
                Put8(21, (byte)rng.Next(0, 20));
                Put8(22, (byte)rng.Next(0, 3));
                Put8(23, (byte)rng.Next(0, 20));
                break;
            case 1006:
                Put8(110, (byte)rng.Next(0, 5));
                Put8(111, (byte)rng.Next(0, 40));
                break;
            case Wire5165.SpawnType:
                Put32(68, 300000);
                Put8(136, (byte)rng.Next(0, 3));
                Put8(218, (byte)rng.Next(0, 3));
                Put8(219, (byte)rng.Next(0, 40));
                break;
            case Wire5165.UpdateType:
                Put32(8, (uint)rng.Next(0, 60));
                // The range includes 39, the attribute id that Wire5517 drops.
                Put32(12, (uint)rng.Next(0, 45));
                break;
            case Wire5165.ActionType:
                Put32(16, 145);
                Put32(20, 103);
                break;
        }
    }

    private static void Check(byte[] f, string what)
    {
        // The copy is taken before any conversion, because all four get the same array and a
        // change made by one would spoil the input of the next.
        var copy = (byte[])f.Clone();
        var type = f.Length >= 4 ? G16(f, 2) : -1;

        var out5165 = Wire5165.Outgoing(f);
        CheckResult(f, out5165, what);

        // The range error is expected for a walk of exactly 4 bytes and an action of 4 to 17
        // bytes; frames without a full header must pass.
        var shouldFail = f.Length >= 4 && ((type == Wire5165.WalkType && f.Length == 4) || (type == Wire5165.ActionType && f.Length < 18));
        try
        {
            var in5165 = Wire5165.Incoming(f);
            // If no error came where one was due, this assertion throws a different exception
            // type, so the catch below cannot swallow it. Range errors on other frames fail the
            // filter and end the test.
            Assert.False(shouldFail, $"{what}: expected the range error");
            CheckResult(f, in5165, what);
        }
        catch (ArgumentOutOfRangeException) when (shouldFail)
        {
        }

        CheckResult(f, Wire5517.Outgoing(f), what);
        var in5517 = Wire5517.Incoming(f);
        if (in5517 == null)
        {
            // A null result must have one of these causes. The length test comes first in the
            // update case, so the id at 12 is read only when it is there.
            var dropped = type switch
            {
                Wire5517.WalkType => f.Length < 16,
                Wire5517.ActionType => f.Length < 28,
                Wire5517.SpawnType => f.Length < 220,
                Wire5517.UpdateType => f.Length < 24 || G32(f, 12) == 39,
                _ => false,
            };
            Assert.True(dropped, $"{what}: dropped without cause");
        }
        else
        {
            CheckResult(f, in5517, what);
        }

        Assert.True(copy.AsSpan().SequenceEqual(f), $"{what}: the input frame was changed");
    }

    private static void CheckResult(byte[] input, byte[] result, string what)
    {
        // Only a result whose size changed must have a matching length field. One of unchanged
        // size may still carry the arbitrary length field of its input.
        if (!ReferenceEquals(input, result) && result.Length != input.Length)
        {
            Assert.True(G16(result, 0) == (ushort)result.Length, $"{what}: rebuilt frame's length field is wrong");
        }
    }
}
