using System.Numerics;

namespace Duskmere.Models;

/// <summary>
/// A skeletal motion: per frame, one row-vector matrix per bone. Bodies come plain or keyed
/// ("KKEY" whole-frame keys, "XKEY" 4×3 matrices, "ZKEY" quaternion and translation); frames no key
/// sets are filled from their neighbours entry by entry.
/// </summary>
public sealed class K5Motion
{
    private const int MatrixBytes = 64;
    private const int XKeyBoneBytes = 48;
    private const int ZKeyBoneBytes = 28;

    public int Bones;

    /// <summary>The frame count as stored; <see cref="Matrices"/> holds at least one frame, or none for a keyed motion without keys.</summary>
    public int Frames;

    /// <summary>Per frame, per bone.</summary>
    public Matrix4x4[][] Matrices = [];

    /// <summary>The matrix of a bone at a frame; the frame is clamped to the motion, and a bone
    /// outside the frame's bones (or a motion without frames) gives the identity.</summary>
    public Matrix4x4 Get(int frame, int bone)
    {
        if (Matrices.Length == 0)
        {
            return Matrix4x4.Identity;
        }

        var row = Matrices[Math.Clamp(frame, 0, Matrices.Length - 1)];
        return bone >= 0 && bone < row.Length ? row[bone] : Matrix4x4.Identity;
    }

    /// <summary>The bone's matrix between two frames, <paramref name="t"/> of the way to
    /// <paramref name="next"/> (not clamped above 1).</summary>
    public Matrix4x4 Get(int frame, int next, float t, int bone)
    {
        var a = Get(frame, bone);
        if (frame == next || t <= 0)
        {
            return a;
        }

        return K5File.Lerp(a, Get(next, bone), t);
    }

    /// <summary>Every bone's matrix between two frames, written into <paramref name="into"/> when
    /// it is long enough (else into a new array), which is returned for use next time.</summary>
    public Matrix4x4[] Blend(int frame, int next, float t, Matrix4x4[]? into)
    {
        var n = Matrices.Length == 0 ? 0 : Matrices[Math.Clamp(frame, 0, Matrices.Length - 1)].Length;
        if (into == null || into.Length < n)
        {
            into = new Matrix4x4[n];
        }

        for (var bone = 0; bone < n; bone++)
        {
            into[bone] = Get(frame, next, t, bone);
        }

        return into;
    }

    /// <summary>Fills the frames no key set: between two keyed frames entry by entry, before the
    /// first keyed frame and after the last by copying; without any key, identities.</summary>
    public static void FillBetweenKeys(Matrix4x4[][] m, bool[] keyed)
    {
        if (keyed.Length != m.Length)
        {
            throw new ArgumentException("one keyed flag per frame is needed", nameof(keyed));
        }

        var first = Array.IndexOf(keyed, true);
        if (first < 0)
        {
            foreach (var frame in m)
            {
                Array.Fill(frame, Matrix4x4.Identity);
            }

            return;
        }

        // The next keyed frame after each frame, found in one pass from the end.
        var nextKeyed = new int[m.Length];
        var next = -1;
        for (var i = m.Length - 1; i >= 0; i--)
        {
            nextKeyed[i] = next;
            if (keyed[i])
            {
                next = i;
            }
        }

        var prev = -1;
        for (var i = 0; i < m.Length; i++)
        {
            if (keyed[i])
            {
                prev = i;
                continue;
            }

            var n = nextKeyed[i];
            if (n >= 0 && prev >= 0)
            {
                var t = (float)(i - prev) / (n - prev);
                for (var bone = 0; bone < m[i].Length; bone++)
                {
                    m[i][bone] = K5File.Lerp(m[prev][bone], m[n][bone], t);
                }
            }
            else
            {
                var from = n >= 0 ? first : prev;
                m[from].AsSpan().CopyTo(m[i]);
            }
        }
    }

    internal static K5Motion Read(ref K5Reader r, K5Budget budget)
    {
        var motion = new K5Motion { Bones = r.ReadInt32(), Frames = r.ReadInt32() };
        var bones = motion.Bones;
        var frames = Math.Max(1, motion.Frames);
        if (bones < 0 || bones > K5Limits.MaxBones || motion.Frames > K5Limits.MaxFrames)
        {
            throw new InvalidDataException(K5File.MotionTooLarge);
        }

        var body = r.Remaining >= 4 ? BodyOf(ref r) : Body.Plain;
        var keyCount = 0;
        switch (body)
        {
            case Body.Plain:
                if (bones > 0 && motion.Frames > 0)
                {
                    r.NeedRecords((long)bones * motion.Frames, MatrixBytes);
                }

                break;
            case Body.KKey:
                keyCount = r.ReadInt32();
                r.NeedRecords(keyCount, 4 + ((long)bones * MatrixBytes));
                break;
            case Body.XKey:
                keyCount = r.ReadInt32();
                r.NeedRecords(keyCount, 2 + ((long)bones * XKeyBoneBytes));
                break;
            case Body.ZKey:
                keyCount = r.ReadInt32();
                r.NeedRecords(keyCount, 2 + ((long)bones * ZKeyBoneBytes));
                break;
        }

        // A keyed motion without keys has nothing to expand: it stays empty (every bone reads the
        // identity) rather than allocating the frame table its header announces.
        if (body != Body.Plain && keyCount == 0)
        {
            motion.Matrices = [];
            return motion;
        }

        // The frame table of a keyed motion is not bounded by the chunk: bound it by the caps.
        budget.Matrices += (long)frames * bones;
        if (budget.Matrices > K5Limits.MaxMatrices)
        {
            throw new InvalidDataException(K5File.MotionTooLarge);
        }

        var m = new Matrix4x4[frames][];
        for (var f = 0; f < frames; f++)
        {
            m[f] = new Matrix4x4[bones];
        }

        motion.Matrices = m;
        switch (body)
        {
            case Body.Plain:
                ReadPlain(ref r, motion);
                break;
            case Body.KKey:
                ReadKKey(ref r, motion, keyCount);
                break;
            default:
                ReadPerBoneKeys(ref r, motion, keyCount, body == Body.ZKey);
                break;
        }

        return motion;
    }

    private static Body BodyOf(ref K5Reader r)
    {
        var body = r.PeekTag("KKEY"u8) ? Body.KKey
            : r.PeekTag("XKEY"u8) ? Body.XKey
            : r.PeekTag("ZKEY"u8) ? Body.ZKey
            : Body.Plain;
        if (body != Body.Plain)
        {
            r.Skip(4);
        }

        return body;
    }

    private static void ReadPlain(ref K5Reader r, K5Motion motion)
    {
        for (var bone = 0; bone < motion.Bones; bone++)
        {
            for (var f = 0; f < motion.Frames; f++)
            {
                motion.Matrices[f][bone] = K5File.ReadMatrix(ref r);
            }
        }
    }

    private static void ReadKKey(ref K5Reader r, K5Motion motion, int count)
    {
        if (count == 0)
        {
            return;
        }

        var keyFrames = new int[count];
        var keys = new Matrix4x4[count][];
        for (var k = 0; k < count; k++)
        {
            keyFrames[k] = r.ReadInt32();
            keys[k] = new Matrix4x4[motion.Bones];
            for (var bone = 0; bone < motion.Bones; bone++)
            {
                keys[k][bone] = K5File.ReadMatrix(ref r);
            }
        }

        for (var f = 0; f < motion.Matrices.Length; f++)
        {
            var j = count - 1;
            if (f < keyFrames[0])
            {
                j = 0;
            }
            else
            {
                for (var k = 0; k + 1 < count; k++)
                {
                    if (keyFrames[k + 1] > f)
                    {
                        j = k;
                        break;
                    }
                }
            }

            keys[j].AsSpan().CopyTo(motion.Matrices[f]);
        }
    }

    private static void ReadPerBoneKeys(ref K5Reader r, K5Motion motion, int count, bool quaternions)
    {
        var keyed = new bool[motion.Matrices.Length];
        for (var k = 0; k < count; k++)
        {
            int frame = r.ReadUInt16();
            var kept = frame < motion.Frames;
            for (var bone = 0; bone < motion.Bones; bone++)
            {
                var matrix = quaternions ? ReadZKeyBone(ref r) : ReadXKeyBone(ref r);
                if (kept)
                {
                    motion.Matrices[frame][bone] = matrix;
                }
            }

            if (kept)
            {
                keyed[frame] = true;
            }
        }

        FillBetweenKeys(motion.Matrices, keyed);
    }

    private static Matrix4x4 ReadXKeyBone(ref K5Reader r) => new(
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), 0,
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), 0,
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), 0,
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), 1);

    private static Matrix4x4 ReadZKeyBone(ref K5Reader r)
    {
        var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var t = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        return K5File.RowMatrix(q, t);
    }

    private enum Body
    {
        Plain,
        KKey,
        XKey,
        ZKey,
    }
}
