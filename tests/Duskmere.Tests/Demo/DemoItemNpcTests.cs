/*
 * Checks the realm's item NPC table against the demo terrain and model list, without opening a
 * pack.
 */
using Duskmere.DemoData;
using Duskmere.DemoData.Maps;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Demo;

/// <summary>The item NPCs stand on free cells the demo map leaves open, with looks the demo packs build.</summary>
public class DemoItemNpcTests
{
    [Fact]
    public void Every_item_npc_has_a_model_and_a_free_cell_of_its_own()
    {
        var cells = RealmWorld.ItemNpcs.Select(n => (n.X, n.Y)).ToList();
        Assert.Equal(cells.Count, cells.Distinct().Count());
        // Distinct only compares the item NPCs with each other, so the other NPC's cell and the
        // start cell are checked apart.
        Assert.DoesNotContain((RealmWorld.NpcX, RealmWorld.NpcY), cells);
        Assert.DoesNotContain((RealmWorld.StartX, RealmWorld.StartY), cells);
        foreach (var n in RealmWorld.ItemNpcs)
        {
            Assert.False(Terrain.Blocked(n.X, n.Y), "cell of NPC " + n.Id);
            // Integer division drops the look's last digit: looks 120 to 129 would all need type
            // 12.
            Assert.Contains(DemoIds.Npcs, d => d.Type == n.Look / 10);
        }

        // The comparison is ordered, so moving a table entry fails it too.
        Assert.Equal([1004u, 1005, 1006, 1007, 1008, 1009, 1010, RealmWorld.MallId], RealmWorld.ItemNpcs.Select(n => n.Id));
        Assert.Equal((ushort)6, RealmWorld.ItemNpcs.Single(n => n.Id == 1005).Type);
        Assert.Equal((ushort)14, RealmWorld.ItemNpcs.Single(n => n.Id == 1010).Type);
    }
}
