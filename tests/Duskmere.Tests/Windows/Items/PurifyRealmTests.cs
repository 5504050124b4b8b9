/*
 * Plays one purification and one stabilisation from tap to server answer, then repeats both kinds
 * of request with the realm refusing them. Local functions do the wiring: Tap presses a control
 * and runs a frame, Take waits for a number of server frames and applies them to the bag and
 * window, and Same compares the bag with the realm's ledger. Nothing arriving from the server
 * reaches the windows until Take reads it, so each Take has to come before the asserts that depend
 * on its answer. The sent counter covers the purification window's requests, not the bag's own
 * actions.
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
/// The bag and the purification window against the local realm over real sockets, wired the way
/// the world controller wires them: item frames feed the inventory, every item-state list goes to
/// the inventory and then to the window, talk lines to <see cref="PurifyWindow.Heard"/>, and the
/// window's requests leave as 2076 and 1038 frames. After every step the bag equals the realm's
/// ledger and the realm got one request per double tap.
/// </summary>
public sealed class PurifyRealmTests : OwnContext
{
    /// <summary>
    /// These four are item uids in the demo character's ledger, not item types.
    /// </summary>
    private const uint Duskblade = 800001;
    private const uint Longbow = 800105;
    private const uint BladeSoul = 800208;
    private const uint BowRefinery = 800210;

    [Theory]
    [MemberData(nameof(RealmKit.Protocols), MemberType = typeof(RealmKit))]
    public async Task Purifying_and_stabilising_move_exactly_the_soul_meteors_and_stones(int protocol)
    {
        // Disposal runs in reverse order of declaration: the item scope and UI first, then the
        // client, and the realm last.
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        using var ui = new UiRig();
        using var items = new ItemsScope(true);
        var world = new World();
        var inventory = world.Inventory;
        var sent = 0;
        var hud = UiKit.Stretch("Hud", ui.Canvas);
        var purify = new PurifyWindow(hud, () => null, (type, body) =>
        {
            // Counted at the moment of sending, so Same can compare it with the number of requests
            // the realm recorded.
            sent++;
            c.Client.SendPacket(type, body);
        }, _ => { }, world);
        var bag = new BagScreen(hud, inventory, (uid, id, action) => c.Client.SendPacket(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, 0)));

        // Both windows tick before the UI step, so input and layout in that step work on their
        // refreshed content.
        void Frame()
        {
            bag.Tick();
            purify.Tick();
            ui.Step();
        }

        void Tap(Node root, string path)
        {
            Node n = root;
            foreach (var name in path.Split('/'))
            {
                n = n.FindChild(name)!;
            }

            // Presses the node's child named Button when it has one, and the node itself
            // otherwise, so paths can name a row or cell without the inner node.
            ui.Tap(n.FindChild("Button") as RectNode ?? (RectNode)n);
            Frame();
        }

        // Waits for exactly count frames of one type and runs a single UI frame after the last.
        // Pings are passed over because they arrive on their own schedule and would upset the
        // count. A count above what the realm sends waits for a frame that isn't coming; one below
        // it can leave the bag behind the ledger.
        async Task Take(ushort type, int count)
        {
            for (var i = 0; i < count; i++)
            {
                var p = await c.NextAsync(type, f => (type != Msg.ItemAction || ItemActionPacket.Parse(f).Action != ItemAction.Ping) && (type != Msg.Update || c.Mine(f)));
                switch (p.Type)
                {
                    case Msg.ItemInfo:
                        inventory.Set(ItemInfoPacket.Parse(p.Data));
                        break;
                    // Just the removals change the bag; any other item action still counts as
                    // taken.
                    case Msg.ItemAction when ItemActionPacket.Parse(p.Data) is { Action: ItemAction.RemoveInventory } a:
                        inventory.Remove(a.Uid);
                        break;
                    case Msg.ItemState:
                        // The inventory takes the list before the window does, so the window works
                        // from a bag that is already up to date.
                        foreach (var (uid, mode, soul) in ItemStatePacket.Parse(p.Data))
                        {
                            inventory.Purified(uid, mode, soul);
                        }

                        purify.OnItemState(p.Data);
                        break;
                    case GameClient.MsgTalk:
                        purify.Heard(TalkMessage.Parse(p.Data));
                        break;
                }
            }

            Frame();
        }

        void Same()
        {
            var ledger = realm.World.LedgerOf("demo")!.Value;
            // The bag is sorted by uid while the ledger is taken in its own order, so the ledger
            // has to list its items by uid. Uid, type and location must agree for each item.
            Assert.Equal(ledger.Items.Select(i => (i.Uid, i.Type, (int)i.Location)), inventory.Items.Values.OrderBy(i => i.Uid).Select(i => (i.Uid, i.Type, (int)i.Location)));
            Assert.Equal(sent, realm.World.ArtifactRequestsOf("demo").Count);
        }

        string Status() => purify.Root.FindChild("Status")!.FindComponent<Text>()!.Value;

        // The realm sends one item frame for each ledger item on entry, so the ledger's size is
        // the number to wait for.
        await Take(Msg.ItemInfo, RealmLedger.Wayfarer().Items.Count);
        await Take(Msg.ItemState, 1);
        var helmet = inventory.Worn(1)!;
        // The helmet enters with a temporary refinery already on it, which the stabilising step
        // below makes permanent.
        Assert.True(purify.State.Get(helmet.Uid)!.HasTempRefinery);
        Same();

        // Use on the soul in the bag opens PURIFY with it picked; the Duskblade takes it on two taps.
        bag.Visible = true;
        Frame();
        // The cell number is looked up from the bag's current order, so the test doesn't fix the
        // soul's position.
        Tap(bag.Root, "Cell" + inventory.Bag().FindIndex(i => i.Uid == BladeSoul));
        Tap(bag.Root, "Details/Use");
        Assert.True(purify.Visible);
        Assert.Equal((PurifyWindow.TabPurify, BladeSoul), (purify.Tab, purify.Picked));
        Tap(purify.Root, "List/Row0");
        Assert.Equal(Duskblade, purify.Target);
        Tap(purify.Root, "Go");
        Tap(purify.Root, "Go");
        // Two taps on Go make one request: the first tap by itself must not send a second one.
        Assert.Equal(1, sent);
        await Take(Msg.ItemAction, 4);
        await Take(Msg.ItemState, 1);
        await Take(GameClient.MsgTalk, 1);
        Assert.Equal(RealmWorld.PurifiedLine, Status());
        Assert.False(inventory.Items.ContainsKey(BladeSoul));
        // One meteor is left in the bag, which shows that the purification didn't use them all up.
        Assert.Equal(1, inventory.Bag().Count(i => i.Type == PurifyPacket.Meteor));
        Assert.Equal(800001u, inventory.Items[Duskblade].TemporarySoul);
        Assert.Equal(0u, purify.Picked);
        Same();

        // The stabiliser opens STABILIZE; AUTO STONES puts in three Permanent Stones for the helmet's level-2 refinery.
        c.Client.SendPacket(Msg.Npc, w => NpcPacket.WriteActivate(w, RealmWorld.StabiliserId));
        // The window id comes from the realm's own answer, so the test also covers the link
        // between the stabiliser and the STABILIZE tab.
        var open = ActionPacket.Parse((await c.NextAsync(Msg.Action, f => ActionPacket.Parse(f).Action == DataAction.OpenWindow)).Data);
        Assert.True(purify.OpenServerWindow(open.Data1));
        Frame();
        Assert.Equal(PurifyWindow.TabStabilize, purify.Tab);
        Assert.Contains("Refinery", purify.Root.FindChild("List")!.FindChild("Row0")!.FindComponent<Text>()!.Value, StringComparison.Ordinal);
        Tap(purify.Root, "List/Row0");
        Tap(purify.Root, "AutoStones");
        // Copied to a list because the window empties Stones after the stabilisation, and the uids
        // are needed afterwards to check that the items are gone.
        var stones = purify.Stones.ToList();
        Assert.Equal(3, stones.Count);
        Assert.All(stones, s => Assert.Equal(PurifyPacket.PermanentStone, inventory.Items[s].Type));
        Tap(purify.Root, "Go");
        Tap(purify.Root, "Go");
        await Take(Msg.ItemAction, 3);
        await Take(Msg.ItemState, 1);
        await Take(GameClient.MsgTalk, 1);
        Assert.All(stones, s => Assert.False(inventory.Items.ContainsKey(s)));
        var state = purify.State.Get(helmet.Uid)!;
        // The temporary refinery has become the permanent one at level 2, so the temporary flag is
        // off.
        Assert.Equal((RealmWorld.HelmetRefinery, 2, false), (state.PermRef, state.PermRefLevel, state.HasTempRefinery));
        Assert.Equal(RealmWorld.StabilizedLine, Status());
        Assert.Empty(purify.Stones);
        Same();

        // With the refusal switch on, neither a refinery nor a stabilisation moves anything.
        realm.World.RefuseItems = true;
        // Recorded before the refused requests; an unchanged version at the end shows that no item
        // state was applied.
        var version = purify.State.Version;
        purify.OpenWith(BowRefinery);
        Frame();
        Tap(purify.Root, "List/Row0");
        Assert.Equal(Longbow, purify.Target);
        Tap(purify.Root, "Go");
        Tap(purify.Root, "Go");
        purify.Open(PurifyWindow.TabStabilize);
        Frame();
        Tap(purify.Root, "List/Row0");
        Tap(purify.Root, "Go");
        Tap(purify.Root, "Go");
        // One purification, one stabilisation and the two refused requests make four. The window
        // sends them even though the realm will refuse.
        Assert.Equal(4, sent);

        // Refused requests get no answer: wait until the realm heard them all, then for nothing.
        await Session.Bytes.Eventually(() => realm.World.ArtifactRequestsOf("demo").Count >= sent, 30_000);
        // Pings are left out here too, as one arriving within the 400 milliseconds would look like
        // an answer.
        Assert.False(await c.ArrivesAsync(Msg.ItemAction, f => ItemActionPacket.Parse(f).Action != ItemAction.Ping, 400));
        Assert.False(await c.ArrivesAsync(Msg.ItemState, null, 100));
        Assert.Equal(version, purify.State.Version);
        Assert.True(inventory.Items.ContainsKey(BowRefinery));
        Same();
    }
}
