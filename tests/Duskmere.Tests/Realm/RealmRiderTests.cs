/*
 * Starts a local realm for each protocol, logs the demo account in and follows the frames about
 * one scripted rider. The first test reads his spawn and checks his look, sword and steed. The
 * second runs the realm's script at a tenth of its time and tracks him by dead reckoning: the
 * spawn gives the first cell and each walk frame adds one stride, so a single missed frame would
 * put every later cell wrong.
 */
using Duskmere.Tests;
using System.Diagnostics;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;
using Duskmere.Tests.Session;

namespace Duskmere.Tests.Realm;

/// <summary>Cedric, the scripted rider: his steed in the spawn and his galloping laps, over both protocols.</summary>
[Collection(LoopbackAloneCollection.Name)]
public class RealmRiderTests : OwnContext
{
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Cedric_spawns_riding_the_marsh_pony_with_the_sword(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();

        var s = SpawnEntity.Parse((await c.NextAsync(Msg.SpawnEntity, f => SpawnEntity.Parse(f).Id == RealmWorld.CedricId)).Data);
        Assert.Equal(("Cedric", 1003u, 420009u, 0u), (s.Name, s.Lookface, s.WeaponR, s.WeaponL));
        // Only the riding bit is compared, so other status bits may be set beside it.
        Assert.Equal(SkillCatalog.RidingEffect, s.Status & SkillCatalog.RidingEffect);
        Assert.Equal((300000u, 0x3200CDu, (ushort)12), (s.SteedType, s.SteedColor, s.SteedPlus));
        Assert.Equal(39, CharacterLook.SteedCoat(s.SteedColor));
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Cedric_gallops_a_lap_of_the_south_road_in_strides_and_stands_before_the_next(int protocol)
    {
        await using var realm = LocalRealm.Start(protocol, RealmKit.Shipped, world: (p, a, port) => new RealmWorld(p, a, port)
        {
            WanderInterval = TimeSpan.Zero,
            TickInterval = TimeSpan.FromMilliseconds(10),
            ScriptPace = 0.1,
        });
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        var spawn = SpawnEntity.Parse((await c.NextAsync(Msg.SpawnEntity, f => SpawnEntity.Parse(f).Id == RealmWorld.CedricId)).Data);

        // A lap is 8 strides round the south road beside the square (29..31 by 36..42) with a rest of
        // 3 s (0.3 s paced, ten strides' time) at its north-west corner; 25 strides from wherever he
        // is hold at least one rest.
        var (x, y) = ((int)spawn.X, (int)spawn.Y);
        var clock = Stopwatch.StartNew();
        var rests = new List<(int, int)>();
        var last = 0L;
        for (var i = 0; i < 25; i++)
        {
            var w = WalkPacket.Parse((await c.NextAsync(Msg.Walk, f => WalkPacket.Parse(f).Uid == RealmWorld.CedricId, 5000)).Data);
            var gap = clock.ElapsedMilliseconds - last;
            last = clock.ElapsedMilliseconds;
            // The first gap also holds the wait since the spawn, so it proves nothing. A paced
            // stride takes about 30 ms and a rest 300 ms, which leaves 200 ms as the divide. The
            // cell is noted before the stride is added, so it is where he stood.
            if (i > 0 && gap >= 200)
            {
                rests.Add((x, y));
            }

            Assert.Equal(WalkPacket.Ride, w.Mode);
            Assert.InRange(w.Direction, 0, 7);
            var (dx, dy) = (World.RideX[w.Direction], World.RideY[w.Direction]);
            Assert.Equal(2, Math.Max(Math.Abs(dx), Math.Abs(dy)));
            (x, y) = (x + dx, y + dy);
            // Inside the box, only x = 30 with y from 37 to 41 is off the road. The outline is 16
            // cells long, hence 8 strides of 2.
            Assert.True(x is >= 29 and <= 31 && y is >= 36 and <= 42 && (x is 29 or 31 || y is 36 or 42), "off the lap at " + x + "," + y);
        }

        Assert.NotEmpty(rests);
        Assert.All(rests, r => Assert.Equal((29, 36), r));
    }
}
