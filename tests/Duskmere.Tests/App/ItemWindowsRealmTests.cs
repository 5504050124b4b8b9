/*
 * Plays the demo hero's item windows from the stage's pointer down to the realm and back, with a
 * fresh client and realm for each test. Tap finds a button through Node and presses it; the test
 * then polls with run.Until, because the realm's answer arrives some frames later. Same closes the
 * steps by holding the client's items and balances against the realm's ledger. Steps within a test
 * build on each other: points, Crowns and sockets left by one are the starting values of the next.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client over loopback against the local realm: gem sockets and talisman feeding from
/// the bag, and a trade with Ansel, driven by taps through the stage. After each step the client's
/// items, sockets, points and balances equal the realm's ledger.
/// </summary>
public sealed class ItemWindowsRealmTests : OwnContext
{
    /// <summary>
    /// Uids of the demo hero's items in the realm's ledger. Bag cells are looked up by them, so
    /// they must match the ledger's own uids.
    /// </summary>
    private const uint Fan = 800015;
    private const uint DragonGem = 800108;
    private const uint OpenSword = 800112;
    private const uint GemmedSword = 800113;
    private const uint TemperedSword = 800114;
    private const uint Pendant = 800107;

    [Fact]
    public void Embedding_removing_feeding_and_finishing_from_the_bag_match_the_realm()
    {
        using var run = new RealmApp();
        run.Enter("demo");
        var c = run.App.Controller;
        var inventory = c.World.Inventory;
        // Bag cells are addressed by position, so the whole item list has to be in before the
        // first lookup. A missing uid gives index -1, and Node then throws for "Cell-1".
        run.Until(() => inventory.Items.Count == RealmLedger.Wayfarer().Items.Count, "the demo hero's items");
        c.Menu["Bag"]();
        var bag = (RectNode)c.Hud.Root.FindChild("Bag")!;
        run.Until(() => UiKit.PanelVisible(bag), "the bag");

        // Embed the Dragon gem into the sword's open socket.
        var gems = inventory.Bag().Count(BagScreen.IsGem);
        // The cell number is the item's current place in the bag. It is looked up again before
        // each bag tap because embedding and feeding take items out and shift those behind them.
        Tap(run, bag, "Cell" + inventory.Bag().FindIndex(i => i.Uid == OpenSword));
        Tap(run, bag, "Details/Embed");
        // 13 is the Dragon gem's value in a socket, as the tooltip check below confirms; 255
        // further down is an open socket with no gem.
        run.Until(() => inventory.Items[OpenSword].Gem1 == 13, "the gem in the socket");
        run.Until(() => !inventory.Items.ContainsKey(DragonGem), "the gem out of the bag");
        Assert.Equal(gems - 1, inventory.Bag().Count(BagScreen.IsGem));
        Assert.Contains("Socket Gem 1:DragonGem", ItemTooltip.Text(inventory.Items[OpenSword]), StringComparison.Ordinal);
        Same(run);

        // A double-tapped Remove sends one request.
        Tap(run, bag, "Cell" + inventory.Bag().FindIndex(i => i.Uid == GemmedSword));
        Tap(run, bag, "Details/Unsocket");
        Tap(run, bag, "Details/Unsocket");
        run.Until(() => inventory.Items[GemmedSword].Gem2 == 255, "the second socket emptied");
        Same(run);

        // Feeding the refined sword to the Fan.
        var points = inventory.Items[Fan].SocketProgress + Talisman.Contribution(420006, 0, 0, 0);
        // The expected points were worked out before this tap, since feeding changes the Fan's
        // SocketProgress and uses up the sword.
        Tap(run, bag, "Cell" + inventory.Bag().FindIndex(i => i.Uid == TemperedSword));
        Tap(run, bag, "Details/FeedFan");
        Tap(run, bag, "Details/FeedFan");
        run.Until(() => !inventory.Items.ContainsKey(TemperedSword), "the fed sword used up");
        run.Until(() => inventory.Items[Fan].SocketProgress == points, "the Fan's points");
        Same(run);

        // Finishing costs exactly what the button showed.
        run.Realm.World.GrantCrowns("demo", 1_000);
        var crowns = RealmLedger.Wayfarer().Crowns + 1_000;
        run.Until(() => c.Hero!.StormrealmPoints == crowns, "the granted Crowns");
        // The Fan is selected through its gear slot instead of a bag cell, which puts the Finish
        // button in the details.
        Tap(run, bag, "Gear10");
        var cost = Talisman.FinishCost(points, 0, 0);
        // The number is formatted in the current culture, so the expected label follows the group
        // separator of the machine running the test.
        Assert.Equal("Finish socket (" + cost.ToString("N0", System.Globalization.CultureInfo.CurrentCulture) + " Crowns)", Label(bag, "Details/Finish"));
        Tap(run, bag, "Details/Finish");
        run.Until(() => inventory.Items[Fan].Gem1 == 255, "the Fan's socket opened");
        run.Until(() => c.Hero!.StormrealmPoints == crowns - cost, "the Crowns spent");
        Same(run);
        // Two socket requests: one embed and one removal, although Remove was tapped twice. The
        // next line counts one feed and one finish in the same way.
        Assert.Equal(2, run.Realm.World.SocketRequestsOf("demo").Count);
        Assert.Equal(2, run.Realm.World.RequestsOf("demo").Count(r => r.Action is ItemAction.TalismanSocket or ItemAction.TalismanFinishWithCrown));

        // Refused: nothing moves on either side.
        run.Realm.World.RefuseItems = true;
        var before = run.Realm.World.LedgerOf("demo")!.Value;
        Tap(run, bag, "Cell" + inventory.Bag().FindIndex(i => i.Uid == GemmedSword));
        Tap(run, bag, "Details/Unsocket");
        Tap(run, bag, "Details/Unsocket");
        // Waiting for the third request matters: without it the unchanged items below would only
        // show that nothing had been sent yet. The count also shows that the double tap was sent
        // once.
        run.Until(() => run.Realm.World.SocketRequestsOf("demo").Count == 3, "the refused request at the realm");
        // Thirty frames are 0.6 s of stage time and at least 150 ms of real time, enough for a
        // wrong late change to show up.
        Frames(run, 30);
        Assert.Equal(string.Join(";", before.Items), string.Join(";", run.Realm.World.LedgerOf("demo")!.Value.Items));
        // The second socket is 255 from the earlier removal, so 13 is the only gem the refused
        // request could have taken.
        Assert.Equal((13, 255), (inventory.Items[GemmedSword].Gem1, inventory.Items[GemmedSword].Gem2));
        Same(run);
    }

    [Fact]
    public void A_trade_with_Ansel_through_the_client_matches_both_ledgers()
    {
        using var run = new RealmApp();
        run.Enter("demo");
        var c = run.App.Controller;
        var inventory = c.World.Inventory;
        run.Until(() => inventory.Items.Count == RealmLedger.Wayfarer().Items.Count, "the demo hero's items");
        run.Until(() => c.Hero!.Money == 125_000, "the purse");
        var trade = c.Items.Trade;
        var ansel = run.Realm.World.AnselLedger();

        c.Items.TradeRequest(RealmWorld.AnselId, TradeScreen.Request);
        run.Until(() => trade.Visible && trade.TheirOffer.Money == 500 && trade.TheirOffer.Items.Count == 1, "Ansel's offer");
        // The pendant is put on the table directly; the silver goes through the field, where Enter
        // commits the typed value.
        trade.AutoTestAdd(Pendant);
        var silver = (RectNode)trade.Root.FindChild("Silver")!;
        Tap(run, trade.Root, "Silver");
        silver.FindComponent<InputField>()!.Value = "1000";
        run.Stage.Keyboard.Key(new KeyEvent(Key.Enter));
        // Accept is tapped only once Ansel has accepted the offer with both the pendant and the
        // silver on it.
        run.Until(() => trade.Accepted.Theirs, "Ansel's acceptance of the final offer");
        Assert.Equal(1000u, trade.MyOffer.Money);
        Tap(run, trade.Root, "Accept");
        run.Until(() => !trade.Visible, "the table closed");
        // 125,000 less the 1,000 offered plus Ansel's 500 is 124,500; Ansel's side gains the same
        // difference, 500.
        run.Until(() => c.Hero!.Money == 124_500, "the silver after the trade");
        Assert.False(inventory.Items.ContainsKey(Pendant));
        Assert.True(inventory.Items.ContainsKey(RealmWorld.AnselTradeItem));
        Same(run);
        var after = run.Realm.World.AnselLedger();
        Assert.Equal(ansel.Silver + 500, after.Silver);
        Assert.Contains(after.Items, i => i.Uid == Pendant);

        // "trade?" near Ansel: he asks, the prompt's acceptance opens the table; CANCEL moves nothing.
        var before = run.Realm.World.LedgerOf("demo")!.Value;
        c.SendChat("trade?");
        run.Until(() => c.SocialWindows.Prompt.Question == "Ansel wants to trade with you.", "Ansel's request");
        c.SocialWindows.Prompt.Accept();
        run.Until(() => trade.Visible, "the table");
        // An item is laid on the table first, so that cancelling has something to give back.
        trade.AutoTestAdd(800105);
        Tap(run, trade.Root, "Cancel");
        run.Until(() => !trade.Visible, "the table closed by the server");
        Frames(run, 10);
        Assert.Equal(string.Join(";", before.Items) + before.Silver, string.Join(";", run.Realm.World.LedgerOf("demo")!.Value.Items) + run.Realm.World.LedgerOf("demo")!.Value.Silver);
        Same(run);
    }

    [Fact]
    public void Buying_at_Ansels_stall_through_the_client_takes_the_price_once()
    {
        using var run = new RealmApp();
        run.Enter("demo");
        var c = run.App.Controller;
        var inventory = c.World.Inventory;
        run.Until(() => inventory.Items.Count == RealmLedger.Wayfarer().Items.Count, "the demo hero's items");
        run.Until(() => c.Hero!.Money == 125_000, "the purse");
        var booth = c.Items.Booth;

        booth.Browse(RealmWorld.AnselStallId, "Ansel");
        run.Until(() => booth.Goods.Count == RealmWorld.AnselGoods.Count, "Ansel's goods");
        Frames(run, 2);
        // Paths are resolved from the parent because "Booth" itself is the first step of the
        // button's path.
        var layer = (RectNode)booth.Root.Parent!;
        // Buy buttons are numbered by the good's place in the booth's list, so the cap is found by
        // its type.
        var cap = booth.Goods.ToList().FindIndex(g => g.Item.Type == 111009);
        Tap(run, layer, "Booth/Buy" + cap);
        Assert.EndsWith(" for 500 silver?", c.SocialWindows.Prompt.Question, StringComparison.Ordinal);
        c.SocialWindows.Prompt.Accept();
        run.Until(() => c.Hero!.Money == 125_000 - 500, "the price paid");
        run.Until(() => inventory.Items.ContainsKey(870013), "the cap in the bag");
        Same(run);

        // The bought good left the stall: a second Buy has nothing to buy.
        Frames(run, 2);
        Assert.DoesNotContain(booth.Goods, g => g.Item.Uid == 870013);
        Assert.Single(run.Realm.World.RequestsOf("demo"), r => r.Action == ItemAction.BoothBuy);
    }

    /// <summary>
    /// Polls until client and ledger agree, as the two change at different moments; a lasting
    /// difference ends as a time-out. The client's items are sorted by uid while the ledger's are
    /// taken in their own order, so the ledger must keep uid order.
    /// </summary>
    private static void Same(RealmApp run)
    {
        var c = run.App.Controller;
        run.Until(
            () =>
            {
                var l = run.Realm.World.LedgerOf("demo")!.Value;
                return l.Items.Select(i => (i.Uid, i.Type, (int)i.Location, i.Gem1, i.Gem2, i.SocketProgress))
                    .SequenceEqual(c.World.Inventory.Items.Values.OrderBy(i => i.Uid).Select(i => (i.Uid, i.Type, (int)i.Location, i.Gem1, i.Gem2, i.SocketProgress)))
                    && (l.Silver, l.Crowns) == (c.Hero!.Money, c.Hero.StormrealmPoints);
            },
            "the client to equal the realm's ledger");
    }

    /// <summary>
    /// Steps the stage n times by 0.02 s. The sleep gives the socket work real time to run between
    /// frames.
    /// </summary>
    private static void Frames(RealmApp run, int n)
    {
        for (var i = 0; i < n; i++)
        {
            run.Stage.Step(0.02);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Walks the path one child at a time, "Details/Embed" being Details and then Embed, and names
    /// the missing step if there is none. A child called "Button" is preferred as the target;
    /// otherwise the node itself is returned.
    /// </summary>
    private static RectNode Node(RectNode root, string path)
    {
        Node n = root;
        foreach (var name in path.Split('/'))
        {
            n = n.FindChild(name) ?? throw new InvalidOperationException("no " + name + " in " + path);
        }

        return n.FindChild("Button") as RectNode ?? (RectNode)n;
    }

    private static string Label(RectNode root, string path) => Node(root, path).FindComponent<Text>()!.Value;

    /// <summary>A press and release on the node's centre through the stage, then two frames.</summary>
    private static void Tap(RealmApp run, RectNode root, string path)
    {
        var node = Node(root, path);
        var at = node.LocalToScreen(node.Rect.Center);
        run.Stage.Pointer.Press(0, at);
        run.Stage.Pointer.Release(0, at);
        Frames(run, 2);
    }
}
