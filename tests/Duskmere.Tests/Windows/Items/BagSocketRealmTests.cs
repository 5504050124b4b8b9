/*
 * Drives a BagScreen with real taps while a Side object plays the client half of the session. A
 * tap leads the bag to call Side.SendItem or Side.SendGem, which note the request and put it on
 * the socket. Side.Take then waits for the realm's answers and applies them to the inventory and
 * hero, and Side.Same compares the result with the realm's ledger. Each step has to take its
 * answers before it calls Same, because nothing else here feeds packets into the inventory. The
 * steps build on each other, so their order matters.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;
using Duskmere.Tests.Realm;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Items;

/// <summary>
/// The bag's gem and talisman buttons against the local realm over real sockets, wired the way
/// the world controller wires them: gem requests leave as 1027, feeding and finishing as 1009,
/// and the answers feed the inventory and the Crowns. After every step the items, their sockets
/// and points and the Crowns equal the realm's ledger, and the realm got one request per
/// confirmed action.
/// </summary>
public sealed class BagSocketRealmTests : OwnContext
{
    /// <summary>
    /// These are uids of single items in the demo hero's ledger, used as keys into the inventory,
    /// not item types.
    /// </summary>
    private const uint Fan = 800015;
    private const uint DragonGem = 800108;
    private const uint ThunderGem = 800109;
    private const uint OpenSword = 800112;
    private const uint GemmedSword = 800113;
    private const uint TemperedSword = 800114;
    private const uint TemperedMail = 800115;

    [Theory]
    [MemberData(nameof(RealmKit.Protocols), MemberType = typeof(RealmKit))]
    public async Task Embedding_removing_feeding_and_finishing_move_both_sides_alike(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        var hero = await c.EnterAsync();
        using var ui = new UiRig();
        using var items = new ItemsScope(true);
        var side = new Side(c, hero);
        // One item packet per ledger entry has to be taken before the bag is used. A packet left
        // over from the login would be counted later as the answer to a tap.
        await side.Take(Msg.ItemInfo, RealmLedger.Wayfarer().Items.Count);
        await side.Take(Msg.Update, 1);
        var bag = new BagScreen(UiKit.Stretch("Hud", ui.Canvas), side.Inventory, side.SendItem)
        {
            SocketGem = side.SendGem,
        };
        bag.Visible = true;
        void Frame()
        {
            bag.Tick();
            ui.Step();
        }

        // Walks a slash-separated path of child names from the bag's root. If the node found has a
        // child called Button, that child is tapped, otherwise the node itself. The frame
        // afterwards lets the bag show the result before the test reads a label.
        void Tap(string path)
        {
            Node n = bag.Root;
            foreach (var name in path.Split('/'))
            {
                n = n.FindChild(name)!;
            }

            ui.Tap(n.FindChild("Button") as RectNode ?? (RectNode)n);
            Frame();
        }

        // The cell number is the item's current position in Inventory.Bag(), so it is looked up
        // anew each time: a removed item can shift those behind it. A uid that is not in the bag
        // gives -1 and so a path to Cell-1.
        void PickUid(uint uid)
        {
            Frame();
            Tap("Cell" + side.Inventory.Bag().FindIndex(i => i.Uid == uid));
        }

        string Label(string path) => ((RectNode)bag.Root.FindChild("Details")!.FindChild(path)!).FindComponent<Text>()!.Value;

        // The Dragon gem into the sword's open socket: one gem fewer, the socket byte 13.
        var gems = side.Inventory.Bag().Count(BagScreen.IsGem);
        PickUid(OpenSword);
        Assert.Equal("Embed DragonGem (socket 1)", Label("Embed"));
        Tap("Details/Embed");
        // Two packets answer an embed: an item action that removes the gem, and item info that
        // brings the sword's new sockets. Both must be applied before the checks below hold.
        await side.Take(Msg.ItemAction, 1);
        await side.Take(Msg.ItemInfo, 1);
        Assert.Equal(gems - 1, side.Inventory.Bag().Count(BagScreen.IsGem));
        Assert.False(side.Inventory.Items.ContainsKey(DragonGem));
        Assert.Equal(13, side.Inventory.Items[OpenSword].Gem1);
        var tip = ItemTooltip.Text(side.Inventory.Items[OpenSword]);
        Assert.True(tip.Contains("Socket Gem 1:DragonGem", StringComparison.Ordinal), tip);
        side.Same(realm);

        // Removing a gem takes two taps and sends one request; the second socket empties.
        PickUid(GemmedSword);
        Tap("Details/Unsocket");
        Tap("Details/Unsocket");
        await side.Take(Msg.ItemInfo, 1);
        // 255 stands for an open, empty socket, as it does for the Fan further down. The first
        // socket keeps its 13, so only the second gem was removed.
        Assert.Equal((13, 255), (side.Inventory.Items[GemmedSword].Gem1, side.Inventory.Items[GemmedSword].Gem2));
        side.Same(realm);

        // Feeding the tempered sword to the Fan removes exactly it and adds its points.
        PickUid(TemperedSword);
        // The points depend on the fed item's type alone here, the other arguments being zero. The
        // Fan starts at 2,400, and the same sum is used again below to work out the price of
        // finishing it.
        var points = Talisman.Contribution(420006, 0, 0, 0);
        Tap("Details/FeedFan");
        Tap("Details/FeedFan");
        await side.Take(Msg.ItemAction, 1);
        await side.Take(Msg.ItemInfo, 1);
        Assert.False(side.Inventory.Items.ContainsKey(TemperedSword));
        Assert.Equal(2_400 + points, side.Inventory.Items[Fan].SocketProgress);
        side.Same(realm);

        // Finishing the Fan takes exactly what its button showed and opens the socket.
        realm.World.GrantCrowns("demo", 1_000);
        // The granted Crowns must have reached the hero, and the bag must have had a frame, before
        // the button's price is read and the balance is noted.
        await side.Take(Msg.Update, 1);
        Frame();
        Tap("Gear10");
        var cost = Talisman.FinishCost(2_400 + points, 0, 0);
        // The invariant culture fixes the thousands separator, so the expected label does not
        // change with the machine's language.
        Assert.Equal("Finish socket (" + cost.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " Crowns)", Label("Finish"));
        var crowns = side.Hero.StormrealmPoints;
        Tap("Details/Finish");
        await side.Take(Msg.Update, 1);
        await side.Take(Msg.ItemInfo, 1);
        Assert.Equal(crowns - cost, side.Hero.StormrealmPoints);
        Assert.Equal((255, 0u), (side.Inventory.Items[Fan].Gem1, side.Inventory.Items[Fan].SocketProgress));
        side.Same(realm);
        // Same compares only states, so a request sent twice could pass it. These two calls hold
        // the lists noted on sending against what the realm heard. The realm's side is passed as a
        // delegate because packets may still be on their way.
        await RealmKit.HeardAsync(side.GemRequests, () => realm.World.SocketRequestsOf("demo"));
        await RealmKit.HeardAsync(side.Requests, () => realm.World.RequestsOf("demo"));

        // With the refusal switch on nothing moves on either side.
        realm.World.RefuseItems = true;
        var before = realm.World.LedgerOf("demo")!.Value;
        bag.AutoTestGem(201009, 700101);
        PickUid(OpenSword);
        Tap("Details/Unsocket");
        Tap("Details/Unsocket");
        PickUid(TemperedMail);
        Tap("Details/FeedTower");
        Tap("Details/FeedTower");
        // The 800 ms wait gives a wrong answer time to arrive, so the second look needs only 10
        // ms. Pings are left out because they say nothing about the items.
        Assert.False(await c.ArrivesAsync(Msg.ItemInfo, ms: 800));
        Assert.False(await c.ArrivesAsync(Msg.ItemAction, f => ItemActionPacket.Parse(f).Action != ItemAction.Ping, 10));
        Assert.True(side.Inventory.Items.ContainsKey(ThunderGem));
        Assert.Equal(Key(before), Key(realm.World.LedgerOf("demo")!.Value));
        side.Same(realm);
        // Four gem requests in all: the embed, the confirmed removal, the AutoTestGem call and the
        // removal tried on the open sword. The last two were refused but still sent. Feeding goes
        // through SendItem and adds nothing here.
        Assert.Equal(4, side.GemRequests.Count);
        await RealmKit.HeardAsync(side.GemRequests, () => realm.World.SocketRequestsOf("demo"));
        await RealmKit.HeardAsync(side.Requests, () => realm.World.RequestsOf("demo"));
    }

    /// <summary>
    /// Turns a ledger into text because tuples compare a List by reference, which would not compare
    /// the items inside. Bound Crowns take no part in the comparison.
    /// </summary>
    private static string Key((List<RealmItem> Items, uint Silver, uint Crowns, uint BoundCrowns) l) =>
        string.Join(";", l.Items) + " " + l.Silver + " " + l.Crowns;

    private sealed class Side(RealmClient c, HeroInfo hero)
    {
        public Inventory Inventory { get; } = new();

        public HeroInfo Hero { get; } = hero;

        public List<(uint Uid, uint Id, ItemAction Action)> Requests { get; } = [];

        public List<(uint Item, uint Gem, ushort Socket, ushort Action)> GemRequests { get; } = [];

        /// <summary>
        /// The request is noted before it is sent, so the list holds the requests in the order the
        /// bag made them.
        /// </summary>
        public void SendItem(uint uid, uint id, ItemAction action)
        {
            Requests.Add((uid, id, action));
            c.Client.SendPacket(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, 0));
        }

        public void SendGem(uint item, uint gem, ushort socket, bool remove)
        {
            var action = remove ? SocketGemPacket.Remove : SocketGemPacket.Embed;
            GemRequests.Add((item, gem, socket, action));
            c.Client.SendPacket(Msg.SocketGem, w => SocketGemPacket.Write(w, c.HeroId, item, gem, socket, action));
        }

        /// <summary>
        /// Waits for the given number of packets of one type and applies each before asking for the
        /// next. Pings and updates without a purse value are not counted, so count means answers
        /// that matter to the test.
        /// </summary>
        public async Task Take(ushort type, int count)
        {
            for (var i = 0; i < count; i++)
            {
                var p = await c.NextAsync(type, f => type switch
                {
                    Msg.ItemAction => ItemActionPacket.Parse(f).Action != ItemAction.Ping,
                    Msg.Update => Purse(f),
                    _ => true,
                });
                Apply(p);
            }
        }

        // Updates of the purse only: the world sends other hero updates meanwhile.
        private static bool Purse(byte[] f)
        {
            var updates = new List<StatUpdate>();
            UpdatePacket.Read(f, updates);
            return updates.Exists(u => u.Type is UpdatePacket.Money or UpdatePacket.Crown or UpdatePacket.BoundCrown);
        }

        /// <summary>
        /// The client's items are sorted by uid and the ledger's are taken as they come, so the
        /// ledger has to list them by rising uid. Locations are compared as numbers.
        /// </summary>
        public void Same(LocalRealm realm)
        {
            var ledger = realm.World.LedgerOf("demo")!.Value;
            Assert.Equal(
                ledger.Items.Select(i => (i.Uid, i.Type, (int)i.Location, i.Gem1, i.Gem2, i.SocketProgress)),
                Inventory.Items.Values.OrderBy(i => i.Uid).Select(i => (i.Uid, i.Type, (int)i.Location, i.Gem1, i.Gem2, i.SocketProgress)));
            Assert.Equal((ledger.Silver, ledger.Crowns), (Hero.Money, Hero.StormrealmPoints));
        }

        private void Apply(GamePacket p)
        {
            switch (p.Type)
            {
                case Msg.ItemInfo:
                    Inventory.Set(ItemInfoPacket.Parse(p.Data));
                    break;
                // Only RemoveInventory changes the inventory. Any other item action is taken from
                // the stream and leaves the state as it was.
                case Msg.ItemAction when ItemActionPacket.Parse(p.Data) is { Action: ItemAction.RemoveInventory } a:
                    Inventory.Remove(a.Uid);
                    break;
                case Msg.Update:
                    var updates = new List<StatUpdate>();
                    UpdatePacket.Read(p.Data, updates);
                    // Only the Crowns are copied to the hero. Silver keeps its value from entering
                    // the world, which Same still compares with the ledger.
                    foreach (var u in updates.Where(u => u.Type == UpdatePacket.Crown))
                    {
                        Hero.StormrealmPoints = (uint)u.Value;
                    }

                    break;
            }
        }
    }
}
