using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The members of the world view's other concerns (effects, projectiles, ground effects and auras,
/// portals and ground items, aim overlays, characters, motion states) that
/// the frame or the world controller calls. Each answers as if nothing were going on: no motion,
/// no effect, an empty pass. They are replaced one concern at a time. The answers whose drawing
/// is not built yet record their calls in <see cref="Calls"/>, so the controller's use of them can
/// be checked.
/// </summary>
public sealed partial class WorldView
{
    /// <summary>The scale handed to effect holders: the world rectangle's world scale on x times 1.0454545.</summary>
    public float EffectSize => WorldScaleX() * 1.0454545f;

    /// <summary>What was asked of the members whose drawing is not built yet, in order (invariant-culture texts, at most 1000).</summary>
    internal List<string> Calls { get; } = [];

    // Effects.

    public EffectInstance? PlayEffect(string name, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing = false)
    {
        Note("PlayEffect " + name + " " + N(entity) + " behind=" + behind + " rise=" + N(rise));
        return null;
    }

    public EffectInstance? PlayEffectAt(string name, float x, float y, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing = false)
    {
        Note("PlayEffectAt " + name + " " + N(x) + "," + N(y));
        return null;
    }

    public EffectInstance? RestartEffect(string name, uint entity)
    {
        Note("RestartEffect " + name + " " + N(entity));
        return null;
    }

    public void PlayEffectLater(string name, uint entity, int delayMs) => Note("PlayEffectLater " + name + " " + N(entity));

    // Whether an effect of a dash already plays on the entity; none plays until effects are drawn.
    private static bool PlaysWhileDashing(uint id) => false;

    public void TickEffects()
    {
    }

    /// <summary>The hero model's glow report; no character models are made yet.</summary>
    public string HeroGlowDebug() => "no hero model";

    public string EffectsDebug() => string.Empty;

    // Arrows and thrown effects: nothing flies, so no landing is promised.

    public bool ShootArrow(uint shooter, uint target, uint bow, uint arrows, Action? landed) => false;

    public bool Throw(string name, uint caster, uint target, Action? landed) => false;

    public bool ThrowTo(string name, uint caster, (float X, float Y) cell, Action? landed) => false;

    // Ground effects and auras.

    public void PlayGround(string name, (float X, float Y) origin, (float X, float Y) toward) => Note("PlayGround " + name);

    private void TickAuras()
    {
    }

    private static string N(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string N(uint v) => v.ToString(CultureInfo.InvariantCulture);

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void Note(string call)
    {
        if (Calls.Count < 1000)
        {
            Calls.Add(call);
        }
    }

    /// <summary>One playing effect of the view.</summary>
    public sealed class PlayingEffect
    {
        public string Name { get; set; } = string.Empty;

        public EffectInstance? Instance { get; set; }

        public EffectInstance? Trail { get; set; }

        public Node? Holder { get; set; }

        public uint Entity { get; set; }

        public float X { get; set; }

        public float Y { get; set; }

        public bool Flying { get; set; }

        public float FromX { get; set; }

        public float FromY { get; set; }

        public float Starts { get; set; }

        public float Lands { get; set; }

        public uint Toward { get; set; }

        public Action? Landed { get; set; }

        public float FromLift { get; set; }

        public (float X, float Y)? ToCell { get; set; }

        public float TurnYaw { get; set; }

        public bool Behind { get; set; }

        public bool WhileDashing { get; set; }
    }

}
