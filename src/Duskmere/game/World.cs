using Duskmere.Engine;

namespace Duskmere.Game;

/// <summary>
/// The client's picture of the world around the hero: the map, the hero's own state, every other
/// entity in view, the items on the ground, the hero's skills and proficiencies, inventory and
/// social lists. It holds data only. Readers poll <see cref="Version"/> (entities, ground items,
/// hero cell and map) and <see cref="SkillsVersion"/> (skills and proficiencies); each grows by one
/// per changing operation and never goes back. Main thread only.
/// </summary>
public sealed partial class World
{
    /// <summary>Lowest monster id.</summary>
    public const uint MonsterIdMin = 400000;

    /// <summary>One past the highest monster id.</summary>
    public const uint MonsterIdMax = 600000;

    /// <summary>Lowest pet id (pets are monsters up to 599999).</summary>
    public const uint PetIdMin = 500001;

    /// <summary>Lowest companion id.</summary>
    public const uint CompanionIdMin = 1900000000;

    /// <summary>Status bit 5: dead.</summary>
    public const ulong DeadFlag = 32;

    /// <summary>Status bits 5 and 10: dead or a ghost.</summary>
    public const ulong FallenFlags = 1056;

    /// <summary>Shortest gap between two steps (seconds) that feeds the step-time smoothing.</summary>
    public const float StepGapMin = 0.1f;

    /// <summary>Gap (seconds) from which two steps no longer belong to one walk.</summary>
    public const float StepGapMax = 0.7f;

    /// <summary>The NPC id drawn with a player mesh.</summary>
    public const uint PlayerMeshNpcId = 130400;

    /// <summary>Most entities kept in view; past it a new one replaces the farthest.</summary>
    public const int MaxEntities = 4000;

    private static readonly ContextSlot<ITimeSource> ClockSlot = new(() => new SystemTime());
    private bool _crowdWarned;
    private bool _skillsWarned;
    private bool _proficienciesWarned;
    private bool _guildNamesWarned;
    private bool _groundWarned;

    /// <summary>Everything in view but the hero, in insertion order while nothing was removed.</summary>
    public Dictionary<uint, Entity> Entities { get; } = [];

    /// <summary>Gear of observed players in view: owner id → gear slot → item; forgotten when the player leaves.</summary>
    public Dictionary<uint, Dictionary<int, Item>> ObservedGear { get; } = [];

    public uint HeroId { get; set; }

    public int HeroLevel { get; set; }

    /// <summary>Id of the current map; 0 for none.</summary>
    public uint MapId { get; set; }

    public int HeroX { get; set; }

    public int HeroY { get; set; }

    /// <summary>Hero facing, 0 to 7.</summary>
    public int HeroDirection { get; set; }

    public uint HeroLookface { get; set; }

    public ushort HeroHair { get; set; }

    /// <summary>Item type worn by the hero in each gear slot, for the hero's look.</summary>
    public Dictionary<byte, uint> HeroEquipment { get; } = [];

    /// <summary>Skill id → level, ascending by id.</summary>
    public SortedDictionary<ushort, ushort> Skills { get; } = [];

    /// <summary>Skill id → experience.</summary>
    public Dictionary<ushort, uint> SkillExp { get; } = [];

    /// <summary>Weapon kind → (level, experience), ascending by kind.</summary>
    public SortedDictionary<ushort, (ushort Level, uint Experience)> Proficiencies { get; } = [];

    /// <summary>Change counter of <see cref="Skills"/>, <see cref="SkillExp"/> and <see cref="Proficiencies"/>; writers only add one.</summary>
    public int SkillsVersion { get; set; }

    /// <summary>Items on the ground by uid.</summary>
    public Dictionary<uint, GroundItem> GroundItems { get; } = [];

    public Inventory Inventory { get; } = new();

    public Social Social { get; } = new();

    /// <summary>Change counter of entities, ground items, hero cell and map; writers only add one.</summary>
    public int Version { get; set; }

    /// <summary>Guild id → name.</summary>
    public Dictionary<uint, string> GuildNames { get; } = [];

    public uint HeroGuildId { get; set; }

    /// <summary>Hero status-effect bits.</summary>
    public ulong HeroStatus { get; set; }

    public byte HeroGuildRank { get; set; }

    /// <summary>Server-ordered moves of the hero; a view jumps the hero rather than sliding when this changes.</summary>
    public int HeroWarps { get; set; }

    /// <summary>The hero moves in ride strides.</summary>
    public bool HeroGalloping { get; set; }

    /// <summary>Sliding speed in cells per second while galloping.</summary>
    public float HeroGallopCells { get; set; } = 11;

    /// <summary>Duration of one hero step (seconds).</summary>
    public float HeroStepSeconds { get; set; } = 0.3f;

    /// <summary>The hero runs rather than walks.</summary>
    public bool HeroRunning { get; set; } = true;

    public int HeroSteps { get; set; }

    /// <summary>The hero still has a walk target.</summary>
    public bool HeroHeading { get; set; }

    /// <summary>Entity id → halo effect name, for the hero and entities in view; forgotten when the entity leaves.</summary>
    public Dictionary<uint, string> Halos { get; } = [];

    /// <summary>
    /// The monotonic clock behind <see cref="Now"/>, shared by every world of an application
    /// instance (its <see cref="ServiceContext"/>); the system clock unless a test puts a
    /// <see cref="ManualTime"/> here.
    /// </summary>
    public static ITimeSource Clock
    {
        get => ClockSlot.Value;
        set => ClockSlot.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Seconds on <see cref="Clock"/>; entity step times are on this clock.</summary>
    public static float Now => (float)ClockSlot.Value.Seconds;

    /// <summary>The guild's name; null for guild 0 or an unknown guild.</summary>
    public string? GuildName(uint guild) =>
        guild != 0 && GuildNames.TryGetValue(guild, out var name) ? name : null;

    /// <summary>The title suffix shown after a guild name for a rank.</summary>
    public static string GuildTitle(byte rank) => rank switch
    {
        100 => " - Guild Leader",
        90 => " - Deputy Leader",
        _ => string.Empty,
    };

    /// <summary>Forgets what was in view and takes the hero's id.</summary>
    public void Reset(uint heroId)
    {
        _crowdWarned = false;
        _groundWarned = false;
        HeroId = heroId;
        ClearView();
        Version++;
    }

    /// <summary>
    /// Sets a guild's name; a guild not yet named is taken only while the table holds fewer than
    /// <see cref="ServerLimits.MaxRows"/> (one warning when it refuses).
    /// </summary>
    public void SetGuildName(uint guild, string name)
    {
        if (GuildNames.ContainsKey(guild) || !ServerLimits.Full(GuildNames.Count, ref _guildNamesWarned, "Guild names"))
        {
            GuildNames[guild] = name;
        }
    }

    /// <summary>Shows a halo on the hero or an entity in view; an id in neither is ignored.</summary>
    public void SetHalo(uint id, string name)
    {
        if (id == HeroId || Entities.ContainsKey(id))
        {
            Halos[id] = name;
        }
    }

    /// <summary>
    /// Puts an item on the ground; a new uid is taken only while fewer than
    /// <see cref="ServerLimits.MaxRows"/> lie there (one warning per view when it refuses).
    /// </summary>
    public void SetGroundItem(GroundItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (GroundItems.ContainsKey(item.Uid) || !ServerLimits.Full(GroundItems.Count, ref _groundWarned, "Ground items"))
        {
            GroundItems[item.Uid] = item;
        }
    }

    /// <summary>Empties the entity and ground-item tables with what is kept per entity (the hero's halo stays).</summary>
    private void ClearView()
    {
        Entities.Clear();
        GroundItems.Clear();
        ObservedGear.Clear();
        if (Halos.Count > 0)
        {
            var hero = Halos.TryGetValue(HeroId, out var halo) ? halo : null;
            Halos.Clear();
            if (hero != null)
            {
                Halos[HeroId] = hero;
            }
        }
    }

    /// <summary>What is kept per entity goes with it.</summary>
    private void Left(uint id)
    {
        ObservedGear.Remove(id);
        if (id != HeroId)
        {
            Halos.Remove(id);
        }
    }

    /// <summary>
    /// Starts a login or realm session: empties the hero's worn looks, skills and proficiencies,
    /// inventory and social lists. <see cref="Version"/> is not changed.
    /// </summary>
    public void NewSession()
    {
        HeroEquipment.Clear();
        Skills.Clear();
        SkillExp.Clear();
        Proficiencies.Clear();
        _skillsWarned = false;
        _proficienciesWarned = false;
        SkillsVersion++;
        Inventory.Clear();
        Social.Clear();
    }

    /// <summary>
    /// Forgets the account that played: everything <see cref="NewSession"/> empties, and also what
    /// was in view, the guild names, observed gear and halos, the map (0), the hero's id, cell,
    /// facing, status and guild. The next hero starts from nothing of the last one.
    /// </summary>
    public void Forget()
    {
        NewSession();
        Entities.Clear();
        GroundItems.Clear();
        GuildNames.Clear();
        _guildNamesWarned = false;
        _groundWarned = false;
        ObservedGear.Clear();
        Halos.Clear();
        MapId = 0;
        HeroId = 0;
        HeroX = 0;
        HeroY = 0;
        HeroDirection = 0;
        HeroStatus = 0;
        HeroGuildId = 0;
        HeroGuildRank = 0;
        HeroLookface = 0;
        HeroHair = 0;
        HeroHeading = false;
        Version++;
    }

    /// <summary>
    /// Puts the hero on a cell. A map other than 0 and the current one empties the entity and
    /// ground-item tables and becomes the current map.
    /// </summary>
    public void PlaceHero(uint map, int x, int y)
    {
        if (map != 0 && map != MapId)
        {
            ClearView();
            _groundWarned = false;
            MapId = map;
        }

        HeroX = x;
        HeroY = y;
        Version++;
    }

    /// <summary>Removes the entity; the version moves only when there was one.</summary>
    public void Remove(uint id)
    {
        if (Entities.Remove(id))
        {
            Left(id);
            Version++;
        }
    }

    /// <summary>Sets a skill's level and experience.</summary>
    public void SetSkill(ushort id, ushort level, uint experience)
    {
        if (!Skills.ContainsKey(id) && ServerLimits.Full(Skills.Count, ref _skillsWarned, "Skills"))
        {
            return;
        }

        Skills[id] = level;
        SkillExp[id] = experience;
        SkillsVersion++;
    }

    /// <summary>Sets a weapon proficiency's level and experience.</summary>
    public void SetProficiency(ushort kind, ushort level, uint experience)
    {
        if (!Proficiencies.ContainsKey(kind) && ServerLimits.Full(Proficiencies.Count, ref _proficienciesWarned, "Proficiencies"))
        {
            return;
        }

        Proficiencies[kind] = (level, experience);
        SkillsVersion++;
    }

    /// <summary>Life minus the amount, not below 0. <see cref="Entity.Dead"/> is not touched.</summary>
    public void Damage(uint target, uint amount)
    {
        if (!Entities.TryGetValue(target, out var e))
        {
            return;
        }

        e.Life = (int)Math.Max(0L, (long)e.Life - amount);
        Version++;
    }

    /// <summary>
    /// Life plus the amount, capped at the maximum life when that is known (above 0); nothing for
    /// an unknown or dead entity.
    /// </summary>
    public void Heal(uint target, uint amount)
    {
        if (!Entities.TryGetValue(target, out var e) || e.Dead)
        {
            return;
        }

        var life = (long)e.Life + amount;
        if (e.MaxLife > 0)
        {
            life = Math.Min(life, e.MaxLife);
        }

        e.Life = (int)Math.Min(life, int.MaxValue);
        Version++;
    }

    /// <summary>
    /// A kill: a special object keeps its life but at most 1; anything else gets life 0 and dies.
    /// </summary>
    public void Kill(uint target)
    {
        if (!Entities.TryGetValue(target, out var e))
        {
            return;
        }

        if (e.Sob)
        {
            e.Life = Math.Min(e.Life, 1);
        }
        else
        {
            e.Life = 0;
            e.Dead = true;
        }

        Version++;
    }

    /// <summary>
    /// The entity nearest to the cell by the larger of the two axis distances, among those not
    /// farther than <paramref name="radius"/>; on a tie the one met first. Dead entities count.
    /// </summary>
    public Entity? At(int x, int y, int radius)
    {
        Entity? best = null;
        var bestDistance = long.MaxValue;
        foreach (var e in Entities.Values)
        {
            var d = Math.Max(Math.Abs((long)e.X - x), Math.Abs((long)e.Y - y));
            if (d <= radius && d < bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }

        return best;
    }
}
