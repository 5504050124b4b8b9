/*
 * Plays one continuous session in which each stage starts from the bag and silver the previous one
 * left, so the stages cannot be reordered freely. The screen is driven by text commands through
 * AutoTest, and Until steps the client until the realm's answer shows in the inventory. Same
 * compares the client with the realm's ledger after each stage, while Key freezes the ledger as
 * text for the stage in which nothing may change. PickMinor turns an item's uid into the row index
 * that a tap command needs.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client as Wayfarer over loopback against the local realm: the side menu's "Workshop",
/// composing the +3 Longbow with the +1 Longbow and the +3 stone, repairing the boots, and with the
/// refusal switch on nothing moving. After each step the client's bag and silver equal the ledger,
/// and the realm received one 2036 per confirmed compose and one repair per row tap.
/// </summary>
public sealed class WorkshopRoadTests : OwnContext
{
    private const uint Longbow = 800105;
    private const uint SecondLongbow = 800310;
    private const uint Stone3 = 800309;
    private const uint Boots = 800017;

    [Fact]
    public void Compose_and_repair_go_through_the_realm_and_both_sides_stay_alike()
    {
        // Using variables are disposed in reverse order, so declaring the catalog first keeps it
        // in place until the app has shut down.
        using var tables = Shipped();
        using var app = new RealmApp();
        app.Enter("demo");
        var c = app.App.Controller;
        // The item count alone is not enough: Same reads the hero's money, so the hero must exist
        // as well.
        app.Until(() => c.World.Inventory.Items.Count == Duskmere.TestRealm.Game.RealmLedger.Wayfarer().Items.Count && c.Hero != null, "the items");
        c.Menu["Workshop"]();
        var shop = c.Items.Workshop;
        Assert.True(shop.Visible);
        Same(app, c);

        shop.AutoTest("pick=Thornstring Longbow (+3)");
        Assert.Equal(Longbow, shop.Main!.Uid);
        PickMinor(shop, Stone3);
        PickMinor(shop, SecondLongbow);
        // Two go commands produce the single compose asserted below, because the first only asks
        // for confirmation and the second sends it.
        shop.AutoTest("go");
        shop.AutoTest("go");
        // Waits for the whole effect of the answer: both minors gone and the main item at 130.
        // Checking only one of them could let the comparison run on a half-updated bag.
        app.Until(() => !c.World.Inventory.Items.ContainsKey(Stone3) && !c.World.Inventory.Items.ContainsKey(SecondLongbow)
            && c.World.Inventory.Items[Longbow].CompositionProgress == 130, "the compose answer");
        Assert.Contains("Progress: 130/240", ItemTooltip.Text(c.World.Inventory.Items[Longbow]), StringComparison.Ordinal);
        app.Until(() => shop.Status.StartsWith("Compose succeeded", StringComparison.Ordinal), "the status line");
        Same(app, c);
        Assert.Equal([(Longbow, "800309,800310")], app.Realm.World.ComposesOf("demo").Select(x => (x.Main, string.Join(",", x.Minors))));

        // The boots cost exactly the row's cost.
        shop.AutoTest("repair");
        Assert.Equal([Boots], shop.Listed.Select(i => i.Uid));
        // Cost and silver are read before the tap, since the repair changes both the durability
        // and the money they come from.
        var cost = WorkshopScreen.RepairCost(c.World.Inventory.Items[Boots]);
        var before = c.Hero!.Money;
        shop.AutoTest("tap0");
        app.Until(() => c.World.Inventory.Items[Boots].Durability == 5000 && c.Hero!.Money == before - cost, "the repair");
        Same(app, c);
        Assert.Single(app.Realm.World.RequestsOf("demo"), r => r.Action == ItemAction.RepairItem);

        // With the refusal switch on nothing moves.
        app.Realm.World.RefuseItems = true;
        // Taken after the switch is set and before any command, so it holds the ledger as the
        // earlier stages left it.
        var key = Key(app);
        shop.AutoTest("compose");
        shop.AutoTest("pick=");
        var main = shop.Main!;
        var minor = shop.Listed.FirstOrDefault();
        if (minor != null)
        {
            PickMinor(shop, minor.Uid);
            shop.AutoTest("go");
            shop.AutoTest("go");
        }

        // A refusal leaves no change to wait for, so a fixed 30 frames with 5 ms pauses give the
        // loopback answer real time to arrive before the states are compared.
        for (var i = 0; i < 30; i++)
        {
            app.Stage.Step(0.02);
            Thread.Sleep(5);
        }

        Assert.Equal(key, Key(app));
        Same(app, c);
        Assert.NotNull(main);
    }

    /// <summary>The shipped item table as the catalog.</summary>
    private static Game.CatalogScope Shipped()
    {
        // Climbs from the test binaries to the folder that holds the solution file, so the table
        // is read from the source tree whatever the build output path is. Outside such a tree the
        // climb runs out of parents and throws.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Duskmere.sln")))
        {
            root = root.Parent!;
        }

        var store = new Duskmere.Engine.MemoryResourceStore();
        store.AddText("itemtype", File.ReadAllText(Path.Combine(root.FullName, "assets", "Resources", "itemtype.txt")));
        return new Game.CatalogScope(store);
    }

    private static void PickMinor(WorkshopScreen shop, uint uid)
    {
        // The index is looked up at each call because a tap addresses a row by its current
        // position, which may shift once another minor is picked. An absent uid gives -1 and fails
        // with its number instead of sending a bad tap.
        var at = shop.Listed.ToList().FindIndex(i => i.Uid == uid);
        Assert.True(at >= 0, "no minor " + uid);
        shop.AutoTest("tap" + at.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static string Key(RealmApp app)
    {
        var l = app.Realm.World.LedgerOf("demo")!.Value;
        return string.Join(";", l.Items) + " " + l.Silver;
    }

    private static void Same(RealmApp app, WorldController c)
    {
        // The sequences are compared in order. The client's items are sorted by uid here and the
        // ledger's are not, so the ledger has to list its items by ascending uid.
        var ledger = app.Realm.World.LedgerOf("demo")!.Value;
        var theirs = ledger.Items.Select(i => (i.Uid, i.Type, (int)i.Location, (int)i.Durability, (int)i.Plus, i.Progress));
        var mine = c.World.Inventory.Items.Values.OrderBy(i => i.Uid).Select(i => (i.Uid, i.Type, (int)i.Location, (int)i.Durability, (int)i.Plus, i.CompositionProgress));
        Assert.Equal(theirs, mine);
        Assert.Equal(ledger.Silver, c.Hero!.Money);
    }
}
