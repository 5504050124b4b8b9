/*
 * Plays team life between demo and Mirelle from both sides: demo as the captain who creates,
 * invites and kicks, and demo as the one who is invited or asks to join. In the first test presses
 * and hand-written packets go to the realm, the answers are awaited and mostly passed to Apply,
 * and the window, the plates and the team state are read afterwards. The second test uses no
 * window and compares parsed frames with the realm's own team list. Frames are awaited in step
 * with the requests, so keep that order when adding a step.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Realm;
using Duskmere.Tests.Session;
using Duskmere.Tests.Ui;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Windows.Social;

/// <summary>
/// The team window and plates over real sockets against the local realm, as demo (Wayfarer): the
/// window sends through the session, and the realm's team frames are applied to the team state
/// the way the world controller applies them.
/// </summary>
public sealed class TeamRealmTests : OwnContext
{
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Demo_creates_a_team_mirelle_joins_the_options_echo_and_a_kick_removes_her(int protocol)
    {
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();

        using var rig = new UiRig();
        var wdf = new WdfWriter();
        foreach (var key in new[] { "groupchkstop1", "groupchkstop2" })
        {
            wdf.Add("dm/ui/team/" + key + ".png", UiRig.Png(4, 4));
        }

        using var archive = new WdfArchive(new MemoryStream(wdf.Build()));
        // The finally block puts this pack back before the archive is closed, because the archive
        // is declared outside the try.
        var previousPack = UiPack.Current;
        UiPack.Current = new UiPack(archive);
        try
        {
            await Road(c, rig, realm);
        }
        finally
        {
            UiPack.Current = previousPack;
        }
    }

    private static async Task Road(RealmClient c, UiRig rig, LocalRealm realm)
    {
        var social = new Duskmere.Game.Social();
        var world = new World();
        var said = new List<string>();
        var hud = UiKit.Stretch("Hud", rig.Canvas);
        var window = new TeamWindow(hud, social, () => c.HeroId, (a, id) => c.Client.SendPacket(Msg.Team, w => TeamPacket.Write(w, a, id)), on => c.Client.SendPacket(Msg.TeamLeader, w => TeamLeaderPacket.Write(w, on)), said.Add);
        var plates = new TeamHud(hud, social, world, () => c.HeroId, _ => { });
        window.Visible = true;

        // Button 1 depends on the state: without a team it creates one, and for a captain it
        // starts picking a player to invite, which is why the second press is checked through
        // Picking.
        window.Press(1);
        Apply(social, c.HeroId, (await c.NextAsync(Msg.Team)).Data);
        Assert.True(window.Captain);

        window.Press(1);
        Assert.Equal(TeamWindow.PickInvite, window.Picking);

        // The pick: the controller's invite of the tapped player.
        window.Picking = TeamWindow.PickNone;
        c.Client.SendPacket(Msg.Team, w => TeamPacket.Write(w, TeamPacket.RequestInvite, RealmWorld.MirelleId));
        // Applying Create has already put the hero in the team. Two member frames still leave two
        // entries, so setting a member whose id is known doesn't add a second entry.
        Apply(social, c.HeroId, (await c.NextAsync(Msg.TeamMember)).Data);
        Apply(social, c.HeroId, (await c.NextAsync(Msg.TeamMember)).Data);
        Assert.Equal([c.HeroId, RealmWorld.MirelleId], social.Team.Select(m => m.Id));
        plates.Tick();
        // The hero gets no plate, so Mirelle fills plate 0, with life 1500 of 3000.
        Assert.Equal((RealmWorld.MirelleId, 0.5f), (plates.IdAt(0), plates.LifeAt(0)));
        Assert.Equal(RealmWorld.MirelleTeamLook, social.Team[1].Mesh);

        window.Option(0);
        Apply(social, c.HeroId, (await c.NextAsync(Msg.Team)).Data);
        Assert.True(social.JoinForbidden);
        window.Tick();
        Assert.Same(UiPack.Current!.Ui("team/groupchkstop2"), ((RectNode)window.Root.FindChild("Options")!.FindChild("Forbid")!).Get<Image>()!.Sprite?.Texture);

        window.ToggleAuto();
        Assert.True(TeamLeaderPacket.Parse((await c.NextAsync(Msg.TeamLeader)).Data, out var kind, out var on));
        Assert.Equal((TeamLeaderPacket.AutoInviteResult, true), (kind, on));

        // Row 1 is Mirelle, as the hero comes first in the team. The kick is answered twice: the
        // Team frame already removes her through Apply, so the TeamMember frame is parsed and
        // checked but not applied.
        window.Select(1);
        window.Press(4);
        Apply(social, c.HeroId, (await c.NextAsync(Msg.Team)).Data);
        var gone = TeamMemberPacket.Parse((await c.NextAsync(Msg.TeamMember)).Data);
        Assert.Equal((true, RealmWorld.MirelleId), (gone.Removed, gone.Id));
        Assert.Equal([c.HeroId], social.Team.Select(m => m.Id));
        Assert.Equal(["Tap a player to invite to your team."], said);

        window.Press(2);
        Apply(social, c.HeroId, (await c.NextAsync(Msg.Team)).Data);
        Assert.False(social.InTeam);
        Assert.Null(realm.World.TeamOf(c.HeroId));
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task A_whisper_team_to_mirelle_brings_her_invitation_and_accepting_joins_her_team(int protocol)
    {
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();

        // Nobody may accept an invitation that was never sent.
        c.Client.SendPacket(Msg.Team, w => TeamPacket.Write(w, TeamPacket.AcceptInvite, RealmWorld.MirelleId));
        // The realm ignores such an accept, so the sign of refusal is that no TeamMember frame
        // arrives.
        Assert.False(await c.ArrivesAsync(Msg.TeamMember));

        c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", "team", ChatType.Whisper, "Mirelle"));
        var invite = TeamPacket.Parse((await c.NextAsync(Msg.Team)).Data);
        Assert.Equal(new TeamPacket(TeamPacket.RequestInvite, RealmWorld.MirelleId), invite);

        c.Client.SendPacket(Msg.Team, w => TeamPacket.Write(w, TeamPacket.AcceptInvite, RealmWorld.MirelleId));
        var first = TeamMemberPacket.Parse((await c.NextAsync(Msg.TeamMember)).Data);
        // The filter passes over frames about other members until the hero's own record comes.
        var second = TeamMemberPacket.Parse((await c.NextAsync(Msg.TeamMember, f => f != null && TeamMemberPacket.Parse(f).Id == c.HeroId)).Data);
        Assert.Equal(new TeamMemberPacket(false, "Mirelle", RealmWorld.MirelleId, 32001, 3000, 1500), first);
        Assert.Equal("Wayfarer", second.Name);
        Assert.Equal([RealmWorld.MirelleId, c.HeroId], realm.World.TeamOf(c.HeroId));

        // As a member the hero sets no options; leaving echoes and empties her team of him.
        c.Client.SendPacket(Msg.Team, w => TeamPacket.Write(w, TeamPacket.ForbidNewMembers, c.HeroId));
        c.Client.SendPacket(Msg.Team, w => TeamPacket.Write(w, TeamPacket.Leave, c.HeroId));
        Assert.Equal(new TeamPacket(TeamPacket.Leave, c.HeroId), TeamPacket.Parse((await c.NextAsync(Msg.Team)).Data));
        Assert.Null(realm.World.TeamOf(c.HeroId));

        // With Mirelle captaining, asking to join is granted at once.
        c.Client.SendPacket(Msg.Team, w => TeamPacket.Write(w, TeamPacket.RequestJoin, RealmWorld.MirelleId));
        Assert.Equal(RealmWorld.MirelleId, TeamMemberPacket.Parse((await c.NextAsync(Msg.TeamMember)).Data).Id);
        Assert.Equal([RealmWorld.MirelleId, c.HeroId], realm.World.TeamOf(c.HeroId));
    }

    // What the world controller does with the team frames it receives.
    private static void Apply(Duskmere.Game.Social social, uint hero, byte[] frame)
    {
        // The message type is a 16-bit value at byte 2. The length check comes first and keeps the
        // read inside the array; shorter frames go on to TeamPacket.Parse.
        if (frame.Length >= 8 && BitConverter.ToUInt16(frame, 2) == Msg.TeamMember)
        {
            var m = TeamMemberPacket.Parse(frame);
            if (m.Removed)
            {
                social.RemoveMember(m.Id);
            }
            else
            {
                social.SetMember(new TeamMember { Id = m.Id, Mesh = m.Mesh, Name = m.Name, Life = m.Life, MaxLife = m.MaxLife });
            }

            return;
        }

        var t = TeamPacket.Parse(frame);
        switch (t.Type)
        {
            case TeamPacket.Create:
                social.Leader = true;
                // Holds the hero's id and name alone; life and look keep their defaults until a
                // TeamMember frame brings them.
                social.SetMember(new TeamMember { Id = hero, Name = "Wayfarer" });
                break;
            // The guard covers both patterns, and the order of the two cases matters: a Kick
            // naming Mirelle removes one member, while one naming the hero falls to the next case
            // and clears the whole team. Dismiss clears it whoever it names.
            case TeamPacket.Leave or TeamPacket.Kick when t.Uid != hero:
                social.RemoveMember(t.Uid);
                break;
            case TeamPacket.Leave or TeamPacket.Kick or TeamPacket.Dismiss:
                social.LeaveTeam();
                break;
            case TeamPacket.ForbidNewMembers or TeamPacket.AllowNewMembers:
                social.JoinForbidden = t.Type == TeamPacket.ForbidNewMembers;
                // JoinForbidden is assigned directly, so the version is raised here to let a Tick
                // notice the change.
                social.Version++;
                break;
        }
    }
}
