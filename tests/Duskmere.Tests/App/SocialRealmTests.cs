/*
 * Plays social scenes between a logged-in hero and the realm's own characters, started by chat
 * words or a button. Accepting builds an app that answers requests by itself, and each test then
 * enters the world, acts, and waits on the client's model. Tracing is a static switch, on for the
 * length of a test, because several checks read the AUTOTEST lines it writes. Two tests also
 * listen on the realm's side to learn which packets did or did not arrive.
 */
using Duskmere.Tests;
using System.Collections.Concurrent;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client over loopback against the local realm with tracing and auto-accept on:
/// Mirelle's team, friendship and partnership, the offline answer for a name nobody bears, and
/// the miner's MINE button.
/// </summary>
public sealed class SocialRealmTests : OwnContext
{
    public SocialRealmTests()
    {
        WorldController.Trace = true;
    }

    protected override void Dispose(bool disposing)
    {
        // The switch outlives the test object, so it is cleared here to keep trace output from
        // later tests.
        WorldController.Trace = false;
    }

    /// <summary>An app on the local realm whose world accepts every request it may.</summary>
    private static RealmApp Accepting()
    {
        var run = new RealmApp();
        // Set before the hero enters, so that no request can arrive while the switch is still off.
        run.App.Controller.SocialWindows.AutoAccept = true;
        return run;
    }

    /// <summary>
    /// Team and friendship are accepted automatically, while a partnership must stay a question
    /// until the player answers it.
    /// </summary>
    [Fact]
    public void Mirelle_teams_befriends_and_asks_a_partnership_that_waits_for_the_player()
    {
        using var run = Accepting();
        var heard = new ConcurrentQueue<ushort>();
        // Subscribed before entry so that no packet is missed. The queue is a concurrent one
        // because the handler may add to it while the test reads it.
        run.Realm.World.Heard += (_, type, _) => heard.Enqueue(type);
        run.Enter("demo");
        var c = run.App.Controller;
        run.Until(() => c.World.Entities.ContainsKey(RealmWorld.MirelleId), "Mirelle in view");

        c.SendChat("@Mirelle team");
        run.Until(() => c.World.Social.Team.Count == 2, "a team of Mirelle and the hero");
        Assert.Contains("AUTOTEST accept: Mirelle invites you to join their team.", run.Logs.Lines.Select(l => l.Line));
        // Both sides are sorted, so the order of the team's members does not matter; the hero
        // counts as a member.
        Assert.Equal(new[] { RealmWorld.MirelleId, c.World.HeroId }.Order(), c.World.Social.Team.Select(m => m.Id).Order());

        c.SendChat("@Mirelle friend");
        run.Until(() => c.World.Social.Friends.ContainsKey(RealmWorld.MirelleId), "Mirelle among the friends");

        c.SendChat("@Mirelle partner");
        const string Ask = "Mirelle requests a trade partnership. Approved partners may trade locked items.";
        run.Until(() => c.SocialWindows.Prompt.Question == Ask, "her partnership question");
        // An absence cannot be waited for, so 500 ms are let pass through Until and only then are
        // three things checked: no accept line in the log, no TradePartner packet at the realm,
        // and the question still on the prompt.
        var until = Environment.TickCount64 + 500;
        run.Until(() => Environment.TickCount64 > until, "half a second with the question shown");
        Assert.DoesNotContain(run.Logs.Lines, l => l.Line.StartsWith("AUTOTEST accept: Mirelle requests", StringComparison.Ordinal));
        Assert.DoesNotContain(SocialPackets.TradePartner, heard);
        Assert.Equal(Ask, c.SocialWindows.Prompt.Question);

        // The player's own consent, which the automatic accept left open, completes the
        // partnership.
        c.SocialWindows.Prompt.Accept();
        run.Until(() => c.World.Social.Partners.ContainsKey(RealmWorld.MirelleId), "Mirelle an approved partner");
    }

    [Fact]
    public void Trade_asked_near_ansel_opens_the_table_with_his_silver_on_accepting()
    {
        using var run = Accepting();
        run.Enter("demo");
        var c = run.App.Controller;
        run.Until(() => c.World.Entities.ContainsKey(RealmWorld.AnselId), "Ansel in view");
        c.SendChat("trade?");
        run.Until(() => c.Items.Trade.Visible, "the trade table");
        Assert.Contains("AUTOTEST accept: Ansel wants to trade with you.", run.Logs.Lines.Select(l => l.Line));
        Assert.Equal(RealmWorld.AnselId, c.Items.Trade.Partner);
        // The offer is waited for apart from the window, as the table can be visible before the
        // silver is on it.
        run.Until(() => c.Items.Trade.TheirOffer.Money == RealmWorld.AnselTradeSilver, "Ansel's 500 silver on the table");
    }

    [Fact]
    public void A_whisper_to_a_name_nobody_bears_is_answered_as_offline()
    {
        using var run = Accepting();
        run.Enter("demo");
        var c = run.App.Controller;
        c.SendChat("@Nobody hi");
        run.Until(() => c.StatusText == "Nobody is offline. Your offline message will be delivered when they log in.", "the offline answer");
    }

    [Fact]
    public void The_miners_mine_button_asks_to_dig_and_the_map_sees_it()
    {
        using var run = Accepting();
        var heard = new ConcurrentQueue<(ushort Type, ushort Action)>();
        run.Realm.World.Heard += (_, type, action) => heard.Enqueue((type, action));
        run.Enter("miner");
        var c = run.App.Controller;
        run.Until(() => c.Widgets.Mine.Node.ActiveInHierarchy, "MINE shown");
        // The click waits until the hero's location is known, since a visible button does not yet
        // prove that.
        run.Until(() => c.Entry.Located, "the hero placed");
        c.Widgets.Mine.Click();
        // Type and action are compared as a pair, so another action of the same packet type does
        // not satisfy the wait.
        run.Until(() => heard.Contains((RealmWire.ActionType, (ushort)DataAction.Mine)), "the realm hearing 1010/99");
        // Checks the way back as well: the dig must return to the client as a received action
        // under the hero's own id.
        run.Until(() => run.Logs.Lines.Any(l => l.Line.StartsWith("AUTOTEST rx action Mine uid=" + c.World.HeroId, StringComparison.Ordinal)), "the dig repeated to the map");
        Assert.Equal("290", c.View.EmoteOf(c.World.HeroId));
    }
}
