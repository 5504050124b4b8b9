/*
 * Sends generated frames through a protocol's outgoing and then incoming translation and compares
 * the result with the frame that went in. Out and In pick the translator by protocol number, and
 * 5165 serves any number other than 5517. WireOnlyCodes first works out which action codes cannot
 * survive the trip, and the action tests leave those out. Random frames come from generators
 * seeded with the protocol number, so a failing case repeats on the next run.
 */
using Duskmere.Tests;
using Duskmere.Net;
using static Duskmere.Tests.Net.WireTestKit;

namespace Duskmere.Tests.Net;

/// <summary>Internal -> wire -> internal for the types both directions convert.</summary>
public class WireRoundTripTests : OwnContext
{
    private const int Cases = 2000;

    public static TheoryData<int> Protocols => new() { 5165, 5517 };

    private static byte[] Out(int protocol, byte[] f) => protocol == 5517 ? Wire5517.Outgoing(f) : Wire5165.Outgoing(f);

    private static byte[]? In(int protocol, byte[] f) => protocol == 5517 ? Wire5517.Incoming(f) : Wire5165.Incoming(f);

    // Wire-side codes of the code maps that are not internal codes: they come back renumbered.
    private static HashSet<ushort> WireOnlyCodes(int protocol)
    {
        // A code lands here when the outgoing map leaves it alone but the incoming map changes it.
        // The number then means something else on the wire, so an internal frame using it could
        // not return unchanged.
        var set = new HashSet<ushort>();
        // The counter is an int because a ushort would wrap from 65535 to 0 and the loop would
        // never end.
        for (var c = 0; c <= ushort.MaxValue; c++)
        {
            var code = (ushort)c;
            var toWire = protocol == 5517 ? Wire5517.ActionToWire(code) : Wire5165.ActionToWire(code);
            var fromWire = protocol == 5517 ? Wire5517.ActionFromWire(code) : Wire5165.ActionFromWire(code);
            if (toWire == code && fromWire != code)
            {
                set.Add(code);
            }
        }

        return set;
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public void Every_internal_action_code_comes_back(int protocol)
    {
        var wireOnly = WireOnlyCodes(protocol);
        // The exact lists are pinned, so a new entry in either code map that breaks a round trip
        // shows up here instead of being skipped silently below. Order() is needed because a
        // HashSet promises no order.
        Assert.Equal(protocol == 5517 ? [103, 104, 134, 135, 145, 148, 151, 153] : new ushort[] { 135, 145, 148 }, wireOnly.Order());
        for (var c = 0; c <= ushort.MaxValue; c++)
        {
            var code = (ushort)c;
            if (wireOnly.Contains(code))
            {
                continue;
            }

            var back = protocol == 5517 ? Wire5517.ActionFromWire(Wire5517.ActionToWire(code)) : Wire5165.ActionFromWire(Wire5165.ActionToWire(code));
            Assert.Equal(code, back);
        }
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public void Walk_comes_back(int protocol)
    {
        var rng = new Random(protocol);
        for (var i = 0; i < Cases; i++)
        {
            // The upper bound of NextInt64 is exclusive, so 1L << 32 covers the whole uint range.
            var f = PacketWriter.Build(Msg.Walk, w => w.U32((uint)rng.NextInt64(0, 1L << 32)).U8((byte)rng.Next(256)).U8((byte)rng.Next(256)).U16(0));
            var wire = Out(protocol, f);
            Assert.Equal(Wire5165.WalkType, G16(wire, 2));
            Assert.Equal(f, In(protocol, wire));
        }
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public void Action_comes_back(int protocol)
    {
        var rng = new Random(protocol + 1);
        var wireOnly = WireOnlyCodes(protocol);
        // Named codes take the first iterations, so they are tried whatever the random generator
        // yields; the remaining iterations draw from the full ushort range.
        ushort[] named = [.. Enum.GetValues<DataAction>().Select(a => (ushort)a), 131, 137, 140, 154, 155, 164];
        for (var i = 0; i < Cases; i++)
        {
            var code = i < named.Length ? named[i] : (ushort)rng.Next(65536);
            if (wireOnly.Contains(code))
            {
                continue;
            }

            var body = new byte[18];
            rng.NextBytes(body);
            // With the 4-byte header and 18 random bytes before it, the code sits at offset 22 of
            // a 28-byte frame.
            var f = PacketWriter.Build(Msg.Action, w => w.Bytes(body).U16(code).U32(0));
            var wire = Out(protocol, f);
            Assert.Equal(Wire5165.ActionType, G16(wire, 2));
            Assert.Equal(f, In(protocol, wire));
        }
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public void Interaction_comes_back(int protocol)
    {
        var rng = new Random(protocol + 2);
        uint[] named = [.. Enum.GetValues<InteractAction>().Select(a => (uint)a)];
        for (var i = 0; i < Cases; i++)
        {
            var action = i < named.Length ? named[i] : (uint)rng.NextInt64(0, 1L << 32);
            if (action is 24 or 28)
            {
                continue; // the wire numbers of MagicAttack and Shoot
            }

            var f = Patterned(28, Msg.Interact);
            rng.NextBytes(f.AsSpan(4));
            // The action is written after the random fill, which would otherwise overwrite it.
            P32(f, 20, action);
            var back = In(protocol, Out(protocol, f))!;
            if (protocol == 5517)
            {
                Assert.Equal(f, back);
            }
            else
            {
                // The 5165 server's interaction is 32 bytes, and it arrives as it came.
                var expected = Zeroed(32, Msg.Interact);
                // The 24 body bytes go to offsets 4 to 27; bytes 28 to 31 and the header stay as
                // Zeroed made them.
                f.AsSpan(4).CopyTo(expected.AsSpan(4));
                Assert.Equal(expected, back);
            }
        }
    }
}
