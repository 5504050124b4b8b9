/*
 * Checks how the world model changes its state: life, hero placement, entity lookup, names, skill
 * tables and session resets. Tests that need entities open a WorldScope and fill its World through
 * Add or AddSob; the others create a bare World or call its static lookups. Many tests read a
 * version counter just before the action and compare it afterwards, so they pin down both the new
 * values and whether the change was counted. The world, skills, inventory and social data have
 * separate counters, and a step on one need not move another.
 */
using Duskmere.Tests;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.WorldModel;

public class WorldStateTests : OwnContext
{
    private const uint PlayerId = 1000050;

    /// <summary>
    /// Builds a spawn frame, parses it and spawns the result, so a test entity takes the same form
    /// as one read from a frame. The life given here also serves as the maximum: the heal test
    /// spawns with 100 and is capped at 100.
    /// </summary>
    private static Entity Add(WorldScope s, uint id, int x = 50, int y = 60, ushort life = 100) =>
        s.World.Spawn(SpawnEntity.Parse(Frames.Spawn(id, "Some", life, x: (ushort)x, y: (ushort)y)))!;

    /// <summary>
    /// Spawns a special object and then looks it up by id in Entities. Life is a uint here, so
    /// unlike Add it needs no narrowing to ushort.
    /// </summary>
    private static Entity AddSob(WorldScope s, uint id, uint life)
    {
        s.World.Spawn(new SpawnSob(id, 1000, life, 5, 5, 1230, SpawnSob.CityGate, "Gate"));
        return s.World.Entities[id];
    }

    /// <summary>
    /// The last two amounts do not fit an int. Cast directly, 4,000,000,000 would become
    /// -294,967,296 and uint.MaxValue would become -1, and subtracting either would raise the life
    /// instead of emptying it.
    /// </summary>
    [Theory]
    [InlineData(100, 30u, 70)]
    [InlineData(100, 100u, 0)]
    [InlineData(100, 4_000_000_000u, 0)]
    [InlineData(100, uint.MaxValue, 0)]
    public void Damage_takes_life_down_to_zero_without_killing(int life, uint amount, int left)
    {
        using var s = new WorldScope();
        var e = Add(s, PlayerId, life: (ushort)life);
        var version = s.World.Version;
        s.World.Damage(PlayerId, amount);
        // Life at zero is not death: Dead stays false until Kill is called. One hit moves the
        // version by exactly one.
        Assert.Equal((left, false, version + 1), (e.Life, e.Dead, s.World.Version));
    }

    [Fact]
    public void Heal_caps_at_max_life_and_adds_freely_without_one()
    {
        using var s = new WorldScope();
        var e = Add(s, PlayerId, life: 100);
        s.World.Damage(PlayerId, 60);
        // Life is 40 after the damage; 40 + 500 would be 540, so the cap brings it to 100.
        s.World.Heal(PlayerId, 500);
        Assert.Equal(100, e.Life);

        // A MaxLife of 0 means there is no cap, so 100 + 500 gives 600. The next heal would pass
        // the int range and stops at 2,147,483,647.
        e.MaxLife = 0;
        s.World.Heal(PlayerId, 500);
        Assert.Equal(600, e.Life);
        s.World.Heal(PlayerId, uint.MaxValue);
        Assert.Equal(int.MaxValue, e.Life); // no wrap into the negative
    }

    [Fact]
    public void Heal_leaves_the_dead_alone()
    {
        using var s = new WorldScope();
        var e = Add(s, PlayerId, life: 100);
        s.World.Kill(PlayerId);
        // Read after Kill, so that only a change made by Heal could move it.
        var version = s.World.Version;
        s.World.Heal(PlayerId, 50);
        Assert.Equal((0, true, version), (e.Life, e.Dead, s.World.Version));
    }

    /// <summary>
    /// The result is the smaller of the old life and one: 500 drops to 1, 1 stays, and 0 is not
    /// raised. Dead stays false, unlike for the player killed in the heal test.
    /// </summary>
    [Theory]
    [InlineData(500u, 1)]
    [InlineData(1u, 1)]
    [InlineData(0u, 0)]
    public void Kill_leaves_a_special_object_standing_at_most_at_one(uint life, int left)
    {
        using var s = new WorldScope();
        var e = AddSob(s, 7001, life);
        s.World.Kill(7001);
        Assert.Equal((left, false), (e.Life, e.Dead));
    }

    [Fact]
    public void Unknown_targets_change_nothing()
    {
        using var s = new WorldScope();
        // The world holds no entities, so id 42 is unknown to all four calls; none may throw or
        // count a change.
        var version = s.World.Version;
        s.World.Damage(42, 1);
        s.World.Heal(42, 1);
        s.World.Kill(42);
        s.World.Remove(42);
        Assert.Equal(version, s.World.Version);
    }

    [Fact]
    public void PlaceHero_clears_the_tables_only_on_a_map_change()
    {
        using var s = new WorldScope();
        var w = s.World;
        w.PlaceHero(1002, 10, 20);
        Add(s, PlayerId);
        w.GroundItems[5] = new GroundItem { Uid = 5 };

        // Map id 0 keeps the current map and only moves the hero, and naming the same map again
        // does the same. Both tables therefore still hold their one entry.
        w.PlaceHero(0, 11, 21);
        w.PlaceHero(1002, 12, 22);
        Assert.Equal((1002u, 12, 22, 1, 1), (w.MapId, w.HeroX, w.HeroY, w.Entities.Count, w.GroundItems.Count));

        var version = w.Version;
        // A different, nonzero map id empties both tables, yet the move and the clearing together
        // count as one version step.
        w.PlaceHero(1000, 13, 23);
        Assert.Equal((1000u, 13, 23, version + 1), (w.MapId, w.HeroX, w.HeroY, w.Version));
        Assert.Empty(w.Entities);
        Assert.Empty(w.GroundItems);
    }

    [Fact]
    public void At_takes_the_nearest_by_the_larger_axis_distance_and_the_first_on_a_tie()
    {
        using var s = new WorldScope();
        // Distance is the larger of the two axis offsets. The entity at (8, 12) is 2 away on both
        // axes, so 2 in all; adding the axes would give 4 and wrongly favour this one at 3.
        Add(s, 1000060, x: 13, y: 10); // distance 3
        var first = Add(s, 1000061, x: 8, y: 12); // distance 2
        Add(s, 1000062, x: 12, y: 8); // distance 2, met later
        Assert.Same(first, s.World.At(10, 10, 5));
        // The range is inclusive: distance 2 is found with range 2 but not with 1. A negative
        // range finds nothing.
        Assert.Same(first, s.World.At(10, 10, 2));
        Assert.Null(s.World.At(10, 10, 1));
        Assert.Null(s.World.At(10, 10, -1));
        Assert.Null(new World().At(0, 0, 100));
    }

    [Fact]
    public void At_counts_dead_entities()
    {
        using var s = new WorldScope();
        var dead = Add(s, PlayerId, x: 10, y: 10);
        s.World.Kill(PlayerId);
        // Range 0 matches the exact cell. A killed entity stays in the world, so a caller that
        // wants a living target must check Dead itself.
        Assert.Same(dead, s.World.At(10, 10, 0));
    }

    /// <summary>
    /// An id without a built-in name falls back to "Map " and the number, printed unsigned: the
    /// largest uint must not show as -1.
    /// </summary>
    [Theory]
    [InlineData(1234u, "Map 1234")]
    [InlineData(1002u, "Dazu Duvo")]
    [InlineData(601u, "Offline TG")]
    [InlineData(6000u, "Jail")]
    [InlineData(6001u, "Jail")]
    [InlineData(0u, "Map 0")]
    [InlineData(4294967295u, "Map 4294967295")]
    public void MapName_is_the_built_in_name_or_the_id(uint id, string name)
    {
        Assert.Equal(name, World.MapName(id));
    }

    [Fact]
    public void Guild_names_and_titles()
    {
        var w = new World();
        // Id 0 gets an entry on purpose: GuildName(0) must still return null, as it does for the
        // unknown id 8.
        w.GuildNames[0] = "Zero";
        w.GuildNames[7] = "Wolves";
        Assert.Equal(("Wolves", null, null), (w.GuildName(7), w.GuildName(0), w.GuildName(8)));
        Assert.Equal((" - Guild Leader", " - Deputy Leader", ""), (World.GuildTitle(100), World.GuildTitle(90), World.GuildTitle(50)));
    }

    [Fact]
    public void A_new_world_starts_with_the_hero_running_at_the_default_step()
    {
        var w = new World();
        Assert.Equal((true, 11f, 0.3f, 0, 0), (w.HeroRunning, w.HeroGallopCells, w.HeroStepSeconds, w.Version, w.SkillsVersion));
    }

    [Fact]
    public void NewSession_empties_the_hero_lists_without_moving_the_world_version()
    {
        using var s = new WorldScope();
        var w = s.World;
        Add(s, PlayerId);
        w.HeroEquipment[3] = 130003;
        w.SetSkill(1000, 2, 77);
        w.SetProficiency(410, 5, 900);
        w.Inventory.Set(new ItemInfoPacket { Uid = 9, ItemType = 410001 });
        w.Social.Friends[5] = new Contact();
        // Taken after the setup calls, which move some of these counters themselves, so the checks
        // below see only what NewSession does.
        var (version, skills, items, social) = (w.Version, w.SkillsVersion, w.Inventory.Version, w.Social.Version);

        w.NewSession();
        Assert.Empty(w.HeroEquipment);
        Assert.Empty(w.Skills);
        Assert.Empty(w.SkillExp);
        Assert.Empty(w.Proficiencies);
        Assert.Empty(w.Inventory.Items);
        Assert.Empty(w.Social.Friends);
        // Entities survive a new session, and so the world version stands still; Reset is the call
        // that empties the view.
        Assert.Single(w.Entities);
        Assert.Equal(version, w.Version);
        // Skills and proficiencies are cleared together as one step, while the inventory and
        // social counters need only grow.
        Assert.Equal(skills + 1, w.SkillsVersion);
        Assert.True(w.Inventory.Version > items);
        Assert.True(w.Social.Version > social);
    }

    [Fact]
    public void Reset_forgets_the_view_and_takes_the_hero_id()
    {
        using var s = new WorldScope();
        Add(s, PlayerId);
        s.World.GroundItems[5] = new GroundItem();
        var version = s.World.Version;
        // Clearing both tables and taking the new hero id count as a single change.
        s.World.Reset(77);
        Assert.Equal((77u, version + 1), (s.World.HeroId, s.World.Version));
        Assert.Empty(s.World.Entities);
        Assert.Empty(s.World.GroundItems);
    }

    [Fact]
    public void Skills_and_proficiencies_keep_ascending_order_and_count_each_change()
    {
        var w = new World();
        // Keys go in from high to low, so the ascending order checked below cannot come from
        // insertion order. Setting 1045 again replaces its level and still counts, which makes
        // five changes from five calls.
        w.SetSkill(1045, 4, 10);
        w.SetSkill(1000, 1, 0);
        w.SetSkill(1045, 5, 0);
        w.SetProficiency(480, 3, 100);
        w.SetProficiency(410, 12, uint.MaxValue);
        Assert.Equal([(ushort)1000, (ushort)1045], w.Skills.Keys);
        Assert.Equal((ushort)5, w.Skills[1045]);
        Assert.Equal([(ushort)410, (ushort)480], w.Proficiencies.Keys);
        Assert.Equal(((ushort)12, uint.MaxValue), w.Proficiencies[410]);
        Assert.Equal(5, w.SkillsVersion);
        Assert.Equal(0, w.Version);
    }
}
