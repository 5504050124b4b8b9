/*
 * Runs two clients at once: the full app on the test thread, and a second hero on a raw session
 * whose tasks run on the thread pool. Each test enters the app's own account, brings the second
 * hero into view, opens the observe screen through SocialAction and waits for worn items to reach
 * its cells. The app only advances when the test steps it, so session tasks are waited for through
 * Pump, which keeps stepping frames. The finally block logs the second hero out while the app and
 * its realm are still running.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.Tests.Realm;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client as Rowan over loopback against the local realm, with the demo hero Wayfarer on a
/// raw session: the player verb "observe" opens the observe screen and the realm's worn-item frames
/// fill its cells.
/// </summary>
public sealed class ObserveRealmTests : OwnContext
{
    [Fact]
    public void Observing_a_connected_hero_fills_its_right_and_left_hand_cells()
    {
        using var app = new RealmApp();
        app.Enter("bard");
        var c = app.App.Controller;
        var demo = Pump(app, Task.Run(() => RealmClient.ConnectAsync(app.Realm, "demo", "demo1234")), "Wayfarer's login");
        try
        {
            Pump(app, Task.Run(demo.EnterAsync), "Wayfarer in the world");
            app.Until(() => c.PlayerNamed("Wayfarer") != null, "Wayfarer in view");
            // The id comes from the app's own view of the world, so the hero must have been seen
            // before this line.
            var id = c.PlayerNamed("Wayfarer")!.Id;

            c.SocialAction("observe", id);
            var observe = c.Items.Observe;
            Assert.True(observe.Visible);
            Assert.Equal(id, observe.Target);
            // The screen is visible and has its target at once, but the worn items come in frames
            // from the realm, so the cells need a wait.
            app.Until(() => observe.Shown(4) != null && observe.Shown(5) != null && observe.Shown(8) != null, "the worn gear");
            Assert.Equal((420009u, 900005u, 160019u), (observe.Shown(4)!.Type, observe.Shown(5)!.Type, observe.Shown(8)!.Type));
            Assert.Null(observe.Shown(9));
            // The realm's ledger gives the expected number: items at locations 1 to 18 count as
            // worn. Slot 9 was empty above, so the total shows that no worn piece is missing
            // without naming each one.
            var worn = app.Realm.World.LedgerOf("demo")!.Value.Items.Count(i => i.Location is >= 1 and <= 18);
            app.Until(() => Inventory.GearSlots.Count(s => observe.Shown(s) != null) == worn, "every worn piece");
        }
        finally
        {
            Pump(app, Task.Run(() => demo.DisposeAsync().AsTask()), "Wayfarer's logout");
        }
    }

    [Fact]
    public void Observing_the_archer_fills_her_right_and_left_hand_with_the_bow_and_the_arrows()
    {
        using var app = new RealmApp();
        app.Enter("demo");
        var c = app.App.Controller;
        var archer = Pump(app, Task.Run(() => RealmClient.ConnectAsync(app.Realm, "archer", "archer1234")), "Fenna's login");
        try
        {
            Pump(app, Task.Run(archer.EnterAsync), "Fenna in the world");
            app.Until(() => c.PlayerNamed("Fenna") != null, "Fenna in view");
            c.SocialAction("observe", c.PlayerNamed("Fenna")!.Id);
            var observe = c.Items.Observe;
            app.Until(() => observe.Shown(4) != null && observe.Shown(5) != null, "her hands");
            Assert.Equal((500009u, 1050009u), (observe.Shown(4)!.Type, observe.Shown(5)!.Type));
            Assert.Equal("Fenna's equipment", observe.Title);
        }
        finally
        {
            Pump(app, Task.Run(() => archer.DisposeAsync().AsTask()), "Fenna's logout");
        }
    }

    private static T Pump<T>(RealmApp app, Task<T> task, string what)
    {
        // IsCompleted is also true for a failed or cancelled task, so the wait ends then too, and
        // GetResult rethrows the task's own exception instead of an AggregateException.
        app.Until(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    private static void Pump(RealmApp app, Task task, string what)
    {
        app.Until(() => task.IsCompleted, what);
        task.GetAwaiter().GetResult();
    }
}
