/*
 * Drives the bag window with simulated pointer taps and checks the result on both sides of the
 * connection. One long test runs in steps that build on each other: the Longbow must be back in
 * the bag, and the purse at 124,500, before the refusal part starts. Tap finds a node by path,
 * clicks it and steps frames; Same then polls until the client's inventory and balances match the
 * realm's ledger. Requests reads the realm's own record of what arrived, which shows a tap sent
 * twice even when the balances agree.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The bag through the whole client over loopback against the local realm: opened from the side
/// menu, the Longbow worn and taken off, and 500 silver dropped with the two-tap button. After each
/// step the client's items and balances equal the realm's ledger and every request reached the
/// realm once; with the realm refusing, nothing moves on either side.
/// </summary>
public sealed class BagAppTests : OwnContext
{
    private const uint Longbow = 800105;
    private const uint Duskblade = RealmWorld.DuskbladeUid;

    [Fact]
    public void Wearing_taking_off_and_dropping_silver_from_the_bag_match_the_realm()
    {
        var culture = CultureInfo.CurrentCulture;
        // The wallet label is compared with "125,000", so the culture is pinned to one that groups
        // thousands with a comma; the finally block restores it.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var run = new RealmApp();
            run.Enter("demo");
            var c = run.App.Controller;
            var inventory = c.World.Inventory;
            // Login returns before the inventory is known to be complete, so the test waits for
            // the full item count and then the purse before it reads either.
            run.Until(() => inventory.Items.Count == RealmLedger.Wayfarer().Items.Count, "the demo hero's items");
            run.Until(() => c.Hero!.Money == 125_000, "the purse");
            c.Menu["Bag"]();
            var bag = (RectNode)c.Hud.Root.FindChild("Bag")!;
            run.Until(() => UiKit.PanelVisible(bag), "the bag");
            Frames(run, 2);
            var wallet = Label(bag, "Wallet");
            Assert.Contains("Silver</color> 125,000", wallet, StringComparison.Ordinal);
            Assert.EndsWith("Bound Crowns</color> 40", wallet, StringComparison.Ordinal);
            Same(run);

            // Use on the Longbow wears it in the right hand; the Duskblade goes to the bag.
            Tap(run, bag, "Cell" + inventory.Bag().FindIndex(i => i.Uid == Longbow));
            // A cell's number is the item's index in Bag(), looked up at the moment of the tap
            // because wearing and taking off items changes that list.
            Tap(run, bag, "Details/Use");
            run.Until(() => inventory.Items[Longbow].Location == 4 && inventory.Items[Duskblade].Location == 0, "the Longbow worn");
            Same(run);
            // The realm's record covers the whole run, so Single means one Use request since
            // login, not merely since the last tap.
            Assert.Single(Requests(run), r => r.Action == ItemAction.Use);

            // Take off puts it back in the bag.
            Tap(run, bag, "Gear4");
            Tap(run, bag, "Details/TakeOff");
            run.Until(() => inventory.Items[Longbow].Location == 0, "the Longbow in the bag");
            Same(run);
            Assert.Single(Requests(run), r => r.Action == ItemAction.Unequip);

            // Drop silver: the first tap arms, the second drops, a third has nothing to drop.
            var piles = c.World.GroundItems.Count;
            // The pile count is taken before the drop, since the ground may already hold items.
            Input(bag, "SilverAmount").Value = "500";
            Tap(run, bag, "DropSilver");
            Assert.Equal("Tap: drop 500", Label(bag, "DropSilver"));
            Tap(run, bag, "DropSilver");
            Tap(run, bag, "DropSilver");
            // 125,000 less one drop of 500 is 124,500; a second drop would give 124,000.
            run.Until(() => c.Hero!.Money == 124_500, "the silver dropped");
            run.Until(() => c.World.GroundItems.Count == piles + 1, "the pile on the ground");
            Assert.Contains(c.World.GroundItems.Values, g => g.ItemType == 1091000 && (g.X, g.Y) == (c.World.HeroX, c.World.HeroY));
            // Ten more frames give a surplus request time to arrive before the count is checked.
            Frames(run, 10);
            Same(run);
            // For DropMoney the request's Uid field carries the amount, here 500, and not an
            // item's uid.
            Assert.Single(Requests(run), r => r.Action == ItemAction.DropMoney && r.Uid == 500);

            // Refused: the requests arrive and nothing moves, 5 s later either.
            run.Realm.World.RefuseItems = true;
            var asked = Requests(run).Count;
            var before = Ledger(run);
            // The baseline count and ledger text are taken before these taps, so the comparison
            // covers only the refused attempts.
            Tap(run, bag, "Cell" + inventory.Bag().FindIndex(i => i.Uid == Longbow));
            Tap(run, bag, "Details/Use");
            Input(bag, "SilverAmount").Value = "500";
            Tap(run, bag, "DropSilver");
            Tap(run, bag, "DropSilver");
            // Four taps make two requests: selecting the cell and arming the drop send none, while
            // Use and the second silver tap send one each.
            run.Until(() => Requests(run).Count == asked + 2, "the refused requests at the realm");
            // 250 frames of 0.02 s are 5 s on the stage's clock, long enough to show a late change
            // on either side.
            Frames(run, 250);
            Assert.Equal(before, Ledger(run));
            Assert.Equal(0, inventory.Items[Longbow].Location);
            Assert.Equal(124_500u, c.Hero!.Money);
            Same(run);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    private static List<(uint Uid, uint Id, ItemAction Action)> Requests(RealmApp run) => run.Realm.World.RequestsOf("demo");

    /// <summary>
    /// Flattens the ledger to text, so a snapshot taken earlier can be compared by value after the
    /// realm has gone on running.
    /// </summary>
    private static string Ledger(RealmApp run)
    {
        var l = run.Realm.World.LedgerOf("demo")!.Value;
        return string.Join(";", l.Items.Select(i => (i.Uid, i.Type, i.Location, i.Durability, i.Plus))) + "|" + l.Silver + "|" + l.Crowns;
    }

    /// <summary>
    /// Polls instead of asserting once, because the client lags behind the realm by the time a
    /// packet takes. The client's items are sorted by uid and the ledger's are taken as they come,
    /// so the match relies on the ledger being in uid order. The casts give both tuples the same
    /// types.
    /// </summary>
    private static void Same(RealmApp run)
    {
        var c = run.App.Controller;
        run.Until(
            () =>
            {
                var l = run.Realm.World.LedgerOf("demo")!.Value;
                return l.Items.Select(i => (i.Uid, i.Type, (int)i.Location, (int)i.Durability, (int)i.Plus, i.Locked))
                    .SequenceEqual(c.World.Inventory.Items.Values.OrderBy(i => i.Uid).Select(i => (i.Uid, i.Type, (int)i.Location, (int)i.Durability, (int)i.Plus, i.Locked)))
                    && (l.Silver, l.Crowns) == (c.Hero!.Money, c.Hero.StormrealmPoints);
            },
            "the client to equal the realm's ledger");
    }

    /// <summary>
    /// Steps n frames of 0.02 s, and sleeps 4 ms after each so the realm gets real time to answer
    /// over the sockets.
    /// </summary>
    private static void Frames(RealmApp run, int n)
    {
        for (var i = 0; i < n; i++)
        {
            run.Stage.Step(0.02);
            Thread.Sleep(4);
        }
    }

    /// <summary>
    /// Walks the path one name per level and throws with the missing name. If the last node has a
    /// child called "Button", that child is returned, so taps and labels refer to the button inside
    /// a composite control.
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

    /// <summary>
    /// Takes the field found from the named node, or else the first one found from its children;
    /// the path is a single name here and is not split.
    /// </summary>
    private static InputField Input(RectNode root, string path)
    {
        Node n = root.FindChild(path)!;
        return n.FindComponent<InputField>() ?? n.Children.Select(ch => ch.FindComponent<InputField>()).First(f => f != null)!;
    }

    /// <summary>
    /// Presses and releases at the same point, the node's centre in screen coordinates, then steps
    /// two frames so the click takes effect before the caller looks.
    /// </summary>
    private static void Tap(RealmApp run, RectNode root, string path)
    {
        var node = Node(root, path);
        var at = node.LocalToScreen(node.Rect.Center);
        run.Stage.Pointer.Press(0, at);
        run.Stage.Pointer.Release(0, at);
        Frames(run, 2);
    }
}
