/*
 * Plays trades and stall sales end to end, with the windows on one side of a connection and a
 * local realm on the other, once for each protocol RealmKit lists. The nested Side holds the
 * windows, the hero and the inventory, and sends what the windows ask for. It applies no frame by
 * itself: state moves only when a test calls Take or TakeTrade, which wait for a matching frame
 * and hand it to Apply. A test must therefore take the answers to one step before it checks the
 * result or starts the next. Same then compares the client's state with the realm's ledger.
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
/// The trade and stall windows against the local realm's Ansel over real sockets, wired the way
/// the world controller wires them: trade frames 1056 both ways, stall requests as 1009, booth
/// goods 1108 and the answers feeding the inventory and the balances. After every step the
/// hero's items and balances equal the realm's ledger and Ansel's ledger gained what the hero gave.
/// </summary>
public sealed class TradeBoothRealmTests : OwnContext
{
    /// <summary>
    /// Item uids, not item types: the tests use them as inventory keys and compare them with the
    /// Uid in the ledgers.
    /// </summary>
    private const uint Longbow = 800105;
    private const uint Pendant = 800107;

    [Theory]
    [MemberData(nameof(RealmKit.Protocols), MemberType = typeof(RealmKit))]
    public async Task A_trade_with_Ansel_moves_both_offers_and_a_cancelled_or_refused_one_nothing(int protocol)
    {
        // The three are disposed in reverse order: the windows first, then the client, then the
        // realm it talks to.
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await using var side = await Side.EnterAsync(c);
        var trade = side.Trade;
        // Taken before the trade starts, because the silver check further down compares against
        // this balance.
        var anselBefore = realm.World.AnselLedger();

        // The request the player menu sends; the table opens with Ansel's item and silver.
        side.SendTrade(RealmWorld.AnselId, TradeScreen.Request);
        await side.TakeTrade(TradeScreen.ShowTable);
        Assert.True(trade.Visible);
        Assert.Equal("Trading with Ansel", side.Label(trade.Root, "Title"));
        // This item info carries the Trade action, so Apply puts the item on the partner's side of
        // the table and not in the bag.
        await side.Take(Msg.ItemInfo, 1);
        await side.TakeTrade(TradeScreen.ShowMoney);
        Assert.Equal([(420006u, (byte)0, (byte)0)], trade.TheirOffer.Items);
        Assert.Equal(500u, trade.TheirOffer.Money);

        // Offers the item without going through the picker.
        trade.AutoTestAdd(Pendant);
        side.TypeIn(trade.Root, "Silver", "1000");
        await side.TakeTrade(TradeScreen.Accept);
        Assert.Equal("Ansel accepted. Check their offer, then accept.", trade.Status);
        side.Tap(trade.Root, "Accept");
        // Completion answers with four frames: the Pendant leaves the bag, Ansel's item comes in,
        // and two purse updates follow. Both updates are taken so that the balance read below is
        // the final one.
        await side.Take(Msg.ItemAction, 1);
        await side.Take(Msg.ItemInfo, 1);
        await side.Take(Msg.Update, 2);
        await side.TakeTrade(TradeScreen.HideTable);
        Assert.False(trade.Visible);
        Assert.False(side.Inventory.Items.ContainsKey(Pendant));
        Assert.True(side.Inventory.Items.ContainsKey(RealmWorld.AnselTradeItem));
        // The hero gives 1,000 and gets 500, a net loss of 500, so this balance means a start of
        // 125,000. Ansel's ledger must show the same 500 as a gain.
        Assert.Equal(124_500u, side.Hero.Money);
        side.Same(realm);
        var ansel = realm.World.AnselLedger();
        Assert.Contains(ansel.Items, i => i.Uid == Pendant);
        Assert.DoesNotContain(ansel.Items, i => i.Uid == RealmWorld.AnselTradeItem);
        Assert.Equal(anselBefore.Silver + 500, ansel.Silver);

        // A cancelled trade moves nothing.
        var before = Key(realm.World.LedgerOf("demo")!.Value);
        side.SendTrade(RealmWorld.AnselId, TradeScreen.Request);
        await side.TakeTrade(TradeScreen.ShowTable);
        trade.AutoTestAdd(Longbow);
        side.Tap(trade.Root, "Cancel");
        await side.TakeTrade(TradeScreen.Close);
        Assert.False(trade.Visible);
        Assert.Equal(before, Key(realm.World.LedgerOf("demo")!.Value));
        side.Same(realm);
        // TradeSent holds the frames of both trades so far, those from the test and those from the
        // window, to be held against the realm's own record.
        await RealmKit.HeardAsync(side.TradeSent, () => realm.World.TradeRequestsOf("demo"));

        // Refused: no table opens, nothing moves.
        realm.World.RefuseItems = true;
        side.SendTrade(RealmWorld.AnselId, TradeScreen.Request);
        // That something does not arrive can only be shown by waiting, here for 1,500 ms. Only a
        // ShowTable frame counts; other trade frames may come.
        Assert.False(await c.ArrivesAsync(Msg.Trade, f => TradeScreen.TryRead(f, out _, out var t) && t == TradeScreen.ShowTable, 1500));
        Assert.False(trade.Visible);
        Assert.Equal(before, Key(realm.World.LedgerOf("demo")!.Value));
    }

    [Theory]
    [MemberData(nameof(RealmKit.Protocols), MemberType = typeof(RealmKit))]
    public async Task Buying_at_Ansels_stall_and_selling_at_the_own_stall_move_the_price_once(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await using var side = await Side.EnterAsync(c);
        var booth = side.Booth;

        booth.Browse(RealmWorld.AnselStallId, "Ansel");
        // The stall sends one frame for each good, so the count of Ansel's goods is the number of
        // frames to wait for.
        await side.Take(Msg.VendorItem, RealmWorld.AnselGoods.Count);
        side.Frame();
        Assert.Equal(RealmWorld.AnselGoods.Count, booth.Goods.Count);
        // The buy buttons are named by the position of the good in the list, so the test looks the
        // position up instead of relying on the order of the goods.
        var cap = booth.Goods.ToList().FindIndex(g => g.Item.Type == 111009);
        var silver = side.Hero.Money;
        side.Tap(booth.Root, "Buy" + cap);
        // The tap only raises a question; running its Yes is what goes on with the purchase.
        side.Asked[^1].Yes();
        await side.Take(Msg.ItemAction, 1);
        await side.Take(Msg.ItemInfo, 1);
        await side.Take(Msg.Update, 1);
        Assert.Equal(silver - 500, side.Hero.Money);
        Assert.True(side.Inventory.Items.ContainsKey(870013));
        side.Same(realm);

        // The same good again: gone from the stall, so nothing is sent and nothing changes.
        side.Frame();
        Assert.DoesNotContain(booth.Goods, g => g.Item.Uid == 870013);
        // Sent past the window, which no longer lists the good. The request itself does go out;
        // what must not follow is a purse update within 500 ms.
        side.Send(870013, 0, ItemAction.BoothBuy);
        Assert.False(await c.ArrivesAsync(Msg.Update, Side.Purse, ms: 500));
        side.Same(realm);

        // The own stall: Vend two cells east of the carpet, list the Longbow at 800, Ansel buys it.
        await c.JumpAsync(RealmWorld.StartX, RealmWorld.StartY, RealmWorld.CarpetX + 2, RealmWorld.CarpetY);
        c.SendAction(DataAction.Vend, 0, 0);
        var vend = await c.ActionAsync(DataAction.Vend);
        // The window starts selling only from the realm's reply, whose Data1 is handed on to
        // Opened.
        booth.Opened(vend.Data1);
        side.Frame();
        Assert.True(booth.Selling);
        // Bag cells are numbered by bag order, which shifts as items come and go, so the index is
        // looked up right before the tap.
        var index = side.Inventory.Bag().FindIndex(i => i.Uid == Longbow);
        // The bag and price panels are siblings of the booth window rather than children, hence
        // the step up to the parent.
        side.Tap((RectNode)booth.Root.Parent!, "BoothBag/Cell" + index);
        side.Input((RectNode)booth.Root.Parent!, "BoothPrice/SilverPrice").Value = "800";
        side.Tap((RectNode)booth.Root.Parent!, "BoothPrice/Ok");
        // The echo of the listing is what puts the Longbow into Mine, so it must be taken before
        // the price is checked.
        await side.Take(Msg.ItemAction, 1);
        Assert.Equal(800u, booth.Mine[Longbow].Price);
        Assert.Equal([(Longbow, 800u, false)], realm.World.StallOf("demo").Listings);
        // Read again because the purchase above changed the balance; the sale is measured from
        // here.
        silver = side.Hero.Money;
        // No client request sets off Ansel's purchase, so the test just waits, up to 8 seconds,
        // for the item action that takes the Longbow out of the bag.
        await side.Take(Msg.ItemAction, 1, ms: 8000);
        await side.Take(Msg.Update, 1);
        side.Frame();
        Assert.False(side.Inventory.Items.ContainsKey(Longbow));
        Assert.Equal(silver + 800, side.Hero.Money);
        Assert.Empty(booth.Mine);
        Assert.Contains(realm.World.AnselLedger().Items, i => i.Uid == Longbow);
        side.Same(realm);

        // Refused: the listing gets no echo and the stall says so after 3 seconds.
        realm.World.RefuseItems = true;
        var before = Key(realm.World.LedgerOf("demo")!.Value);
        index = side.Inventory.Bag().FindIndex(i => i.Uid == Pendant);
        side.Tap((RectNode)booth.Root.Parent!, "BoothBag/Cell" + index);
        side.Input((RectNode)booth.Root.Parent!, "BoothPrice/SilverPrice").Value = "900";
        side.Tap((RectNode)booth.Root.Parent!, "BoothPrice/Ok");
        // Pings travel as item actions too, so they are left out; otherwise one of them would pass
        // for an echo.
        Assert.False(await c.ArrivesAsync(Msg.ItemAction, f => ItemActionPacket.Parse(f).Action != ItemAction.Ping, 800));
        // Moves the stage's clock by 3.2 seconds in a single step, past the 3-second limit,
        // without really waiting that long.
        side.Frame(3.2);
        Assert.Equal("That item can't be sold in a booth.", side.Said[^1]);
        Assert.Empty(booth.Mine);
        Assert.Equal(before, Key(realm.World.LedgerOf("demo")!.Value));
        await RealmKit.HeardAsync(side.Requests, () => realm.World.RequestsOf("demo"));
    }

    /// <summary>
    /// Turns a ledger into text, because two separate lists would not compare equal as tuple
    /// members and a string cannot change after it is taken. The result depends on the order of the
    /// items and on the text form of RealmItem.
    /// </summary>
    private static string Key((List<RealmItem> Items, uint Silver, uint Crowns, uint BoundCrowns) l) =>
        string.Join(";", l.Items) + " " + l.Silver + " " + l.Crowns;

    /// <summary>
    /// Stands in for the world controller: it gives the windows their send delegates and routes
    /// incoming frames back to them.
    /// </summary>
    private sealed class Side : IAsyncDisposable
    {
        private readonly RealmClient _c;
        private readonly UiRig _ui = new();
        private readonly ItemsScope _items = new(true);

        private Side(RealmClient c, HeroInfo hero)
        {
            _c = c;
            Hero = hero;
            var hud = UiKit.Stretch("Hud", _ui.Canvas);
            // The last argument answers whether a uid is a trade partner. It is false for everyone
            // here, so locked items cannot be offered.
            Trade = new TradeScreen(hud, Inventory, SendTrade, _ => false);
            // Hero is passed as a function, so the booth reads the current balance each time. The
            // lists exist already, since property initializers run before this body.
            Booth = new BoothScreen(hud, Inventory, () => Hero, Send, () => { }, _ => { }, Said.Add, (q, yes) => Asked.Add((q, yes)));
        }

        public HeroInfo Hero { get; }

        public Inventory Inventory { get; } = new();

        public TradeScreen Trade { get; }

        public BoothScreen Booth { get; }

        public List<string> Said { get; } = [];

        public List<(string Question, Action Yes)> Asked { get; } = [];

        public List<(uint Uid, uint Id, ItemAction Action)> Requests { get; } = [];

        public List<(uint Value, byte Type)> TradeSent { get; } = [];

        /// <summary>
        /// A factory method, because a constructor cannot await. It takes the starting items, as
        /// many as the Wayfarer ledger holds, and the first purse update, so each test begins with
        /// a filled bag and balance and with no entry frames left to mistake for answers.
        /// </summary>
        public static async Task<Side> EnterAsync(RealmClient c)
        {
            var side = new Side(c, await c.EnterAsync());
            await side.Take(Msg.ItemInfo, RealmLedger.Wayfarer().Items.Count);
            await side.Take(Msg.Update, 1);

            // The entry's other balances (the race points, sent last) are no answer to anything the test sends.
            await c.NextAsync(Msg.Update, RacePoints);
            c.ForgetEntryBalance();
            return side;
        }

        /// <summary>
        /// Serves both the test and the window as the way to send, so TradeSent has the frames of
        /// both in the order they were sent.
        /// </summary>
        public void SendTrade(uint value, uint type)
        {
            TradeSent.Add((value, (byte)type));
            _c.Client.SendPacket(Msg.Trade, w => TradeScreen.Write(w, value, (byte)type));
        }

        /// <summary>
        /// Records first and sends second, like SendTrade. The booth gets this method as its
        /// delegate, so its requests and the test's direct ones share one list.
        /// </summary>
        public void Send(uint uid, uint id, ItemAction action)
        {
            Requests.Add((uid, id, action));
            _c.Client.SendPacket(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, 0));
        }

        /// <summary>
        /// The stage steps first and the booth ticks after it, so the booth sees the time and input
        /// of this frame.
        /// </summary>
        public void Frame(double seconds = 1.0 / 60)
        {
            _ui.Step(seconds);
            Booth.Tick();
        }

        public RectNode Node(RectNode root, string path)
        {
            Node n = root;
            foreach (var name in path.Split('/'))
            {
                n = n.FindChild(name) ?? throw new InvalidOperationException("no " + name + " in " + path);
            }

            return (RectNode)n;
        }

        public string Label(RectNode root, string path) => Node(root, path).FindComponent<Text>()!.Value;

        public InputField Input(RectNode root, string path) => Node(root, path).FindComponent<InputField>()!;

        /// <summary>
        /// Taps the "Button" child if the node has one, otherwise the node itself, then runs a
        /// frame so that the effect shows before the next check.
        /// </summary>
        public void Tap(RectNode root, string path)
        {
            var node = Node(root, path);
            _ui.Tap(node.FindChild("Button") as RectNode ?? node);
            Frame();
        }

        /// <summary>Taps the input, puts the text in and presses Enter, which ends the edit.</summary>
        public void TypeIn(RectNode root, string path, string text)
        {
            var node = Node(root, path);
            _ui.Tap(node);
            // Gives the tap a frame to take effect before the text goes in, because Enter ends an
            // edit that has to be under way.
            Frame();
            node.FindComponent<InputField>()!.Value = text;
            // The full name is needed: inside this class, plain Key means the ledger method of the
            // enclosing class.
            _ui.Stage.Keyboard.Key(new KeyEvent(Duskmere.Engine.Key.Enter));
            Frame();
        }

        /// <summary>
        /// Waits up to 5 seconds for a trade frame of exactly this type and applies it. Frames that
        /// do not match are not applied here.
        /// </summary>
        public async Task TakeTrade(byte type) =>
            Apply(await _c.NextAsync(Msg.Trade, f => TradeScreen.TryRead(f, out _, out var t) && t == type, 5000));

        /// <summary>
        /// Takes exactly count frames of one type and applies them one by one. The time limit holds
        /// for each frame and not for the whole call. Pings are passed over among item actions, and
        /// among updates only purse changes count, so the count means real answers.
        /// </summary>
        public async Task Take(ushort type, int count, int ms = 15000)
        {
            for (var i = 0; i < count; i++)
            {
                Apply(await _c.NextAsync(type, f => type switch
                {
                    Msg.ItemAction => ItemActionPacket.Parse(f).Action != ItemAction.Ping,
                    Msg.Update => Purse(f),
                    _ => true,
                }, ms));
            }
        }

        // Updates of the purse only: the world sends other hero updates meanwhile.
        public static bool RacePoints(byte[] f)
        {
            // One frame can hold several updates; it is enough that one of them is the race points
            // attribute.
            var updates = new List<StatUpdate>();
            UpdatePacket.Read(f, updates);
            return updates.Exists(u => u.Type == RealmWorld.RacePointsAttribute);
        }

        /// <summary>
        /// True if at least one update in the frame is silver, crowns or bound crowns. A frame with
        /// nothing but race points gives false.
        /// </summary>
        public static bool Purse(byte[] f)
        {
            var updates = new List<StatUpdate>();
            UpdatePacket.Read(f, updates);
            return updates.Exists(u => u.Type is UpdatePacket.Money or UpdatePacket.Crown or UpdatePacket.BoundCrown);
        }

        /// <summary>
        /// Compares uid, type and location of the items, then silver and crowns. The inventory side
        /// is sorted by uid and the ledger side is not, so the check relies on the ledger keeping
        /// uid order. The cast to int gives both sides the same tuple type.
        /// </summary>
        public void Same(LocalRealm realm)
        {
            var ledger = realm.World.LedgerOf("demo")!.Value;
            Assert.Equal(ledger.Items.Select(i => (i.Uid, i.Type, (int)i.Location)), Inventory.Items.Values.OrderBy(i => i.Uid).Select(i => (i.Uid, i.Type, (int)i.Location)));
            Assert.Equal((ledger.Silver, ledger.Crowns), (Hero.Money, Hero.StormrealmPoints));
        }

        /// <summary>
        /// Releases the item tables and the stage. The client belongs to the test, which disposes
        /// it separately.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            _items.Dispose();
            _ui.Dispose();
            await Task.CompletedTask;
        }

        /// <summary>
        /// Routes one frame to the window or the state it concerns. Types without a case are
        /// dropped, and so is a trade frame that TryRead cannot read.
        /// </summary>
        private void Apply(GamePacket p)
        {
            switch (p.Type)
            {
                case Msg.Trade when TradeScreen.TryRead(p.Data, out var value, out var type):
                    // The value is a player's uid only for some trade types and an amount for
                    // others, so a name is passed only when it equals Ansel's id.
                    Trade.OnPacket(value, type, value == RealmWorld.AnselId ? "Ansel" : null);
                    break;
                case Msg.ItemInfo:
                    var info = ItemInfoPacket.Parse(p.Data);
                    if (info.Action == ItemInfoPacket.Trade)
                    {
                        Trade.TheirItem(info);
                    }
                    else
                    {
                        Inventory.Set(info);
                    }

                    break;
                case Msg.VendorItem:
                    Booth.AddGood(VendorItemPacket.Parse(p.Data));
                    break;
                case Msg.ItemAction:
                    var a = ItemActionPacket.Parse(p.Data);
                    // The booth sees each item action first. Only one it does not claim, and only
                    // a removal, takes the item out of the bag.
                    if (!Booth.OnItemAction(a) && a.Action == ItemAction.RemoveInventory)
                    {
                        Inventory.Remove(a.Uid);
                    }

                    break;
                case Msg.Update:
                    var updates = new List<StatUpdate>();
                    UpdatePacket.Read(p.Data, updates);
                    foreach (var u in updates)
                    {
                        // Only silver and crowns are kept. A bound crown update passes the Purse
                        // filter but changes nothing here.
                        if (u.Type == UpdatePacket.Money)
                        {
                            Hero.Money = (uint)u.Value;
                        }
                        else if (u.Type == UpdatePacket.Crown)
                        {
                            Hero.StormrealmPoints = (uint)u.Value;
                        }
                    }

                    break;
            }
        }
    }
}
