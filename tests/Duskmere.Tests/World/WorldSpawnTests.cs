/*
 * Covers what World.Spawn makes of the three spawn records: characters and monsters, NPCs, and
 * special objects. Frames are written by Frames, parsed by the matching codec and applied to a
 * WorldScope world, whose catalog tables supply monster maxima and NPC names. The resulting Entity
 * is then compared field by field. The last test fills the entity table to its limit and follows
 * which entries give way.
 */
using Duskmere.Tests;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.WorldModel;

public class WorldSpawnTests : OwnContext
{
    private const uint MonsterId = 400123;
    private const uint PlayerId = 1000050;

    /// <summary>
    /// Joins the rows into one named table for WorldScope; the columns within a row are separated
    /// by tabs.
    /// </summary>
    private static (string, string) Monsters(params string[] rows) => ("monstertype", string.Join("\n", rows));

    /// <summary>
    /// Not for the hero's own id: World.Spawn returns null for it, and the null-forgiving mark
    /// would only move the failure to the caller.
    /// </summary>
    private static Entity Spawn(WorldScope s, byte[] frame) => s.World.Spawn(SpawnEntity.Parse(frame))!;

    /// <summary>
    /// Scaling applies only when the maximum is above 65535, the most that 16 bits hold. Then life
    /// is wire * maximum / 65535, cut down; a maximum of 65535 or less means the wire value is the
    /// life itself, as in the last two rows. The product 200000 * 65535 is about 13.1 billion, more
    /// than 32 bits hold.
    /// </summary>
    [Theory]
    [InlineData(200000, 32767, 99998, 200000)]
    [InlineData(200000, 65535, 200000, 200000)]
    [InlineData(65536, 65535, 65536, 65536)]
    [InlineData(50000, 32767, 32767, 50000)]
    [InlineData(65535, 40000, 40000, 65535)]
    public void Monster_life_is_unscaled_by_the_catalog_maximum(int catalogMax, int wire, int life, int maxLife)
    {
        using var s = new WorldScope(Monsters($"Wyrm\t90\t{catalogMax}"));
        var e = Spawn(s, Frames.Spawn(MonsterId, "Wyrm", (ushort)wire, level: 90));
        Assert.Equal((life, maxLife), (e.Life, e.MaxLife));
        Assert.Equal(EntityKind.Monster, e.Kind);
    }

    /// <summary>
    /// With no row to give a maximum, the highest life reported so far stands in for it. The second
    /// spawn updates the entry of the same id, so 300 after 900 reads as 300 of 900.
    /// </summary>
    [Fact]
    public void Monster_without_catalog_row_keeps_the_largest_life_seen()
    {
        using var s = new WorldScope();
        Spawn(s, Frames.Spawn(MonsterId, "Wyrm", 900));
        var e = Spawn(s, Frames.Spawn(MonsterId, "Wyrm", 300));
        Assert.Equal((300, 900), (e.Life, e.MaxLife));
    }

    /// <summary>
    /// The null result tells the caller that no entity was made, yet the version still rises
    /// because the hero's position changed.
    /// </summary>
    [Fact]
    public void Spawn_of_the_heros_own_id_only_moves_the_hero()
    {
        using var s = new WorldScope();
        var before = s.World.Version;
        var result = s.World.Spawn(SpawnEntity.Parse(Frames.Spawn(WorldScope.HeroId, "Me", 500, x: 321, y: 123)));
        Assert.Null(result);
        Assert.Empty(s.World.Entities);
        Assert.Equal((321, 123), (s.World.HeroX, s.World.HeroY));
        Assert.Equal(before + 1, s.World.Version);
    }

    /// <summary>
    /// The same record is judged by id: a monster is dead at zero life or with DeadFlag, a player
    /// with DeadFlag or the 1024 bit. Life is ignored for players, so it must not be used to test
    /// them.
    /// </summary>
    [Theory]
    [InlineData(MonsterId, 0, 0UL, true)]
    [InlineData(MonsterId, 10, World.DeadFlag, true)]
    [InlineData(MonsterId, 10, 1024UL, false)] // a ghost bit alone does not kill a monster
    [InlineData(PlayerId, 0, 0UL, false)] // a player with no life left is not dead by that
    [InlineData(PlayerId, 10, World.DeadFlag, true)]
    [InlineData(PlayerId, 10, 1024UL, true)]
    [InlineData(PlayerId, 10, 64UL, false)]
    public void Dead_state_of_a_spawn(uint id, int life, ulong status, bool dead)
    {
        using var s = new WorldScope();
        Assert.Equal(dead, Spawn(s, Frames.Spawn(id, "Some", (ushort)life, status: status)).Dead);
    }

    /// <summary>
    /// Only the change from dead to alive counts. The repeated dead record and the repeated living
    /// one show that describing an entity again in the same state adds nothing.
    /// </summary>
    [Fact]
    public void An_entity_that_arrives_alive_after_death_counts_a_life()
    {
        using var s = new WorldScope();
        Spawn(s, Frames.Spawn(PlayerId, "Ann", 100, status: World.DeadFlag));
        Spawn(s, Frames.Spawn(PlayerId, "Ann", 100, status: World.DeadFlag));
        var e = Spawn(s, Frames.Spawn(PlayerId, "Ann", 100));
        Spawn(s, Frames.Spawn(PlayerId, "Ann", 100));
        Assert.Equal((false, 1), (e.Dead, e.Lives));
    }

    /// <summary>
    /// The id decides first: 500001 to 599999 are pets, while 500000 is a plain monster and 600000
    /// a player. A boss name is looked at only for a monster id, and 130400 gives an NPC that uses
    /// a player mesh.
    /// </summary>
    [Theory]
    [InlineData(PlayerId, "Ann", EntityKind.Player, false, false, false)]
    [InlineData(MonsterId, "Wyrm", EntityKind.Monster, false, false, false)]
    [InlineData(500001u, "Wyrm", EntityKind.Monster, true, false, false)]
    [InlineData(599999u, "Wyrm", EntityKind.Monster, true, false, false)]
    [InlineData(500000u, "Wyrm", EntityKind.Monster, false, false, false)]
    [InlineData(600000u, "Wyrm", EntityKind.Player, false, false, false)]
    [InlineData(MonsterId, "SandWraith", EntityKind.Boss, false, false, false)]
    [InlineData(PlayerId, "SandWraith", EntityKind.Player, false, false, false)] // a player may carry a boss's name
    [InlineData(130400u, "Tailor", EntityKind.Npc, false, true, false)]
    [InlineData(1900000000u, "Pal", EntityKind.Player, false, false, true)]
    public void Kind_of_a_spawn(uint id, string name, EntityKind kind, bool pet, bool playerMeshNpc, bool companion)
    {
        using var s = new WorldScope();
        var e = Spawn(s, Frames.Spawn(id, name, 10));
        Assert.Equal((kind, pet, playerMeshNpc, companion), (e.Kind, e.Pet, e.PlayerMeshNpc, e.Companion));
    }

    [Fact]
    public void Spawn_copies_the_record_and_derives_mesh_and_facing()
    {
        using var s = new WorldScope();
        var e = Spawn(s, Frames.Spawn(PlayerId, "Ann", 700, level: 120, x: 7, y: 9, lookface: 2_811_003, direction: 13,
            guild: 4567, rank: 90, reborn: 2, nobility: 3, status: 64));
        Assert.Equal(("Ann", 7, 9, (ushort)120, 2_811_003u), (e.Name, e.X, e.Y, e.Level, e.Lookface));
        // Mesh is the last four digits of the lookface, 2811003 % 10000 = 1003, and the direction
        // wraps at 8, so 13 becomes 5.
        Assert.Equal(((ushort)1003, 5), (e.Mesh, e.Direction));
        Assert.Equal((4567u, (byte)90, 64UL), (e.GuildId, e.GuildRank, e.Status));
        Assert.Equal(((byte)2, (byte)3), (e.Reborn, e.Nobility));
        // A negative StepAt marks an entity that has not stepped yet; 0.3 s is the step time it
        // starts with.
        Assert.Equal((-1f, 0.3f), (e.StepAt, e.StepSeconds));
    }

    /// <summary>
    /// Guild id, reborn and nobility are cleared for a monster even when the record carries them,
    /// but the guild rank is kept, so a rank does not prove membership.
    /// </summary>
    [Fact]
    public void A_monster_has_no_guild_nobility_or_reborn()
    {
        using var s = new WorldScope();
        var e = Spawn(s, Frames.Spawn(MonsterId, "Wyrm", 10, guild: 4567, rank: 90, reborn: 2, nobility: 3));
        Assert.Equal((0u, (byte)0, (byte)0, (byte)90), (e.GuildId, e.Reborn, e.Nobility, e.GuildRank));
    }

    /// <summary>
    /// A name in the record wins; otherwise the catalog is asked for mesh / 10, so 1234 finds row
    /// 123, while 9990 asks for 999 and ends at "NPC". The last digit of the mesh is not part of
    /// the key: it gives the direction.
    /// </summary>
    [Theory]
    [InlineData("Guide", 1234, "Guide")]
    [InlineData("", 1234, "Shopkeeper")]
    [InlineData("", 9990, "NPC")]
    public void Npc_name_comes_from_the_record_then_the_catalog(string name, int mesh, string shown)
    {
        using var s = new WorldScope(("npcnames", "123\tShopkeeper"));
        s.World.Spawn(SpawnNpc.Parse(Frames.Npc(2001, 30, 40, (ushort)mesh, 7, name)));
        var e = s.World.Entities[2001];
        Assert.Equal((EntityKind.Npc, shown, 30, 40), (e.Kind, e.Name, e.X, e.Y));
        Assert.Equal(((ushort)mesh, (ushort)7, mesh % 10 & 7), (e.Mesh, e.NpcType, e.Direction));
    }

    /// <summary>
    /// Here "NONE" also counts as no name, but only in capitals: "none" is shown as it is. Unlike
    /// an NPC, an object without a catalog row does not get the fallback "NPC".
    /// </summary>
    [Theory]
    [InlineData("Pole", 1234, "Pole")]
    [InlineData("NONE", 1234, "Shopkeeper")]
    [InlineData("", 1234, "Shopkeeper")]
    [InlineData("NONE", 9990, "")]
    [InlineData("none", 1234, "none")]
    public void Special_object_name(string name, int mesh, string shown)
    {
        using var s = new WorldScope(("npcnames", "123\tShopkeeper"));
        s.World.Spawn(SpawnSob.Parse(Frames.Sob(7001, 100, 50, 3, 4, (ushort)mesh, SpawnSob.GuildFlag, name)));
        Assert.Equal(shown, s.World.Entities[7001].Name);
    }

    [Fact]
    public void Special_object_life_is_capped_and_alive_and_a_gate_is_flag_26()
    {
        using var s = new WorldScope();
        // Both values exceed int.MaxValue, 2147483647. A plain conversion to int would turn them
        // negative, which is why they are capped.
        s.World.Spawn(SpawnSob.Parse(Frames.Sob(7001, uint.MaxValue, 3_000_000_000, 3, 4, 1237, SpawnSob.CityGate, "Gate")));
        var e = s.World.Entities[7001];
        Assert.Equal((int.MaxValue, int.MaxValue, false), (e.MaxLife, e.Life, e.Dead));
        Assert.Equal((EntityKind.Npc, true, true, 7), (e.Kind, e.Sob, e.Gate, e.Direction));

        s.World.Spawn(SpawnSob.Parse(Frames.Sob(7002, 10, 10, 3, 4, 1237, SpawnSob.GuildFlag, "Flag")));
        Assert.False(s.World.Entities[7002].Gate);
    }

    /// <summary>
    /// Distance is measured from the hero, so the hero is placed before the table fills. The two
    /// outliers stand 90 and 60 cells away, which makes the order of removal certain: index 7
    /// first, then index 9.
    /// </summary>
    [Fact]
    public void A_full_table_gives_the_farthest_entity_up_for_a_newcomer_with_one_warning()
    {
        using var s = new WorldScope();
        s.World.PlaceHero(0, 100, 100);
        for (var i = 0; i < World.MaxEntities; i++)
        {
            // Everyone within 20 cells but two: one 90 cells off, one 60.
            var (x, y) = i switch { 7 => (190, 100), 9 => (100, 40), _ => (100 + (i % 20), 100 - (i % 13)) };
            s.World.Spawn(SpawnEntity.Parse(Frames.Spawn(MonsterId + (uint)i, "Rat", 10, x: (ushort)x, y: (ushort)y)));
        }

        Assert.Equal(World.MaxEntities, s.World.Entities.Count);

        // Described again: no newcomer, nothing gives way.
        s.World.Spawn(SpawnEntity.Parse(Frames.Spawn(MonsterId + 7, "Rat", 10, x: 190, y: 100)));
        Assert.Equal(World.MaxEntities, s.World.Entities.Count);
        Assert.DoesNotContain(s.LogLines, l => l.Contains("entities in view", StringComparison.Ordinal));

        // An NPC uses up a place like any other entity, so the limit also holds across the kinds
        // of spawn.
        s.World.Spawn(NpcSpawn(s, 1001, 100, 101));
        Assert.Equal(World.MaxEntities, s.World.Entities.Count);
        Assert.False(s.World.Entities.ContainsKey(MonsterId + 7));
        Assert.True(s.World.Entities.ContainsKey(1001));

        var before = s.World.Version;
        s.World.Spawn(SpawnEntity.Parse(Frames.Spawn(PlayerId, "Late", 10, x: 101, y: 101)));
        Assert.False(s.World.Entities.ContainsKey(MonsterId + 9));
        Assert.True(s.World.Entities.ContainsKey(PlayerId));
        Assert.Equal(World.MaxEntities, s.World.Entities.Count);
        Assert.True(s.World.Version > before);
        // Two entities have given way by now, so a single line shows that the warning is not
        // repeated for each removal.
        Assert.Single(s.LogLines, l => l.Contains("entities in view", StringComparison.Ordinal));
    }

    private static SpawnNpc NpcSpawn(WorldScope s, uint id, ushort x, ushort y) =>
        SpawnNpc.Parse(Frames.Npc(id, x, y, 1010, 2, "Keeper"));
}
