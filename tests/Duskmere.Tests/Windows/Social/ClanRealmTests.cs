/*
 * Shows that a running realm understands what ClanWindow sends and that its answers bring the
 * window to the right state. Each test logs in one or two clients and builds a window whose sender
 * is that client's SendPacket. Pump reads the client's clan frames and passes them to OnPacket
 * until a condition holds, so a result that depends on the realm is checked after a wait.
 * Questions are caught through Ask and answered by calling the stored action.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.App;
using Duskmere.Tests.Realm;
using Duskmere.Tests.Session;
using Duskmere.Tests.Ui;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Windows.Social;

/// <summary>
/// The clan window over real sockets against the local realm: the window sends through the
/// session and every clan frame the realm sends is handed to it, as the world controller does.
/// </summary>
public sealed class ClanRealmTests : OwnContext
{
    /// <summary>
    /// Passed on from RealmKit because MemberData looks the name up on the test class; each theory
    /// runs once per protocol.
    /// </summary>
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Wayfarer_leaves_emberhold_and_asks_mirelle_to_join_again(int protocol)
    {
        using var culture = new CultureScope(Cultures.Get("en-US"));
        // Disposal runs in reverse order of declaration, so the client goes before the realm and
        // the culture scope ends last.
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        var hero = await c.EnterAsync();
        using var rig = new UiRig();
        var asked = new List<(string Question, Action Yes)>();
        // The test fills this World by hand, since Pump passes on clan frames only. Without
        // Mirelle's entity the nearby tab would have no row to press later.
        var world = new World { HeroId = c.HeroId, HeroX = RealmWorld.StartX, HeroY = RealmWorld.StartY };
        world.Entities[RealmWorld.MirelleId] = new Entity { Id = RealmWorld.MirelleId, Kind = EntityKind.Player, Name = RealmWorld.MirelleName, X = RealmWorld.MirelleX, Y = RealmWorld.MirelleY, Level = 80 };
        var window = new ClanWindow(UiKit.Stretch("Hud", rig.Canvas), () => hero, c.Client.SendPacket, _ => { }, world) { Ask = (q, yes, _) => asked.Add((q, yes)) };

        // Bulletin, allies, enemies and Mirelle's clan are separate pieces of state, so the wait
        // names each one that has to be there before the checks go on.
        await Pump(c, window, () => window.Notice.Length > 0 && window.Allies.Count == 1 && window.Enemies.Count == 1 && window.ClanOfPlayer(RealmWorld.MirelleId).Clan != 0);
        Assert.Equal((RealmWorld.ClanId, RealmWorld.ClanName, 4), (window.ClanId, window.Info.Name, window.Info.MemberCount));
        Assert.Equal((RealmWorld.ClanId, ClanPacket.RankSpouse), window.ClanOfPlayer(RealmWorld.MirelleId));

        // The summary gives only the member count; showing the window makes it ask for the list
        // itself.
        window.Visible = true;
        await Pump(c, window, () => window.Members.Count == 4);
        Assert.Contains(window.Members, m => m.Name == "Ashgrove" && !m.Online);
        Assert.Contains(RealmWorld.ClanBulletin, window.InfoText(), StringComparison.Ordinal);

        window.AutoTestPress("bottom:3");
        Assert.Equal("Leave the Clan Emberhold?", asked[^1].Question);
        asked[^1].Yes();
        await Pump(c, window, () => !window.InClan);
        Assert.Equal("You are not in a Clan.", window.Root.FindChild("Summary")!.FindComponent<Text>()!.Value);
        Assert.DoesNotContain("Wayfarer", realm.World.ClanMembersNow);

        window.ShowTab(ClanWindow.TabNearby);
        Assert.Equal("ASK TO JOIN", window.Root.FindChild("Row0")!.FindChild("A")!.FindComponent<Text>()!.Value);
        Assert.StartsWith("<b>Mirelle</b>", window.Shown[0], StringComparison.Ordinal);
        // No client plays Mirelle here: the realm answers for her, and the wait ends when that
        // answer puts the hero back in the clan.
        window.AutoTestPress("row:0:a");
        await Pump(c, window, () => window.InClan);
        Assert.Contains("Wayfarer", realm.World.ClanMembersNow);

        // Out again, a whisper "clan" to Mirelle brings her invitation; accepting it joins.
        window.Leave();
        asked[^1].Yes();
        await Pump(c, window, () => !window.InClan);
        c.Client.SendPacket(Msg.Talk, w => TalkWriter.Write(w, hero.Name ?? string.Empty, "clan", ChatType.Whisper, RealmWorld.MirelleName));
        // Read directly instead of through Pump so the raw uid and texts can be checked. It must
        // then be passed to OnPacket by hand, or the window would not ask. The first text is the
        // clan, the second the inviter.
        var invite = await c.NextAsync(ClanPacket.Type, f => ClanPacket.Subtype(f) == ClanPacket.Invite);
        Assert.Equal(RealmWorld.ClanId, ClanPacket.Uid(invite.Data));
        Assert.Equal([RealmWorld.ClanName, RealmWorld.MirelleName], ClanPacket.Texts(invite.Data));
        window.OnPacket(invite.Data);
        Assert.Equal("Mirelle invites you to join the Clan Emberhold.", asked[^1].Question);
        asked[^1].Yes();
        await Pump(c, window, () => window.InClan);
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Bards_bulletin_reaches_every_member_whole_and_escaped(int protocol)
    {
        using var culture = new CultureScope(Cultures.Get("en-US"));
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var bard = await RealmClient.ConnectAsync(realm, "bard", "bard1234");
        var rowan = await bard.EnterAsync();
        await using var demo = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        var wayfarer = await demo.EnterAsync();
        using var rig = new UiRig();
        var hud = UiKit.Stretch("Hud", rig.Canvas);
        // Both windows drop their questions at first, so the bulletin below gets through only
        // because posting needs no confirmation.
        var leader = new ClanWindow(hud, () => rowan, bard.Client.SendPacket, _ => { }, new World()) { Ask = (_, _, _) => { } };
        var member = new ClanWindow(hud, () => wayfarer, demo.Client.SendPacket, _ => { }, new World()) { Ask = (_, _, _) => { } };
        await Pump(bard, leader, () => leader.Notice.Length > 0);
        await Pump(demo, member, () => member.Notice.Length > 0);
        Assert.True(leader.IsLeader);

        leader.Visible = true;
        leader.Input.Value = "Grüße <3";
        leader.AutoTestPress("bottom:2");
        // Each client has its own frames and window, so both must be pumped to see the same post.
        await Pump(demo, member, () => member.Notice == "Grüße <3");
        await Pump(bard, leader, () => leader.Notice == "Grüße <3");
        Assert.Equal("Grüße <3", realm.World.ClanNoticeNow);
        // Notice keeps the text as typed; the displayed text swaps < for ‹, so a player's text
        // can't open a tag.
        Assert.Contains("<color=#f2c568>Bulletin</color>\nGrüße ‹3\n", member.InfoText(), StringComparison.Ordinal);

        // Donating moves the fund for both; a member cannot post.
        leader.Input.Value = "1,200";
        var asked = new List<Action>();
        leader.Ask = (_, yes, _) => asked.Add(yes);
        leader.Donate();
        // Single fails unless exactly one question came up; the second brackets run its yes. The
        // comma in 1,200 is dropped, so the fund grows by 1200.
        asked.Single()();
        await Pump(demo, member, () => member.Info.Fund == RealmWorld.ClanStartFund + 1200);
        member.Input.Value = "mine";
        member.SetBulletin();
        Assert.False(await demo.ArrivesAsync(ClanPacket.Type, f => ClanPacket.Subtype(f) == ClanPacket.Notice, 300));
    }

    // Hands every clan frame the realm sends to the window until the condition holds.
    private static async Task Pump(RealmClient c, ClanWindow window, Func<bool> done)
    {
        var until = Environment.TickCount64 + RealmApp.Patience;
        // The condition is tested before each read, so a state already reached takes no frame. The
        // 200 ms limit on a read brings the loop back to the overall deadline even while nothing
        // arrives.
        while (!done())
        {
            Assert.True(Environment.TickCount64 < until, "the clan state did not arrive");
            try
            {
                window.OnPacket((await c.NextAsync(ClanPacket.Type, ms: 200)).Data);
            }
            catch (TimeoutException)
            {
            }
        }
    }
}
