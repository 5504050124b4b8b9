using Duskmere.Tests;
using System.Collections.Concurrent;
using Duskmere.App;
using Duskmere.DemoData.Maps;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Maps;
using Duskmere.Tests.Realm;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client over loopback sockets against the local realm, on the demo map: the searched
/// route through the walls to the portal, a monster's drop picked up, and a step into a wall.
/// </summary>
[Collection(LoopbackAloneCollection.Name)]
public sealed class MovementRealmTests : OwnContext
{
    private static readonly Lazy<byte[]> DemoMap = new(MapBuilder.Build);

    private readonly RealmApp _run;
    private readonly LocalRealm _realm;
    private readonly GameApp _app;
    private readonly RecordingLogSink _logs;
    private readonly ConcurrentQueue<string> _heard = new();

    public MovementRealmTests()
    {
        MapPack.UseForTests(new MapPack(MapFixture.Open(DemoMap.Value).Wdf));
        _run = new RealmApp();
        _realm = _run.Realm;
        _realm.World.Heard += (_, type, action) => _heard.Enqueue(type == RealmWire.ActionType ? "1010/" + action : type == RealmWire.WalkType ? "1005" : type.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _run.Detail = () => "the realm heard " + string.Join(" ", _heard);
        _app = _run.App;
        _logs = _run.Logs;
        WorldController.Trace = true;
    }

    protected override void Dispose(bool disposing)
    {
        try
        {
            _run.Dispose();
        }
        finally
        {
            MapPack.ResetForTests();
        }
    }

    [Fact]
    public void The_hero_walks_the_searched_route_to_the_portal_picks_up_a_drop_and_is_pushed_out_of_a_wall()
    {
        _run.Enter("demo");
        var c = _app.Controller;
        var world = c.World;
        Until(() => c.View.Map != null && world.MapId == RealmWorld.MapId && world.Entities.ContainsKey(RealmWorld.GateId), "the demo map and the gate");

        // Jumping: three jumps along the 21-cell route (only the north opening of the walls
        // gives so short a route), then the portal takes the hero back to the middle.
        var warps = world.HeroWarps;
        c.View.OnTileTapped!(32, 11);
        Until(() => world.HeroWarps > warps && (world.HeroX, world.HeroY) == (32, 32), "the way back through the portal");
        Assert.Contains(_logs.Lines, l => l.Line.StartsWith("AUTOTEST route from 32,32 to 32,11: 21 cells, ends 32,11", StringComparison.Ordinal));
        Assert.Equal(3, _heard.Count(h => h == "1010/133"));
        Assert.Equal(1, _heard.Count(h => h == "1010/85"));

        // Walking: the same route cell by cell, every step taken by the realm.
        Settings.Current.SetInt("set.tapJump", 0);
        warps = world.HeroWarps;
        var cells = new HashSet<(int X, int Y)>();
        c.View.OnTileTapped!(32, 11);
        Until(() => { cells.Add((world.HeroX, world.HeroY)); return world.HeroWarps > warps && (world.HeroX, world.HeroY) == (32, 32); }, "the walk back through the portal", 20000);
        Assert.Equal(21, _heard.Count(h => h == "1005"));
        Assert.InRange(cells.Single(p => p.Y == 20).X, 31, 33);
        Assert.Equal(3, _heard.Count(h => h == "1010/133"));
        Settings.Current.SetInt("set.tapJump", 1);

        // A MireRat's first drop, tapped, is picked up into the bag.
        c.AutoTestLeap(35, 30);
        Until(() => world.Entities.ContainsKey(400001), "the MireRat in sight after the leap");
        var rat = world.Entities[400001];
        for (var swing = 0; swing < 20 && !rat.Dead; swing++)
        {
            var life = rat.Life;
            c.Send(Msg.Interact, w => InteractPacket.Write(w, c.HeroId, 400001, 34, 31, InteractAction.Attack));
            Until(() => rat.Life < life || rat.Dead, "the hit");
        }

        Until(() => world.GroundItems.Values.Any(g => g.X == 34 && g.Y == 31), "the drop");
        var drop = world.GroundItems.Values.Single(g => g.X == 34 && g.Y == 31);
        Assert.Equal(1000000u, drop.ItemType);
        var held = world.Inventory.Items.Values.Where(i => i.Type == 1000000).Select(i => i.Uid).ToHashSet();
        c.View.OnDropTapped!(drop);
        Until(() => world.Inventory.Items.Values.Any(i => i.Type == 1000000 && !held.Contains(i.Uid)), "the draught in the bag");
        Assert.False(world.GroundItems.ContainsKey(drop.Uid));
        Assert.Contains("1101", _heard);

        // A step into the wall south of the square comes back as a push-back to the realm's cell.
        c.AutoTestLeap(34, 43);
        Until(() => _heard.Count(h => h == "1010/133") == 5, "the jump");
        c.Movement.WalkStep(0, (34, 44), c.Now);
        Assert.Equal((34, 44), (world.HeroX, world.HeroY));
        Until(() => (world.HeroX, world.HeroY) == (34, 43), "the push-back");
        Assert.DoesNotContain(_realm.World.Drops, d => d.Uid == drop.Uid);
    }

    private void Until(Func<bool> condition, string what, int ms = RealmApp.Patience) => _run.Until(condition, what, ms);
}
