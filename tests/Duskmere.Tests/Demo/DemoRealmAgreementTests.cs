/*
 * Ties the look numbers the local realm uses to the ids the demo packs declare, so a change on
 * either side alone fails here.
 */
using Duskmere.DemoData;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Demo;

/// <summary>The local realm spawns only what the demo packs can draw.</summary>
public class DemoRealmAgreementTests
{
    [Fact]
    public void The_realm_spawns_monsters_and_its_npc_with_looks_the_demo_model_pack_builds()
    {
        var demoMonsters = DemoIds.Monsters.ToDictionary(m => m.Name, m => (uint)m.Lookface);
        Assert.Equal(RealmWorld.MireRatLook, demoMonsters["MireRat"]);
        Assert.Equal(RealmWorld.FenStalkerLook, demoMonsters["FenStalker"]);
        // NpcMesh has one more decimal digit than the NPC's Type; dividing by ten drops it.
        Assert.Contains(DemoIds.Npcs, n => n.Type == RealmWorld.NpcMesh / 10);
    }
}
