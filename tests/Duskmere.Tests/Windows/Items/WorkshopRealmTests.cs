/*
 * Runs the workshop and observe screens against a local realm, once per protocol in
 * RealmKit.Protocols. Side is the client model of the first test: Compose and Send write requests
 * and log them, Take pulls the realm's answers into the inventory and purse, and Same compares
 * both with the realm's ledger. Answers reach that model only through Take, so a step's frames
 * must be taken before Same is called or the screen is drawn. The first test's stages build on
 * each other's bag and silver, so their order matters. The second test hands parsed item frames
 * straight to the observe screen.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;
using Duskmere.Tests.Realm;
using Duskmere.Tests.Session;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Items;

/// <summary>
/// The workshop window over the local realm: its delegates write the compose and repair requests
/// onto a real connection, the realm's answers feed the window's inventory the way the controller
/// does, and after every step the client's bag and silver equal the realm's ledger. Observing a
/// connected hero answers with one worn-item frame per piece, which the observe screen shows.
/// </summary>
public sealed class WorkshopRealmTests : OwnContext
{
    private const uint Longbow = 800105;
    private const uint SecondLongbow = 800310;
    private const uint Stone1 = 800308;
    private const uint Stone3 = 800309;
    private const uint Boots = 800017;

    [Theory]
    [MemberData(nameof(RealmKit.Protocols), MemberType = typeof(RealmKit))]
    public async Task Composing_and_repairing_move_both_sides_alike(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        var side = new Side(c, (await c.EnterAsync()).Money);
        // The realm sends one item frame per piece in the starting ledger, so that ledger gives
        // the count to take.
        await side.Take(Msg.ItemInfo, Duskmere.TestRealm.Game.RealmLedger.Wayfarer().Items.Count);

        // The bound Crowns and the race points.
        await side.Take(Msg.Update, 2);
        using var ui = new UiRig();
        using var items = new ItemsScope(true);
        using var shipped = Shipped();
        var shop = new WorkshopScreen(UiKit.Stretch("Hud", ui.Canvas), side.Inventory, () => side.Silver, side.Compose, side.Repair);
        // The screen draws from the inventory in Tick, so a frame is needed after Take before its
        // rows or tooltips reflect the answers.
        void Frame()
        {
            ui.Step();
            shop.Tick();
        }

        shop.Visible = true;
        Frame();
        side.Same(realm);

        // With the refusal switch on composing and repairing move nothing.
        realm.World.RefuseItems = true;
        var key = Key(realm.World.LedgerOf("demo"));
        // These two calls go to Side directly and not through the screen, so no pick or armed
        // button is left behind for the later stages.
        side.Compose(Longbow, [Stone1]);
        side.Repair(Boots);

        // The realm takes a session's frames in order: once it heard the repair it has refused the
        // compose too, and only then may the switch go off again.
        await Session.Bytes.Eventually(() => realm.World.RequestsOf("demo").Count >= side.Requests.Count, 30_000);
        Assert.False(await c.ArrivesAsync(Msg.ItemInfo, null, 400));
        // The 400 ms wait above has already given the realm time to answer, so this one can be
        // short. Pings share the ItemAction type and are filtered out, as they say nothing about a
        // change.
        Assert.False(await c.ArrivesAsync(Msg.ItemAction, f => ItemActionPacket.Parse(f).Action != ItemAction.Ping, 10));
        Assert.Equal(key, Key(realm.World.LedgerOf("demo")));
        realm.World.RefuseItems = false;

        // The +3 Longbow fed the +3 stone and the +1 Longbow (5517 carries one minor only).
        shop.AutoTest("pick=Thornstring Longbow (+3)");
        shop.AutoTest("pick=+Stone (+3)");
        shop.AutoTest("pick=Thornstring Longbow (+1)");
        var fed = protocol == 5517 ? new[] { Stone3 } : [Stone3, SecondLongbow];
        shop.AutoTest("go");
        // The first "go" only arms the button, so the list still holds just the refused compose
        // from the stage above. The second "go" sends, which makes two entries with the same main.
        Assert.Single(side.Composes);
        shop.AutoTest("go");
        Assert.Equal([Longbow, Longbow], side.Composes.Select(x => x.Main));
        // Each consumed minor comes back as one item action that removes it: one on 5517, two
        // otherwise. The improved main then follows as a single item frame.
        await side.Take(Msg.ItemAction, fed.Length);
        await side.Take(Msg.ItemInfo, 1);
        var said = await c.TalkAsync(ChatType.System);
        Assert.True(shop.Take(said));
        Frame();
        Assert.All(fed, uid => Assert.False(side.Inventory.Items.ContainsKey(uid)));
        Assert.True(side.Inventory.Items.ContainsKey(Stone1));
        var bow = side.Inventory.Items[Longbow];
        // The +3 stone is worth 120 points and the +1 bow 10. The main starts at 0 of 240, so it
        // stays +3 with 120 on 5517 and 130 elsewhere.
        var progress = protocol == 5517 ? 120u : 130u;
        Assert.Equal(((byte)3, progress), (bow.Plus, bow.CompositionProgress));
        Assert.Contains("Progress: " + progress + "/240", ItemTooltip.Text(bow), StringComparison.Ordinal);
        Assert.Equal("Compose succeeded: the item is now +3 (" + progress + "/240).", shop.Status);
        side.Same(realm);
        // Side logs the minors as asked while the realm logs what reached it, so the asked list is
        // cut to what the protocol carries. The refused compose is in both logs and is compared
        // too.
        Assert.Equal(
            side.Composes.Select(x => x.Main + ":" + string.Join(",", x.Minors.Take(protocol == 5517 ? 1 : 2))),
            realm.World.ComposesOf("demo").Select(x => x.Main + ":" + string.Join(",", x.Minors)));

        // Short of silver: a refusal line and no change on either side.
        side.Send(124_000, 0, ItemAction.DropMoney);
        await side.Take(Msg.Update, 1);
        shop.AutoTest("repair");
        Assert.Equal([Boots], shop.Listed.Select(i => i.Uid));
        var cost = WorkshopScreen.RepairCost(side.Inventory.Items[Boots]);
        Assert.Equal(1500u, cost);
        shop.AutoTest("tap0");
        Assert.Equal(RealmWorld.RepairRefusedLine, (await c.TalkAsync(ChatType.System)).Words);
        // Update frames can concern other entities, so the filter reads the entity id at offset 4
        // and looks only for a change to this hero.
        Assert.False(await c.ArrivesAsync(Msg.Update, f => new FrameReader(f).U32(4) == c.HeroId, 300));
        side.Same(realm);

        // With silver from a sale the repair costs exactly the cost the row showed.
        side.Send(RealmWorld.BrinaId, SecondLongbow, ItemAction.SellToNpc);
        side.Send(RealmWorld.BrinaId, Longbow, ItemAction.SellToNpc);
        await side.Take(Msg.ItemAction, 1);
        await side.Take(Msg.Update, 1);
        if (protocol == 5517)
        {
            await side.Take(Msg.ItemAction, 1);
            await side.Take(Msg.Update, 1);
        }

        Frame();
        var before = side.Silver;
        // Silver is unsigned, so this check also keeps the subtraction below from wrapping round.
        Assert.True(before >= cost);
        shop.AutoTest("tap0");
        // A paid repair is answered by the item at full durability and by the new silver total.
        // Both must be taken before the two sides can match.
        await side.Take(Msg.ItemInfo, 1);
        await side.Take(Msg.Update, 1);
        Assert.Equal(before - cost, side.Silver);
        Assert.Equal(5000, side.Inventory.Items[Boots].Durability);
        side.Same(realm);
        Frame();
        Assert.Empty(shop.Listed);
        // Requests holds the item actions of all stages, the refused repairs and sales included,
        // so this compares the whole run in one go.
        await RealmKit.HeardAsync(side.Requests, () => realm.World.RequestsOf("demo"));
    }

    [Theory]
    [MemberData(nameof(RealmKit.Protocols), MemberType = typeof(RealmKit))]
    public async Task Observing_a_connected_hero_fills_the_cells_of_its_worn_gear(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var demo = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await demo.EnterAsync();
        await using var bard = await RealmClient.ConnectAsync(realm, "bard", "bard1234");
        await bard.EnterAsync();
        using var ui = new UiRig();
        using var items = new ItemsScope(true);
        using var shipped = Shipped();
        var observe = new ObserveScreen(UiKit.Stretch("Hud", ui.Canvas), null);
        // The screen is opened on the observed hero's id first, and the frames added below carry
        // that same id.
        observe.Open(new Entity { Id = demo.HeroId, Kind = EntityKind.Player, Name = "Wayfarer", Lookface = 1003 });

        bard.SendAction(DataAction.ObserveEquipment, demo.HeroId, 0);
        // Locations 1 to 18 count as worn here. The number of such pieces tells how many frames to
        // wait for.
        var worn = realm.World.LedgerOf("demo")!.Value.Items.Where(i => i.Location is >= 1 and <= 18).ToList();
        for (var i = 0; i < worn.Count; i++)
        {
            // Bard's own items arrive in the same frame type, so the action field is what singles
            // out the observed gear. In these frames Uid is the id of the hero who wears the
            // piece, not the item's own.
            var p = ItemInfoPacket.Parse((await bard.NextAsync(Msg.ItemInfo, f => ItemInfoPacket.Parse(f).Action == ItemInfoPacket.OtherPlayerEquipment)).Data);
            Assert.Equal(demo.HeroId, p.Uid);
            observe.Add(p);
        }

        Assert.Equal("Duskblade", observe.SlotText(4));
        Assert.Equal("Fenwalker Boots", observe.SlotText(8));
        Assert.Equal("Oak Buckler", observe.SlotText(5));
        Assert.Equal(160019u, observe.Shown(8)!.Type);
        Assert.Null(observe.Shown(24));
        Assert.Equal(ObserveScreen.NotEquipped, observe.SlotText(9));

        // Nobody of that id: no answer.
        bard.SendAction(DataAction.ObserveEquipment, 4_000_000, 0);
        Assert.False(await bard.ArrivesAsync(Msg.ItemInfo, f => ItemInfoPacket.Parse(f).Action == ItemInfoPacket.OtherPlayerEquipment, 400));
    }

    /// <summary>The shipped item table as the catalog.</summary>
    private static Game.CatalogScope Shipped()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder that holds the solution file, so the tests
        // have to run from somewhere below it.
        while (!File.Exists(Path.Combine(root.FullName, "Duskmere.sln")))
        {
            root = root.Parent!;
        }

        var store = new MemoryResourceStore();
        store.AddText("itemtype", File.ReadAllText(Path.Combine(root.FullName, "assets", "Resources", "itemtype.txt")));
        return new Game.CatalogScope(store);
    }

    /// <summary>
    /// Flattens items and silver into one string to compare a ledger before and after a step.
    /// Crowns are left out, so a change in them would go unnoticed here.
    /// </summary>
    private static string Key((List<RealmItem> Items, uint Silver, uint Crowns, uint BoundCrowns)? l) =>
        string.Join(";", l!.Value.Items) + " " + l.Value.Silver;

    /// <summary>The client's side: an inventory and a purse fed by the realm's answers, and what it asked.</summary>
    private sealed class Side(RealmClient c, uint silver)
    {
        public Inventory Inventory { get; } = new();

        public uint Silver { get; set; } = silver;

        public List<(uint Uid, uint Id, ItemAction Action)> Requests { get; } = [];

        /// <summary>
        /// Minors are kept as they were asked for, even where the protocol carries fewer of them.
        /// </summary>
        public List<(uint Main, uint[] Minors)> Composes { get; } = [];

        public void Compose(uint main, uint[] minors)
        {
            Composes.Add((main, minors));
            c.Client.SendPacket(Msg.Compose, w => ComposePacket.Write(w, main, minors));
        }

        public void Repair(uint uid) => Send(uid, 0, ItemAction.RepairItem);

        public void Send(uint uid, uint id, ItemAction action)
        {
            Requests.Add((uid, id, action));
            c.Client.SendPacket(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, 0));
        }

        /// <summary>
        /// A dictionary promises no order, so the client's items are sorted by uid. The ledger is
        /// read as it stands and must therefore already be in uid order. The casts bring both sides
        /// to the same tuple type.
        /// </summary>
        public void Same(LocalRealm realm)
        {
            var ledger = realm.World.LedgerOf("demo")!.Value;
            var theirs = ledger.Items.Select(i => (i.Uid, i.Type, (int)i.Location, (int)i.Durability, (int)i.Plus, i.Progress));
            var mine = Inventory.Items.Values.OrderBy(i => i.Uid).Select(i => (i.Uid, i.Type, (int)i.Location, (int)i.Durability, (int)i.Plus, i.CompositionProgress));
            Assert.Equal(theirs, mine);
            Assert.Equal(ledger.Silver, Silver);
        }

        /// <summary>
        /// Waits for the given number of frames of one type and applies each to the model. Too low
        /// a count leaves the client behind the realm, and the next Same fails.
        /// </summary>
        public async Task Take(ushort type, int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Pings and updates about other entities are passed over, so they do not use up
                // the count.
                var p = await c.NextAsync(type, f => (type != Msg.ItemAction || ItemActionPacket.Parse(f).Action != ItemAction.Ping) && (type != Msg.Update || new FrameReader(f).U32(4) == c.HeroId));
                switch (p.Type)
                {
                    case Msg.ItemInfo:
                        Inventory.Set(ItemInfoPacket.Parse(p.Data));
                        break;
                    case Msg.ItemAction:
                        var a = ItemActionPacket.Parse(p.Data);
                        // Only removal and unequipping change the bag here. Other item actions
                        // still count as taken but leave the inventory alone.
                        if (a.Action == ItemAction.RemoveInventory)
                        {
                            Inventory.Remove(a.Uid);
                        }
                        else if (a.Action == ItemAction.Unequip)
                        {
                            Inventory.Unequipped(a.Uid);
                        }

                        break;
                    case Msg.Update:
                        var updates = new List<StatUpdate>();
                        UpdatePacket.Read(p.Data, updates);
                        // One update frame can carry several stats, and only the money entries
                        // touch the purse. The value is the new total, not a difference.
                        foreach (var u in updates.Where(u => u.Type == UpdatePacket.Money))
                        {
                            Silver = (uint)u.Value;
                        }

                        break;
                }
            }
        }
    }
}
