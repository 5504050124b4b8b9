using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Skills cast by heroes (1022 magic attacks), answered to the map by a skill use (1105) from the
/// caster, the caster's mana lowered by the skill's cost: Ember Bolt strikes its target, Rending
/// Cleave every monster round the aimed cell, Emberstorm (with a full XP bar, which it empties)
/// every monster round the hero, Mending Light heals a hero, a scripted player or Mirelle. A target
/// beyond the skill's distance + 1 gets 0. Every kill fills the killer's XP bar by 20. Counter-Kill
/// (1022 action 44) toggles and is told back.
/// </summary>
public sealed partial class RealmWorld
{
    public const ushort EmberBolt = 1000;
    public const ushort MendingLight = 1005;
    public const ushort RendingCleave = 1010;
    public const ushort Emberstorm = 1020;
    public const ushort CounterKillSkill = 6003;

    /// <summary>Mirelle's life as she stands hurt at the square, of <see cref="MirelleMaxLife"/>.</summary>
    public const int MirelleHurtLife = 2500;
    public const int MirelleMaxLife = 3000;

    /// <summary>What one Ember Bolt or Rending Cleave takes off, and what a Mending Light gives back.</summary>
    public const int SpellDamage = 30;
    public const int CleaveDamage = 25;
    public const int StormDamage = 60;
    public const int MendAmount = 400;

    /// <summary>The XP bar a kill adds, and its top.</summary>
    public const int KillXp = 20;

    // The level-0 rows of the shipped skill table the realm acts on: mana, distance, range.
    private static readonly Dictionary<ushort, (int Mana, int Distance, int Range)> Spells = new()
    {
        [EmberBolt] = (10, 8, 0),
        [MendingLight] = (20, 6, 0),
        [RendingCleave] = (0, 2, 3),
        [Emberstorm] = (0, 0, 4),
    };

    private readonly HashSet<uint> _counterKill = [];
    private int _mirelleLife = MirelleHurtLife;

    /// <summary>Mirelle's life now (tests).</summary>
    public int MirelleLife
    {
        get
        {
            lock (_gate)
            {
                return _mirelleLife;
            }
        }
    }

    /// <summary>A magic attack or a Counter-Kill toggle of the player's hero; false for any other interaction.</summary>
    private bool OnCast(RealmPlayer player, byte[] frame)
    {
        if (RealmWire.Type(frame) != 1022 || frame.Length < 28 || player.Hero == null)
        {
            return false;
        }

        var action = BitConverter.ToUInt32(frame, 20);
        if (action == (uint)InteractAction.CounterKill)
        {
            if (BitConverter.ToUInt32(frame, 8) == player.HeroId)
            {
                lock (_gate)
                {
                    var on = _counterKill.Add(player.HeroId) || !_counterKill.Remove(player.HeroId);
                    player.Send(RealmWire.Interact(Protocol, player.HeroId, player.HeroId, player.X, player.Y, InteractAction.CounterKill, on ? 1u : 0u));
                }
            }

            return true;
        }

        if (action != 24)
        {
            return false;
        }

        var magic = InteractPacket.Unscramble(frame);
        if (magic.Attacker != player.HeroId || !Spells.TryGetValue(magic.Skill, out var spell))
        {
            return false;
        }

        lock (_gate)
        {
            Cast(player, magic, spell);
        }

        return true;
    }

    private void Cast(RealmPlayer player, InteractPacket.MagicRequest magic, (int Mana, int Distance, int Range) spell)
    {
        var hero = player.Hero!;
        if (hero.ManaNow < spell.Mana || (magic.Skill == Emberstorm && hero.Xp < 100))
        {
            return;
        }

        var now = Environment.TickCount64;
        var hits = new List<(uint Id, uint Value)>();
        var struck = new List<RealmMonster>();
        var healed = new List<(uint Id, int Life)>();
        bool InReach(int x, int y) => Distance(player.X, player.Y, x, y) <= spell.Distance + 1;
        switch (magic.Skill)
        {
            case EmberBolt:
                if (_monsters.Find(m => m.Id == magic.Target && m.Alive) is { } bolt)
                {
                    hits.Add((bolt.Id, InReach(bolt.X, bolt.Y) ? (uint)Math.Min(bolt.Life, SpellDamage) : 0));
                    struck.Add(bolt);
                }

                break;
            case RendingCleave:
                foreach (var m in _monsters.Where(m => m.Alive && Distance(m.X, m.Y, magic.X, magic.Y) <= spell.Range))
                {
                    hits.Add((m.Id, InReach(magic.X, magic.Y) ? (uint)Math.Min(m.Life, CleaveDamage) : 0));
                    struck.Add(m);
                }

                break;
            case Emberstorm:
                foreach (var m in _monsters.Where(m => m.Alive && Distance(m.X, m.Y, player.X, player.Y) <= spell.Range))
                {
                    hits.Add((m.Id, (uint)Math.Min(m.Life, StormDamage)));
                    struck.Add(m);
                }

                hero = hero.WithXp(0);
                break;
            case MendingLight:
                if (Mend(player, magic.Target, InReach) is { } mend)
                {
                    hits.Add((mend.Id, mend.Value));
                    healed.Add((mend.Id, mend.Life));
                }

                break;
        }

        hero = hero with { Mana = hero.ManaNow - spell.Mana };
        player.Hero = hero;
        _heroes[player.Account.AccountId] = hero;
        Broadcast(RealmWire.SkillEffect(Protocol, player.HeroId, magic.X, magic.Y, magic.Skill, 0, hits));
        if (!player.Surrounded)
        {
            player.Send(RealmWire.SkillEffect(Protocol, player.HeroId, magic.X, magic.Y, magic.Skill, 0, hits));
        }

        if (spell.Mana > 0)
        {
            player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Mana, (ulong)hero.ManaNow));
        }

        if (magic.Skill == Emberstorm)
        {
            player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Xp, 0));
            player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.StatusEffects, hero.Status));
        }

        foreach (var (id, life) in healed)
        {
            Broadcast(RealmWire.Update(Protocol, id, UpdatePacket.Life, (ulong)life));
        }

        for (var k = 0; k < struck.Count; k++)
        {
            var m = struck[k];
            m.Life -= (int)hits[k].Value;
            if (hits[k].Value == 0)
            {
                continue;
            }

            Struck(player, m, now);
            if (!m.Alive)
            {
                m.RespawnAt = now + (long)RespawnDelay.TotalMilliseconds;
                Broadcast(RealmWire.Interact(Protocol, player.HeroId, m.Id, m.X, m.Y, InteractAction.Kill, 1));
                DropFor(m, now);
                Gain(player, KillExperience(m));
                CountKill(player, m);
                FillXp(player);
            }
        }
    }

    /// <summary>Heals a hero in the world, a scripted player or Mirelle; the value given and the life after it, or null for no one.</summary>
    private (uint Id, uint Value, int Life)? Mend(RealmPlayer caster, uint target, Func<int, int, bool> inReach)
    {
        if (target == MirelleId)
        {
            var value = inReach(MirelleX, MirelleY) ? Math.Min(MendAmount, MirelleMaxLife - _mirelleLife) : 0;
            _mirelleLife += value;
            return (target, (uint)value, _mirelleLife);
        }

        if (_actors.TryGetValue(target, out var actor))
        {
            var value = inReach(actor.X, actor.Y) ? Math.Min(MendAmount, ScriptedLife - actor.Life) : 0;
            actor.Life += Math.Max(0, value);
            return (target, (uint)Math.Max(0, value), actor.Life);
        }

        var p = target == caster.HeroId ? caster : InWorld(target);
        if (p?.Hero == null)
        {
            return null;
        }

        var life = LifeOf(p);
        var gain = inReach(p.X, p.Y) && life > 0 ? Math.Min(MendAmount, p.Hero.MaxLife - life) : 0;
        gain = Math.Max(0, gain);
        _life[p] = life + gain;
        return (target, (uint)gain, life + gain);
    }

    /// <summary>A kill fills the killer's XP bar by 20, to at most 100.</summary>
    private void FillXp(RealmPlayer player)
    {
        var hero = player.Hero!;
        if (hero.Xp >= 100)
        {
            return;
        }

        hero = hero.WithXp(Math.Min(100, hero.Xp + KillXp));
        player.Hero = hero;
        _heroes[player.Account.AccountId] = hero;
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Xp, (ulong)hero.Xp));
        if (hero.Xp == 100)
        {
            player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.StatusEffects, hero.Status));
        }
    }
}
