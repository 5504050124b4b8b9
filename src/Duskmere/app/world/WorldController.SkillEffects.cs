/*
 * Turns one skill packet into what the player sees and hears. OnSkillEffect looks up the skill and
 * its effect set, turns the caster through FaceCast, plays swing and sounds, then calls
 * ShowEffects and after it ShowValues. The two share a SkillUse and the flying array: ShowEffects
 * marks the targets a projectile is on its way to, and ShowValues stores the numbers for those
 * targets as landing steps instead of showing them at once. The projectile's callback later plays
 * the target effect, the hit sound and that step. Life values change in ShowValues without waiting
 * for a landing.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Skill-effect presentation: every skill use in view (frame 1105) turns its caster, swings,
/// plays the catalog's chant, sender, target, ground and flying effects, flies arrows and thrown
/// objects to their targets, floats damage, healing and misses, and changes the world model's life
/// values. Also the bow shot and the landed hit that other handlers share.
/// </summary>
public sealed partial class WorldController
{
    public const string HitStarEffect = "hitstar";
    public const string SwingAction = "401";

    /// <summary>The first and last bow types, and the arrows a bow shoots when the left hand holds none.</summary>
    public const uint FirstBow = 500000;
    public const uint LastBow = 500999;
    public const uint FirstArrows = 1050000;
    public const uint LastArrows = 1050999;

    /// <summary>
    /// 180 divided by pi; turns the radians of Atan2 into degrees.
    /// </summary>
    private const float DegreesPerRadian = 57.29578f;

    private static readonly Vector4 HeroCastHitColour = new(0.5f, 0.85f, 1, 1);
    private static readonly Vector4 OtherCastHitColour = new(1, 1, 1, 1);
    private static readonly Vector4 HeroHurtColour = new(1, 0.4f, 0.4f, 1);
    private static readonly Vector4 HealColour = new(0.3f, 1, 0.3f, 1);
    private static readonly Vector4 ManaColour = new(0.35f, 0.65f, 1, 1);
    private static readonly Vector4 PoisonedColour = new(0.55f, 1, 0.35f, 1);

    /// <summary>Plays a skill's sound of one phase (id, level, phase, volume); the game audio's by default, a recorder in tests.</summary>
    internal Action<ushort, ushort, GameAudio.SkillPhase, float> SkillSound { get; set; } =
        (id, level, phase, volume) => GameAudio.Current?.Skill(id, level, phase, volume);

    /// <summary>Shows one skill use: swing, sounds, effects, projectiles, numbers and life values.</summary>
    public void OnSkillEffect(SkillEffectPacket p)
    {
        ArgumentNullException.ThrowIfNull(p);
        var skill = SkillCatalog.Get(p.Skill, p.Level);
        var heroId = HeroId;
        var caster = p.Caster;
        if (Trace)
        {
            var hits = string.Join(" ", p.Targets.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Id}:{t.Value}")));
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST rx skill {p.Skill} lv {p.Level} caster={caster} hits {hits}"));
        }

        // The set is null without a loaded model pack or without effects for this skill; sounds,
        // numbers and life changes still follow.
        var set = ModelPack.Current?.GetSkillEffects(p.Skill, p.Level);
        // ScatterAction is replaced by the ordinary swing; any other action, null included, passes
        // unchanged.
        var action = set?.Action == ScatterAction ? SwingAction : set?.Action;
        FaceCast(p, skill);
        // Used as the volume of every sound below: full when the hero casts or is hit, 0.4 for
        // skills between others.
        var near = caster == heroId || p.Targets.Any(t => t.Id == heroId) ? 1f : 0.4f;
        var c = Combat;
        if (p.Skill != SkillCatalog.Riding)
        {
            // Clearing the remembered skill makes one cast swallow one echo; a second packet for
            // the same skill inside the window swings again.
            if (caster == heroId && p.Skill == c._swungSkill && Now - c._swungAt < SwingEchoWindow)
            {
                // The hero swung and chanted when it cast; this is the server's echo of it.
                c._swungSkill = 0;
            }
            else
            {
                if (caster == heroId)
                {
                    _view.HeroAttack(action);
                }
                else
                {
                    _view.EntityAttack(caster, action);
                }

                // The swing above runs even with a null action, but a motion sound needs an action
                // to go by.
                if (action != null)
                {
                    MotionSound(caster, action, near);
                }

                SkillSound(p.Skill, p.Level, GameAudio.SkillPhase.Intone, near);
            }
        }

        // The sender sound lies outside the echo check, so the hero's own casts play it when the
        // packet arrives.
        SkillSound(p.Skill, p.Level, GameAudio.SkillPhase.Sender, near);
        if (skill is { Ground: true })
        {
            SkillSound(p.Skill, p.Level, GameAudio.SkillPhase.Ground, near);
        }

        var use = new SkillUse(p, near);
        // Shared by all targets of this use: the first caller plays the sound and later landings
        // stay silent, so a skill with five targets sounds once.
        var hitSound = () =>
        {
            if (!use.SoundOnce)
            {
                use.SoundOnce = true;
                SkillSound(p.Skill, p.Level, GameAudio.SkillPhase.Target, near);
            }
        };
        // One flag per target, at the same index as p.Targets; ShowEffects sets it and ShowValues
        // reads it.
        var flying = new bool[p.Targets.Count];
        var deferred = false;
        if (set != null)
        {
            deferred = ShowEffects(p, skill, set, use, flying, hitSound);
        }

        // Once a projectile flies at any target, the hit sound waits for the first landing, even
        // if other targets were hit at once.
        if (p.Targets.Count > 0 && !deferred)
        {
            hitSound();
        }

        // Must follow ShowEffects, which fills flying. Landings look up their step when they run,
        // so the steps stored here are in place as long as no callback runs during the launch
        // itself.
        ShowValues(p, skill, use, flying);
    }

    /// <summary>Turns the caster toward its aim: the packet's cell for line, sector and ground skills, else its first target.</summary>
    public void FaceCast(SkillEffectPacket p, SkillInfo? skill)
    {
        ArgumentNullException.ThrowIfNull(p);
        var heroId = HeroId;
        Entity? casterEntity = null;
        // A caster that is neither the hero nor in view has nothing to turn. Past this point a
        // null casterEntity means the hero.
        if (p.Caster != heroId && !World.Entities.TryGetValue(p.Caster, out casterEntity))
        {
            return;
        }

        var from = casterEntity != null ? (casterEntity.X, casterEntity.Y) : (World.HeroX, World.HeroY);
        var aim = from;
        if (skill != null && (skill.Sort is SkillSort.Sector or SkillSort.Line || skill.Ground))
        {
            aim = (p.DataLow, p.DataHigh);
        }
        else
        {
            // The caster itself and targets without a known cell are skipped. If none is left, aim
            // stays equal to from and the offset is 0,0.
            foreach (var t in p.Targets)
            {
                if (t.Id != p.Caster && CellOfCharacter(t.Id) is { } cell)
                {
                    aim = ((int)cell.X, (int)cell.Y);
                    break;
                }
            }
        }

        // Works on the offset in cells: from 100,100 to an aim at 103,98 it is 3,-2. A result of
        // -1 leaves the facing as it was.
        var dir = Direction.Toward(aim.Item1 - from.Item1, aim.Item2 - from.Item2);
        if (dir != -1)
        {
            if (casterEntity != null)
            {
                casterEntity.Direction = dir;
            }
            else
            {
                World.HeroDirection = dir;
            }
        }

        if (Trace)
        {
            Log.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"AUTOTEST face {p.Caster} dir {(casterEntity != null ? casterEntity.Direction : World.HeroDirection)} for skill {p.Skill} aim {aim.Item1},{aim.Item2} from {from.Item1},{from.Item2}"));
        }
    }

    /// <summary>Plays the ground effect between the right two points: along a line or sector, else beyond the point away from the caster.</summary>
    public void PlayGround(SkillEffectPacket p, SkillInfo? skill, string ground)
    {
        ArgumentNullException.ThrowIfNull(p);
        ArgumentNullException.ThrowIfNull(ground);
        // The hero's cell serves both for the hero as caster and for a caster that is not in view.
        var o = World.Entities.TryGetValue(p.Caster, out var caster) && p.Caster != HeroId
            ? ((float)caster.X, (float)caster.Y)
            : ((float)World.HeroX, (float)World.HeroY);
        (float X, float Y) point = o;
        // The packet's cell comes first for these skills; otherwise the first target's cell is
        // used, and without one the point stays on the origin.
        if (skill != null && (skill.Ground || skill.Target == SkillTarget.NoTarget || skill.Sort == SkillSort.Line))
        {
            point = (p.DataLow, p.DataHigh);
        }
        else if (p.Targets.Count > 0 && CellOfCharacter(p.Targets[0].Id) is { } first)
        {
            point = first;
        }

        if (skill != null && skill.Sort is SkillSort.Line or SkillSort.Sector)
        {
            _view.PlayGround(ground, o, point);
        }
        else
        {
            // The second point mirrors the caster across the first, which keeps the direction:
            // caster 10,10 and point 13,12 give 16,14.
            _view.PlayGround(ground, point, ((2 * point.X) - o.Item1, (2 * point.Y) - o.Item2));
        }
    }

    /// <summary>Launches a bow shot; false when the shooter holds no bow or the view refuses (then nothing flies).</summary>
    public bool ShootArrow(uint shooter, uint target, Action? landed)
    {
        var bow = WeaponOf(shooter);
        if (bow is < FirstBow or > LastBow)
        {
            return false;
        }

        // Slot 5 of the hero's equipment, or the entity's left weapon; 0 when there is none, which
        // the next line turns into the default arrows.
        var left = shooter == HeroId
            ? World.HeroEquipment.GetValueOrDefault((byte)5)
            : World.Entities.TryGetValue(shooter, out var e) ? e.WeaponL : 0;
        var arrows = left is >= FirstArrows and <= LastArrows ? left : FirstArrows;
        var flying = _view.ShootArrow(shooter, target, bow, arrows, landed);
        if (Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST arrow {bow}/{arrows} {shooter}->{target} flying={flying}"));
        }

        return flying;
    }

    /// <summary>Shows one landed hit: the hurt motion and the number, "Miss" or "Dodge".</summary>
    public void ShowHit(uint id, uint value, bool byHero)
    {
        // A value of 0 is a miss, so there is no hurt motion and the number becomes a word:
        // "Dodge" over the hero, "Miss" over others.
        if (value != 0)
        {
            _view.Hurt(id);
        }

        var text = value.ToString(CultureInfo.InvariantCulture);
        if (id == HeroId)
        {
            _view.Float(id, value == 0 ? "Dodge" : "-" + text, HeroHurtColour, 0);
        }
        else
        {
            _view.Float(id, value == 0 ? "Miss" : text, byHero ? HeroCastHitColour : OtherCastHitColour, 0);
        }

        if (Trace)
        {
            Log.Info("AUTOTEST hit shown " + id.ToString(CultureInfo.InvariantCulture) + " " + text + (id == HeroId ? " (hero)" : string.Empty));
        }
    }

    /// <summary>The caster's and targets' effects, projectiles and the ground effect; true when a landing was deferred.</summary>
    private bool ShowEffects(SkillEffectPacket p, SkillInfo? skill, ModelPack.SkillEffects set, SkillUse use, bool[] flying, Action hitSound)
    {
        var caster = p.Caster;
        var yaw = p.Skill == TwofoldBlades ? TwofoldYaw(p) : 0f;
        if (caster != HeroId && set.Intone != null)
        {
            _view.PlayEffect(set.Intone, caster, 0, 1, false, 0);
        }

        if (set.Sender != null)
        {
            _view.PlayEffect(set.Sender, caster, yaw, 1, false, 0);
        }

        // Area and line skills shoot no arrow per target, even with a bow skill.
        var bows = skill != null && skill.WeaponSubtype == 500 && skill.Sort is not (SkillSort.Area or SkillSort.Line);
        var groundSkill = skill != null && (skill.Ground || skill.Target == SkillTarget.NoTarget);
        // Ground skills are left out here because their flying effect goes once to the packet's
        // cell, after the loop.
        var throws = skill != null && set.Flying != null && !groundSkill;
        var targetFx = p.Skill == HitStarSkill ? HitStarEffect : set.Target;
        var bane = p.Skill == ArcherBane;
        var deferred = false;
        for (var k = 0; k < p.Targets.Count; k++)
        {
            var id = p.Targets[k].Id;
            // A caster among its own targets gets the effect at once and no projectile; its flying
            // flag stays false, so its number is immediate too.
            if (id == caster)
            {
                if (targetFx != null)
                {
                    _view.PlayEffect(targetFx, id, 0, 1, false, 0);
                }

                continue;
            }

            // A PoisonStar projectile with value 0 lands without the target effect; ShowValues
            // stores PoisonMissEffect as its landing step instead.
            var landingFx = p.Skill == PoisonStar && p.Targets[k].Value == 0 ? null : targetFx;
            if (bane)
            {
                _view.HoldFlight(id, 2);
            }

            // The loop variable is shared by all callbacks and has moved on to Count by the time a
            // late landing runs, so each target needs its own copy.
            var index = k;
            void Landed()
            {
                if (landingFx != null)
                {
                    _view.PlayEffect(landingFx, id, 0, 1, false, 0);
                }

                if (bane)
                {
                    _view.ShootDown(id);
                }

                hitSound();
                use.OnLanding[index]?.Invoke();
            }

            // At most one projectile per target: the arrow is tried only if no throw took place.
            // If both fail, the target effect below plays without waiting for a landing.
            if ((throws && _view.CellOf(id, out _) && _view.Throw(set.Flying!, caster, id, Landed))
                || (bows && ShootArrow(caster, id, Landed)))
            {
                flying[k] = true;
                deferred = true;
                continue;
            }

            if (bane)
            {
                _view.ShootDown(id);
            }

            if (targetFx == null)
            {
                continue;
            }

            // A delay below 1 ms plays now; only this immediate path passes the yaw of
            // TwofoldBlades.
            if (set.TargetDelayMs >= 1)
            {
                _view.PlayEffectLater(targetFx, id, set.TargetDelayMs);
            }
            else
            {
                _view.PlayEffect(targetFx, id, p.Skill == TwofoldBlades ? yaw : 0, 1, false, 0);
            }
        }

        var ground = p.Skill is PoisonStar or ArcherBane ? null : set.Ground;
        if (ground != null)
        {
            // When the throw starts, the ground effect waits for its landing; when it is refused
            // or does not apply, the effect plays now. This throw does not set deferred, so it
            // holds back neither hit sound nor numbers.
            if (!(groundSkill && set.Flying != null
                && _view.ThrowTo(set.Flying, caster, (p.DataLow, p.DataHigh), () => PlayGround(p, skill, ground))))
            {
                PlayGround(p, skill, ground);
            }
        }

        return deferred;
    }

    /// <summary>The numbers over the targets and the life values they change.</summary>
    private void ShowValues(SkillEffectPacket p, SkillInfo? skill, SkillUse use, bool[] flying)
    {
        var heroId = HeroId;
        var byHero = p.Caster == heroId;
        var support = SupportSkill(skill);
        // The branches are tried in order, so ToxicFog and PoisonStar never reach the support or
        // damage cases and change no life value here.
        for (var k = 0; k < p.Targets.Count; k++)
        {
            var (id, value) = (p.Targets[k].Id, p.Targets[k].Value);
            var text = value.ToString(CultureInfo.InvariantCulture);
            if (p.Skill == ToxicFog)
            {
                if (value != 0)
                {
                    _view.Float(id, "Poisoned", PoisonedColour, 0);
                }
                else
                {
                    _view.PlayEffect(PoisonMissEffect, id, 0, 1, false, 0);
                }
            }
            else if (p.Skill == PoisonStar)
            {
                if (value != 0)
                {
                    continue;
                }

                if (flying[k])
                {
                    use.OnLanding[k] = () => _view.PlayEffect(PoisonMissEffect, id, 0, 1, false, 0);
                }
                else
                {
                    _view.PlayEffect(PoisonMissEffect, id, 0, 1, false, 0);
                }
            }
            else if (skill is { Sort: SkillSort.AddMana })
            {
                // Shows the mana gained as a number only; no stored value is changed.
                if (value != 0)
                {
                    _view.Float(id, "+" + text, ManaColour, 0);
                }
            }
            else if (support)
            {
                if (value != 0)
                {
                    _view.Float(id, "+" + text, HealColour, 0);
                    // Healing is added to the world model for others only; the hero's life is not
                    // raised here.
                    if (id != heroId)
                    {
                        World.Heal(id, value);
                    }
                }
            }
            else
            {
                if (flying[k])
                {
                    use.OnLanding[k] = () => ShowHit(id, value, byHero);
                }
                else
                {
                    FloatHit(p.Skill, id, value, byHero);
                }

                // Life drops now even if the number is still waiting for a projectile to land.
                TakeLife(id, value);
            }
        }
    }

    private void FloatHit(ushort skill, uint id, uint value, bool byHero)
    {
        if (value != 0)
        {
            _view.Hurt(id);
        }

        var onHero = id == HeroId;
        var colour = onHero ? HeroHurtColour : byHero ? HeroCastHitColour : OtherCastHitColour;
        var sign = onHero ? "-" : string.Empty;
        // Two numbers that add up to the whole: 7 shows as 3 and then 4. A value of 1 cannot be
        // split and is shown as a single number below.
        if (skill == TwofoldBlades && value >= 2)
        {
            var half = value >> 1;
            _view.Float(id, sign + half.ToString(CultureInfo.InvariantCulture), colour, 0);
            _view.FloatLater(id, sign + (value - half).ToString(CultureInfo.InvariantCulture), colour, TwofoldSecondHit, 40);
            return;
        }

        var text = value.ToString(CultureInfo.InvariantCulture);
        _view.Float(id, onHero ? (value == 0 ? "Dodge" : "-" + text) : (value == 0 ? "Miss" : text), colour, 0);
    }

    private void TakeLife(uint id, uint value)
    {
        // Others are tracked by the world model, while the hero's life sits on the hero object and
        // the HUD must be refreshed with it.
        if (id != HeroId)
        {
            World.Damage(id, value);
            return;
        }

        if (_hero is { } hero)
        {
            // Subtracting as long keeps a large unsigned value from wrapping, and the floor is 0:
            // life 120 with damage 300 gives 0, not -180.
            hero.Life = (int)Math.Max(0, hero.Life - (long)value);
            _hud.ShowHero(hero);
        }
    }

    /// <summary>The screen yaw from the caster toward its first target (or one step ahead), in degrees.</summary>
    private float TwofoldYaw(SkillEffectPacket p)
    {
        var from = CellOfCharacter(p.Caster) ?? ((float)World.HeroX, (float)World.HeroY);
        var to = p.Targets.Count > 0 && CellOfCharacter(p.Targets[0].Id) is { } t ? t : from;
        var (dx, dy) = (to.X - from.X, to.Y - from.Y);
        // With both points on the same cell there is no direction to measure, so the caster's
        // facing supplies a step; the mask keeps the index within 0 to 7.
        if ((dx * dx) + (dy * dy) < 0.00001f * 0.00001f)
        {
            var dir = (p.Caster == HeroId ? World.HeroDirection : World.Entities.TryGetValue(p.Caster, out var e) ? e.Direction : 0) & 7;
            (dx, dy) = (Direction.DX[dir], Direction.DY[dir]);
        }

        // Rotates the cell offset by 45 degrees to match the slanted grid on screen: offset 1,1
        // gives 0 degrees, 1,0 gives -45 and 0,1 gives 45.
        return MathF.Atan2(dy - dx, dx + dy) * DegreesPerRadian;
    }

    /// <summary>The cell of the hero or of an entity in view; null for anyone else.</summary>
    private (float X, float Y)? CellOfCharacter(uint id) =>
        id == HeroId ? (World.HeroX, World.HeroY)
        : World.Entities.TryGetValue(id, out var e) ? (e.X, e.Y)
        : null;

    /// <summary>What one skill use keeps until its last landing: whether the hit sound played and each target's landing step.</summary>
    private sealed class SkillUse(SkillEffectPacket p, float near)
    {
        public SkillEffectPacket Packet { get; } = p;

        public float Near { get; } = near;

        /// <summary>
        /// Set by the first hit sound and never reset, since each packet gets its own SkillUse.
        /// </summary>
        public bool SoundOnce { get; set; }

        /// <summary>
        /// Indexed like p.Targets; an entry stays null when the target has nothing to show on
        /// landing.
        /// </summary>
        public Action?[] OnLanding { get; } = new Action?[p.Targets.Count];
    }
}
