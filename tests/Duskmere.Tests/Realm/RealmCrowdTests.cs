using Duskmere.Net;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;
using Duskmere.Tests.Session;

namespace Duskmere.Tests.Realm;

/// <summary>The walking crowd the realm puts round the start square for measuring the client.</summary>
public class RealmCrowdTests : OwnContext
{
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task A_crowd_of_sixty_is_shown_round_the_start_and_keeps_walking_near_home_on_open_ground(int protocol)
    {
        const int count = 60;
        await using var realm = LocalRealm.Start(protocol, RealmKit.Shipped, world: (p, a, port) => new RealmWorld(p, a, port)
        {
            WanderInterval = TimeSpan.Zero,
            TickInterval = TimeSpan.FromMilliseconds(10),
            Crowd = count,
            CrowdStepMs = 40,
        });
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();

        static bool InCrowd(uint id) => id is >= RealmWorld.CrowdFirstId and < RealmWorld.CrowdFirstId + count;
        var shown = new Dictionary<uint, (int X, int Y)>();
        var looks = new HashSet<uint>();
        while (shown.Count < count)
        {
            var s = SpawnEntity.Parse((await c.NextAsync(Msg.SpawnEntity, f => InCrowd(SpawnEntity.Parse(f).Id) && !shown.ContainsKey(SpawnEntity.Parse(f).Id))).Data);
            shown[s.Id] = (s.X, s.Y);
            looks.Add(s.Lookface);
        }

        // Sixty homes fill the open cells of the first few rings; the walkers may have left them by a few cells.
        Assert.All(shown.Values, h =>
        {
            Assert.False(RealmWorld.Blocked(h.X, h.Y));
            Assert.InRange(Math.Max(Math.Abs(h.X - RealmWorld.StartX), Math.Abs(h.Y - RealmWorld.StartY)), 0, 6 + RealmWorld.WanderRadius);
        });
        Assert.True(looks.Count >= 4, "looks: " + looks.Count);

        // Follow the steps: every walker moves, one open cell at a time, and stays near its home (within
        // its wander radius of it, so within twice that of where it was shown).
        var at = shown.ToDictionary(h => h.Key, h => h.Value);
        var moved = new HashSet<uint>();
        var until = Environment.TickCount64 + 15000;
        while (moved.Count < count && Environment.TickCount64 < until)
        {
            var w = WalkPacket.Parse((await c.NextAsync(Msg.Walk, f => InCrowd(WalkPacket.Parse(f).Uid))).Data);
            Assert.Equal(WalkPacket.Walk, w.Mode);
            var (x, y) = at[w.Uid];
            (x, y) = (x + Direction.DX[w.Direction], y + Direction.DY[w.Direction]);
            Assert.False(RealmWorld.Blocked(x, y), "onto a blocked cell");
            var h = shown[w.Uid];
            Assert.InRange(Math.Max(Math.Abs(x - h.X), Math.Abs(y - h.Y)), 0, 2 * RealmWorld.WanderRadius);
            at[w.Uid] = (x, y);
            moved.Add(w.Uid);
        }

        Assert.Equal(count, moved.Count);
    }

    [Theory]
    [InlineData(new[] { "--crowd", "200" }, 200)]
    [InlineData(new[] { "--still", "--crowd", "0" }, 0)]
    [InlineData(new string[0], 0)]
    public void The_crowd_option_counts_walkers(string[] args, int crowd)
    {
        var o = ServeCommand.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(crowd, o!.Crowd);
    }

    [Theory]
    [InlineData("2001")]
    [InlineData("-1")]
    [InlineData("many")]
    public void A_crowd_beyond_the_limit_or_not_a_number_is_refused(string value)
    {
        Assert.Null(ServeCommand.Parse(["--crowd", value], out var error));
        Assert.Contains("--crowd", error, StringComparison.Ordinal);
    }
}
