/*
 * Checks that FrameSplitter cuts a byte stream into the same frames however the bytes arrive.
 * Stream builds a repeatable sequence of frames, each followed by an 8-byte seal, and Feed pushes
 * a piece in and drains what is complete. The tests vary only where the pieces are cut, then try
 * lengths that must be refused.
 */
using System.Buffers.Binary;
using Duskmere.Net;

namespace Duskmere.Tests.Session;

public class FrameSplitterTests
{
    /// <summary>
    /// Includes both limits, 4 and 8192. With seven 8-byte seals the stream comes to 8,678 bytes.
    /// </summary>
    private static readonly int[] Lengths = [4, 5, 100, 8192, 17, 4, 300];

    private static (byte[] Stream, List<byte[]> Frames) Stream(int seed)
    {
        var rng = new Random(seed);
        var frames = new List<byte[]>();
        var stream = new List<byte>();
        foreach (var n in Lengths)
        {
            var f = new byte[n];
            rng.NextBytes(f);
            // Written after the random fill, which would otherwise overwrite it. The length covers
            // the frame but not its seal.
            BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)n);
            frames.Add(f);
            var seal = new byte[8];
            rng.NextBytes(seal);
            stream.AddRange(f);
            stream.AddRange(seal);
        }

        return ([.. stream], frames);
    }

    private static List<byte[]> Feed(FrameSplitter s, ReadOnlySpan<byte> piece, List<byte[]> into)
    {
        s.Append(piece);
        // One piece may complete several frames, so it takes until nothing whole is left, and only
        // then compacts.
        while (s.TryTake(out var f))
        {
            into.Add(f);
        }

        s.Compact();
        return into;
    }

    [Fact]
    public void A_stream_cut_at_every_byte_boundary_gives_the_same_frames()
    {
        var (stream, frames) = Stream(1);
        // Both ends are included, so an empty first or second piece is covered too.
        for (var cut = 0; cut <= stream.Length; cut++)
        {
            var s = new FrameSplitter();
            var got = new List<byte[]>();
            Feed(s, stream.AsSpan(0, cut), got);
            Feed(s, stream.AsSpan(cut), got);
            Assert.True(frames.Count == got.Count, $"cut at {cut}");
            for (var i = 0; i < frames.Count; i++)
            {
                Assert.True(frames[i].AsSpan().SequenceEqual(got[i]), $"frame {i}, cut at {cut}");
            }

            Assert.Equal(0, s.Pending);
        }
    }

    [Fact]
    public void Byte_by_byte_and_random_chunks_give_the_same_frames_and_a_frame_waits_for_its_whole_seal()
    {
        var (stream, frames) = Stream(2);
        var bytewise = new FrameSplitter();
        var got = new List<byte[]>();
        // Running totals of frame plus seal: 12, 25, 133, 8333, 8358, 8370, 8678.
        var ends = Lengths.Select((n, i) => Lengths.Take(i + 1).Sum(m => m + 8)).ToArray();
        for (var i = 0; i < stream.Length; i++)
        {
            Feed(bytewise, stream.AsSpan(i, 1), got);

            // A frame appears exactly when the last byte of its seal has come.
            Assert.Equal(ends.Count(e => e <= i + 1), got.Count);
        }

        Assert.Equal(frames, got);

        var rng = new Random(3);
        for (var round = 0; round < 50; round++)
        {
            var s = new FrameSplitter();
            var chunked = new List<byte[]>();
            for (var at = 0; at < stream.Length;)
            {
                // The upper bound exceeds the whole stream, so some rounds may deliver it in a
                // single piece.
                var n = Math.Min(rng.Next(1, 20_000), stream.Length - at);
                Feed(s, stream.AsSpan(at, n), chunked);
                at += n;
            }

            Assert.Equal(frames, chunked);
        }
    }

    [Theory]
    [InlineData(8193)]
    [InlineData(3)]
    [InlineData(0)]
    public void A_length_outside_4_to_8192_is_refused_as_soon_as_it_is_read(int length)
    {
        var s = new FrameSplitter();
        var head = new byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(head, (ushort)length);
        s.Append(head.AsSpan(0, 3));
        // Three bytes already hold the 2-byte length, yet nothing is judged until the 4-byte head
        // is whole.
        Assert.False(s.TryTake(out _));
        s.Append(head.AsSpan(3));
        var e = Assert.Throws<InvalidDataException>(() => s.TryTake(out _));
        Assert.Equal("Bad frame size " + length, e.Message);
    }
}
