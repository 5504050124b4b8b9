using System.Globalization;
using System.Numerics;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The world view's face towards the controller: the starters and queries it calls, the hooks it
/// sets and the taps it hears. Until the view draws them, starters only note what was asked
/// (<see cref="Calls"/>) and queries answer "nothing there".
/// </summary>
public sealed partial class WorldView
{
    private float _heroSwingAt = float.NegativeInfinity;

    /// <summary>Raised with the cell of a tap on the ground.</summary>
    public Action<int, int>? OnTileTapped { get; set; }

    /// <summary>Raised with the entity whose marker was tapped.</summary>
    public Action<Entity>? OnEntityTapped { get; set; }

    /// <summary>Raised with the cell of a tapped portal.</summary>
    public Action<int, int>? OnPortalTapped { get; set; }

    /// <summary>Raised with a tapped ground item.</summary>
    public Action<GroundItem>? OnDropTapped { get; set; }

    /// <summary>The id of the controller's current target (its marker is highlighted).</summary>
    public Func<uint>? Target { get; set; }

    /// <summary>Monster names and life bars are always shown.</summary>
    public bool AlwaysShowNames { get; set; }

    /// <summary>The quest ring is shown around the hero.</summary>
    public bool QuestRing { get; set; }

    /// <summary>The hero is drawn dead.</summary>
    public bool HeroDead { get; set; }

    /// <summary>The map whose ground is shown, or null.</summary>
    public GameMapData? Map { get; private set; }

    /// <summary>Every ground piece around the hero is placed for the current map.</summary>
    public bool MapReady { get; private set; }

    /// <summary>The hero is on a map for which no map data can come.</summary>
    public bool MapMissing { get; private set; }

    /// <summary>The hero's name label.</summary>
    public string? HeroName { get; private set; }

    /// <summary>The world version last drawn; -1 forces a full redraw.</summary>
    public int DrawnVersion { get; private set; } = -1;

    /// <summary>Frames drawn so far.</summary>
    public int Ticks { get; private set; }

    /// <summary>What the controller asked of the view, in order (invariant-culture texts).</summary>
    internal List<string> Calls { get; } = [];

    /// <summary>Seconds since the hero's current swing started.</summary>
    public float HeroSwingAge => Now - _heroSwingAt;

    /// <summary>The hero stands still on its cell.</summary>
    public bool HeroSettled => true;

    private float Now => _root.Stage.Clock.UnscaledTime;

    /// <summary>The per-frame pass.</summary>
    public void Tick() => Ticks++;

    public void SetHeroName(string? name)
    {
        HeroName = name;
        DrawnVersion = -1;
    }

    public EffectInstance? PlayEffect(string name, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing = false)
    {
        Note("PlayEffect " + name + " " + N(entity) + " behind=" + behind + " rise=" + N(rise));
        return new EffectInstance { Name = name };
    }

    public EffectInstance? PlayEffectAt(string name, float x, float y, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing = false)
    {
        Note("PlayEffectAt " + name + " " + N(x) + "," + N(y));
        return new EffectInstance { Name = name };
    }

    public EffectInstance? RestartEffect(string name, uint entity) => PlayEffect(name, entity, 0, 1, false, 0);

    public void PlayEffectLater(string name, uint entity, int delayMs) => Note("PlayEffectLater " + name + " " + N(entity));

    /// <summary>A floating text over the hero or an entity.</summary>
    public void Float(uint target, string text, Vector4 colour, float shift) =>
        Note("Float " + N(target) + " " + text + " (" + N(colour.X) + ", " + N(colour.Y) + ", " + N(colour.Z) + ", " + N(colour.W) + ")");

    public void FloatLater(uint target, string text, Vector4 colour, float delay, float shift) =>
        Note("FloatLater " + N(target) + " " + text);

    public void HeroAttack(string? action)
    {
        _heroSwingAt = Now;
        Note("HeroAttack " + (action ?? "-"));
    }

    public void EntityAttack(uint id, string? action) => Note("EntityAttack " + N(id) + " " + (action ?? "-"));

    public void StartJump(uint id, int toX, int toY, bool sound) => Note("StartJump " + N(id) + " " + N(toX) + "," + N(toY));

    public void StartDash(uint id, int toX, int toY) => Note("StartDash " + N(id) + " " + N(toX) + "," + N(toY));

    public void HoldFlight(uint id, float seconds) => Note("HoldFlight " + N(id));

    public void ShootDown(uint id) => Note("ShootDown " + N(id));

    public void Hurt(uint id) => Note("Hurt " + N(id));

    public void Emote(uint id, uint code) => Note("Emote " + N(id) + " " + N(code));

    /// <summary>The body type used for hit and action sounds.</summary>
    public int SoundBody(uint id) => 0;

    public float HeroMotionSeconds(string action) => 1;

    /// <summary>Starts an arrow from shooter to target; false when nothing flies (then <paramref name="landed"/> is never called).</summary>
    public bool ShootArrow(uint shooter, uint target, uint bow, uint arrows, Action? landed) => false;

    public bool Throw(string name, uint caster, uint target, Action? landed) => false;

    public bool ThrowTo(string name, uint caster, Vector2 cell, Action? landed) => false;

    public void PlayGround(string name, Vector2 origin, Vector2 toward) => Note("PlayGround " + name);

    public void ClearAim()
    {
    }

    /// <summary>Where the hero or an entity is drawn; false for an entity not in the world.</summary>
    public bool CellOf(uint id, out (float X, float Y) cell)
    {
        if (id == World.HeroId)
        {
            cell = (World.HeroX, World.HeroY);
            return true;
        }

        if (World.Entities.TryGetValue(id, out var e))
        {
            cell = (e.X, e.Y);
            return true;
        }

        cell = (0, 0);
        return false;
    }

    public string EffectsDebug() => "effects: none";

    public string? HeroGlowDebug() => null;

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
}
