using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.Models;

// Weapon and soul effects hung on a hand, and the glow trails of glowing weapons.
public sealed partial class CharacterModel
{
    /// <summary>Nearer or equal, the depth test of effects, glows and particles.</summary>
    private const DepthCompare EffectZTest = DepthCompare.LessEqual;

    /// <summary>Environment switch that turns weapon glows off when exactly "1".</summary>
    private const string NoGlowVariable = "DM_NOGLOW";

    /// <summary>A material of the effect shader: the texture, the two blend codes as factors, depth test 4.</summary>
    private static Material EffectMaterial(string name, Texture? texture, int srcBlend, int dstBlend)
    {
        var material = new Material(Shader.K5Effect) { Name = name, MainTexture = texture };
        material.SetBlend(BlendCodes.Factor(srcBlend), BlendCodes.Factor(dstBlend));
        material.SetFloat(ShaderProps.ZTest, (float)EffectZTest);
        return material;
    }

    private void AddWeaponEffect(uint weapon, string point) => AddWeaponEffect(_pack.WeaponEffect(DuskmereItems.Look(weapon)), point);

    /// <summary>
    /// Hangs every part and particle system of an effect on an attachment point: parts as effect pieces
    /// animated by the effect's own frame time, particle systems as camera-facing particle meshes.
    /// </summary>
    private void AddWeaponEffect(ModelPack.Effect? effect, string point)
    {
        var index = PointIndex(point);
        if (effect == null || index < 0)
        {
            return;
        }

        var frameSeconds = effect.FrameMs / 1000f;
        foreach (var effectPart in effect.Parts)
        {
            var file = _pack.K5(effectPart.Mesh);
            if (file == null)
            {
                continue;
            }

            var material = EffectMaterial(effect.Name, _pack.Texture(effectPart.Texture), effectPart.SrcBlend, effectPart.DstBlend);
            for (var i = 0; i < file.Parts.Count; i++)
            {
                var piece = Add(file.Parts[i], i < file.Motions.Count ? file.Motions[i] : null, -1, index, null, material);
                if (piece != null)
                {
                    piece.EffectFrameSeconds = frameSeconds;
                    piece.Renderer.SortingOrder = 1;
                }
            }

            foreach (var system in file.Particles)
            {
                if (system.Frames.Count == 0 || Math.Max(1, system.Max) * 4 > Mesh.MaxVertices)
                {
                    continue;
                }

                var particles = new K5ParticleMesh(system);
                var renderer = new Node(system.Name, Root).Add<MeshRenderer>();
                renderer.Mesh = particles.Mesh;
                renderer.Material = K5ParticleMesh.NewMaterial(material.MainTexture, effectPart.SrcBlend, effectPart.DstBlend, EffectZTest);
                renderer.SortingOrder = 1;
                _weaponParticles.Add((particles, index, frameSeconds));
            }
        }
    }

    /// <summary>
    /// Adds the glow trail of a glowing weapon (last digit 8 or 9) to the item just attached on the point,
    /// unless DM_NOGLOW is "1" or the glow's file has no shape of two points.
    /// </summary>
    private void AddGlow(uint weapon, string point)
    {
        if (Environment.GetEnvironmentVariable(NoGlowVariable) == "1")
        {
            return;
        }

        var glow = _pack.WeaponGlow(DuskmereItems.Look(weapon));
        if (glow == null)
        {
            return;
        }

        var file = _pack.K5(glow.Mesh);
        if (file == null || file.Shapes.Count == 0 || file.Shapes[0].Points.Length < 2)
        {
            return;
        }

        var index = PointIndex(point);
        Piece? carrier = null;
        for (var i = _pieces.Count - 1; i >= 0 && index >= 0; i--)
        {
            if (_pieces[i].DummyTrack == index)
            {
                carrier = _pieces[i];
                break;
            }
        }

        if (carrier == null)
        {
            return;
        }

        var mesh = NewRibbon();
        var renderer = new Node("Glow", Root).Add<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = EffectMaterial("Glow", _pack.Texture(glow.Texture), glow.SrcBlend, glow.DstBlend);
        renderer.SortingOrder = 1;
        var sweep = file.ShapeMotions.Count > 0 ? file.ShapeMotions[0] : [];
        _glows.Add(new GlowTrail(file.Shapes[0], sweep, carrier, glow.FrameMs / 1000f, mesh));
    }
}
