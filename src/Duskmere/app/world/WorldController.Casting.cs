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
public sealed partial class WorldController
{
    public const ushort TwofoldBlades = SkillCatalog.TwofoldBlades;
    public const ushort PoisonStar = SkillCatalog.PoisonStar;
    public const ushort ArcherBane = SkillCatalog.ArcherBane;
    public const ushort HitStarSkill = 8001;
    public const ushort Spook = SkillCatalog.Spook;

    /// <summary>The worn set piece that widens area skills by 30 %.</summary>
    public const string DuskmereBag = "DuskmereBag";

    // A drag longer than this many canvas units aims at the skill's full distance.
    private const double FullDrag = 220;

    /// <summary>Sort <c>HealTarget</c>, <c>AttachStatus</c> or <c>DetachStatus</c>, or target <c>BuffPlayer</c>.</summary>
    public static bool SupportSkill(SkillInfo? s) =>
        s != null && (s.Sort is SkillSort.HealTarget or SkillSort.AttachStatus or SkillSort.DetachStatus || s.Target == SkillTarget.BuffPlayer);

    /// <summary>Whether the skill is cast at a foe.</summary>
    public static bool AimsAtFoe(SkillInfo? s) =>
        s != null && !SupportSkill(s) && s.Target != SkillTarget.Self && s.Sort != SkillSort.AddMana
        && s.Id != ToxicFog && s.Id != CounterKill && !CasterCentred(s);

    /// <summary>An area skill without a target: it lands on the caster's own cell.</summary>
    public static bool CasterCentred(SkillInfo? s) => s is { Sort: SkillSort.Area, Target: SkillTarget.NoTarget };

    /// <summary>Spells that cost mana (not XP skills, not riding) are paced by the hero's chant.</summary>
    public static bool Paced(SkillInfo? s) => s != null && s.UseMP > 0 && s.UseXP == 0 && s.Id != SkillCatalog.Riding;

    /// <summary>The search radius of an automatic target: the larger of the reach and 1, plus 2.</summary>
    public static int AutoAimReach(int reach) => Math.Max(reach, 1) + AutoAimStep;

    /// <summary>The area size after worn-gear bonuses: 30 % more, rounded half to even, while the Duskmere bag is worn.</summary>
    public static float AreaRange(int range) =>
        SkillBar.Wears(DuskmereBag) ? (float)Math.Round(range * 13 / 10.0, MidpointRounding.ToEven) : range;

    /// <summary>Queues a cast of the known skill at a suitable target (Counter-Kill goes out at once), or says why not.</summary>
    public void Cast(ushort id, uint tapped)
    {
        if (Entry._dead || _hero == null || !World.Skills.TryGetValue(id, out var level))
        {
            return;
        }

        var c = Combat;
        var heroId = HeroId;
        if (id == CounterKill)
        {
            var (hx, hy) = ((ushort)World.HeroX, (ushort)World.HeroY);
            Send(Msg.Interact, w => InteractPacket.Write(w, heroId, 1, hx, hy, InteractAction.CounterKill));
            _view.FlashAim(AimArt.PhoenixSeal, heroId, (World.HeroX, World.HeroY), SelfMark);
            return;
        }

        var skill = SkillCatalog.Get(id, level);
        if (skill == null)
        {
            SetStatus("Unknown skill " + id.ToString(CultureInfo.InvariantCulture) + ".");
            return;
        }

        if (SkillBar.CanPay(skill, _hero) is { } refusal)
        {
            SetStatus(refusal);
            return;
        }

        c._castDragged = false;
        if (skill.Id == ToxicFog || CasterCentred(skill))
        {
            c._attackTarget = 0;
            c._spellTarget = 0;
            Movement._pickUid = 0;
            Movement._path.Clear();
            Movement._targetX = -1;
            Movement._targetY = -1;
            Queue(skill, 0, level, (World.HeroX, World.HeroY));
            return;
        }

        var reach = AutoAimReach(skill.Distance);
        uint target;
        if (skill.Target == SkillTarget.Self || skill.Sort == SkillSort.AddMana)
        {
            target = heroId;
        }
        else if (skill.Id == PoisonStar && World.MapId == TrainingGroundMap)
        {
            target = FirstOf(StakeTarget, tapped, c._attackTarget, c._spellTarget) ?? NearestStake(reach);
            if (target == 0)
            {
                SetStatus("Poison Star: select a scarecrow.");
                return;
            }
        }
        else if (skill.Id == PoisonStar)
        {
            target = FirstOf(PoisonedPlayer, tapped, c._attackTarget, c._friendTarget) ?? NearestPoisonedPlayer(reach);
            if (target == 0)
            {
                SetStatus("Poison Star: select a player poisoned by Toxic Fog.");
                return;
            }
        }
        else if (skill.Id == Spook)
        {
            target = FirstOf(MountedPlayer, tapped, c._attackTarget, c._friendTarget) ?? NearestMountedPlayer(reach);
            if (target == 0)
            {
                SetStatus("Spook: select a player riding a steed.");
                return;
            }
        }
        else if (skill.Sort == SkillSort.DetachStatus)
        {
            target = World.Entities.TryGetValue(c._friendTarget, out var f) && f.Kind == EntityKind.Player && f.Dead
                ? f.Id
                : NearestDeadPlayer(reach);
            if (target == 0)
            {
                SetStatus("No fallen player to " + skill.Name + ".");
                return;
            }
        }
        else if (skill.Sort is SkillSort.HealTarget or SkillSort.AttachStatus || skill.Target == SkillTarget.BuffPlayer)
        {
            target = World.Entities.TryGetValue(c._friendTarget, out var f) && f.Kind == EntityKind.Player && !f.Dead ? f.Id : heroId;
        }
        else if (tapped != 0)
        {
            target = tapped;
        }
        else
        {
            var held = c._attackTarget != 0 ? c._attackTarget : c._spellTarget;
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
                SetStatus("No target in range for " + skill.Name + ".");
                return;
            }
        }

        Queue(skill, target, level, null);
    }

    /// <summary>Queues a cast at the cell under a drag of the skill bar (the caster's own cell for a caster-centred skill).</summary>
    public void CastAimed(SkillInfo s, Vector2 drag)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (Entry._dead || _hero == null || !World.Skills.TryGetValue(s.Id, out var level) || SkillCatalog.Get(s.Id, level) is not { } skill)
        {
            return;
        }

        if (SkillBar.CanPay(skill, _hero) is { } refusal)
        {
            SetStatus(refusal);
            if (Trace)
            {
                Log.Info("AUTOTEST aimed " + skill.Name + " refused: " + refusal);
            }

            return;
        }

        var aim = CasterCentred(skill) ? (World.HeroX, World.HeroY) : AimCell(skill, drag);
        Queue(skill, 0, level, aim);
        Combat._castDragged = true;
        Movement._path.Clear();
        Movement._chasing = false;
        Movement._targetX = -1;
        Movement._targetY = -1;
        if (Trace)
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
        var c = Combat;
        if (drag is not { } d || Entry._dead || _hero == null)
        {
            _view.ShowAim(null);
            if (c._aimLogged)
            {
                c._aimLogged = false;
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
                AimKind.Line, s.Id == ScentSword ? AimArt.LotusSword : AimArt.DragonFang, hero, cell, 0,
                AreaRange(Math.Max(s.Range > 0 ? s.Range : s.Distance, 1))),
            SkillSort.Area when s.Target == SkillTarget.NoTarget =>
                new AimShape(AimKind.Area, AimArt.DragonSeal, hero, hero, AreaRange(Math.Max(s.Range, 1)), 0),
            _ when s.Sort == SkillSort.Area || s.Id == ToxicFog =>
                new AimShape(AimKind.Area, AimArt.DragonSeal, hero, cell, AreaRange(Math.Max(s.Range, 1)), Math.Max(s.Distance, 1)),
            _ => new AimShape(AimKind.Area, AimArt.CrimsonMark, hero, cell, 0.3f, Math.Max(s.Distance, 1)),
        };
        _view.ShowAim(shape);
        if (Trace && !c._aimLogged)
        {
            c._aimLogged = true;
            Log.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"AUTOTEST aim {s.Name} {shape.Kind} {shape.Art} r{shape.Radius} reach {shape.Reach} to {shape.To.X},{shape.To.Y}"));
        }
    }

    /// <summary>Flashes the skill's mark where it lands.</summary>
    public void FlashCast(SkillInfo s, uint target, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(s);
        var heroId = HeroId;
        var hero = ((float)World.HeroX, (float)World.HeroY);
        var r = AreaRange(Math.Max(s.Range, 1)) + 0.5f;
        if (CasterCentred(s))
        {
            _view.FlashAim(AimArt.DragonSeal, heroId, hero, r);
        }
        else if (s.Id == ToxicFog)
        {
            _view.FlashAim(AimArt.DragonSeal, 0, (x, y), r);
        }
        else if (s.Id == CounterKill || s.Sort == SkillSort.AddMana || s.Target == SkillTarget.Self)
        {
            _view.FlashAim(AimArt.PhoenixSeal, heroId, hero, SelfMark);
        }
        else if (SupportSkill(s))
        {
            _view.FlashAim(AimArt.JadeLotus, target == 0 ? heroId : target, hero, TargetMark);
        }
        else if (target != 0 && target != heroId)
        {
            var cell = World.Entities.TryGetValue(target, out var e) ? ((float)e.X, (float)e.Y) : ((float)x, (float)y);
            if (s.Sort == SkillSort.Area)
            {
                _view.FlashAim(AimArt.DragonSeal, target, cell, r);
            }
            else
            {
                _view.FlashAim(AimArt.CrimsonMark, target, cell, TargetMark);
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
        var m = action != null && _view.HeroModel is { } model ? model.MotionSeconds(action) : 0;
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
        var c = Combat;
        if (c._cast is not { } skill)
        {
            return true;
        }

        var heroId = HeroId;
        var now = Now;
        var target = c._castTarget;
        Entity? t = null;
        if (target != 0 && target != heroId)
        {
            var revive = skill.Sort == SkillSort.DetachStatus;
            if (!World.Entities.TryGetValue(target, out t) || t.Dead != revive)
            {
                c._cast = null;
                return false;
            }

            if (Distance(t.X, t.Y) > Math.Max(skill.Distance, 1))
            {
                if (now - Movement._serverMovedAt < 3)
                {
                    c._cast = null;
                    return false;
                }

                Movement._targetX = t.X;
                Movement._targetY = t.Y;
                Movement._chasing = true;
                return true;
            }
        }

        var (hx, hy) = (World.HeroX, World.HeroY);
        var fromAim = c._castAim.HasValue;
        (int X, int Y) aim;
        if (c._castAim is { } kept)
        {
            aim = kept;
            c._castAim = null;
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

        if (Paced(skill) && now < c._spellReadyAt)
        {
            if (fromAim)
            {
                c._castAim = aim;
            }

            return true;
        }

        if (!_view.HeroSettled && now - Movement._serverMovedAt >= 3)
        {
            Movement._chasing = false;
            Movement._targetX = -1;
            Movement._targetY = -1;
            if (fromAim)
            {
                c._castAim = aim;
            }

            if (!c._settleLogged)
            {
                c._settleLogged = true;
                if (Trace)
                {
                    Log.Info("AUTOTEST cast " + skill.Name + " waits for the step to finish");
                }
            }

            return true;
        }

        c._settleLogged = false;
        var (id, level) = (skill.Id, c._castLevel);
        var (ax, ay) = ((ushort)aim.X, (ushort)aim.Y);
        Send(Msg.Interact, w => InteractPacket.WriteMagic(w, heroId, target, ax, ay, id, level));
        if (!c._castDragged)
        {
            FlashCast(skill, target, aim.X, aim.Y);
        }

        c._castDragged = false;
        if (Trace)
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
            _view.HeroAttack(action);
            if (action != null)
            {
                MotionSound(heroId, action, 1);
            }

            c._swungSkill = id;
            c._swungAt = now;
            if (Paced(skill))
            {
                var seconds = SpellSeconds(skill, action);
                c._spellReadyAt = now + seconds;
                if (Trace)
                {
                    Log.Info(string.Create(
                        CultureInfo.InvariantCulture,
                        $"AUTOTEST spell {skill.Name} at {now:0.00} on {target}, next in {seconds:0.00}s (cast {skill.PcIntoneMs}ms, delay {skill.PcDelayMs}ms)"));
                }
            }
        }

        if (set?.Intone is { } intone)
        {
            _view.PlayEffect(intone, heroId, 0, 1, false, 0);
        }

        SkillSound(id, level, GameAudio.SkillPhase.Intone, 1);
        SetStatus(skill.Name ?? string.Empty);
        c._cast = null;
        Movement._targetX = -1;
        Movement._targetY = -1;
        if (!SupportSkill(skill) && skill.Target != SkillTarget.Self && skill.Sort != SkillSort.AddMana && target != 0 && target != heroId)
        {
            if (skill.UseXP == 0)
            {
                c._spellTarget = target;
                c._attackTarget = 0;
            }
            else if (c._attackTarget == 0)
            {
                c._attackTarget = target;
            }
        }

        c._nextAttack = now + Math.Max((skill.IntoneMs / 1000f) + 0.5f, 0.9f);
        return false;
    }

    /// <summary>The auto-test burst: while tracing, casts the burst skill every 0.15 s until the count runs out.</summary>
    internal void TickBurst()
    {
        var c = Combat;
        if (!Trace || c._burstLeft <= 0 || Now < c._burstNext)
        {
            return;
        }

        c._burstLeft--;
        var now = Now;
        c._burstNext = now + 0.15f;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST tap {c._burstSkill} at {now:0.00}"));
        Cast(c._burstSkill, 0);
    }

    /// <summary>The nearest static object (not a guild flag or city gate) the hero may attack, within <paramref name="within"/>; 0 for none.</summary>
    public uint NearestStake(int within) => Nearest(within, e => IsStake(e) && MayAttack(e));

    /// <summary>The nearest player poisoned by Toxic Fog that the hero may attack; 0 for none.</summary>
    public uint NearestPoisonedPlayer(int within) => Nearest(within, e => PoisonedPlayer(e.Id) && MayAttack(e));

    /// <summary>The nearest player riding a steed, whatever the PK mode says; 0 for none.</summary>
    public uint NearestMountedPlayer(int within) => Nearest(within, e => MountedPlayer(e.Id));

    /// <summary>The nearest fallen player; 0 for none.</summary>
    public uint NearestDeadPlayer(int within) => Nearest(within, e => e.Kind == EntityKind.Player && e.Dead);

    /// <summary>Whether the entity is a stake the hero may strike (false for 0).</summary>
    public bool StakeTarget(uint id) => id != 0 && World.Entities.TryGetValue(id, out var e) && IsStake(e) && MayAttack(e);

    /// <summary>Whether the entity is another living player poisoned by Toxic Fog.</summary>
    public bool PoisonedPlayer(uint id) =>
        id != 0 && id != HeroId && World.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player && !e.Dead
        && (e.Status & SkillCatalog.PoisonedEffects) != 0;

    /// <summary>Whether the entity is another living player riding a steed.</summary>
    public bool MountedPlayer(uint id) =>
        id != 0 && id != HeroId && World.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player && !e.Dead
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

    private void Queue(SkillInfo skill, uint target, ushort level, (int X, int Y)? aim)
    {
        var c = Combat;
        c._cast = skill;
        c._castTarget = target;
        c._castLevel = level;
        c._castAim = aim;
    }
}
