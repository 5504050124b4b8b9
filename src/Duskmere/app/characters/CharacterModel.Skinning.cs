using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Models;

// The per-frame tick: play time, frame and blend, then every piece skinned in software into the mesh it
// did not show last frame.
public sealed partial class CharacterModel
{
    /// <summary>
    /// Advances the current action by <paramref name="dt"/> seconds and skins every piece for the new frame;
    /// also keeps the height, scrolls effect textures and feeds both shadow styles. Allocates nothing once
    /// the pieces have their buffers.
    /// </summary>
    public void Tick(float dt)
    {
        if (_bodyFile == null)
        {
            return;
        }

        var motion = _motion;
        if (motion == null && _simpleKey == null)
        {
            return;
        }

        var n = Math.Max(1, FrameCount(motion ?? _bodyFile));
        _time += _seconds > 0 ? n * dt / Fps / _seconds : RunSpeedFactor() * dt;
        if (Riding && _seconds <= 0 && _loop && _time * Fps >= n)
        {
            if (!GaitStep(n))
            {
                return;
            }

            motion = _motion;
            n = Math.Max(1, FrameCount(motion ?? _bodyFile));
        }

        _effectTime += dt;
        var f = _time * Fps;
        var i = (int)f;
        var frame = _loop ? Mod(i, n) : Math.Clamp(i, 0, n - 1);
        var blend = _loop || i < n - 1 ? f - i : 0f;
        var next = _loop ? (frame + 1) % n : Math.Min(frame + 1, n - 1);

        TickBlob();
        SetShadowValues();
        foreach (var piece in _pieces)
        {
            SkinPiece(piece, frame, next, piece.IsEffect ? 0f : blend);
        }

        TickBatches();
        TickShadow();

        TickGlows(dt, frame);
        TickWeaponParticles(frame);
    }

    /// <summary>The model's height: the highest body vertex while standing when known, else in any action (0 before a tick).</summary>
    public float Height => _standHeight > 0 ? _standHeight : _anyHeight;

    /// <summary>
    /// How a piece is moved at a body frame: its skin track and frame, and the attachment matrix when it
    /// hangs on a point (not blended).
    /// </summary>
    internal (K5Motion? Skin, int Frame, bool Attached, Matrix4x4 Attachment) Pose(Piece piece, int bodyFrame)
    {
        if (piece.Mount)
        {
            var steed = _mountMotion != null && (uint)piece.BodyTrack < (uint)_mountMotion.Motions.Count ? _mountMotion.Motions[piece.BodyTrack] : null;
            return (steed, steed != null ? Mod(bodyFrame, steed.Frames) : 0, false, Matrix4x4.Identity);
        }

        var motion = _motion;
        if (motion == null)
        {
            var own = piece.OwnMotion;
            var ownFrame = own == null ? 0 : piece.IsEffect ? EffectFrame(piece, own) : Mod(bodyFrame, own.Frames);
            return (own, ownFrame, false, Matrix4x4.Identity);
        }

        var skin = (uint)piece.BodyTrack < (uint)motion.Motions.Count ? motion.Motions[piece.BodyTrack] : piece.OwnMotion;
        var attached = (uint)piece.DummyTrack < (uint)motion.Motions.Count;
        var attachment = attached ? motion.Motions[piece.DummyTrack].Get(bodyFrame, 0) : Matrix4x4.Identity;
        if (piece.IsEffect)
        {
            return (skin, skin == null ? 0 : EffectFrame(piece, skin), attached, attachment);
        }

        if (piece.DummyTrack >= 0 && _weaponMotion is { Motions.Count: > 0 } weapon && piece.Part.Name != BodyPartName && piece.OwnMotion != null)
        {
            skin = weapon.Motions[0];
        }

        return (skin, skin == null ? 0 : Mod(bodyFrame, skin.Frames), attached, attachment);
    }

    private static int Mod(int a, int n) => n <= 0 ? 0 : ((a % n) + n) % n;

    private int EffectFrame(Piece piece, K5Motion skin) =>
        Mod((int)(_effectTime / piece.EffectFrameSeconds), skin.Frames);

    private void SkinPiece(Piece piece, int frame, int next, float t)
    {
        var (skin, skinFrame, attached, attachment) = Pose(piece, frame);
        if (t > 0 && attached)
        {
            attachment = _motion!.Motions[piece.DummyTrack].Get(frame, next, t, 0);
        }

        var boneCount = 0;
        if (skin != null)
        {
            var skinNext = skinFrame + 1;
            if (skinNext >= skin.Frames)
            {
                skinNext = _loop ? 0 : skinFrame;
            }

            piece.Bones = skin.Blend(skinFrame, skinNext, t, piece.Bones);
            boneCount = skin.Matrices.Length == 0 ? 0 : skin.Matrices[Math.Clamp(skinFrame, 0, skin.Matrices.Length - 1)].Length;
        }

        var seated = Riding && !piece.Mount;
        var after = attached ? attachment : Matrix4x4.Identity;
        if (seated)
        {
            after *= Seat(frame, frame + 1, t);
        }

        var counts = !piece.Weapon && !piece.IsEffect;
        var height = Skin(piece.Part, skin != null ? piece.Bones.AsSpan(0, boneCount) : default, skin != null, attached || seated, after, piece.Buffer);
        if (counts)
        {
            _anyHeight = Math.Max(_anyHeight, height);
            if (_action == K5Action.Stand)
            {
                _standHeight = Math.Max(_standHeight, height);
            }
        }

        if (!piece.Batched)
        {
            ShowBuffer(piece);
        }

        if (piece.IsEffect)
        {
            ScrollTexture(piece, skinFrame);
        }
    }

    /// <summary>The skinned positions into the mesh the piece did not show last, which it shows now.</summary>
    private static void ShowBuffer(Piece piece)
    {
        (piece.Mesh, piece.Back) = (piece.Back, piece.Mesh);
        piece.Buffer.CopyTo(piece.Mesh.Positions, 0);
        piece.Mesh.PositionsChanged();
        piece.Renderer.Mesh = piece.Mesh;
    }

    /// <summary>
    /// Skins a part's vertices: the initial matrix, then one bone, or two blended when the second weight is
    /// above 0 and the first below 1 (a bone index past the frame's bones is the identity), then the matrix
    /// after (attachment and seat) when there is one; written by the axis rule (x, -z, y). Gives the highest
    /// point (the largest -z).
    /// </summary>
    private static float Skin(K5Part part, ReadOnlySpan<Matrix4x4> bones, bool skinned, bool hasAfter, in Matrix4x4 after, Vector3[] output)
    {
        var positions = part.Positions;
        var init = part.InitMatrix;
        var identity = Matrix4x4.Identity;
        var top = float.MinValue;
        var n = Math.Min(positions.Length, output.Length);
        for (var j = 0; j < n; j++)
        {
            var p = Vector3.Transform(positions[j], init);
            if (skinned)
            {
                var i0 = At(part.Bone0, j);
                ref readonly var m0 = ref (uint)i0 < (uint)bones.Length ? ref bones[i0] : ref identity;
                var w0 = At(part.Weight0, j);
                var w1 = At(part.Weight1, j);
                if (w1 > 0f && w0 < 1f)
                {
                    var i1 = At(part.Bone1, j);
                    ref readonly var m1 = ref (uint)i1 < (uint)bones.Length ? ref bones[i1] : ref identity;
                    p = (w0 * Vector3.Transform(p, m0)) + (w1 * Vector3.Transform(p, m1));
                }
                else
                {
                    p = Vector3.Transform(p, m0);
                }
            }

            if (hasAfter)
            {
                p = Vector3.Transform(p, after);
            }

            top = Math.Max(top, -p.Z);
            output[j] = new Vector3(p.X, -p.Z, p.Y);
        }

        return n == 0 ? 0 : top;
    }

    private static int At(int[] a, int i) => i < a.Length ? a[i] : 0;

    private static float At(float[] a, int i) => i < a.Length ? a[i] : 0f;
}
