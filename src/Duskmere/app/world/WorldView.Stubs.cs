using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The members of the world view's other concerns (effects, projectiles, ground effects and auras,
/// characters, motion states) that
/// the frame or the world controller calls. Each answers as if nothing were going on: no motion,
/// no effect, an empty pass. They are replaced one concern at a time. The answers whose drawing
/// is not built yet record their calls in <see cref="Calls"/>, so the controller's use of them can
/// be checked.
/// </summary>
public sealed partial class WorldView
{
    private readonly Dictionary<uint, Jump> _jumps = [];
    private readonly Dictionary<uint, float> _hover = [];
    private Models.CharacterModel? _heroModel;
    private string? _heroAttackAction;
    private float _heroAttackUntil;

    /// <summary>The hero is dead.</summary>
    public bool HeroDead { get; set; }

    /// <summary>Length of a dash in seconds.</summary>
    public float DashTime { get; set; }

    /// <summary>The scale handed to effect holders: the world rectangle's world scale on x times 1.0454545.</summary>
    public float EffectSize => WorldScaleX() * 1.0454545f;

    /// <summary>True while the hero has not been placed, else when it is drawn on its cell.</summary>
    public bool HeroSettled =>
        !_heroPlaced || Vector2.DistanceSquared(_heroShown, new Vector2(_world.HeroX, _world.HeroY)) <= 0.01f;

    /// <summary>
    /// Seconds since the hero's last swing began (no swing: since long ago), counted from one
    /// second before its end for a swing with an action and 0.8 s before it for a plain one.
    /// </summary>
    public float HeroSwingAge => Now - (_heroAttackUntil - (_heroAttackAction != null ? 1.0f : 0.8f));

    /// <summary>What was asked of the members whose drawing is not built yet, in order (invariant-culture texts, at most 1000).</summary>
    internal List<string> Calls { get; } = [];

    /// <summary>Seconds a swing holds: 1.55 for "702", 1.0 for any other action, 0.8 without one.</summary>
    public static float SwingSeconds(string? action) => action == null ? 0.8f : action == "702" ? 1.55f : 1.0f;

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

    // Characters.

    public void TickCharacters()
    {
    }

    /// <summary>Forgets every character model so that they are rebuilt from the current model pack.</summary>
    public void ClearRealmModels()
    {
        _heroModel = null;
    }

    /// <summary>Whether a character model shows the entity (then its marker's disc is clear).</summary>
    private bool ModelShows(uint id) => false;

    /// <summary>Where the hero or an entity is drawn: the hero's shown cell; an entity's drawn cell, else its cell; false for an entity not in the world.</summary>
    public bool CellOf(uint id, out (float X, float Y) cell)
    {
        if (id == _world.HeroId)
        {
            cell = (_heroShown.X, _heroShown.Y);
            return true;
        }

        if (_world.Entities.TryGetValue(id, out var e))
        {
            cell = _shownAt.TryGetValue(id, out var shown) ? shown : (e.X, e.Y);
            return true;
        }

        cell = (0, 0);
        return false;
    }

    // Motion states.

    /// <summary>Starts a swing of the hero (its motion is not drawn yet; <see cref="HeroSwingAge"/> counts from it).</summary>
    public void HeroAttack(string? action)
    {
        _heroAttackAction = action;
        _heroAttackUntil = Now + SwingSeconds(action);
        Note("HeroAttack " + (action ?? "-"));
    }

    public void EntityAttack(uint id, string? action) => Note("EntityAttack " + N(id) + " " + (action ?? "-"));

    public void StartJump(uint id, int toX, int toY, bool sound) => Note("StartJump " + N(id) + " " + N(toX) + "," + N(toY));

    public void StartDash(uint id, int toX, int toY) => Note("StartDash " + N(id) + " " + N(toX) + "," + N(toY));

    public void HoldFlight(uint id, float seconds) => Note("HoldFlight " + N(id));

    public void ShootDown(uint id) => Note("ShootDown " + N(id));

    public void Hurt(uint id) => Note("Hurt " + N(id));

    public void Emote(uint id, uint code) => Note("Emote " + N(id) + " " + N(code));

    public int SoundBody(uint id) => 0;

    public float HeroMotionSeconds(string action) => 0;

    public void TickHover()
    {
    }

    public bool InAir(uint id, out Jump jump)
    {
        jump = null!;
        return false;
    }

    public bool Jumping(uint id, (float, float) at, out (float, float) flight)
    {
        flight = at;
        return false;
    }

    public bool Dashing(uint id) => false;

    public bool Ghost(uint id, ulong status, float now) => false;

    public void StepSound(uint id, bool running, float now, float scale)
    {
    }

    /// <summary>The gait motion: run ("120") when riding and galloping, or on foot and running or in a cyclone; else walk ("110").</summary>
    public static string Gait(Models.CharacterModel model, bool galloping, ulong status, bool running)
    {
        ArgumentNullException.ThrowIfNull(model);
        var cyclone = (status & (1UL << 23)) != 0;
        return (model.Riding ? galloping : running || cyclone) ? "120" : "110";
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

    // Drops the hero's jump (a snap of the shown hero ends it).
    private void DropHeroJump() => _jumps.Remove(_world.HeroId);

    /// <summary>A jump or dash in progress or last played.</summary>
    public sealed class Jump
    {
        public (float X, float Y) From { get; set; }

        public (float X, float Y) To { get; set; }

        public float Start { get; set; }

        public float Time { get; set; }

        public float Height { get; set; }

        public bool Dash { get; set; }

        public bool Glide { get; set; }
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
