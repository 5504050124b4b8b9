using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using static Duskmere.App.WorldView;

namespace Duskmere.App;

/// <summary>
/// Skill casting and aiming: which target suits a skill, the queued cast and its walk into reach,
/// the pacing of spells, the magic-attack frame, the hero's own swing, chant and landing flash,
/// and the drag gesture's aim shape. The server's answer is shown by the skill-effect presentation.
/// </summary>
internal sealed partial class CombatFeature
{
    // A drag longer than this many canvas units aims at the skill's full distance.
    private const double FullDrag = 220;

    /// <summary>Sort <c>HealTarget</c>, <c>AttachStatus</c> or <c>DetachStatus</c>, or target <c>BuffPlayer</c>.</summary>
    public static bool SupportSkill(SkillInfo? s) =>
        s != null && (s.Sort is SkillSort.HealTarget or SkillSort.AttachStatus or SkillSort.DetachStatus || s.Target == SkillTarget.BuffPlayer);

    /// <summary>Whether the skill is cast at a foe.</summary>
    public static bool AimsAtFoe(SkillInfo? s) =>
        s != null && !SupportSkill(s) && s.Target != SkillTarget.Self && s.Sort != SkillSort.AddMana
        && s.Id != WorldController.ToxicFog && s.Id != WorldController.CounterKill && !CasterCentred(s);

    /// <summary>An area skill without a target: it lands on the caster's own cell.</summary>
    public static bool CasterCentred(SkillInfo? s) => s is { Sort: SkillSort.Area, Target: SkillTarget.NoTarget };

    /// <summary>Spells that cost mana (not XP skills, not riding) are paced by the hero's chant.</summary>
    public static bool Paced(SkillInfo? s) => s != null && s.UseMP > 0 && s.UseXP == 0 && s.Id != SkillCatalog.Riding;

    /// <summary>The search radius of an automatic target: the larger of the reach and 1, plus 2.</summary>
    public static int AutoAimReach(int reach) => Math.Max(reach, 1) + WorldController.AutoAimStep;

    /// <summary>The area size after worn-gear bonuses: 30 % more, rounded half to even, while the Duskmere bag is worn.</summary>
    public float AreaRange(int range) =>
        c.Widgets.SkillBar.Wears(DuskmereBag) ? (float)Math.Round(range * 13 / 10.0, MidpointRounding.ToEven) : range;

    /// <summary>Queues a cast of the known skill at a suitable target (Counter-Kill goes out at once), or says why not.</summary>
    public void Cast(ushort id, uint tapped)
    {
        if (c.Entry.Dead || c.Hero == null || !World.Skills.TryGetValue(id, out var level))
        {
            return;
        }
        var heroId = c.HeroId;
        if (id == WorldController.CounterKill)
        {
            var (hx, hy) = ((ushort)World.HeroX, (ushort)World.HeroY);
            c.Send(Msg.Interact, w => InteractPacket.Write(w, heroId, 1, hx, hy, InteractAction.CounterKill));
            c.View.FlashAim(AimArt.PhoenixSeal, heroId, (World.HeroX, World.HeroY), WorldController.SelfMark);
            return;
        }

        var skill = SkillCatalog.Get(id, level);
        if (skill == null)
        {
            c.SetStatus("Unknown skill " + id.ToString(CultureInfo.InvariantCulture) + ".");
            return;
        }

        if (c.Widgets.SkillBar.CanPay(skill, c.Hero) is { } refusal)
        {
            c.SetStatus(refusal);
            return;
        }

        _castDragged = false;
        if (skill.Id == WorldController.ToxicFog || CasterCentred(skill))
        {
            _attackTarget = 0;
            _spellTarget = 0;
            c.Movement.ForgetPick();
            c.Movement.StopWalking();
            c.Movement.ClearPath();
            Queue(skill, 0, level, (World.HeroX, World.HeroY));
            return;
        }

        var reach = AutoAimReach(skill.Distance);
        uint target;
        if (skill.Target == SkillTarget.Self || skill.Sort == SkillSort.AddMana)
        {
            target = heroId;
        }
        else if (skill.Id == SkillCatalog.PoisonStar && World.MapId == WorldController.TrainingGroundMap)
        {
            target = FirstOf(StakeTarget, tapped, _attackTarget, _spellTarget) ?? NearestStake(reach);
            if (target == 0)
            {
                c.SetStatus("Poison Star: select a scarecrow.");
                return;
            }
        }
        else if (skill.Id == SkillCatalog.PoisonStar)
        {
            target = FirstOf(PoisonedPlayer, tapped, _attackTarget, _friendTarget) ?? NearestPoisonedPlayer(reach);
            if (target == 0)
            {
                c.SetStatus("Poison Star: select a player poisoned by Toxic Fog.");
                return;
            }
        }
        else if (skill.Id == SkillCatalog.Spook)
        {
            target = FirstOf(MountedPlayer, tapped, _attackTarget, _friendTarget) ?? NearestMountedPlayer(reach);
            if (target == 0)
            {
                c.SetStatus("Spook: select a player riding a steed.");
                return;
            }
        }
        else if (skill.Sort == SkillSort.DetachStatus)
        {
            target = World.Entities.TryGetValue(_friendTarget, out var f) && f.Kind == EntityKind.Player && f.Dead
                ? f.Id
                : NearestDeadPlayer(reach);
            if (target == 0)
            {
                c.SetStatus("No fallen player to " + skill.Name + ".");
                return;
            }
        }
        else if (skill.Sort is SkillSort.HealTarget or SkillSort.AttachStatus || skill.Target == SkillTarget.BuffPlayer)
        {
            target = World.Entities.TryGetValue(_friendTarget, out var f) && f.Kind == EntityKind.Player && !f.Dead ? f.Id : heroId;
        }
        else if (tapped != 0)
        {
            target = tapped;
        }
        else
        {
            var held = _attackTarget != 0 ? _attackTarget : _spellTarget;
            if (World.Entities.TryGetValue(held, out var e) && !e.Dead && Distance(e.X, e.Y) <= reach)
            {
                target = held;
            }
            else if (NearestMonster(reach) is { } nearest)
            {
                target = nearest.Id;
            }
            else if (skill.Target == SkillTarget.NoTarget)
            {
                target = 0;
            }
            else
            {
                c.SetStatus("No target in range for " + skill.Name + ".");
                return;
            }
        }

        Queue(skill, target, level, null);
    }

    /// <summary>Queues a cast at the cell under a drag of the skill bar (the caster's own cell for a caster-centred skill).</summary>
    public void CastAimed(SkillInfo s, Vector2 drag)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (c.Entry.Dead || c.Hero == null || !World.Skills.TryGetValue(s.Id, out var level) || SkillCatalog.Get(s.Id, level) is not { } skill)
        {
            return;
        }

        if (c.Widgets.SkillBar.CanPay(skill, c.Hero) is { } refusal)
        {
            c.SetStatus(refusal);
            if (WorldController.Trace)
            {
                Log.Info("AUTOTEST aimed " + skill.Name + " refused: " + refusal);
            }

            return;
        }

        var aim = CasterCentred(skill) ? (World.HeroX, World.HeroY) : AimCell(skill, drag);
        Queue(skill, 0, level, aim);
        _castDragged = true;
        c.Movement.Halt();
        if (WorldController.Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST aimed {skill.Name} at {aim.Item1},{aim.Item2}"));
        }
    }

    /// <summary>
    /// The cell under a drag (canvas units, x right, y up): the drag turned back through the
    /// isometric projection, at full length for sector and line skills, else scaled by the drag's
    /// length up to the skill's distance; a drag inside the dead zone is the hero's cell.
    /// </summary>
    public (int X, int Y) AimCell(SkillInfo s, Vector2 drag)
    {
        ArgumentNullException.ThrowIfNull(s);
        var a = 2.0 * drag.X / TileW;
        var b = -2.0 * drag.Y / TileH;
        var u = (a + b) / 2;
        var v = (b - a) / 2;
        var (hx, hy) = (World.HeroX, World.HeroY);
        if ((u * u) + (v * v) < 0.0001)
        {
            return (hx, hy);
        }

        var length = Math.Sqrt((u * u) + (v * v));
        (u, v) = length <= 0.00001 ? (0, 0) : (u / length, v / length);
        double reach;
        if (s.Sort is SkillSort.Sector or SkillSort.Line)
        {
            reach = Math.Max(1, s.Range >= 1 ? s.Range : s.Distance);
        }
        else
        {
            var dragLength = Math.Sqrt(((double)drag.X * drag.X) + ((double)drag.Y * drag.Y));
            reach = Math.Min(dragLength / FullDrag, 1) * Math.Max(s.Distance, 1);
        }

        return (hx + (int)Math.Round(u * reach, MidpointRounding.ToEven), hy + (int)Math.Round(v * reach, MidpointRounding.ToEven));
    }

    /// <summary>Shows, moves or (without a drag, or with a dead hero) clears the skill's aim shape in the world view.</summary>
    public void AimSkill(SkillInfo s, Vector2? drag)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (drag is not { } d || c.Entry.Dead || c.Hero == null)
        {
            c.View.ShowAim(null);
            if (_aimLogged)
            {
                _aimLogged = false;
                Log.Info("AUTOTEST aim cleared (" + s.Name + ")");
            }

            return;
        }

        var to = AimCell(s, d);
        var hero = ((float)World.HeroX, (float)World.HeroY);
        var cell = ((float)to.X, (float)to.Y);
        var shape = s.Sort switch
        {
            SkillSort.Sector => new AimShape(AimKind.Fan, AimArt.PhoenixFan, hero, cell, 0, AreaRange(Math.Max(s.Distance, 1))),
            SkillSort.Line => new AimShape(
                AimKind.Line, s.Id == WorldController.ScentSword ? AimArt.LotusSword : AimArt.DragonFang, hero, cell, 0,
                AreaRange(Math.Max(s.Range > 0 ? s.Range : s.Distance, 1))),
            SkillSort.Area when s.Target == SkillTarget.NoTarget =>
                new AimShape(AimKind.Area, AimArt.DragonSeal, hero, hero, AreaRange(Math.Max(s.Range, 1)), 0),
            _ when s.Sort == SkillSort.Area || s.Id == WorldController.ToxicFog =>
                new AimShape(AimKind.Area, AimArt.DragonSeal, hero, cell, AreaRange(Math.Max(s.Range, 1)), Math.Max(s.Distance, 1)),
            _ => new AimShape(AimKind.Area, AimArt.CrimsonMark, hero, cell, 0.3f, Math.Max(s.Distance, 1)),
        };
        c.View.ShowAim(shape);
        if (WorldController.Trace && !_aimLogged)
        {
            _aimLogged = true;
            Log.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"AUTOTEST aim {s.Name} {shape.Kind} {shape.Art} r{shape.Radius} reach {shape.Reach} to {shape.To.X},{shape.To.Y}"));
        }
    }

    /// <summary>Flashes the skill's mark where it lands.</summary>
    public void FlashCast(SkillInfo s, uint target, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(s);
        var heroId = c.HeroId;
        var hero = ((float)World.HeroX, (float)World.HeroY);
        var r = AreaRange(Math.Max(s.Range, 1)) + 0.5f;
        if (CasterCentred(s))
        {
            c.View.FlashAim(AimArt.DragonSeal, heroId, hero, r);
        }
        else if (s.Id == WorldController.ToxicFog)
        {
            c.View.FlashAim(AimArt.DragonSeal, 0, (x, y), r);
        }
        else if (s.Id == WorldController.CounterKill || s.Sort == SkillSort.AddMana || s.Target == SkillTarget.Self)
        {
            c.View.FlashAim(AimArt.PhoenixSeal, heroId, hero, WorldController.SelfMark);
        }
        else if (SupportSkill(s))
        {
            c.View.FlashAim(AimArt.JadeLotus, target == 0 ? heroId : target, hero, WorldController.TargetMark);
        }
        else if (target != 0 && target != heroId)
        {
            var cell = World.Entities.TryGetValue(target, out var e) ? ((float)e.X, (float)e.Y) : ((float)x, (float)y);
            if (s.Sort == SkillSort.Area)
            {
                c.View.FlashAim(AimArt.DragonSeal, target, cell, r);
            }
            else
            {
                c.View.FlashAim(AimArt.CrimsonMark, target, cell, WorldController.TargetMark);
            }
        }
    }

    /// <summary>
    /// The pacing time of a spell whose swing is <paramref name="action"/>: the swing's length on
    /// the hero's model (0.8 s when unknown, at most 1.5 s) plus the chant, at least the skill's delay.
    /// </summary>
    public float SpellSeconds(SkillInfo s, string? action)
    {
        ArgumentNullException.ThrowIfNull(s);
        var m = action != null && c.View.HeroModel is { } model ? model.MotionSeconds(action) : 0;
        if (m <= 0)
        {
            m = 0.8f;
        }

        m = Math.Min(m, 1.5f) + (s.PcIntoneMs / 1000f);
        return Math.Max(m, s.PcDelayMs / 1000f);
    }

    /// <summary>Advances the queued cast; false ends this frame's controller tick.</summary>
    internal bool TickCast()
    {
        if (_cast is not { } skill)
        {
            return true;
        }

        var heroId = c.HeroId;
        var now = c.Now;
        var target = _castTarget;
        Entity? t = null;
        if (target != 0 && target != heroId)
        {
            var revive = skill.Sort == SkillSort.DetachStatus;
            if (!World.Entities.TryGetValue(target, out t) || t.Dead != revive)
            {
                _cast = null;
                return false;
            }

            if (Distance(t.X, t.Y) > Math.Max(skill.Distance, 1))
            {
                if (now - c.Movement.ServerMovedAt < 3)
                {
                    _cast = null;
                    return false;
                }

                c.Movement.Chase(t.X, t.Y);
                return true;
            }
        }

        var (hx, hy) = (World.HeroX, World.HeroY);
        var fromAim = _castAim.HasValue;
        (int X, int Y) aim;
        if (_castAim is { } kept)
        {
            aim = kept;
            _castAim = null;
        }
        else
        {
            aim = t != null ? (t.X, t.Y) : (hx, hy);
            if (target == 0 || (skill.Sort is SkillSort.Line or SkillSort.Sector && aim == (hx, hy)))
            {
                var reach = Math.Max(skill.Distance, 1);
                var dir = World.HeroDirection & 7;
                aim = (hx + (Direction.DX[dir] * reach), hy + (Direction.DY[dir] * reach));
            }
        }

        if (Paced(skill) && now < _spellReadyAt)
        {
            if (fromAim)
            {
                _castAim = aim;
            }

            return true;
        }

        if (!c.View.HeroSettled && now - c.Movement.ServerMovedAt >= 3)
        {
            c.Movement.StopChasing();
            if (fromAim)
            {
                _castAim = aim;
            }

            if (!_settleLogged)
            {
                _settleLogged = true;
                if (WorldController.Trace)
                {
                    Log.Info("AUTOTEST cast " + skill.Name + " waits for the step to finish");
                }
            }

            return true;
        }

        _settleLogged = false;
        var (id, level) = (skill.Id, _castLevel);
        var (ax, ay) = ((ushort)aim.X, (ushort)aim.Y);
        c.Send(Msg.Interact, w => InteractPacket.WriteMagic(w, heroId, target, ax, ay, id, level));
        if (!_castDragged)
        {
            FlashCast(skill, target, aim.X, aim.Y);
        }

        _castDragged = false;
        if (WorldController.Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST tx magic {id} ({skill.Name}) target={target} at {aim.X},{aim.Y}"));
        }

        var facing = Direction.Toward(aim.X - hx, aim.Y - hy);
        if (facing != -1)
        {
            World.HeroDirection = facing;
        }

        var set = ModelPack.Current?.GetSkillEffects(id, level);
        if (id != SkillCatalog.Riding)
        {
            var action = set?.Action;
            c.View.HeroAttack(action);
            if (action != null)
            {
                MotionSound(heroId, action, 1);
            }

            _swungSkill = id;
            _swungAt = now;
            if (Paced(skill))
            {
                var seconds = SpellSeconds(skill, action);
                _spellReadyAt = now + seconds;
                if (WorldController.Trace)
                {
                    Log.Info(string.Create(
                        CultureInfo.InvariantCulture,
                        $"AUTOTEST spell {skill.Name} at {now:0.00} on {target}, next in {seconds:0.00}s (cast {skill.PcIntoneMs}ms, delay {skill.PcDelayMs}ms)"));
                }
            }
        }

        if (set?.Intone is { } intone)
        {
            c.View.PlayEffect(intone, heroId, 0, 1, false, 0);
        }

        SkillSound(id, level, GameAudio.SkillPhase.Intone, 1);
        c.SetStatus(skill.Name ?? string.Empty);
        _cast = null;
        c.Movement.StopWalking();
        if (!SupportSkill(skill) && skill.Target != SkillTarget.Self && skill.Sort != SkillSort.AddMana && target != 0 && target != heroId)
        {
            if (skill.UseXP == 0)
            {
                _spellTarget = target;
                _attackTarget = 0;
            }
            else if (_attackTarget == 0)
            {
                _attackTarget = target;
            }
        }

        _nextAttack = now + Math.Max((skill.IntoneMs / 1000f) + 0.5f, 0.9f);
        return false;
    }

    /// <summary>The auto-test burst: while tracing, casts the burst skill every 0.15 s until the count runs out.</summary>
    internal void TickBurst()
    {
        if (!WorldController.Trace || _burstLeft <= 0 || c.Now < _burstNext)
        {
            return;
        }

        _burstLeft--;
        var now = c.Now;
        _burstNext = now + 0.15f;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST tap {_burstSkill} at {now:0.00}"));
        Cast(_burstSkill, 0);
    }

    /// <summary>The nearest static object (not a guild flag or city gate) the hero may attack, within <paramref name="within"/>; 0 for none.</summary>
    public uint NearestStake(int within) => Nearest(within, e => MovementFeature.IsStake(e) && MayAttack(e));

    /// <summary>The nearest player poisoned by Toxic Fog that the hero may attack; 0 for none.</summary>
    public uint NearestPoisonedPlayer(int within) => Nearest(within, e => PoisonedPlayer(e.Id) && MayAttack(e));

    /// <summary>The nearest player riding a steed, whatever the PK mode says; 0 for none.</summary>
    public uint NearestMountedPlayer(int within) => Nearest(within, e => MountedPlayer(e.Id));

    /// <summary>The nearest fallen player; 0 for none.</summary>
    public uint NearestDeadPlayer(int within) => Nearest(within, e => e.Kind == EntityKind.Player && e.Dead);

    /// <summary>Whether the entity is a stake the hero may strike (false for 0).</summary>
    public bool StakeTarget(uint id) => id != 0 && World.Entities.TryGetValue(id, out var e) && MovementFeature.IsStake(e) && MayAttack(e);

    /// <summary>Whether the entity is another living player poisoned by Toxic Fog.</summary>
    public bool PoisonedPlayer(uint id) =>
        id != 0 && id != c.HeroId && World.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player && !e.Dead
        && (e.Status & SkillCatalog.PoisonedEffects) != 0;

    /// <summary>Whether the entity is another living player riding a steed.</summary>
    public bool MountedPlayer(uint id) =>
        id != 0 && id != c.HeroId && World.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player && !e.Dead
        && (e.Status & SkillCatalog.RidingEffect) != 0;

    private static uint? FirstOf(Func<uint, bool> accepts, uint a, uint b, uint c) =>
        accepts(a) ? a : accepts(b) ? b : accepts(c) ? c : null;

    private uint Nearest(int within, Func<Entity, bool> accepts)
    {
        uint best = 0;
        var bestDistance = int.MaxValue;
        foreach (var e in World.Entities.Values)
        {
            if (!accepts(e))
            {
                continue;
            }

            var d = Distance(e.X, e.Y);
            if (d <= within && d < bestDistance)
            {
                best = e.Id;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>Holds a cast until the hero may send it: the skill, its target (0: the cell), its level and the aimed cell.</summary>
    internal void Queue(SkillInfo skill, uint target, ushort level, (int X, int Y)? aim)
    {
        _cast = skill;
        _castTarget = target;
        _castLevel = level;
        _castAim = aim;
    }
}
