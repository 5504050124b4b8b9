/*
 * Writes K5 files with K5Writer and reads them back through K5File.Parse, covering parts, motions,
 * shapes, particle systems and shape motions. A file is a 16-byte header followed by chunks, each
 * with a 4-byte tag, a 4-byte size and its data, and several tests patch those offsets by hand.
 * Damage is treated in different ways: a broken chunk frame ends reading quietly, a bad part,
 * motion or shape fails the file, and a bad particle system is dropped alone. The remaining tests
 * sample parsed or hand-made parts and motions at given frames.
 */
using System.Numerics;
using System.Text;
using Duskmere.Authoring;
using Duskmere.Models;

namespace Duskmere.Tests.Models;

public class K5FileTests
{
    /// <summary>
    /// A matrix recognisable by one number: scale v and translation (v, 2v, 3v) in the last row. It
    /// is linear in v, so a blend of two such matrices is again one of them; halfway between
    /// Marked(1) and Marked(3) lies Marked(2).
    /// </summary>
    private static Matrix4x4 Marked(float v) => new(v, 0, 0, 0, 0, v, 0, 0, 0, 0, v, 0, v, 2 * v, 3 * v, 1);

    /// <summary>
    /// A box with values on the second bone of vertex 3, so that a reader that drops or swaps bone
    /// data is noticed. AlphaTriangleStart counts indices, not triangles: 10 * 3 = 30.
    /// </summary>
    private static K5Part SamplePart()
    {
        var part = K5Generators.Box("body", new Vector3(2, 4, 6), "dm/texture/box.dds");
        part.Bone1[3] = 7;
        part.Weight0[3] = 0.25f;
        part.Weight1[3] = 0.75f;
        part.AlphaTriangleStart = 30; // 10 opaque triangles, 2 alpha ones
        part.InitMatrix = Marked(2);
        return part;
    }

    [Theory]
    [InlineData(K5VertexLayout.Short, false)]
    [InlineData(K5VertexLayout.Short, true)]
    [InlineData(K5VertexLayout.Long, false)]
    [InlineData(K5VertexLayout.Long, true)]
    [InlineData(K5VertexLayout.WithNormal, false)]
    public void Parts_come_back_in_every_vertex_layout(K5VertexLayout layout, bool phy4)
    {
        var part = SamplePart();
        var file = K5File.Parse(new K5Writer().Part(part, new K5PartOptions { Layout = layout, Phy4 = phy4 }).Build());

        var read = Assert.Single(file.Parts);
        Assert.Equal("body", read.Name);
        Assert.Equal(2u, read.BlendCount);
        Assert.Equal(part.Positions, read.Positions);
        Assert.Equal(part.Uvs, read.Uvs);
        Assert.Equal(part.Bone0, read.Bone0);
        Assert.Equal(part.Bone1, read.Bone1);
        Assert.Equal(part.Weight0, read.Weight0);
        Assert.Equal(part.Weight1, read.Weight1);
        Assert.Equal(part.Triangles, read.Triangles);
        Assert.Equal(30, read.AlphaTriangleStart);
        Assert.Equal("dm/texture/box.dds", read.Texture);
        Assert.Equal(part.InitMatrix, read.InitMatrix);
        // Nothing is left over after the matrix, so the keys keep their defaults: no alpha keys
        // and one texture row.
        Assert.Equal(0, read.TrailingBytes);
        Assert.Empty(read.AlphaKeys);
        Assert.Equal(1, read.TexRows);
    }

    [Fact]
    public void The_long_layout_is_taken_only_when_its_triangle_counts_are_plausible()
    {
        // Two vertices in the short layout, no triangles: the bytes 76 × 2 after the first vertex
        // are past the chunk, so the short layout is used.
        var part = new K5Part
        {
            Positions = [new Vector3(1, 2, 3), new Vector3(4, 5, 6)],
            Uvs = [new Vector2(0.5f, 0.25f), Vector2.One],
            Bone0 = [1, 2], Bone1 = [3, 4], Weight0 = [1, 0.5f], Weight1 = [0, 0.5f],
            InitMatrix = Matrix4x4.Identity,
        };
        // Without options the writer uses the short layout. The reader has to work out the layout
        // from the data, so a wrong guess would show up as shifted positions and weights.
        var shortFile = K5File.Parse(new K5Writer().Part(part).Build());
        Assert.Equal(part.Positions, shortFile.Parts[0].Positions);
        Assert.Equal(part.Weight1, shortFile.Parts[0].Weight1);

        var longFile = K5File.Parse(new K5Writer().Part(SamplePart(), new K5PartOptions { Layout = K5VertexLayout.Long }).Build());
        Assert.Equal(SamplePart().Uvs, longFile.Parts[0].Uvs);
    }

    /// <summary>
    /// The first two begin correctly but are shorter than the 16-byte header; the third is long
    /// enough and has one wrong letter in the magic.
    /// </summary>
    public static TheoryData<string, byte[]> NotK5 => new()
    {
        { "10 bytes", Encoding.ASCII.GetBytes("MAXFILE123") },
        { "15 bytes", Encoding.ASCII.GetBytes("MAXFILE12345678") },
        { "wrong magic", Encoding.ASCII.GetBytes("MAXFILF123456789ABCDEF") },
    };

    [Theory]
    [MemberData(nameof(NotK5))]
    public void Short_or_foreign_files_are_not_K5(string what, byte[] bytes)
    {
        Assert.True(Assert.Throws<InvalidDataException>(() => K5File.Parse(bytes)).Message == "Not a K5 file", what);
        // A null array is reported with the same exception as a foreign file.
        Assert.Equal("Not a K5 file", Assert.Throws<InvalidDataException>(() => K5File.Parse(null)).Message);
    }

    /// <summary>
    /// 16 bytes are the bare header. 23 leave seven after it, one too few for the tag and size of a
    /// chunk.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(23)]
    public void A_header_without_room_for_a_chunk_is_an_empty_file(int length)
    {
        var bytes = new byte[length];
        "MAXFILE"u8.CopyTo(bytes);
        var file = K5File.Parse(bytes);
        Assert.Empty(file.Parts);
        Assert.Empty(file.Motions);
        Assert.Empty(file.Shapes);
        Assert.Empty(file.Particles);
        Assert.Empty(file.ShapeMotions);
    }

    [Fact]
    public void Unknown_tags_are_skipped_and_damaged_frames_stop_quietly()
    {
        var shape = new[] { new Vector3(1, 2, 3) };
        // The size of the unknown chunk is enough to step over it, so the shape behind it is still
        // read.
        var skipped = new K5Writer().Shape("a", [shape], 3).Raw("JUNK", new byte[40]).Shape("b", [shape], 4).Build();
        Assert.Equal(["a", "b"], K5File.Parse(skipped).Shapes.Select(s => s.Name));

        // In these cases the chunk frame itself cannot be followed. What was read before the
        // damage is kept, and nothing after it is looked for. In the last one the second shape
        // lacks its final byte and is dropped whole.
        byte[][] stopped =
        [
            new K5Writer().Shape("a", [shape], 3).NegativeSize().Shape("b", [shape], 4).Build(),
            new K5Writer().Shape("a", [shape], 3).SizePastEnd().Build(),
            new K5Writer().Shape("a", [shape], 3).Build(7),
            new K5Writer().Shape("a", [shape], 3).Shape("b", [shape], 4).Build()[..^1],
        ];
        foreach (var bytes in stopped)
        {
            Assert.Equal(["a"], K5File.Parse(bytes).Shapes.Select(s => s.Name));
        }
    }

    /// <summary>
    /// Here the chunk frame is sound but the content asks for more than the chunk holds, which
    /// raises an exception instead of ending quietly.
    /// </summary>
    [Fact]
    public void A_part_motion_or_shape_running_past_its_chunk_fails_the_file()
    {
        var part = new K5Writer().Part(SamplePart()).Build();
        var cut = part[..^10];
        // Offset 20 is the size field of the first chunk: 16 bytes of header and 4 of tag.
        // Lowering it by the 10 bytes cut off keeps the frame valid, so the reader gets as far as
        // the part itself.
        BitConverter.GetBytes(BitConverter.ToInt32(part, 20) - 10).CopyTo(cut, 20);
        Assert.Throws<EndOfStreamException>(() => K5File.Parse(cut));

        // One matrix is written while the header announces 2 * 3 = 6.
        var lying = new K5Writer().MotionPlain([[Marked(1)]], bones: 2, frames: 3).Build();
        Assert.Throws<EndOfStreamException>(() => K5File.Parse(lying));

        // The first value of a shape chunk is the length of its name, here -5.
        var negativeName = new K5Writer().Raw("SHAP", BitConverter.GetBytes(-5)).Build();
        Assert.Equal("Negative K5 string length", Assert.Throws<InvalidDataException>(() => K5File.Parse(negativeName)).Message);
    }

    [Fact]
    public void Keys_are_read_only_with_24_bytes_or_more_after_the_matrix()
    {
        // The smallest block of keys: the first number is the count of texture rows, here 4, and
        // the rest is zero, meaning no keys.
        var keys = new byte[24];
        BitConverter.GetBytes(4u).CopyTo(keys, 0);
        var part = SamplePart();

        // One byte less and the block is not read at all; the leftover is still counted in
        // TrailingBytes.
        var none = K5File.Parse(new K5Writer().Part(part, new K5PartOptions { Trailer = keys[..23] }).Build()).Parts[0];
        Assert.Equal(23, none.TrailingBytes);
        Assert.Equal(1, none.TexRows);

        var read = K5File.Parse(new K5Writer().Part(part, new K5PartOptions { Trailer = keys }).Build()).Parts[0];
        Assert.Equal(24, read.TrailingBytes);
        Assert.Equal(4, read.TexRows);
    }

    [Fact]
    public void A_keys_block_comes_back_whole_and_a_bad_count_resets_it()
    {
        var part = SamplePart();
        part.TexRows = 4;
        part.AlphaKeys = [(0, 0.5f), (10, 1)];
        part.ShowKeys = [(2, true), (8, false)];
        part.TexKeys = [(0, 3), (5, 6)];
        part.UvStep = new Vector2(0.25f, -0.5f);

        var read = K5File.Parse(new K5Writer().Part(part).Build()).Parts[0];
        Assert.Equal(part.AlphaKeys, read.AlphaKeys);
        Assert.Equal(part.ShowKeys, read.ShowKeys);
        Assert.Equal(part.TexKeys, read.TexKeys);
        Assert.Equal(part.UvStep, read.UvStep);
        Assert.Equal(4, read.TexRows);

        // A refused count clears everything from the keys block, including the UV step and texture
        // rows, so no half-read animation remains. The geometry before it is kept.
        var reset = K5File.Parse(new K5Writer().Part(part, new K5PartOptions { AlphaKeyCount = 4097 }).Build());
        var bad = Assert.Single(reset.Parts);
        Assert.Empty(bad.AlphaKeys);
        Assert.Empty(bad.ShowKeys);
        Assert.Empty(bad.TexKeys);
        Assert.Equal(Vector2.Zero, bad.UvStep);
        Assert.Equal(1, bad.TexRows);
        Assert.Equal(part.Positions, bad.Positions);

        // Texture rows above 256 are lowered to 256 and, unlike a bad key count, do not reset the
        // block.
        part.TexRows = 1000;
        Assert.Equal(256, K5File.Parse(new K5Writer().Part(part).Build()).Parts[0].TexRows);
    }

    [Fact]
    public void UvShift_uses_the_key_in_force_and_falls_back_to_the_step()
    {
        // A key's value is a cell number in a sheet of TexRows by TexRows cells. Cell 1 of 4 is
        // column 1, row 0, giving (1/4, 0); cell 6 is column 6 % 4 = 2, row 6 / 4 = 1, giving
        // (0.5, 0.25).
        var part = new K5Part { TexRows = 4, TexKeys = [(0, 1), (10, 6)], UvStep = new Vector2(0.5f, 0.25f) };
        for (var f = 0; f < 10; f++)
        {
            Assert.Equal(new Vector2(0.25f, 0), part.UvShift(f));
        }

        Assert.Equal(new Vector2(0.5f, 0.25f), part.UvShift(10));
        // Past the last key and before the first, the shift is the step times the frame: 11 *
        // (0.5, 0.25) = (5.5, 2.75).
        Assert.Equal(new Vector2(5.5f, 2.75f), part.UvShift(11));
        Assert.Equal(new Vector2(-0.5f, -0.25f), part.UvShift(-1));

        // Zero texture rows must not lead to a division by zero, and a negative cell gives no
        // shift.
        part.TexRows = 0;
        part.TexKeys = [(0, -3)];
        Assert.Equal(Vector2.Zero, part.UvShift(0));
    }

    [Fact]
    public void ShownAt_and_AlphaAt_follow_their_keys()
    {
        // A part with show keys is hidden until its first true key is reached, and the last key
        // stays in force for good. Without keys it is shown.
        var one = new K5Part { ShowKeys = [(5, true)] };
        Assert.False(one.ShownAt(0));
        Assert.False(one.ShownAt(4.9f));
        Assert.True(one.ShownAt(5));
        Assert.True(one.ShownAt(50));
        Assert.True(new K5Part().ShownAt(3));

        // Alpha is blended linearly between keys and held outside them: frame 3 is a quarter of
        // the way from 2 to 6, giving 0.25, and frame 6.5 is halfway from 1 to 0.5. Without keys
        // it is 1.
        var fade = new K5Part { AlphaKeys = [(2, 0), (6, 1), (7, 0.5f)] };
        Assert.Equal(1, new K5Part().AlphaAt(3));
        Assert.Equal(0, fade.AlphaAt(-5));
        Assert.Equal(0.25f, fade.AlphaAt(3));
        Assert.Equal(0.75f, fade.AlphaAt(6.5f));
        Assert.Equal(0.5f, fade.AlphaAt(9));
    }

    [Fact]
    public void A_plain_motion_is_stored_bone_by_bone()
    {
        // Six different values over three frames and two bones, so swapping the two axes cannot go
        // unnoticed. The file stores all frames of one bone together, while Matrices is indexed by
        // frame first.
        var frames = new[] { new[] { Marked(1), Marked(2) }, new[] { Marked(3), Marked(4) }, new[] { Marked(5), Marked(6) } };
        var motion = Assert.Single(K5File.Parse(new K5Writer().MotionPlain(frames).Build()).Motions);
        Assert.Equal(2, motion.Bones);
        Assert.Equal(3, motion.Frames);
        for (var f = 0; f < 3; f++)
        {
            Assert.Equal(frames[f], motion.Matrices[f]);
        }
    }

    [Fact]
    public void KKEY_frames_copy_the_key_in_force()
    {
        var bytes = new K5Writer().MotionKKey(2, 8, [(0, [Marked(1), Marked(2)]), (5, [Marked(3), Marked(4)])]).Build();
        var motion = K5File.Parse(bytes).Motions[0];
        Assert.Equal(8, motion.Matrices.Length);
        for (var f = 0; f < 8; f++)
        {
            // These keys hold their value and are not blended: frame 4 still shows the key of
            // frame 0, and frame 5 switches to the next.
            Assert.Equal(f < 5 ? [Marked(1), Marked(2)] : new[] { Marked(3), Marked(4) }, motion.Matrices[f]);
        }

        var empty = K5File.Parse(new K5Writer().MotionKKey(1, 3, []).Build()).Motions[0];
        Assert.All(empty.Matrices, frame => Assert.Equal(default, frame[0]));
    }

    [Fact]
    public void XKEY_frames_are_filled_between_the_keys()
    {
        // The last key lies at frame 9 of a motion with 8 frames, numbered 0 to 7. It is not used
        // as a target, so frame 7 repeats the key of frame 6 instead of moving towards Marked(9).
        var bytes = new K5Writer().MotionXKey(1, 8, [(2, [Marked(1)]), (6, [Marked(5)]), (9, [Marked(9)])]).Build();
        var motion = K5File.Parse(bytes).Motions[0];
        Assert.Equal(Marked(1), motion.Get(0, 0));
        Assert.Equal(Marked(1), motion.Get(1, 0));
        Assert.Equal(Marked(1), motion.Get(2, 0));
        // One frame of the four between the keys: 1 + (5 - 1) * 1 / 4 = 2.
        Assert.Equal(Marked(2), motion.Get(3, 0));
        Assert.Equal(Marked(3), motion.Get(4, 0));
        Assert.Equal(Marked(4), motion.Get(5, 0));
        Assert.Equal(Marked(5), motion.Get(6, 0));
        Assert.Equal(Marked(5), motion.Get(7, 0));

        // The single key at frame 3 is outside a motion of three frames, so no key applies and the
        // frames become the identity, not zero matrices.
        var unkeyed = K5File.Parse(new K5Writer().MotionXKey(2, 3, [(3, [Marked(1), Marked(1)])]).Build()).Motions[0];
        Assert.All(unkeyed.Matrices, frame => Assert.Equal([Matrix4x4.Identity, Matrix4x4.Identity], frame));
    }

    [Fact]
    public void ZKEY_keys_turn_into_row_matrices_as_the_generator_expands_them()
    {
        var keys = K5Generators.BendKeys(4, 12, 4, MathF.PI / 2);
        var motion = K5File.Parse(new K5Writer().MotionZKey(2, 12, keys).Build()).Motions[0];
        var expected = K5Generators.Expand(2, 12, keys);
        for (var f = 0; f < 12; f++)
        {
            // Compared without tolerance, so the reader and K5Generators.Expand must compute in
            // the same way. A change to the arithmetic of one has to be made in the other.
            Assert.Equal(expected[f], motion.Matrices[f]);
        }

        // A quarter turn about +Z maps x to y in the row-vector convention.
        var quarter = K5File.RowMatrix(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), new Vector3(10, 0, 0));
        var p = K5File.Transform(Vector3.UnitX, quarter);
        Assert.Equal(10, p.X, 5);
        Assert.Equal(1, p.Y, 5);
        Assert.Equal(p, Vector3.Transform(Vector3.UnitX, quarter));
    }

    [Fact]
    public void Get_clamps_frames_and_gives_the_identity_outside_the_bones()
    {
        // One bone over two frames, Marked(1) and Marked(3).
        var motion = K5File.Parse(new K5Writer().MotionPlain([[Marked(1)], [Marked(3)]]).Build()).Motions[0];
        Assert.Equal(Marked(1), motion.Get(-1, 0));
        Assert.Equal(Marked(3), motion.Get(99, 0));
        Assert.Equal(Matrix4x4.Identity, motion.Get(0, 1));
        Assert.Equal(Matrix4x4.Identity, motion.Get(0, -1));
        Assert.Equal(Marked(2), motion.Get(0, 1, 0.5f, 0));
        // The blend factor is not clamped: 1 + (3 - 1) * 2 = 5. Callers that want to stay between
        // two frames must keep it within 0 and 1.
        Assert.Equal(Marked(5), motion.Get(0, 1, 2f, 0));
        Assert.Equal(Marked(3), motion.Get(1, 0, 0f, 0));
        Assert.Equal(Marked(3), motion.Get(1, 1, 0.5f, 0));
        Assert.Equal(Matrix4x4.Identity, new K5Motion().Get(0, 0));

        // Larger than the one bone needs, and marked at index 3 to show that Blend leaves the
        // entries beyond the bones alone. The given array is returned; with null a new one of
        // exactly the bone count is made.
        var into = new Matrix4x4[4];
        into[3] = Marked(7);
        var blended = motion.Blend(0, 1, 0.5f, into);
        Assert.Same(into, blended);
        Assert.Equal(Marked(2), blended[0]);
        Assert.Equal(Marked(7), blended[3]);
        Assert.Single(motion.Blend(0, 1, 0.5f, null));
        Assert.Empty(new K5Motion().Blend(0, 0, 0, null));
    }

    /// <summary>
    /// Bones, frames and their product are limited separately: 1000 bones and 1001 frames are both
    /// acceptable sizes in the tests around this one, but 1,001,000 matrices are too many once
    /// there is a key.
    /// </summary>
    [Theory]
    [InlineData(-1, 10)]
    [InlineData(4097, 1)]
    [InlineData(1, 100_001)]
    [InlineData(4096, 4000)]
    [InlineData(1000, 1001)]
    public void Motions_beyond_the_caps_fail_before_their_table_is_allocated(int bones, int frames)
    {
        // The writer cannot produce a negative number of bones, so it writes none and the count is
        // patched in afterwards.
        var n = Math.Max(bones, 0);
        var bytes = new K5Writer().MotionKKey(n, frames, [(0, Enumerable.Repeat(Matrix4x4.Identity, n).ToArray())]).Build();
        // Offset 24 is the first field of the first chunk's data: 16 bytes of file header plus 8
        // of chunk header.
        BitConverter.GetBytes(bones).CopyTo(bytes, 24);
        // Measured after the input is built, so that its bytes do not count. A matrix takes 64
        // bytes, so a table for 1000 bones over 1001 frames would need about 64 MB, far above the
        // 1 MiB allowed below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal("K5 motion too large", Assert.Throws<InvalidDataException>(() => K5File.Parse(bytes)).Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Theory]
    [InlineData("KKEY")]
    [InlineData("XKEY")]
    [InlineData("ZKEY")]
    public void A_keyed_motion_without_keys_is_empty_and_allocates_no_frame_table(string kind)
    {
        // 160 bones over 100,000 frames, no key: 16 million matrices announced by 40 bytes.
        var w = new K5Writer();
        var bytes = (kind switch
        {
            "KKEY" => w.MotionKKey(160, 100_000, []),
            "XKEY" => w.MotionXKey(160, 100_000, []),
            _ => w.MotionZKey(160, 100_000, []),
        }).Build();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var motion = Assert.Single(K5File.Parse(bytes).Motions);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        // Frames keeps the announced length while Matrices is empty, so Frames must not be used as
        // a bound for indexing Matrices directly. Get copes with this and returns the identity.
        Assert.Empty(motion.Matrices);
        Assert.Equal(100_000, motion.Frames);
        Assert.Equal(Matrix4x4.Identity, motion.Get(5, 3));
    }

    /// <summary>
    /// Points holds the first segment, so (7, 8, 9) is lost on reading. A shape without a stored
    /// trail gets 7, and one without segments gets no points.
    /// </summary>
    [Fact]
    public void Shapes_keep_their_first_segment_and_default_trail()
    {
        var file = K5File.Parse(new K5Writer()
            .Shape("blade", [[new Vector3(1, 2, 3), new Vector3(4, 5, 6)], [new Vector3(7, 8, 9)]], 12, "dropped")
            .Shape("tail", [], null)
            .Build());
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], file.Shapes[0].Points);
        Assert.Equal(12, file.Shapes[0].Trail);
        Assert.Empty(file.Shapes[1].Points);
        Assert.Equal(7, file.Shapes[1].Trail);
    }

    /// <summary>
    /// Two particles where up to three are allowed, followed by a frame left at its defaults, which
    /// covers the empty frame as well.
    /// </summary>
    private static K5Particles Sparks() => new()
    {
        Name = "sparks",
        Rows = 2,
        Max = 3,
        Frames =
        [
            new K5Particles.Frame
            {
                Positions = [new Vector3(1, 2, 3), new Vector3(4, 5, 6)],
                Ages = [0.1f, 0.2f],
                Sizes = [1, 2],
                Matrix = Marked(3),
            },
            new K5Particles.Frame(),
        ],
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Particle_systems_are_kept_only_when_they_fill_their_chunk(bool extended)
    {
        // The second system differs by one leftover byte, and that is enough to drop it. Reading
        // goes on with the next chunk, as the shape behind it proves.
        var file = K5File.Parse(new K5Writer()
            .Particles(Sparks(), extended)
            .Particles(Sparks(), extended, leftover: 1)
            .Shape("after", [], 1)
            .Build());
        var system = Assert.Single(file.Particles);
        Assert.Equal("sparks", system.Name);
        Assert.Equal(2, system.Rows);
        Assert.Equal(3, system.Max);
        Assert.Equal(Sparks().Frames[0].Positions, system.Frames[0].Positions);
        Assert.Equal([0.1f, 0.2f], system.Frames[0].Ages);
        Assert.Equal([1f, 2f], system.Frames[0].Sizes);
        Assert.Equal(Marked(3), system.Frames[0].Matrix);
        Assert.Empty(system.Frames[1].Positions);
        Assert.Equal(Matrix4x4.Identity, system.Frames[1].Matrix);
        Assert.Equal("after", Assert.Single(file.Shapes).Name);
    }

    /// <summary>
    /// Each system breaks one rule: a frame with two particles where the maximum is 1, a maximum of
    /// 5000, 100,001 frames, and three announced frames where two are written. None of them raises
    /// an exception, unlike an oversized motion.
    /// </summary>
    [Fact]
    public void Invalid_particle_headers_drop_the_system()
    {
        var tooMany = Sparks();
        tooMany.Max = 1;
        var big = Sparks();
        big.Max = 5000;
        var file = K5File.Parse(new K5Writer()
            .Particles(tooMany, false)
            .Particles(big, false)
            .Particles(Sparks(), false, frameCount: 100_001)
            .Particles(Sparks(), false, frameCount: 3)
            .Build());
        Assert.Empty(file.Particles);
    }

    [Fact]
    public void A_shape_motion_keeps_only_the_matrices_its_chunk_holds()
    {
        // Ten matrices are announced, but the chunk holds one and then 32 bytes, half of a 64-byte
        // matrix, so one is kept. A negative count gives an empty list.
        var file = K5File.Parse(new K5Writer()
            .ShapeMotion([Marked(1)], count: 10, padding: 32)
            .ShapeMotion([Marked(1), Marked(2)])
            .ShapeMotion([], count: -4)
            .Build());
        Assert.Equal([Marked(1)], file.ShapeMotions[0]);
        Assert.Equal([Marked(1), Marked(2)], file.ShapeMotions[1]);
        Assert.Empty(file.ShapeMotions[2]);
    }

    [Fact]
    public void The_skinned_strip_bends_with_its_generated_motion()
    {
        var strip = K5Generators.TwoBoneStrip("strip", 4, 4, 1, "strip.dds");
        var keys = K5Generators.BendKeys(4, 9, 4, MathF.PI / 2);
        var file = K5File.Parse(new K5Writer().Part(strip).MotionZKey(2, 9, keys).Build());
        var part = file.Parts[0];
        var motion = file.Motions[0];
        // Four segments need five rows of two vertices, and 4 * 2 triangles of three indices each
        // make 24.
        Assert.Equal(10, part.Positions.Length);
        Assert.Equal(24, part.Triangles.Length);

        // At the middle frame bone 1 has turned a quarter about the strip's middle (0, 2, 0):
        // the tip's centre (0, 4, 0) lands at (-2, 2, 0).
        var tip = K5File.Transform(new Vector3(0, 4, 0), motion.Get(4, 1));
        Assert.Equal(-2, tip.X, 4);
        Assert.Equal(2, tip.Y, 4);
        // The root follows bone 0, which stays at the identity, and the far end follows bone 1
        // fully, so the strip bends instead of turning as a whole.
        Assert.Equal(0, part.Weight1[0]);
        Assert.Equal(1, part.Weight1[^1]);
        Assert.Equal(Matrix4x4.Identity, motion.Get(4, 0));
    }
}
