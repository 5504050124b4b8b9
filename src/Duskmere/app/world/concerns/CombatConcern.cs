/*
 * Turns interaction packets into swings, damage numbers, sounds and deaths, and holds the targets
 * and the pending cast that movement code clears when the server jumps the hero. OnInteract picks
 * a branch by action: attacks, shots and fatal strikes go through Hit, which plays the attack
 * sound and then runs Land, while kills go to Kill. Land applies the damage to the hero or to the
 * world; for a shot whose arrow was launched it runs later, as a callback. The world, the hero and
 * the view are reached through the controller, so only combat state lives here.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Targeting, casting and combat cues: the attack, spell and friend targets, the pending cast,
/// the interaction packets (swings, hits, kills) and the hero's kill streak.
/// </summary>
internal sealed class CombatConcern(WorldController c)
{
    /// <summary>Status bits in which kills carry a streak count: superman or cyclone.</summary>
    public const ulong StreakState = UpdatePacket.Superman | UpdatePacket.Cyclone;

    /// <summary>
    /// Zero means no target. Kill resets it when that entity dies, and a server jump of the hero
    /// resets it as well.
    /// </summary>
    internal uint _attackTarget;
    internal uint _spellTarget;
    internal uint _friendTarget;
    internal SkillInfo? _cast;
    internal uint _castTarget;
    internal ushort _castLevel;
    internal (int X, int Y)? _castAim;
    internal bool _aimLogged;
    internal bool _castDragged;
    internal bool _settleLogged;
    internal float _nextAttack;
    internal ushort _swungSkill;
    internal float _swungAt;
    internal float _spellReadyAt;
    internal ushort _burstSkill;
    internal int _burstLeft;
    internal float _burstNext;
    /// <summary>
    /// Keyed by target uid: the value of the latest attack or fatal strike on it, with 0 for a
    /// miss. Shots are not recorded.
    /// </summary>
    internal readonly Dictionary<uint, uint> _lastHit = [];
    internal int _heroKo;
    internal (int Icon, int Count) _arrowsShown = (1, -1);
    internal float _arrowTestUntil;
    internal float _arrowTestNext;
    internal bool _arrowsApplied;

    private static readonly Vector4 PoisonColor = new(0.55f, 1, 0.35f, 1);
    private static readonly Vector4 HeroHurtColor = new(1, 0.4f, 0.4f, 1);
    private static readonly Vector4 HeroHitColor = new(1, 0.9f, 0.3f, 1);
    private static readonly Vector4 OtherHitColor = new(1, 1, 1, 1);

    private World World => c.World;

    public void Register(PacketTable t, RegistrationScope scope)
    {
        scope.Hold(t.Add(Msg.Interact, p =>
        {
            c.OnInteract(InteractPacket.Parse(p.Data));
            return true;
        }));
        scope.Hold(t.Add(Msg.SkillEffect, p =>
        {
            c.OnSkillEffect(SkillEffectPacket.Parse(p.Data));
            return true;
        }));
    }

    /// <summary>The session's combat timers (the arrow counter).</summary>
    public void StartSession(TickList ticks, RegistrationScope session) =>
        session.Hold(ticks.Add(TickSlot.Online, c.TickArrows));

    public void OnInteract(InteractPacket i)
    {
        var hero = c.Hero;
        var heroId = World.HeroId;
        // A toggle names the hero as both attacker and target, with 1 for on and 0 for off.
        // Anything that fails this test falls through to the switch, which has no case for the
        // action, so it is dropped.
        if (hero != null && i.Action == InteractAction.CounterKill && i.Attacker == heroId && i.Target == heroId && i.Value < 2)
        {
            hero.CounterKillKnown = true;
            hero.CounterKillEnabled = i.Value == 1;
            c.Strip.Hero = hero;
            c.Strip.Tick();
            c.SetStatus(i.Value == 1 ? "Counter-Kill enabled." : "Counter-Kill terminated.");
            return;
        }

        switch (i.Action)
        {
            case InteractAction.Attack:
            case InteractAction.Shoot:
                if (i.Attacker == heroId)
                {
                    if (World.Entities.TryGetValue(i.Target, out var target))
                    {
                        c.Movement.Face(target.X, target.Y);
                    }

                    // A server swing right after the hero's own is its echo: the swing already plays.
                    if (c.View.HeroSwingAge > WorldController.TwofoldSecondHit)
                    {
                        c.View.HeroAttack(null);
                    }
                }
                else
                {
                    c.View.EntityAttack(i.Attacker, null);
                }

                // Runs even when the swing animation was skipped as an echo, because this packet
                // still carries the damage.
                Hit(i);
                break;
            case InteractAction.FatalStrike:
                Hit(i);
                break;
            case InteractAction.Poison:
                // Poison only floats its number: no life is subtracted here, and a zero shows
                // nothing.
                if (i.Value != 0)
                {
                    c.View.Float(i.Target, "-" + i.Value.ToString(CultureInfo.InvariantCulture), PoisonColor, 0);
                }

                break;
            case InteractAction.Kill:
                Kill(i, hero);
                break;
        }
    }

    private void Kill(InteractPacket i, HeroInfo? hero)
    {
        var heroId = World.HeroId;
        if (WorldController.Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST rx kill {i.Attacker}->{i.Target} value={i.Value} status={World.HeroStatus}"));
        }

        // The streak sits in the upper 16 bits. A value of 0x00140001 shifts down to 20, while
        // 0xFFFF or less means no count was sent and gives 0.
        var streak = i.Value > 0xFFFF ? (int)(i.Value >> 16) : 0;
        if (i.Attacker == heroId)
        {
            _heroKo = streak;
            if ((World.HeroStatus & StreakState) != 0 && i.Value > 0xFFFF)
            {
                c.Hud.ShowKo(streak);
                // The flash sounds at 20, 50 and each multiple of 100. The outer test on the value
                // keeps the streak at 1 or more, so the modulo can't match zero.
                if (streak == 20 || streak == 50 || streak % 100 == 0)
                {
                    GameAudio.Current?.Play("koflash", 1);
                }
            }
        }
        else if (World.Entities.TryGetValue(i.Attacker, out var killer) && (killer.Status & StreakState) != 0 && i.Value > 0xFFFF)
        {
            killer.Ko = streak;
            World.Version++;
        }

        var volume = i.Attacker == heroId || i.Target == heroId ? 1f : 0.4f;
        // Ids outside the monster range get the motion sound 330; monsters take their own death
        // sound instead.
        if (i.Target is < WorldController.FirstMonsterId or > WorldController.LastMonsterId)
        {
            c.MotionSound(i.Target, "330", volume);
        }
        else
        {
            c.MonsterDeathSound(i, volume);
        }

        // The hero's own death stops here: World.Kill is not called and the attack and spell
        // targets stay as they were.
        if (i.Target == heroId)
        {
            c.MarkDead();
            return;
        }

        World.Kill(i.Target);
        // Between server updates the client counts one XP per kill by itself, but only once the
        // last server figure is at least 7 seconds old, and never past 100.
        if (i.Attacker == heroId && hero != null && hero.Xp < 100 && c.Now - c.Entry._serverXpAt >= 7)
        {
            hero.Xp++;
            c.Hud.ShowHero(hero);
        }

        if (_attackTarget == i.Target)
        {
            _attackTarget = 0;
        }

        if (_spellTarget == i.Target)
        {
            _spellTarget = 0;
        }
    }

    /// <summary>A hit of actions 2, 25 and 45; a shot lands when its arrow arrives.</summary>
    private void Hit(InteractPacket i)
    {
        var heroId = World.HeroId;
        var volume = i.Attacker == heroId || i.Target == heroId ? 1f : 0.4f;
        if (i.Action is InteractAction.Attack or InteractAction.FatalStrike)
        {
            _lastHit[i.Target] = i.Value;
        }

        if (i.Action == InteractAction.FatalStrike)
        {
            GameAudio.Current?.Play("koattack", volume);
        }
        else
        {
            c.AttackSound(i.Attacker, volume, null);
        }

        // When ShootArrow returns true it has taken over the callback, so landing now as well
        // would count the damage twice. When it returns false there is no arrow to wait for and
        // the hit lands at once.
        if (i.Action == InteractAction.Shoot && c.ShootArrow(i.Attacker, i.Target, () => Land(i, volume)))
        {
            return;
        }

        Land(i, volume);
    }

    private void Land(InteractPacket i, float volume)
    {
        var heroId = World.HeroId;
        if (i.Value != 0)
        {
            // Fatal strikes skip the weapon sound, since Hit has already played their own.
            if (i.Action != InteractAction.FatalStrike)
            {
                GameAudio.Current?.Hit(c.WeaponOf(i.Attacker), volume);
            }

            c.View.Hurt(i.Target);
        }

        var value = i.Value.ToString(CultureInfo.InvariantCulture);
        if (i.Target == heroId)
        {
            c.View.Float(i.Target, i.Value == 0 ? "Dodge" : "-" + value, HeroHurtColor, 0);
            if (c.Hero is { } hero)
            {
                // The subtraction runs in 64 bits, so a huge unsigned value can't wrap, and the
                // floor is zero: 30 life hit for 50 leaves 0, not -20.
                hero.Life = (int)Math.Max(0, hero.Life - (long)i.Value);
                c.Hud.ShowHero(hero);
            }
        }
        else
        {
            World.Damage(i.Target, i.Value);
            c.View.Float(i.Target, i.Value == 0 ? "Miss" : value, i.Attacker == heroId ? HeroHitColor : OtherHitColor, 0);
        }

        // Comes after the damage and does not depend on it, so a fatal strike of value 0 still
        // shows its effects.
        if (i.Action == InteractAction.FatalStrike)
        {
            c.FatalStrikeHitEffects(i.Attacker, i.Target);
        }
    }
}
