/*
 * Drives item requests through a small model of the client and compares it with the realm's
 * ledger. ClientSide.Send records a request and sends it, TakeAsync waits for a stated number of
 * packets and applies each to the model, and Same compares the two sides. The counts matter:
 * taking too few leaves the model behind and hands the rest to a later step, while taking too many
 * waits until NextAsync times out. Both tests first take the items and balances that come with
 * entering, and both use HeardAsync to match the realm's record of requests against those sent.
 */
using Duskmere.Tests;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.TestRealm.Game;
using Duskmere.Tests.Session;

namespace Duskmere.Tests.Realm;

/// <summary>
/// The realm's item ledger over real sockets: the demo hero's items and purse at entrance, the
/// item requests it serves and the frames it answers with, the refusal switch. After every step the
/// items the client would hold (its own <see cref="Inventory"/>, fed the way the controller feeds it)
/// and the balances equal the realm's ledger, and the realm received each request once.
/// </summary>
public sealed class RealmItemTests : OwnContext
{
    /// <summary>
    /// Uids of items in the demo hero's ledger, the same in each run; the tests also write 800002,
    /// 800013 and 800107 out directly.
    /// </summary>
    private const uint Duskblade = 800001;
    private const uint Bow = 800014;
    private const uint Healing = 800101;
    private const uint Longbow = 800105;
    private const uint LockedMail = 800106;

    [Theory]
    [MemberData(nameof(RealmKit.Protocols), MemberType = typeof(RealmKit))]
    public async Task The_demo_hero_gets_its_items_and_every_request_moves_both_sides_alike(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        var side = new ClientSide(c);
        var hero = await c.EnterAsync();
        Assert.Equal((125_000u, 3_200u), (hero.Money, hero.StormrealmPoints));
        // The purse comes with the hero information and not as an update, so the model must be
        // seeded before the first Same.
        side.Silver = hero.Money;
        // A fresh Wayfarer ledger gives the number to wait for, one ItemInfo per item.
        await side.TakeAsync(Msg.ItemInfo, RealmLedger.Wayfarer().Items.Count);

        // The bound Crowns and the race points.
        await side.TakeAsync(Msg.Update, 2);
        // Both updates count towards the two taken, but Apply has no branch for race points, so
        // they leave no trace in the model.
        Assert.Equal(40u, side.Bound);
        Assert.Equal(RealmLedger.Wayfarer().BagCount, side.Inventory.Bag().Count);
        side.Same(realm.World.LedgerOf("demo"));

        // Use on the Longbow: it goes to the right hand and the Duskblade back to the bag.
        side.Send(Longbow, 0, ItemAction.Use);
        // One answer moves two items: it names place 4 for the Longbow, and Inventory.Equipped
        // itself returns the Duskblade to the bag, place 0.
        await side.TakeAsync(Msg.ItemAction, 1);
        Assert.Equal((4, 0), (side.Inventory.Items[Longbow].Location, side.Inventory.Items[Duskblade].Location));
        side.Same(realm.World.LedgerOf("demo"));

        // Take off, a draught, silver, a drop, the alternate set.
        side.Send(Longbow, 4, ItemAction.Unequip);
        await side.TakeAsync(Msg.ItemAction, 1);
        side.Send(Healing, 0, ItemAction.Use);
        // Using a draught is answered with the item's full information, and that brings the new
        // durability into the model.
        await side.TakeAsync(Msg.ItemInfo, 1);
        Assert.Equal(4, side.Inventory.Items[Healing].Durability);
        // For dropped silver the uid field carries the amount: 125,000 less 500 leaves 124,500.
        side.Send(500, 0, ItemAction.DropMoney);
        await side.TakeAsync(Msg.Update, 1);
        Assert.Equal(124_500u, side.Silver);
        // The first pile dropped bears a known uid, which tells it from other ground items.
        var pile = GroundItemPacket.Parse((await c.NextAsync(Msg.GroundItem, f => GroundItemPacket.Parse(f).Uid == RealmWorld.FirstPileUid)).Data);
        Assert.Equal((ushort)1, pile.Action);
        side.Send(800107, 0, ItemAction.Drop);
        await side.TakeAsync(Msg.ItemAction, 1);
        Assert.False(side.Inventory.Items.ContainsKey(800107));
        // A locked item may still be worn; dropping it is what gets refused further down.
        side.Send(LockedMail, 23, ItemAction.Equip);
        await side.TakeAsync(Msg.ItemAction, 1);
        side.Send(0, 0, (ItemAction)RealmWorld.SwitchSetsAction);
        // The switch is spread over seven frames, and the model matches the ledger after the last
        // of them.
        await side.TakeAsync(Msg.ItemAction, 7);
        // The LockedMail put at 23 is now worn at 3, and 800002 lies at 23 in its stead. The
        // Duskblade stays in the bag, where using the Longbow had left it.
        Assert.Equal((4, 3, 23, 25, 0), (side.Inventory.Items[Bow].Location, side.Inventory.Items[LockedMail].Location, side.Inventory.Items[800002].Location, side.Inventory.Items[800013].Location, side.Inventory.Items[Duskblade].Location));
        side.Same(realm.World.LedgerOf("demo"));

        // Invalid requests get no answer and change nothing.
        side.Send(LockedMail, 0, ItemAction.Drop);
        // Also invalid: a draught as a weapon, more silver than the 124,500 held, and a uid that
        // is not the hero's.
        side.Send(Healing, 4, ItemAction.Equip);
        side.Send(999_999, 0, ItemAction.DropMoney);
        side.Send(42, 0, ItemAction.Use);
        Assert.False(await c.ArrivesAsync(Msg.ItemAction, NotPing, 400));
        side.Same(realm.World.LedgerOf("demo"));
        // Requests without an answer are in the list too, so equality shows that the silence was
        // not a lost request and that order and number agree.
        await RealmKit.HeardAsync(side.Requests, () => realm.World.RequestsOf("demo"));
    }

    [Theory]
    [MemberData(nameof(RealmKit.Protocols), MemberType = typeof(RealmKit))]
    public async Task With_the_refusal_switch_on_no_request_moves_anything(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        var side = new ClientSide(c);
        side.Silver = (await c.EnterAsync()).Money;
        await side.TakeAsync(Msg.ItemInfo, RealmLedger.Wayfarer().Items.Count);

        // The bound Crowns and the race points.
        await side.TakeAsync(Msg.Update, 2);
        var before = realm.World.LedgerOf("demo");

        c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", "/test refuse on", ChatType.Talk, "ALLUSERS"));
        // The command brings no answer, so the world's flag is polled to learn that it took
        // effect.
        await Bytes.Eventually(() => realm.World.RefuseItems, 30_000);
        Assert.False(await c.ArrivesAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Words?.StartsWith("/test", StringComparison.Ordinal) == true, ms: 300));
        // The other test sees these six kinds of request answered, so silence here comes from the
        // switch.
        side.Send(Longbow, 0, ItemAction.Use);
        side.Send(Duskblade, 4, ItemAction.Unequip);
        side.Send(Healing, 0, ItemAction.Use);
        side.Send(500, 0, ItemAction.DropMoney);
        side.Send(800107, 0, ItemAction.Drop);
        side.Send(0, 0, (ItemAction)RealmWorld.SwitchSetsAction);
        // The long wait is spent once, here. The next two checks need just 10 ms, since NextAsync
        // also searches the packets that came meanwhile.
        Assert.False(await c.ArrivesAsync(Msg.ItemAction, NotPing, 1500));
        Assert.False(await c.ArrivesAsync(Msg.ItemInfo, ms: 10));
        Assert.False(await c.ArrivesAsync(Msg.Update, f => new FrameReader(f).U32(4) == c.HeroId, ms: 10));
        side.Same(realm.World.LedgerOf("demo"));
        // Same compares items and silver between the two sides; this compares the ledger with its
        // earlier state and covers both Crown balances as well.
        Assert.Equal(Key(before), Key(realm.World.LedgerOf("demo")));
        await RealmKit.HeardAsync(side.Requests, () => realm.World.RequestsOf("demo"));

        c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", "/test refuse off", ChatType.Talk, "ALLUSERS"));
        // No wait is needed after the command: both packets travel in order on one connection, so
        // an answer to the draught means that the switch was already off.
        side.Send(Healing, 0, ItemAction.Use);
        await side.TakeAsync(Msg.ItemInfo, 1);
        Assert.False(realm.World.RefuseItems);
    }

    // The client's own keep-alive pings are echoed all along.
    private static bool NotPing(byte[] f) => ItemActionPacket.Parse(f).Action != ItemAction.Ping;

    /// <summary>
    /// A List inside a tuple compares by reference, so the ledger is turned into text first. A null
    /// ledger throws here.
    /// </summary>
    private static string Key((List<RealmItem> Items, uint Silver, uint Crowns, uint BoundCrowns)? l) =>
        string.Join(";", l!.Value.Items) + " " + l.Value.Silver + " " + l.Value.Crowns + " " + l.Value.BoundCrowns;

    /// <summary>The client's side: an inventory fed the way the controller feeds it, and the balances it was told.</summary>
    private sealed class ClientSide(RealmClient c)
    {
        public Inventory Inventory { get; } = new();

        /// <summary>
        /// Seeded by the test from the hero information, then kept up by Apply.
        /// </summary>
        public uint Silver { get; set; }

        public uint Bound { get; private set; }

        /// <summary>
        /// Kept in sending order, because HeardAsync compares it with the realm's record element by
        /// element.
        /// </summary>
        public List<(uint Uid, uint Id, ItemAction Action)> Requests { get; } = [];

        /// <summary>
        /// The fields change meaning with the action: for Equip and Unequip the id is the place,
        /// for DropMoney the uid is an amount.
        /// </summary>
        public void Send(uint uid, uint id, ItemAction action)
        {
            Requests.Add((uid, id, action));
            c.Client.SendPacket(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, 0));
        }

        /// <summary>Takes <paramref name="count"/> packets of the type and applies them.</summary>
        public async Task TakeAsync(ushort type, int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Only the hero's own updates: Mirelle's life arrives among them.
                var p = await c.NextAsync(type, f => (type != Msg.ItemAction || NotPing(f)) && (type != Msg.Update || new FrameReader(f).U32(4) == c.HeroId));
                Apply(p);
            }
        }

        /// <summary>
        /// The model's items are sorted by uid but the ledger's are taken as given, so the ledger
        /// must list them by ascending uid. Crown balances are not compared.
        /// </summary>
        public void Same((List<RealmItem> Items, uint Silver, uint Crowns, uint BoundCrowns)? ledger)
        {
            Assert.NotNull(ledger);
            var realm = ledger.Value.Items.Select(i => (i.Uid, i.Type, (int)i.Location, (int)i.Durability, (int)i.Plus, i.Locked));
            var mine = Inventory.Items.Values.OrderBy(i => i.Uid).Select(i => (i.Uid, i.Type, (int)i.Location, (int)i.Durability, (int)i.Plus, i.Locked));
            Assert.Equal(realm, mine);
            Assert.Equal(ledger.Value.Silver, Silver);
        }

        private void Apply(GamePacket p)
        {
            // A packet type or item action without a branch changes nothing, yet TakeAsync still
            // counts it.
            switch (p.Type)
            {
                case Msg.ItemInfo:
                    Inventory.Set(ItemInfoPacket.Parse(p.Data));
                    break;
                case Msg.ItemAction:
                    var a = ItemActionPacket.Parse(p.Data);
                    switch (a.Action)
                    {
                        case ItemAction.SetEquipItem:
                            // In this answer the id field holds the place the item goes to, for
                            // example 4 for the Longbow.
                            Inventory.Equipped(a.Uid, (int)a.Id);
                            break;
                        case ItemAction.Unequip:
                            Inventory.Unequipped(a.Uid);
                            break;
                        case ItemAction.RemoveInventory:
                            Inventory.Remove(a.Uid);
                            break;
                    }

                    break;
                case Msg.Update:
                    var updates = new List<StatUpdate>();
                    UpdatePacket.Read(p.Data, updates);
                    // One frame may carry several attributes, so each is looked at and those other
                    // than silver and bound Crowns are passed over.
                    foreach (var u in updates)
                    {
                        if (u.Type == UpdatePacket.Money)
                        {
                            Silver = (uint)u.Value;
                        }
                        else if (u.Type == UpdatePacket.BoundCrown)
                        {
                            Bound = (uint)u.Value;
                        }
                    }

                    break;
            }
        }
    }
}
