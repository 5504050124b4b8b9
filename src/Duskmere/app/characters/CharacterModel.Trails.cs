using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Models;

// The end of every tick: the glow ribbons behind glowing weapons and the particles of weapon effects.
public sealed partial class CharacterModel
{
    /// <summary>Most samples a glow ribbon keeps (a trail length of 16, plus the newest).</summary>
    internal const int GlowSamples = 17;

    // The placement the particle meshes call for every particle: one delegate per model, fed through fields,
    // so a tick allocates nothing.
    private Func<Vector3, Vector3>? _placeParticle;
    private Matrix4x4 _particleAttachment;
    private Matrix4x4 _particleSeat;

    /// <summary>A glow's seconds per sample and sweep frame; a frame time of 0 or less counts as one motion frame.</summary>
    internal static float GlowStep(float frameSeconds) => frameSeconds > 0 ? frameSeconds : 1f / Fps;

    /// <summary>
    /// A ribbon mesh at its largest size, made once: 34 vertices, the triangles of 16 quads, none of them drawn
    /// until a trail has two samples.
    /// </summary>
    private static Mesh NewRibbon()
    {
        var mesh = new Mesh("Glow");
        mesh.MarkDynamic();
        mesh.SetVertexCount(2 * GlowSamples);
        mesh.SetUvs(new Vector2[2 * GlowSamples]);
        var indices = new ushort[6 * (GlowSamples - 1)];
        for (var i = 0; i < GlowSamples - 1; i++)
        {
            var v = (ushort)(2 * i);
            indices[(6 * i) + 0] = v;
            indices[(6 * i) + 1] = (ushort)(v + 1);
            indices[(6 * i) + 2] = (ushort)(v + 2);
            indices[(6 * i) + 3] = (ushort)(v + 1);
            indices[(6 * i) + 4] = (ushort)(v + 3);
            indices[(6 * i) + 5] = (ushort)(v + 2);
        }

        mesh.SetTriangles(indices, 0);
        return mesh;
    }

    /// <summary>
    /// Samples each glow's two edge points where its weapon is now (through the sweep, the weapon's bone,
    /// the hand and the seat), one new sample per glow frame, and redraws the ribbon through the kept samples,
    /// the newest at u = 0.
    /// </summary>
    private void TickGlows(float dt, int frame)
    {
        if (_glows.Count == 0)
        {
            return;
        }

        var seat = Seat(frame, -1, 0);
        var riding = Riding;
        foreach (var glow in _glows)
        {
            glow.Clock += dt;
            var step = GlowStep(glow.FrameSeconds);
            var (skin, skinFrame, attached, attachment) = Pose(glow.Weapon, frame);
            var m = glow.Sweep.Length > 0 ? glow.Sweep[Mod((int)(glow.Clock / step), glow.Sweep.Length)] : Matrix4x4.Identity;
            if (skin != null)
            {
                m *= skin.Get(skinFrame, 0);
            }

            if (attached)
            {
                m *= attachment;
            }

            if (riding)
            {
                m *= seat;
            }

            var points = glow.Shape.Points;
            var sample = (Scene(Vector3.Transform(points[0], m)), Scene(Vector3.Transform(points[^1], m)));
            var history = glow.History;
            if (history.Count == 0 || glow.Clock >= glow.NextSample)
            {
                history.Insert(0, sample);
                glow.NextSample = glow.Clock + step;
                var keep = Math.Clamp(glow.Shape.Trail, 1, GlowSamples - 1) + 1;
                if (history.Count > keep)
                {
                    history.RemoveRange(keep, history.Count - keep);
                }
            }
            else
            {
                history[0] = sample;
            }

            if (history.Count >= 2)
            {
                WriteRibbon(glow.Mesh, history);
            }
        }
    }

    /// <summary>
    /// Rewrites a ribbon in place: vertex 2i and 2i + 1 are sample i's edges, u running from 0 (newest) to 1;
    /// the vertices past the used ones sit on the last sample so the bounds cover only the drawn ribbon.
    /// </summary>
    private static void WriteRibbon(Mesh mesh, List<(Vector3 A, Vector3 B)> history)
    {
        var n = history.Count;
        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        for (var i = 0; i < n; i++)
        {
            var u = i / (float)(n - 1);
            positions[2 * i] = history[i].A;
            positions[(2 * i) + 1] = history[i].B;
            uvs[2 * i] = new Vector2(u, 0);
            uvs[(2 * i) + 1] = new Vector2(u, 1);
        }

        for (var v = 2 * n; v < positions.Length; v++)
        {
            positions[v] = history[n - 1].B;
            uvs[v] = new Vector2(1, 1);
        }

        mesh.PositionsChanged();
        mesh.UvsChanged();
        mesh.SetIndexCount(6 * (n - 1));
    }

    /// <summary>
    /// Rebuilds every weapon particle system at the frame of the effect clock, hung on its hand point (and the
    /// seat when riding), the particles facing the main camera.
    /// </summary>
    private void TickWeaponParticles(int frame)
    {
        if (_weaponParticles.Count == 0)
        {
            return;
        }

        var (right, up) = K5ParticleMesh.CameraAxes(Root);
        _placeParticle ??= PlaceParticle;
        _particleSeat = Riding ? Seat(frame, -1, 0) : Matrix4x4.Identity;
        foreach (var (mesh, track, frameSeconds) in _weaponParticles)
        {
            _particleAttachment = _motion != null && (uint)track < (uint)_motion.Motions.Count
                ? _motion.Motions[track].Get(frame, 0)
                : Matrix4x4.Identity;
            var particleFrame = (int)(_effectTime / Math.Max(frameSeconds, 0.001f));
            mesh.Build(particleFrame, _placeParticle, right, up, 0);
        }
    }

    private Vector3 PlaceParticle(Vector3 v) => Scene(Vector3.Transform(Vector3.Transform(v, _particleAttachment), _particleSeat));

    /// <summary>A model-file point in the scene's axes: (x, -z, y).</summary>
    private static Vector3 Scene(Vector3 p) => new(p.X, -p.Z, p.Y);
}
