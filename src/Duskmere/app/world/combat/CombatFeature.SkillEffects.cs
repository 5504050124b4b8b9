/*
 * Turns one server report of a skill use into motion, sound, effects, numbers and life changes.
 * OnSkillEffect turns the caster and plays the swing, then runs ShowEffects, which launches
 * projectiles and marks the targets they fly to in a shared flag array. ShowValues must run
 * second: it reads those flags and either shows a number at once or stores it in
 * SkillUse.OnLanding. Each projectile's landing callback later plays the target effect, the hit
 * sound and that stored step. Life values change when the packet is handled, without waiting for a
 * landing.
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
internal sealed partial class CombatFeature
{
    /// <summary>
    /// 180 / π, turning the radians of Atan2 into degrees.
    /// </summary>
    private const float DegreesPerRadian = 57.29578f;

    /// <summary>
    /// Used for numbers over others when the hero cast the skill; a hit on the hero takes
    /// HeroHurtColour whoever cast it.
    /// </summary>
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
        var heroId = c.HeroId;
        var caster = p.Caster;
        if (WorldController.Trace)
        {
            var hits = string.Join(" ", p.Targets.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Id}:{t.Value}")));
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST rx skill {p.Skill} lv {p.Level} caster={caster} hits {hits}"));
        }

        var set = ModelPack.Current?.GetSkillEffects(p.Skill, p.Level);
        // The scatter action is replaced by the plain swing for both motion and sound. Without an
        // effect set the action is null: the view is still told of the attack, but no motion sound
        // plays.
        var action = set?.Action == WorldController.ScatterAction ? SwingAction : set?.Action;
        FaceCast(p, skill);
        // Full volume when the hero casts or is among the targets, 0.4 for a skill between others.
        var near = caster == heroId || p.Targets.Any(t => t.Id == heroId) ? 1f : 0.4f;
        if (p.Skill != SkillCatalog.Riding)
        {
            // TickCast records the skill and time when it sends the cast. A match inside the
            // window is used up by clearing the skill, so the next packet of the same skill swings
            // again.
            if (caster == heroId && p.Skill == _swungSkill && c.Now - _swungAt < WorldController.SwingEchoWindow)
            {
                // The hero swung and chanted when it cast; this is the server's echo of it.
                _swungSkill = 0;
            }
            else
            {
                if (caster == heroId)
                {
                    c.View.HeroAttack(action);
                }
                else
                {
                    c.View.EntityAttack(caster, action);
                }

                if (action != null)
                {
                    MotionSound(caster, action, near);
                }

                SkillSound(p.Skill, p.Level, GameAudio.SkillPhase.Intone, near);
            }
        }

        // Played for the echo too, since TickCast plays only the chant phase when the hero casts.
        SkillSound(p.Skill, p.Level, GameAudio.SkillPhase.Sender, near);
        if (skill is { Ground: true })
        {
            SkillSound(p.Skill, p.Level, GameAudio.SkillPhase.Ground, near);
        }

        var use = new SkillUse(p, near);
        // All targets share one hit sound: three projectiles landing one after another sound once,
        // at the first landing.
        var hitSound = () =>
        {
            if (!use.SoundOnce)
            {
                use.SoundOnce = true;
                SkillSound(p.Skill, p.Level, GameAudio.SkillPhase.Target, near);
            }
        };
        // One flag per target, in the order of p.Targets; set once a projectile is under way to
        // that target.
        var flying = new bool[p.Targets.Count];
        var deferred = false;
        if (set != null)
        {
            deferred = ShowEffects(p, skill, set, use, flying, hitSound);
        }

        // As soon as one projectile flies, the sound is left to the first landing, even if other
        // targets were hit at once.
        if (p.Targets.Count > 0 && !deferred)
        {
            hitSound();
        }

        ShowValues(p, skill, use, flying);
    }

    /// <summary>Turns the caster toward its aim: the packet's cell for line, sector and ground skills, else its first target.</summary>
    public void FaceCast(SkillEffectPacket p, SkillInfo? skill)
    {
        ArgumentNullException.ThrowIfNull(p);
        var heroId = c.HeroId;
        Entity? casterEntity = null;
        // The hero has no lookup here: a null casterEntity means the hero from this point on, and
        // any other caster out of view ends the method.
        if (p.Caster != heroId && !World.Entities.TryGetValue(p.Caster, out casterEntity))
        {
            return;
        }

        var from = casterEntity != null ? (casterEntity.X, casterEntity.Y) : (World.HeroX, World.HeroY);
        // Starting from the caster's own cell gives a zero offset when no usable target is found.
        var aim = from;
        if (skill != null && (skill.Sort is SkillSort.Sector or SkillSort.Line || skill.Ground))
        {
            aim = (p.DataLow, p.DataHigh);
        }
        else
        {
            foreach (var t in p.Targets)
            {
                // Skips the caster and targets out of view, so with targets caster, unseen,
                // visible, the third one sets the facing.
                if (t.Id != p.Caster && CellOfCharacter(t.Id) is { } cell)
                {
                    aim = ((int)cell.X, (int)cell.Y);
                    break;
                }
            }
        }

        var dir = Direction.Toward(aim.Item1 - from.Item1, aim.Item2 - from.Item2);
        // A result of -1 names no direction, so the caster keeps the facing it had.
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

        if (WorldController.Trace)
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
        // The hero's cell also serves as the origin when the caster is not in view.
        var o = World.Entities.TryGetValue(p.Caster, out var caster) && p.Caster != c.HeroId
            ? ((float)caster.X, (float)caster.Y)
            : ((float)World.HeroX, (float)World.HeroY);
        (float X, float Y) point = o;
        // A sector skill without the ground flag is not covered here unless it has no target, so
        // it uses the first target's cell. With no target in view the point stays at the origin.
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
            c.View.PlayGround(ground, o, point);
        }
        else
        {
            // The second point mirrors the origin through the effect's point, which keeps the
            // direction away from the caster: origin (10,10) and point (13,12) give (16,14).
            c.View.PlayGround(ground, point, ((2 * point.X) - o.Item1, (2 * point.Y) - o.Item2));
        }
    }

    /// <summary>Launches a bow shot; false when the shooter holds no bow or the view refuses (then nothing flies).</summary>
    public bool ShootArrow(uint shooter, uint target, Action? landed)
    {
        var bow = WeaponOf(shooter);
        if (bow is < FirstBow or > LastBow)
        {
            // The landed callback is not called on this path, so the caller has to show the hit
            // itself; ShowEffects does so by going on to its immediate effects.
            return false;
        }

        var left = shooter == c.HeroId
            ? World.HeroEquipment.GetValueOrDefault((byte)5)
            : World.Entities.TryGetValue(shooter, out var e) ? e.WeaponL : 0;
        // A shooter whose left hand holds no known arrows, or whose equipment gives 0, still
        // shoots, with the first arrow type as the look.
        var arrows = left is >= FirstArrows and <= LastArrows ? left : FirstArrows;
        var flying = c.View.ShootArrow(shooter, target, bow, arrows, landed);
        if (WorldController.Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST arrow {bow}/{arrows} {shooter}->{target} flying={flying}"));
        }

        return flying;
    }

    /// <summary>Shows one landed hit: the hurt motion and the number, "Miss" or "Dodge".</summary>
    public void ShowHit(uint id, uint value, bool byHero)
    {
        // Zero means the blow did not land, so there is a word but no hurt motion. Life is not
        // changed here; for skill uses TakeLife does that separately.
        if (value != 0)
        {
            c.View.Hurt(id);
        }

        var text = value.ToString(CultureInfo.InvariantCulture);
        if (id == c.HeroId)
        {
            c.View.Float(id, value == 0 ? "Dodge" : "-" + text, HeroHurtColour, 0);
        }
        else
        {
            c.View.Float(id, value == 0 ? "Miss" : text, byHero ? HeroCastHitColour : OtherCastHitColour, 0);
        }

        if (WorldController.Trace)
        {
            Log.Info("AUTOTEST hit shown " + id.ToString(CultureInfo.InvariantCulture) + " " + text + (id == c.HeroId ? " (hero)" : string.Empty));
        }
    }

    /// <summary>The caster's and targets' effects, projectiles and the ground effect; true when a landing was deferred.</summary>
    private bool ShowEffects(SkillEffectPacket p, SkillInfo? skill, ModelPack.SkillEffects set, SkillUse use, bool[] flying, Action hitSound)
    {
        var caster = p.Caster;
        var yaw = p.Skill == SkillCatalog.TwofoldBlades ? TwofoldYaw(p) : 0f;
        // TickCast already starts the hero's chant effect when the cast is sent; playing it here
        // as well would double it.
        if (caster != c.HeroId && set.Intone != null)
        {
            c.View.PlayEffect(set.Intone, caster, 0, 1, false, 0);
        }

        if (set.Sender != null)
        {
            c.View.PlayEffect(set.Sender, caster, yaw, 1, false, 0);
        }

        var bows = skill != null && skill.WeaponSubtype == 500 && skill.Sort is not (SkillSort.Area or SkillSort.Line);
        var groundSkill = skill != null && (skill.Ground || skill.Target == SkillTarget.NoTarget);
        // A ground skill's flying object goes to the packet's cell further down, not to each
        // target.
        var throws = skill != null && set.Flying != null && !groundSkill;
        var targetFx = p.Skill == HitStarSkill ? HitStarEffect : set.Target;
        var bane = p.Skill == SkillCatalog.ArcherBane;
        var deferred = false;
        for (var k = 0; k < p.Targets.Count; k++)
        {
            var id = p.Targets[k].Id;
            // A caster among its own targets gets the effect at once and no projectile; its flag
            // stays false, so ShowValues shows its number immediately.
            if (id == caster)
            {
                if (targetFx != null)
                {
                    c.View.PlayEffect(targetFx, id, 0, 1, false, 0);
                }

                continue;
            }

            // A Poison Star value of 0 is a miss: the target effect is dropped and ShowValues
            // supplies the miss effect instead.
            var landingFx = p.Skill == SkillCatalog.PoisonStar && p.Targets[k].Value == 0 ? null : targetFx;
            // Each target held here is later passed to ShootDown, by the landing if a projectile
            // flies and otherwise directly below.
            if (bane)
            {
                c.View.HoldFlight(id, 2);
            }

            // The loop variable is shared by all the callbacks and would equal the target count by
            // the time they run, past the end of OnLanding; this copy keeps each target's own
            // index.
            var index = k;
            void Landed()
            {
                if (landingFx != null)
                {
                    c.View.PlayEffect(landingFx, id, 0, 1, false, 0);
                }

                if (bane)
                {
                    c.View.ShootDown(id);
                }

                hitSound();
                // The slot is read when the projectile lands, because ShowValues fills it only
                // after this method has returned.
                use.OnLanding[index]?.Invoke();
            }

            // The thrown object is tried first and the bow only if that fails, so at most one
            // projectile flies per target. If both fail, the hit is shown at once by the code
            // below.
            if ((throws && c.View.CellOf(id, out _) && c.View.Throw(set.Flying!, caster, id, Landed))
                || (bows && ShootArrow(caster, id, Landed)))
            {
                flying[k] = true;
                deferred = true;
                continue;
            }

            if (bane)
            {
                c.View.ShootDown(id);
            }

            if (targetFx == null)
            {
                continue;
            }

            // Only the effect waits for this delay; the hit sound and the number do not.
            if (set.TargetDelayMs >= 1)
            {
                c.View.PlayEffectLater(targetFx, id, set.TargetDelayMs);
            }
            else
            {
                c.View.PlayEffect(targetFx, id, p.Skill == SkillCatalog.TwofoldBlades ? yaw : 0, 1, false, 0);
            }
        }

        var ground = p.Skill is SkillCatalog.PoisonStar or SkillCatalog.ArcherBane ? null : set.Ground;
        if (ground != null)
        {
            // The ground effect waits for the thrown object to reach the cell, or plays now if
            // nothing can be thrown. This flight does not count as deferred, so hit sounds and
            // numbers do not wait for it.
            if (!(groundSkill && set.Flying != null
                && c.View.ThrowTo(set.Flying, caster, (p.DataLow, p.DataHigh), () => PlayGround(p, skill, ground))))
            {
                PlayGround(p, skill, ground);
            }
        }

        return deferred;
    }

    /// <summary>The numbers over the targets and the life values they change.</summary>
    private void ShowValues(SkillEffectPacket p, SkillInfo? skill, SkillUse use, bool[] flying)
    {
        var heroId = c.HeroId;
        var byHero = p.Caster == heroId;
        var support = SupportSkill(skill);
        for (var k = 0; k < p.Targets.Count; k++)
        {
            var (id, value) = (p.Targets[k].Id, p.Targets[k].Value);
            var text = value.ToString(CultureInfo.InvariantCulture);
            // Both poison skills are handled before the general cases because their value only
            // tells hit from miss here; it is neither shown as a number nor taken from life.
            if (p.Skill == WorldController.ToxicFog)
            {
                if (value != 0)
                {
                    c.View.Float(id, "Poisoned", PoisonedColour, 0);
                }
                else
                {
                    c.View.PlayEffect(WorldController.PoisonMissEffect, id, 0, 1, false, 0);
                }
            }
            else if (p.Skill == SkillCatalog.PoisonStar)
            {
                if (value != 0)
                {
                    continue;
                }

                if (flying[k])
                {
                    // The miss effect waits for the projectile, taking the place of the target
                    // effect that ShowEffects left out.
                    use.OnLanding[k] = () => c.View.PlayEffect(WorldController.PoisonMissEffect, id, 0, 1, false, 0);
                }
                else
                {
                    c.View.PlayEffect(WorldController.PoisonMissEffect, id, 0, 1, false, 0);
                }
            }
            else if (skill is { Sort: SkillSort.AddMana })
            {
                if (value != 0)
                {
                    c.View.Float(id, "+" + text, ManaColour, 0);
                }
            }
            else if (support)
            {
                if (value != 0)
                {
                    c.View.Float(id, "+" + text, HealColour, 0);
                    // For the hero only the number is shown; the life value is raised here just
                    // for others.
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

                // Taken at once even when the number waits, so a target's life can drop before its
                // projectile lands.
                TakeLife(id, value);
            }
        }
    }

    private void FloatHit(ushort skill, uint id, uint value, bool byHero)
    {
        if (value != 0)
        {
            c.View.Hurt(id);
        }

        var onHero = id == c.HeroId;
        var colour = onHero ? HeroHurtColour : byHero ? HeroCastHitColour : OtherCastHitColour;
        var sign = onHero ? "-" : string.Empty;
        // The damage is shown as two blows whose sum is exact: 7 becomes 3 and then 4. A value of
        // 1 stays whole, as half of it would show as 0.
        if (skill == SkillCatalog.TwofoldBlades && value >= 2)
        {
            var half = value >> 1;
            c.View.Float(id, sign + half.ToString(CultureInfo.InvariantCulture), colour, 0);
            c.View.FloatLater(id, sign + (value - half).ToString(CultureInfo.InvariantCulture), colour, WorldController.TwofoldSecondHit, 40);
            return;
        }

        var text = value.ToString(CultureInfo.InvariantCulture);
        c.View.Float(id, onHero ? (value == 0 ? "Dodge" : "-" + text) : (value == 0 ? "Miss" : text), colour, 0);
    }

    private void TakeLife(uint id, uint value)
    {
        if (id != c.HeroId)
        {
            World.Damage(id, value);
            return;
        }

        if (c.Hero is { } hero)
        {
            // Calculated as long and stopped at zero: life 120 and damage 500 give -380, stored as
            // 0.
            hero.Life = (int)Math.Max(0, hero.Life - (long)value);
            c.Hud.ShowHero(hero);
        }
    }

    /// <summary>The screen yaw from the caster toward its first target (or one step ahead), in degrees.</summary>
    private float TwofoldYaw(SkillEffectPacket p)
    {
        var from = CellOfCharacter(p.Caster) ?? ((float)World.HeroX, (float)World.HeroY);
        // Without a target in view the two cells are equal, which leads to the facing direction
        // below.
        var to = p.Targets.Count > 0 && CellOfCharacter(p.Targets[0].Id) is { } t ? t : from;
        var (dx, dy) = (to.X - from.X, to.Y - from.Y);
        // Cells are whole numbers, so only identical cells fall under this limit; two different
        // cells are at least 1 apart.
        if ((dx * dx) + (dy * dy) < 0.00001f * 0.00001f)
        {
            // The mask keeps the index within the eight directions; a caster out of view counts as
            // direction 0.
            var dir = (p.Caster == c.HeroId ? World.HeroDirection : World.Entities.TryGetValue(p.Caster, out var e) ? e.Direction : 0) & 7;
            (dx, dy) = (Direction.DX[dir], Direction.DY[dir]);
        }

        // Grid axes run diagonally on screen, so the offset is turned into screen axes first. An
        // offset of (1,1) points straight down and gives 0 degrees, (1,0) gives -45 and (0,1)
        // gives 45.
        return MathF.Atan2(dy - dx, dx + dy) * DegreesPerRadian;
    }

    /// <summary>The cell of the hero or of an entity in view; null for anyone else.</summary>
    private (float X, float Y)? CellOfCharacter(uint id) =>
        id == c.HeroId ? (World.HeroX, World.HeroY)
        : World.Entities.TryGetValue(id, out var e) ? (e.X, e.Y)
        : null;

    /// <summary>What one skill use keeps until its last landing: whether the hit sound played and each target's landing step.</summary>
    private sealed class SkillUse(SkillEffectPacket p, float near)
    {
        public SkillEffectPacket Packet { get; } = p;

        public float Near { get; } = near;

        public bool SoundOnce { get; set; }

        /// <summary>
        /// Indexed like p.Targets. A slot stays null when the target has no projectile or its
        /// landing has nothing to add, such as a Poison Star that hit.
        /// </summary>
        public Action?[] OnLanding { get; } = new Action?[p.Targets.Count];
    }
}
