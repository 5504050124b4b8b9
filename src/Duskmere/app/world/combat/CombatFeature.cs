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
internal sealed partial class CombatFeature
{
    private readonly WorldController c;

    private const ulong CaptureCrimeMask = 0xC001;
    private const ushort HitStarSkill = 8001;
    private const string HitStarEffect = "hitstar";
    private const string SwingAction = "401";
    private const uint FirstBow = 500000;
    private const uint LastBow = 500999;
    private const uint FirstArrows = 1050000;
    private const uint LastArrows = 1050999;
    private const float ServerXpWindow = 7;
    private const int ArrowTestRange = 12;
    private const float ArrowTestInterval = 0.4f;
    internal const string DuskmereBag = "DuskmereBag";

    /// <summary>Status bits in which kills carry a streak count: superman or cyclone.</summary>
    public const ulong StreakState = UpdatePacket.Superman | UpdatePacket.Cyclone;

    private uint _attackTarget;
    private uint _spellTarget;
    private uint _friendTarget;
    private SkillInfo? _cast;
    private uint _castTarget;
    private ushort _castLevel;
    private (int X, int Y)? _castAim;
    private bool _aimLogged;
    private bool _castDragged;
    private bool _settleLogged;
    private float _nextAttack;
    private ushort _swungSkill;
    private float _swungAt;
    private float _spellReadyAt;
    private ushort _burstSkill;
    private int _burstLeft;
    private float _burstNext;
    private readonly Dictionary<uint, uint> _lastHit = [];
    private int _heroKo;
    private (int Icon, int Count) _arrowsShown = (1, -1);
    private float _arrowTestUntil;
    private float _arrowTestNext;
    private bool _arrowsApplied;

    /// <summary>The fatal strike's word effects, picked by the hero's kill streak.</summary>
    internal static readonly IReadOnlyList<string> FatalStrikeWords =
    [
        "endureXPwordlin", "endureXPwordb", "endureXPwordd", "endureXPwordzhe", "endureXPwordj",
        "endureXPwordzhen", "endureXPwordl", "endureXPwordzai", "endureXPwordq",
    ];

    private static readonly Vector4 PoisonColor = new(0.55f, 1, 0.35f, 1);
    private static readonly Vector4 HeroHurtColor = new(1, 0.4f, 0.4f, 1);
    private static readonly Vector4 HeroHitColor = new(1, 0.9f, 0.3f, 1);
    private static readonly Vector4 OtherHitColor = new(1, 1, 1, 1);

    internal CombatFeature(WorldController controller) => c = controller;

    /// <summary>The last hit on a target, as a hit frame would leave it.</summary>
    internal void SetLastHit(uint id, uint value) => _lastHit[id] = value;

    /// <summary>Who the pending cast goes to.</summary>
    public uint CastTarget => _castTarget;

    /// <summary>When the next paced spell may go out.</summary>
    public float SpellReadyAt => _spellReadyAt;

    /// <summary>When the next swing may go out.</summary>
    public float NextAttack => _nextAttack;

    /// <summary>The last hit on each target, for its death's knock-back.</summary>
    public IReadOnlyDictionary<uint, uint> LastHit => _lastHit;

    /// <summary>The arrow counter as shown (icon, count; count -1 while hidden).</summary>
    public (int Icon, int Count) ArrowsShown => _arrowsShown;

    /// <summary>Attacks this monster or player (0: none), as a tap on it would once in reach.</summary>
    internal void SetAttackTarget(uint id) => _attackTarget = id;

    /// <summary>The spell's target (0: none).</summary>
    internal void SetSpellTarget(uint id) => _spellTarget = id;

    /// <summary>The hero's kill streak as the server would count it.</summary>
    internal void SetHeroKo(int ko) => _heroKo = ko;

    /// <summary>Holds the next swing back until <paramref name="at"/>.</summary>
    internal void HoldAttackUntil(float at) => _nextAttack = at;

    /// <summary>The monster or player being attacked; 0 for none.</summary>
    public uint AttackTarget => _attackTarget;

    /// <summary>The spell's target; 0 for none.</summary>
    public uint SpellTarget => _spellTarget;

    /// <summary>The friend the next friendly skill goes to; 0 for none.</summary>
    public uint FriendTarget => _friendTarget;

    /// <summary>The cast waiting to go out; null for none.</summary>
    public SkillInfo? PendingCast => _cast;

    /// <summary>The hero's kill streak as the server last counted it.</summary>
    public int HeroKo => _heroKo;

    /// <summary>Ends the attack (the spell target and the cast stay).</summary>
    public void StopAttack() => _attackTarget = 0;

    /// <summary>Drops the pending cast.</summary>
    public void DropCast() => _cast = null;

    /// <summary>The friend the next friendly skill goes to.</summary>
    public void TargetFriend(uint id) => _friendTarget = id;

    /// <summary>The auto-test burst: <paramref name="count"/> taps of the skill, the first at once.</summary>
    public void StartBurst(ushort skill, int count)
    {
        _burstSkill = skill;
        _burstLeft = count;
        _burstNext = 0;
    }

    /// <summary>An entity left: it is no longer a target and its last hit is forgotten.</summary>
    public void Forget(uint id)
    {
        if (_attackTarget == id)
        {
            _attackTarget = 0;
        }

        if (_spellTarget == id)
        {
            _spellTarget = 0;
        }

        _lastHit.Remove(id);
    }

    /// <summary>
    /// The last hit on the hero or an entity in the world; a hit on anything else is not kept.
    /// Entities can leave without being forgotten here (a map change, a crowded view), so once the
    /// table holds more than the world it lets go of those no longer in it.
    /// </summary>
    private void KeepLastHit(uint target, uint value)
    {
        var w = World;
        if (target != w.HeroId && !w.Entities.ContainsKey(target))
        {
            return;
        }

        _lastHit[target] = value;
        if (_lastHit.Count <= w.Entities.Count + (_lastHit.ContainsKey(w.HeroId) ? 1 : 0))
        {
            return;
        }

        foreach (var id in _lastHit.Keys)
        {
            if (id != w.HeroId && !w.Entities.ContainsKey(id))
            {
                _lastHit.Remove(id);
            }
        }
    }

    /// <summary>Forgets the last hit on every target (a new stay).</summary>
    public void ForgetHits() => _lastHit.Clear();

    /// <summary>The hero's kill streak ended with its state.</summary>
    public void EndStreak() => _heroKo = 0;

    /// <summary>Drops the attack and spell targets and the pending cast.</summary>
    public void ClearTargets()
    {
        _attackTarget = 0;
        _spellTarget = 0;
        _cast = null;
    }

    private World World => c.World;

    public void Register(PacketTable t, RegistrationScope scope)
    {
        scope.Hold(t.Add(Msg.Interact, p =>
        {
            OnInteract(InteractPacket.Parse(p.Data));
            return true;
        }));
        scope.Hold(t.Add(Msg.SkillEffect, p =>
        {
            OnSkillEffect(SkillEffectPacket.Parse(p.Data));
            return true;
        }));
    }

    /// <summary>The session's combat timers (the arrow counter).</summary>
    public void StartSession(TickList ticks, RegistrationScope session) =>
        session.Hold(ticks.Add(TickSlot.Online, TickArrows));

    public void OnInteract(InteractPacket i)
    {
        var hero = c.Hero;
        var heroId = World.HeroId;
        if (hero != null && i.Action == InteractAction.CounterKill && i.Attacker == heroId && i.Target == heroId && i.Value < 2)
        {
            hero.CounterKillKnown = true;
            hero.CounterKillEnabled = i.Value == 1;
            c.Widgets.Strip.Hero = hero;
            c.Widgets.Strip.Tick();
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

                Hit(i);
                break;
            case InteractAction.FatalStrike:
                Hit(i);
                break;
            case InteractAction.Poison:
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

        var streak = i.Value > 0xFFFF ? (int)(i.Value >> 16) : 0;
        if (i.Attacker == heroId)
        {
            _heroKo = streak;
            if ((World.HeroStatus & StreakState) != 0 && i.Value > 0xFFFF)
            {
                c.Hud.ShowKo(streak);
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
        if (i.Target is < WorldController.FirstMonsterId or > WorldController.LastMonsterId)
        {
            MotionSound(i.Target, "330", volume);
        }
        else
        {
            MonsterDeathSound(i, volume);
        }

        if (i.Target == heroId)
        {
            c.MarkDead();
            return;
        }

        World.Kill(i.Target);
        if (i.Attacker == heroId && hero != null && hero.Xp < 100 && c.Now - c.Entry.ServerXpAt >= 7)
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
            KeepLastHit(i.Target, i.Value);
        }

        if (i.Action == InteractAction.FatalStrike)
        {
            GameAudio.Current?.Play("koattack", volume);
        }
        else
        {
            AttackSound(i.Attacker, volume, null);
        }

        if (i.Action == InteractAction.Shoot && ShootArrow(i.Attacker, i.Target, () => Land(i, volume)))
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
            if (i.Action != InteractAction.FatalStrike)
            {
                GameAudio.Current?.Hit(WeaponOf(i.Attacker), volume);
            }

            c.View.Hurt(i.Target);
        }

        var value = i.Value.ToString(CultureInfo.InvariantCulture);
        if (i.Target == heroId)
        {
            c.View.Float(i.Target, i.Value == 0 ? "Dodge" : "-" + value, HeroHurtColor, 0);
            if (c.Hero is { } hero)
            {
                hero.Life = (int)Math.Max(0, hero.Life - (long)i.Value);
                c.Hud.ShowHero(hero);
            }
        }
        else
        {
            World.Damage(i.Target, i.Value);
            c.View.Float(i.Target, i.Value == 0 ? "Miss" : value, i.Attacker == heroId ? HeroHitColor : OtherHitColor, 0);
        }

        if (i.Action == InteractAction.FatalStrike)
        {
            FatalStrikeHitEffects(i.Attacker, i.Target);
        }
    }
}
