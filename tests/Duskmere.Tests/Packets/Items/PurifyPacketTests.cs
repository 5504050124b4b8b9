/*
 * Checks the bytes of the two purify requests and the reading of state frames. The request tests
 * build a whole frame or a bare body and compare it with fixed hex or with fields read back at
 * known offsets. The state tests fill a fixture through StateFrame and Entry, then pass its bytes
 * to PurifyPacket.Parse. The fuzz test goes one step further and applies the parsed entries to an
 * ArtifactState.
 */
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

public class PurifyPacketTests
{
    /// <summary>A 2077 frame with a count and <paramref name="length"/> bytes in all.</summary>
    private static FrameFixture StateFrame(uint count, int length) => new FrameFixture(PurifyPacket.State, length).U32(4, count);

    /// <summary>Entry k of a state frame, every field distinct and the unread bytes filled.</summary>
    private static FrameFixture Entry(FrameFixture f, int k, uint uid, byte mode, uint id, int v12, int v16, uint seconds)
    {
        // Entries follow an 8-byte head at a stride of 28, so entry 1 starts at 36. The 0xEE and
        // 0xDD fillers expose a reader that widens the mode byte or runs into the last four bytes.
        var at = 8 + (28 * k);
        return f.U32(at, uid).U8(at + 4, mode).U8(at + 5, 0xEE).U8(at + 6, 0xEE).U8(at + 7, 0xEE).U32(at + 8, id)
            .U32(at + 12, unchecked((uint)v12)).U32(at + 16, unchecked((uint)v16)).U32(at + 20, seconds).U32(at + 24, 0xDDDDDDDD);
    }

    [Fact]
    public void Apply_request_is_a_16_byte_frame()
    {
        // The head reads as length 0x0010 and type 0x081C (2076), both little-endian; the flag
        // then takes four bytes, not one.
        var soul = PacketWriter.Build(PurifyPacket.Apply, w => PurifyPacket.WriteApply(w, true, 0x11223344, 0x55667788));
        Assert.Equal("10001C08010000004433221188776655", Convert.ToHexString(soul));

        var refinery = Bytes.Body(w => PurifyPacket.WriteApply(w, false, 7, 9));
        Assert.Equal("000000000700000009000000", Convert.ToHexString(refinery));
    }

    [Theory]
    [InlineData(45, 40)]
    [InlineData(40, 40)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void Stabilize_request_carries_at_most_40_stones_in_order(int given, int written)
    {
        // Rising ids make a dropped or swapped stone show up in the comparison below.
        var stones = Enumerable.Range(0, given).Select(i => 0xA0000000u + (uint)i).ToArray();
        var frame = PacketWriter.Build(PurifyPacket.Stabilize, w => PurifyPacket.WriteStabilize(w, true, 0x01020304, stones));
        var r = new FrameReader(frame);

        Assert.Equal(16 + (4 * written), frame.Length);
        // The count at 12 must be the number written, 40 when 45 are given, or a reader would run
        // past the frame.
        Assert.Equal((PurifyPacket.Stabilize, (ushort)1, (ushort)0, 0x01020304u, (uint)written),
            (r.Type, r.U16(4), r.U16(6), r.U32(8), r.U32(12)));
        var ids = new List<uint>();
        for (var i = 0; i < written; i++)
        {
            ids.Add(r.U32(16 + (4 * i)));
        }

        Assert.Equal(stones.Take(written), ids);
    }

    [Fact]
    public void Stabilize_request_for_a_refinery_or_without_stones()
    {
        // A body lacks the 4-byte frame head, so 40 stones give 12 + 160 = 172. A null list is
        // written as count 0.
        Assert.Equal(172, Bytes.Body(w => PurifyPacket.WriteStabilize(w, false, 5, new uint[45])).Length);
        Assert.Equal("000000000500000000000000", Convert.ToHexString(Bytes.Body(w => PurifyPacket.WriteStabilize(w, false, 5, null))));
    }

    [Fact]
    public void State_entries_are_read_at_their_offsets()
    {
        var f = StateFrame(2, 8 + 56);
        Entry(f, 0, 0xCAFE0001, 5, 800000, 6, -2, 3600);
        Entry(f, 1, 0xCAFE0002, 0, 721400, 4, 1, 0xFFFFFFFF);

        Assert.Equal(
            [new(0xCAFE0001, 800000, 3600, 5, 6, -2), new(0xCAFE0002, 721400, 0xFFFFFFFF, 0, 4, 1)],
            PurifyPacket.Parse(f.Bytes));
    }

    // Frame length, count in the frame, entries expected.
    [Theory]
    [InlineData(0, 0u, 0)]
    [InlineData(7, 0u, 0)]
    [InlineData(8, 3u, 0)]
    [InlineData(8 + 42, 2u, 1)]
    [InlineData(8 + 27, 1u, 0)]
    [InlineData(8 + 28, 1u, 1)]
    [InlineData(8 + 56, 1u, 1)]
    [InlineData(8 + 56, 0xFFFFFFFFu, 2)]
    public void State_list_stops_at_the_first_entry_not_wholly_in_the_frame(int length, uint count, int expected)
    {
        // The fixture needs 8 bytes to hold the count; lengths 0 and 7 are cut out of it further
        // down.
        var f = new FrameFixture(PurifyPacket.State, Math.Max(length, 8)).U32(4, count);
        // Fills the entries that fit whole: with 8 + 42 bytes entry 0 ends at 36, but entry 1
        // would end at 64.
        for (var k = 0; 8 + (28 * (k + 1)) <= f.Bytes.Length; k++)
        {
            Entry(f, k, (uint)k + 1, 5, 800001, 1, 0, 60);
        }

        var entries = PurifyPacket.Parse(f.Bytes.AsSpan(0, length));
        Assert.Equal(expected, entries.Count);
        Assert.Equal(Enumerable.Range(1, expected).Select(i => (uint)i), entries.Select(e => e.Uid));
    }

    [Fact]
    public void State_reader_never_fails()
    {
        var one = StateFrame(1, 36);
        Entry(one, 0, 1, 9, 800000, 6, 0, 10);
        ReaderFuzz.Run(58_2026, [one.Bytes, StateFrame(3, 8 + 84).Bytes, StateFrame(uint.MaxValue, 40).Bytes],
            ("PurifyState", f =>
            {
                var entries = PurifyPacket.Parse(f);
                var state = new ArtifactState();
                entries.ForEach(state.Apply);
                return (entries, state.Version);
            }));
    }
}
