/*
 * Drives the broadcast, flower and social windows through rounds of request and answer. A window
 * or the test sends a packet on the client's session, the test awaits the answering frame by its
 * message type, hands it to the window or the shared social state, and then checks the drawn text.
 * Nothing here applies frames in the background, so an answer has to be awaited and passed on
 * before a later step relies on it. The account-line test parses text without a connection, and
 * the last test runs a realm with short intervals to watch the queue advance by itself.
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
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Windows.Social;

/// <summary>
/// The broadcast and flower windows over real sockets against the local realm, as bard (Rowan,
/// level 60, 60 Crowns): the windows send through the client's session and take the realm's
/// frames as the controller will hand them over.
/// </summary>
public sealed class SocialWindowsRealmTests : OwnContext
{
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Fact]
    public void An_accounts_line_may_end_with_the_silver_and_crowns_the_hero_starts_with()
    {
        // Fields are separated by tabs. Ann's seventh and eighth give silver 0 and 60 Crowns,
        // while Bob's line stops at the sixth and so yields 0 Crowns.
        var accounts = TestRealm.AccountsFile.Parse("ann\tx1\tAnnTheBold\t60\t10\t1003\t0\t60\nbob\tx2\tBobTheBold\t40\t100\t2002\n");
        Assert.Equal((60u, 0u), (accounts[0].Hero!.Crowns, accounts[1].Hero!.Crowns));
        var e = Assert.Throws<InvalidDataException>(() => TestRealm.AccountsFile.Parse("ann\tx1\tAnnTheBold\t60\t10\t1003\t0\tmany\n"));
        Assert.Contains("crowns", e.Message, StringComparison.Ordinal);
        // The payment test below relies on this balance: bard goes from 60 to 55 and then to 50.
        Assert.Equal(60u, Assert.Single(RealmKit.Shipped, a => a.Name == "bard").Hero!.Crowns);
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Bard_broadcasts_pays_five_crowns_ranks_13th_and_the_queue_head_goes_out_intact(int protocol)
    {
        using var culture = new CultureScope(Cultures.Get("en-US"));
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "bard", "bard1234");
        var hero = await c.EnterAsync();
        Assert.Equal(("Rowan", 60u, (byte)60), (hero.Name, hero.StormrealmPoints, hero.Level));

        using var rig = new UiRig();
        var said = new List<string>();
        // The window reads this variable through a closure, so assigning it after the update frame
        // also changes the balance the window sees.
        var crowns = hero.StormrealmPoints;
        var window = new BroadcastWindow(UiKit.Stretch("Hud", rig.Canvas), c.Client.SendPacket, () => hero.Level, () => crowns, () => c.HeroId, said.Add);
        // Expects a request to be on its way already. The first frame of page 0 fills 6 slots,
        // which is taken as the sign that a second one follows with the other 4. A later page
        // holding exactly 6 entries would make this wait for one frame too many.
        async Task Page()
        {
            // Page 0 comes in two frames; later pages in one.
            window.OnList((await c.NextAsync(Msg.BroadcastList)).Data);
            if (window.Entries.Count(e => e != null) == 6)
            {
                window.OnList((await c.NextAsync(Msg.BroadcastList)).Data);
            }
        }

        window.Visible = true;
        await Page();
        Assert.Equal(10, window.Entries.Count(e => e != null));
        Assert.Equal(RealmWorld.FirstQueuedBroadcast, window.Entries[0]!.Text);
        Assert.DoesNotContain(window.Entries, e => e!.Text.Contains('<', StringComparison.Ordinal));

        // Ask opens the confirmation, and the packet goes out once its button is tapped. The
        // non-ASCII characters must survive the trip to the realm and back, which the row text
        // further down proves.
        Assert.True(window.Ask("Grüße an alle ☺", null));
        rig.Step();
        rig.Tap((RectNode)window.ConfirmRoot.FindChild("Confirm")!.FindChild("Button")!);
        var gains = new List<StatUpdate>();
        // The update is read before the reply and carries the new total, not the price: 60 - 5 =
        // 55.
        UpdatePacket.Read((await c.NextAsync(Msg.Update, c.Mine)).Data, gains);
        crowns = (uint)Assert.Single(gains, g => g.Type == UpdatePacket.Crown).Value;
        Assert.Equal(55u, crowns);
        window.OnReply((await c.NextAsync(Msg.Broadcast)).Data);
        Assert.Equal(
            ["Broadcast sent for 5 Crowns. Waiting for its place in the list...", "Your message to broadcast ranks at 13th place."],
            said);
        await Page(); // asked again after the answer

        // Pages count from 0 and hold ten entries, so page 1 starts at place 10 and the message at
        // place 12 lands in Row2. The row text counts from 1 and prints 13.
        window.Show(BroadcastWindow.ActReleaseSoon, 1);
        await Page();
        var own = Assert.Single(window.Entries, e => e?.Sender == c.HeroId)!;
        Assert.Equal(12u, own.Position);
        Assert.Equal("<color=#8a8494>13.</color>  <color=#7fdc7f>Rowan</color>: Grüße an alle ☺  <color=#8fd0ff>(5 Crowns)</color>", BroadcastWindow.RowText(own, own: true));
        Assert.Equal(BroadcastWindow.RowText(own, own: true), ((RectNode)window.Root.FindChild("Row2")!).FindChild("Text")!.FindComponent<Text>()!.Value);

        // MY MESSAGES lists only the own one.
        window.Show(BroadcastWindow.ActMine, 0);
        await Page();
        Assert.Equal(own.Id, Assert.Single(window.Entries, e => e != null)!.Id);

        // Five places forward for 5 Crowns: from the 13th to the 8th.
        window.AskUrgent(0, BroadcastWindow.ActUrgent5);
        rig.Step();
        rig.Tap((RectNode)window.ConfirmRoot.FindChild("Confirm")!.FindChild("Button")!);
        // Emptied so that Single sees the Crowns of the second payment alone: 55 - 5 = 50.
        gains.Clear();
        UpdatePacket.Read((await c.NextAsync(Msg.Update, c.Mine)).Data, gains);
        Assert.Equal(50u, Assert.Single(gains, g => g.Type == UpdatePacket.Crown).Value);
        window.OnReply((await c.NextAsync(Msg.Broadcast)).Data);
        Assert.Equal("You`ve submitted an urgent message. Your message is 8th in the list to be broadcast.", said[^1]);
        await Page();
        // Place 12 moved up by 5 is 7, announced as 8th, and Spent adds both payments: 5 + 5 = 10.
        Assert.Equal((7u, 10u), (window.Entries[0]!.Position, window.Entries[0]!.Spent));

        // Releases the head by hand instead of waiting for the realm's interval. The urgent
        // message moved up to place 7, behind the head, so the first queued text still goes out.
        realm.World.ReleaseBroadcast();
        var line = await c.TalkAsync(ChatType.Broadcast);
        Assert.Equal(RealmWorld.FirstQueuedBroadcast, line.Words);
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Bard_sees_the_red_rose_ranking_and_his_free_rose_reaches_mirelle(int protocol)
    {
        using var culture = new CultureScope(Cultures.Get("en-US"));
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "bard", "bard1234");
        var hero = await c.EnterAsync();

        using var rig = new UiRig();
        var said = new List<string>();
        var mirelle = new Entity { Id = RealmWorld.MirelleId, Kind = EntityKind.Player, Name = "Mirelle", Lookface = 12001 };
        var flowers = new FlowerWindow(UiKit.Stretch("Hud", rig.Canvas), c.Client.SendPacket, () => hero, new Inventory(), id => id == mirelle.Id ? mirelle : null, said.Add);
        flowers.Open();
        // Opening is answered by one Flower frame and two Rank frames, and the text is checked
        // after all three are in.
        flowers.OnPacket(Msg.Flower, (await c.NextAsync(Msg.Flower)).Data);
        flowers.OnPacket(Msg.Rank, (await c.NextAsync(Msg.Rank)).Data);
        flowers.OnPacket(Msg.Rank, (await c.NextAsync(Msg.Rank)).Data);
        // Describe gives the window as one string with " | " between its parts, so index 2 is the
        // third part, where the ranking starts.
        var lines = flowers.Describe().Split(" | ");
        Assert.Equal("<color=#f2c568>#1</color>   <b>Mirelle</b>   1,250 Red Roses", lines[2]);
        Assert.Equal(10, lines.Count(l => l.StartsWith("<color=#f2c568>#", StringComparison.Ordinal)));

        flowers.SendTo(mirelle);
        Assert.Contains("| Free daily flower: 1 Red Rose [SEND] |", flowers.Describe(), StringComparison.Ordinal);
        flowers.AutoTestPress(0);
        Assert.False(flowers.Visible);
        flowers.OnPacket(Msg.Flower, (await c.NextAsync(Msg.Flower)).Data);
        Assert.Equal(["Mirelle has received your 1 Red Rose!"], said);
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Bard_hears_his_friend_enemy_mentor_prizes_and_partner_and_the_social_window_lists_them(int protocol)
    {
        using var culture = new CultureScope(Cultures.Get("en-US"));
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "bard", "bard1234");
        await c.EnterAsync();
        // The screen further down is given this same Social object, so what the packets write into
        // it is what gets drawn.
        var world = new World { HeroId = c.HeroId };
        var social = world.Social;

        c.SendAction(DataAction.ConfirmFriends, 0, 0);
        // One action is answered by two Associate frames, friend first and enemy second; reading
        // them the other way round would fail both comparisons.
        var friend = AssociatePacket.Parse((await c.NextAsync(Msg.Associate)).Data);
        var enemy = AssociatePacket.Parse((await c.NextAsync(Msg.Associate)).Data);
        Assert.Equal(new AssociatePacket(RealmWorld.MirelleId, AssociatePacket.AddFriend, true, "Mirelle"), friend);
        Assert.Equal(new AssociatePacket(RealmWorld.VeskId, AssociatePacket.AddEnemy, false, "Vesk"), enemy);
        social.Friends[friend.Id] = new Contact { Id = friend.Id, Name = friend.Name, Online = friend.Online };
        social.Enemies[enemy.Id] = new Contact { Id = enemy.Id, Name = enemy.Name, Online = enemy.Online };

        c.Client.SendPacket(Msg.MentorInfo, w => SocialPackets.ReadMentor(w, SocialPackets.KindMentor, c.HeroId));
        Assert.True(SocialPackets.ApplyMentor(social, (await c.NextAsync(Msg.MentorInfo)).Data));
        Assert.Equal((RealmWorld.MirelleId, "Mirelle", (byte)96, (byte)100, 1200u, true), (social.Mentor!.Id, social.Mentor.Name, social.Mentor.Level, social.Mentor.Class, social.Mentor.SharedPower, social.Mentor.Online));
        c.Client.SendPacket(Msg.MentorPrize, w => SocialPackets.Prize(w, SocialPackets.PrizeAnswer));
        Assert.True(SocialPackets.ApplyPrize(social, (await c.NextAsync(Msg.MentorPrize)).Data));
        // The mentor section turns these into the rows checked below: 900 experience reads as 1.50
        // EXP balls, so one ball stands for 600, and 250 milestones read as 2, with the remainder
        // not shown.
        Assert.Equal((900u, (ushort)2, (ushort)250), (social.ClaimExperience, social.ClaimSuperGems, social.ClaimMilestones));

        c.Client.SendPacket(Msg.TradePartner, w => SocialPackets.Partner(w, RealmWorld.MirelleId, 0));
        Assert.True(SocialPackets.ApplyPartner(social, (await c.NextAsync(Msg.TradePartner)).Data));
        Assert.Equal(0, social.Partners[RealmWorld.MirelleId].Minutes);

        using var rig = new UiRig();
        var screen = new SocialScreen(UiKit.Stretch("Hud", rig.Canvas), social, () => c.HeroId, (_, _) => { }, world);
        screen.Visible = true;
        screen.Tick();
        string Info() => screen.Root.FindChild("Info")!.FindComponent<Text>()!.Value;
        // Inactive rows are skipped, so a hidden row that is still in the tree doesn't count in
        // the comparisons.
        List<string> Rows() => screen.Root.Children.OfType<RectNode>().Where(n => n.Name == "Row" && n.ActiveSelf)
            .Select(n => n.FindChild("Text")!.FindComponent<Text>()!.Value).ToList();
        Assert.Equal("1 friends, 1 online. Tap a player in the world to make friends.", Info());
        screen.ShowSection(SocialScreen.MentorSection);
        Assert.Equal(
            ["Mentor: Mirelle  Lv.96  Shared BP 1200", "Claimable EXP: 1.50 EXP balls", "Claimable Super Gems: 2", "Claimable +6 Stones / DB Scrolls: 2"],
            Rows());
        screen.ShowSection(SocialScreen.PartnersSection);
        Assert.Equal(["Mirelle  Online  Approved"], Rows());

        // The removal is confirmed by a frame of the same type. Applying it updates the state, and
        // the row disappears at the next Tick.
        c.Client.SendPacket(Msg.TradePartner, w => SocialPackets.Partner(w, RealmWorld.MirelleId, SocialPackets.PartnerRemoved));
        Assert.True(SocialPackets.ApplyPartner(social, (await c.NextAsync(Msg.TradePartner)).Data));
        screen.Tick();
        Assert.Empty(Rows());
    }

    [Fact]
    public async Task The_queue_head_goes_out_by_itself_every_interval_in_order()
    {
        // The 150 ms broadcast interval keeps the test quick, and the 20 ms tick fits several
        // times into it. ReleaseBroadcast isn't called here, so both lines come from the realm's
        // own timing.
        await using var realm = LocalRealm.Start(5517, RealmKit.Shipped, world: (p, a, port) => new RealmWorld(p, a, port)
        {
            WanderInterval = TimeSpan.Zero,
            TickInterval = TimeSpan.FromMilliseconds(20),
            BroadcastInterval = TimeSpan.FromMilliseconds(150),
        });
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        var first = await c.TalkAsync(ChatType.Broadcast);
        var second = await c.TalkAsync(ChatType.Broadcast);
        Assert.Equal(RealmWorld.FirstQueuedBroadcast, first.Words);
        Assert.Equal("Selling a +6 blade at the west gate", second.Words);
        Assert.Equal(ChatType.Broadcast, second.Type);
    }
}
