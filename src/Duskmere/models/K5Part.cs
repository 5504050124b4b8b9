/*
 * Turns one part chunk into arrays of vertices, triangle indices and animation keys, and answers
 * what alpha, visibility and texture offset hold at a frame. Read walks the chunk strictly in file
 * order, since each block's position depends on the counts before it, and picks the vertex layout
 * by testing where the triangle counts would land. A malformed vertex or triangle block throws,
 * while a malformed keys block only resets the key fields to their defaults. The frame queries
 * then scan those keys in stored order.
 */
using System.Numerics;

namespace Duskmere.Models;

/// <summary>One skinned mesh part of a K5 file, with its alpha, visibility and texture keys.</summary>
public sealed class K5Part
{
    /// <summary>
    /// Bytes per vertex record: 40 is position 12, UV 8, skipped 4, bones 8 and weights 8. The long
    /// layout adds 36 skipped bytes after the position, the normal layout 12 at the end.
    /// </summary>
    private const int ShortVertex = 40;
    private const int LongVertex = 76;
    private const int NormalVertex = 52;

    public string Name = "";
    public uint BlendCount;
    /// <summary>
    /// This and the next five arrays run in parallel: one index is one vertex in all of them.
    /// </summary>
    public Vector3[] Positions = [];
    public Vector2[] Uvs = [];
    public int[] Bone0 = [];
    public int[] Bone1 = [];
    public float[] Weight0 = [];
    public float[] Weight1 = [];

    /// <summary>Vertex indices, three per triangle, opaque triangles first.</summary>
    public int[] Triangles = [];

    /// <summary>Index into <see cref="Triangles"/> where the alpha triangles begin.</summary>
    public int AlphaTriangleStart;
    public string Texture = "";

    /// <summary>Places the part's positions (through <see cref="K5File.Transform"/>).</summary>
    public Matrix4x4 InitMatrix;

    /// <summary>Bytes of the chunk left after the initial matrix.</summary>
    public int TrailingBytes;
    public (int Frame, float Alpha)[] AlphaKeys = [];
    public (int Frame, bool Shown)[] ShowKeys = [];
    public Vector2 UvStep;

    /// <summary>The texture is a grid of TexRows × TexRows tiles.</summary>
    public int TexRows = 1;
    public (int Frame, int Tile)[] TexKeys = [];

    /// <summary>The texture offset at a frame: the tile of the texture key in force, else
    /// <see cref="UvStep"/> × frame.</summary>
    public Vector2 UvShift(int frame)
    {
        // A key applies on its own frame and, if another key follows, up to the frame before that
        // one; the last key matches only its exact frame.
        for (var k = 0; k < TexKeys.Length; k++)
        {
            var key = TexKeys[k];
            var applies = key.Frame == frame
                || (key.Frame < frame && k + 1 < TexKeys.Length && TexKeys[k + 1].Frame > frame);
            if (applies)
            {
                var tile = Math.Max(0, key.Tile);
                var rows = TexRows > 1 ? TexRows : 1;
                // The remainder gives the column and the quotient the row: tile 6 with 4 rows
                // gives (2/4, 1/4) = (0.5, 0.25).
                return new Vector2((float)(tile % rows) / rows, (float)(tile / rows) / rows);
            }
        }

        return UvStep * frame;
    }

    /// <summary>The part's alpha at a (fractional) frame, 1 without keys.</summary>
    public float AlphaAt(float frame)
    {
        if (AlphaKeys.Length == 0)
        {
            return 1;
        }

        if (frame <= AlphaKeys[0].Frame)
        {
            return AlphaKeys[0].Alpha;
        }

        // Finds the first later key at or after the frame, so keys must be in ascending frame
        // order. With keys (10, 0) and (20, 1), frame 15 gives t = 0.5 and alpha 0.5.
        for (var i = 0; i + 1 < AlphaKeys.Length; i++)
        {
            var b = AlphaKeys[i + 1];
            if (b.Frame >= frame)
            {
                var a = AlphaKeys[i];
                var span = Math.Max(1, b.Frame - a.Frame);
                var t = Math.Clamp((frame - a.Frame) / span, 0f, 1f);
                return a.Alpha + ((b.Alpha - a.Alpha) * t);
            }
        }

        return AlphaKeys[^1].Alpha;
    }

    /// <summary>Whether the part shows at a frame: true without keys; otherwise the opposite of the
    /// first key's state until the keys at or before the frame say otherwise.</summary>
    public bool ShownAt(float frame)
    {
        if (ShowKeys.Length == 0)
        {
            return true;
        }

        var shown = !ShowKeys[0].Shown;
        // No early exit: the last key in stored order whose frame has been reached wins. If the
        // only key shows the part at 30, it is hidden at 29 and shown from 30.
        foreach (var key in ShowKeys)
        {
            if (key.Frame <= frame)
            {
                shown = key.Shown;
            }
        }

        return shown;
    }

    internal static K5Part Read(ref K5Reader r, bool withNormal)
    {
        var part = new K5Part
        {
            Name = K5File.ReadString(ref r),
            BlendCount = r.ReadUInt32(),
        };
        var count1 = r.ReadInt32();
        var count2 = r.ReadInt32();
        if (count1 < 0 || count2 < 0)
        {
            throw new InvalidDataException(K5File.NegativeCount);
        }

        // Summed as long so that two large counts cannot overflow before the size check.
        var vertices = (long)count1 + count2;
        int layout;
        if (withNormal)
        {
            layout = NormalVertex;
        }
        else
        {
            // Without normals nothing in the chunk names the vertex size, so the long layout is
            // tried first and the short one is the fallback.
            layout = FitsTriangles(r, r.Position + (vertices * LongVertex)) ? LongVertex : ShortVertex;
        }

        // Must precede the cast and the allocations, so that a count the chunk cannot hold fails
        // here.
        r.NeedRecords(vertices, layout);
        var n = (int)vertices;
        part.Positions = new Vector3[n];
        part.Uvs = new Vector2[n];
        part.Bone0 = new int[n];
        part.Bone1 = new int[n];
        part.Weight0 = new float[n];
        part.Weight1 = new float[n];
        for (var i = 0; i < n; i++)
        {
            part.Positions[i] = K5File.ReadVec3(ref r);
            if (layout == LongVertex)
            {
                r.Skip(36);
            }

            part.Uvs[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
            r.Skip(4);
            part.Bone0[i] = (int)r.ReadUInt32();
            part.Bone1[i] = (int)r.ReadUInt32();
            part.Weight0[i] = r.ReadSingle();
            part.Weight1[i] = r.ReadSingle();
            if (layout == NormalVertex)
            {
                r.Skip(12);
            }
        }

        var opaque = r.ReadInt32();
        var alpha = r.ReadInt32();
        if (opaque < 0 || alpha < 0)
        {
            throw new InvalidDataException(K5File.NegativeCount);
        }

        // Three 2-byte indices per triangle: 10 opaque and 5 alpha triangles make 45 indices in 90
        // bytes, with the alpha ones starting at index 30.
        var indices = ((long)opaque + alpha) * 3;
        r.NeedRecords(indices, 2);
        part.Triangles = new int[(int)indices];
        for (var i = 0; i < part.Triangles.Length; i++)
        {
            part.Triangles[i] = r.ReadUInt16();
        }

        part.AlphaTriangleStart = opaque * 3;
        part.Texture = K5File.ReadString(ref r);
        r.Skip(24);
        part.InitMatrix = K5File.ReadMatrix(ref r);
        // Taken before the keys are read, so it includes the keys block.
        part.TrailingBytes = r.Remaining;
        if (r.Remaining >= 24)
        {
            part.ReadKeys(ref r);
        }

        return part;
    }

    /// <summary>Whether the 76-byte vertex layout fits: plausible triangle counts at
    /// <paramref name="at"/>, with room for their indices and 100 bytes more.</summary>
    private static bool FitsTriangles(K5Reader r, long at)
    {
        var length = r.Length;
        if (length < at + 8)
        {
            return false;
        }

        // Peek at the two counts without moving the reader.
        var probe = r;
        probe.Skip(at - r.Position);
        long a = probe.ReadInt32();
        long b = probe.ReadInt32();
        // The 100 bytes equal the two counts (8), the texture name's length (4), the skipped block
        // (24) and the matrix (64). Ten triangles thus need 160 bytes from the probed position.
        // Zero triangles never pass, which selects the short layout.
        return a >= 0 && b >= 0 && a + b > 0 && length >= at + (6 * (a + b)) + 100;
    }

    private void ReadKeys(ref K5Reader r)
    {
        var probe = r;
        // TryReadKeys writes fields as it goes, so a failure halfway leaves some set; all five are
        // reset together to avoid a half-read mix.
        if (!TryReadKeys(ref probe))
        {
            AlphaKeys = [];
            ShowKeys = [];
            TexKeys = [];
            UvStep = Vector2.Zero;
            TexRows = 1;
        }

        r = probe;
    }

    private bool TryReadKeys(ref K5Reader r)
    {
        if (r.Remaining < 4)
        {
            return false;
        }

        // Capped while still unsigned, so a huge stored value becomes 256 and not a negative int.
        // Zero is kept, and UvShift treats it as one row.
        TexRows = (int)Math.Min(r.ReadUInt32(), K5Limits.MaxTexRows);

        if (!TryCount(ref r, out var alphaCount))
        {
            return false;
        }

        // Each of the three key kinds takes 16 bytes, skipped fields included, which is what
        // TryCount checked; changing what a loop consumes would break that bound.
        AlphaKeys = new (int, float)[alphaCount];
        for (var i = 0; i < alphaCount; i++)
        {
            var frame = r.ReadInt32();
            var value = r.ReadSingle();
            r.Skip(8);
            AlphaKeys[i] = (frame, value);
        }

        if (!TryCount(ref r, out var showCount))
        {
            return false;
        }

        ShowKeys = new (int, bool)[showCount];
        for (var i = 0; i < showCount; i++)
        {
            var frame = r.ReadInt32();
            r.Skip(4);
            var shown = r.ReadInt32() != 0;
            r.Skip(4);
            ShowKeys[i] = (frame, shown);
        }

        if (!TryCount(ref r, out var texCount))
        {
            return false;
        }

        TexKeys = new (int, int)[texCount];
        for (var i = 0; i < texCount; i++)
        {
            var frame = r.ReadInt32();
            r.Skip(8);
            TexKeys[i] = (frame, r.ReadInt32());
        }

        // The step is optional: without the tag UvStep stays zero and the keys stand, but a tag
        // with under 8 bytes after it discards the whole block.
        if (r.PeekTag("STEP"u8))
        {
            r.Skip(4);
            if (r.Remaining < 8)
            {
                return false;
            }

            UvStep = new Vector2(r.ReadSingle(), r.ReadSingle());
        }

        return true;
    }

    /// <summary>Reads a key count of 0..4096 whose 16-byte keys fit in what is left.</summary>
    private static bool TryCount(ref K5Reader r, out int count)
    {
        count = 0;
        if (r.Remaining < 4)
        {
            return false;
        }

        var stored = r.ReadInt32();
        // Widening to long keeps the product from overflowing, and the check comes before the
        // caller allocates its array.
        if (stored < 0 || stored > K5Limits.MaxKeys || (long)stored * 16 > r.Remaining)
        {
            return false;
        }

        count = stored;
        return true;
    }
}
