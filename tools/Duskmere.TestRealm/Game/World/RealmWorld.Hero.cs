using System.Globalization;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// What the world tells a hero about itself once it is placed (skills, proficiencies, worn gear),
/// the demo hero's guild, monsters that strike back at the hero that hit them, and levels gained
/// by experience (the shipped "levexp" table).
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The demo account, whose hero knows the demo skills, wears the demo gear and is in the guild.</summary>
    public const string DemoAccount = "demo";

    public const uint GuildId = 7001;
    public const string GuildName = "Duskwardens";

    /// <summary>The Duskblade, worn in the right hand (slot 4).</summary>
    public const uint DuskbladeType = 420009;

    /// <summary>The Wayfarer Mail, worn as armour (slot 3).</summary>
    public const uint MailType = 130009;

    public const uint DuskbladeUid = 800001;
    public const uint MailUid = 800002;

    /// <summary>A monster strikes back this often while the hero that hit it stays next to it.</summary>
    public static readonly TimeSpan StrikeInterval = TimeSpan.FromSeconds(2);

    /// <summary>How far a monster reaches when it strikes back, in cells.</summary>
    public const int StrikeReach = 1;

    /// <summary>The demo hero's skills, all at level 0.</summary>
    public static IReadOnlyList<ushort> DemoSkills { get; } = [1000, 1005, 1010, 1015, 1020, 1030, 1035, 1040];

    /// <summary>The demo hero's proficiencies: (weapon kind, level, experience).</summary>
    public static IReadOnlyList<(ushort Kind, ushort Level, uint Experience)> DemoProficiencies { get; } = [(420, 3, 150000), (500, 1, 0)];

    private static Dictionary<int, ulong>? _levels;
    private readonly HashSet<RealmPlayer> _told = [];
    private readonly Dictionary<uint, (RealmPlayer Foe, long NextAt)> _angry = [];
    private readonly Dictionary<RealmPlayer, int> _life = [];

    private static bool IsDemo(RealmPlayer p) => string.Equals(p.Account.Name, DemoAccount, StringComparison.Ordinal);

    /// <summary>The first location answer of a connection tells the hero what it knows and wears.</summary>
    private void TellHero(RealmPlayer player)
    {
        _told.RemoveWhere(p => p.Gone);
        if (!_told.Add(player))
        {
            return;
        }

        if (FellowOf(player) != null)
        {
            TellGuild(player);
        }

        TellClan(player);

        if (!IsDemo(player))
        {
            return;
        }

        foreach (var skill in DemoSkills)
        {
            player.Send(RealmWire.Skill(skill, 0, 0));
        }

        foreach (var (kind, level, experience) in DemoProficiencies)
        {
            player.Send(RealmWire.Proficiency(kind, level, experience));
        }

        TellSteed(player);
        player.Send(RealmWire.Skill(CounterKillSkill, 0, 0));
    }

    /// <summary>
    /// The maxima of life and mana and the stamina, which the hero information does not carry:
    /// without them the client cannot tell a hurt hero from a whole one.
    /// </summary>
    private void TellVitals(RealmPlayer player)
    {
        var hero = player.Hero!;
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.MaxLife, hero.MaxLife));
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.MaxMana, hero.MaxMana));
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Stamina, (ulong)hero.Stamina));
    }

    /// <summary>Guild requests: guild names (6, id) here, the rest in the guild's own file.</summary>
    private void OnGuild(RealmPlayer player, byte[] frame)
    {
        if (frame.Length < 12 || player.Hero == null)
        {
            return;
        }

        var action = BitConverter.ToUInt32(frame, 4);
        var data = BitConverter.ToUInt32(frame, 8);
        lock (_gate)
        {
            if (action == GuildPacket.QueryName && data == GuildId)
            {
                player.Send(RealmWire.Strings(GuildId, StringsPacket.GuildName, GuildName + " 12 1"));
            }
            else if (action == GuildPacket.QueryName && data == WolvesGuildId)
            {
                // The guild of the scripted players, whose name markers carry its line.
                player.Send(RealmWire.Strings(WolvesGuildId, StringsPacket.GuildName, WolvesGuildName));
            }
            else
            {
                OnGuildRequest(player, action, data, frame);
            }
        }
    }

    /// <summary>After a hit: everyone sees the monster's life, and a living monster turns on its attacker.</summary>
    private void Struck(RealmPlayer player, RealmMonster m, long now)
    {
        Broadcast(RealmWire.Update(Protocol, m.Id, Duskmere.Net.UpdatePacket.Life, (ulong)m.Life));
        if (m.Alive)
        {
            _angry.TryAdd(m.Id, (player, now + (long)StrikeInterval.TotalMilliseconds));
        }
        else
        {
            _angry.Remove(m.Id);
        }
    }

    /// <summary>Each angry monster strikes its attacker every 2 s while next to it; at no life the hero is killed.</summary>
    private void StrikeBack(long now)
    {
        foreach (var (id, (foe, nextAt)) in _angry.ToList())
        {
            var m = _monsters.Find(x => x.Id == id);
            if (m is not { Alive: true } || foe.Gone || foe.Hero == null || LifeOf(foe) <= 0)
            {
                _angry.Remove(id);
                continue;
            }

            if (now < nextAt)
            {
                continue;
            }

            _angry[id] = (foe, now + (long)StrikeInterval.TotalMilliseconds);
            if (Distance(m.X, m.Y, foe.X, foe.Y) > StrikeReach)
            {
                continue;
            }

            var life = LifeOf(foe);
            var damage = Math.Min(life, 3 + m.Level);
            life -= damage;
            _life[foe] = life;
            Broadcast(RealmWire.Interact(Protocol, m.Id, foe.HeroId, foe.X, foe.Y, InteractAction.Attack, (uint)damage));
            foe.Send(RealmWire.Update(Protocol, foe.HeroId, Duskmere.Net.UpdatePacket.Life, (ulong)life));
            if (life <= 0)
            {
                Broadcast(RealmWire.Interact(Protocol, m.Id, foe.HeroId, foe.X, foe.Y, InteractAction.Kill, 1));
                _angry.Remove(id);
            }
        }
    }

    private int LifeOf(RealmPlayer p) => _life.TryGetValue(p, out var life) ? life : p.Hero?.MaxLife ?? 0;

    /// <summary>Experience gained; each level crossed is announced (1010/92) and the new level told (1017).</summary>
    private void Gain(RealmPlayer player, ulong amount)
    {
        var hero = player.Hero!;
        var experience = hero.Experience + amount;
        var level = hero.Level;
        while (ExpToNext(level) is > 0 and var need && experience >= need && level < byte.MaxValue)
        {
            experience -= need;
            level++;
            Tell(player, RealmWire.Action(Protocol, player.HeroId, DataAction.Leveled, 0, 0));
            player.Send(RealmWire.Update(Protocol, player.HeroId, Duskmere.Net.UpdatePacket.Level, level));
        }

        hero = hero with { Experience = experience, Level = level };
        player.Hero = hero;
        _heroes[player.Account.AccountId] = hero;
        player.Send(RealmWire.Update(Protocol, player.HeroId, Duskmere.Net.UpdatePacket.Experience, hero.Experience));
    }

    /// <summary>Experience needed to pass a level, from "Resources/levexp.txt" beside the realm; 0 without a row.</summary>
    public static ulong ExpToNext(int level)
    {
        var levels = _levels ??= ReadLevels();
        return levels.TryGetValue(level, out var need) ? need : 0;
    }

    private static Dictionary<int, ulong> ReadLevels()
    {
        var levels = new Dictionary<int, ulong>();
        var path = Path.Combine(AppContext.BaseDirectory, "Resources", "levexp.txt");
        if (!File.Exists(path))
        {
            Log.Warn("RealmWorld: no level table at " + path + "; heroes do not level up");
            return levels;
        }

        foreach (var line in File.ReadAllLines(path))
        {
            var parts = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)
                && ulong.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var need))
            {
                levels[level] = need;
            }
        }

        return levels;
    }
}
