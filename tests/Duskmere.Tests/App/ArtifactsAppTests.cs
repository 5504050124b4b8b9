/*
 * Drives the artifacts window from pointer taps through the client to a loopback realm, then
 * compares the client's inventory with the realm's ledger. One session carries both halves in
 * order: a purification first, then a stabilisation of the helmet, whose temporary refinery has to
 * be known before either starts. Taps act on a frame at once, while the realm's answers come over
 * a socket and are waited for.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client against the local realm: the side menu's "Artifacts" opens the window, the
/// item-state list of the entrance reaches it, a purification on two taps removes exactly the
/// soul and its meteors, and the realm's system line reaches the status line through the talk
/// routing.
/// </summary>
public sealed class ArtifactsAppTests : OwnContext
{
    [Fact]
    public void The_side_menu_opens_artifacts_and_a_purification_shows_the_realms_answer()
    {
        // The catalog is filled from the shipped item table before the client starts, and the
        // using order keeps it in place until the client is disposed.
        var store = new MemoryResourceStore();
        store.AddText("itemtype", File.ReadAllText(Path.Combine(Demo.ShippedTables.Dir, "itemtype.txt")));
        using var tables = new Game.CatalogScope(store);
        using var run = new RealmApp();
        run.Enter("demo");
        var c = run.App.Controller;
        var purify = c.Items.Purify;
        run.Until(() => c.World.Inventory.Items.Count == RealmLedger.Wayfarer().Items.Count, "the demo hero's items");
        run.Until(() => purify.State.Get(RealmLedger.WayfarerHelmet) is { HasTempRefinery: true }, "the helmet's refinery");

        c.Menu["Artifacts"]();
        run.Stage.Step(0.02);
        Assert.True(purify.Visible);
        Assert.Equal(PurifyWindow.TabPurify, purify.Tab);

        // Walks the slash-separated child names down from the window's root, so "List/Row0" is
        // root, List, Row0. It presses a child called "Button" if the node has one, otherwise the
        // node itself. The frame stepped at the end lets the window handle the tap before the next
        // assertion.
        void Tap(string path)
        {
            Node n = purify.Root;
            foreach (var name in path.Split('/'))
            {
                n = n.FindChild(name)!;
            }

            var rect = n.FindChild("Button") as RectNode ?? (RectNode)n;
            var at = rect.LocalToScreen(rect.Rect.Center);
            run.Stage.Pointer.Press(0, at);
            run.Stage.Pointer.Release(0, at);
            run.Stage.Step(0.02);
        }

        // The same row path means different things in turn: the first tap picks soul 800208, the
        // second takes item 800001 as its target.
        Tap("List/Row0");
        Assert.Equal(800208u, purify.Picked);
        Tap("List/Row0");
        Assert.Equal(800001u, purify.Target);
        // Two taps on Go make one request, which the single entry in the realm's request list
        // confirms below.
        Tap("Go");
        Tap("Go");
        var status = purify.Root.FindChild("Status")!.FindComponent<Text>()!;
        run.Until(() => status.Value == RealmWorld.PurifiedLine, "the realm's answer in the status line");
        Assert.False(c.World.Inventory.Items.ContainsKey(800208));
        Assert.Equal(800001u, c.World.Inventory.Items[800001].TemporarySoul);
        var ledger = run.Realm.World.LedgerOf("demo")!.Value;
        // The client's keys are sorted but the ledger's are not, so this also relies on the ledger
        // holding its items in ascending Uid order.
        Assert.Equal(ledger.Items.Select(i => i.Uid), c.World.Inventory.Items.Keys.Order());
        Assert.Single(run.Realm.World.ArtifactRequestsOf("demo"));

        // The stabiliser's window 459 opens STABILIZE; AUTO STONES and two taps make the helmet's refinery permanent.
        purify.Visible = false;
        c.Send(Msg.Npc, w => NpcPacket.WriteActivate(w, RealmWorld.StabiliserId));
        run.Until(() => purify.Visible && purify.Tab == PurifyWindow.TabStabilize, "the STABILIZE tab");
        Tap("List/Row0");
        Assert.Equal(RealmLedger.WayfarerHelmet, purify.Picked);
        Tap("AutoStones");
        Assert.Equal(3, purify.Stones.Count);
        Tap("Go");
        Tap("Go");
        run.Until(() => purify.State.Get(RealmLedger.WayfarerHelmet) is { PermRef: RealmWorld.HelmetRefinery, HasTempRefinery: false }, "the permanent refinery");
        run.Until(() => status.Value == RealmWorld.StabilizedLine, "the stabiliser's answer");
        ledger = run.Realm.World.LedgerOf("demo")!.Value;
        Assert.Equal(ledger.Items.Select(i => i.Uid), c.World.Inventory.Items.Keys.Order());
        // The count covers the whole session: one purification and one stabilisation, though Go
        // was tapped four times.
        Assert.Equal(2, run.Realm.World.ArtifactRequestsOf("demo").Count);
    }
}
