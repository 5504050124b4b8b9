/*
 * Runs menu actions and one fight in the full client, each as a different account whose starting
 * state on the realm suits the case. A test enters, calls the controller as the menu or a tap
 * would, and polls until the realm's answer shows in the state, the chat or the globe.
 */
using Duskmere.Tests;
using System.Collections.Concurrent;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client over loopback sockets against a 5165 local realm: offline training as the
/// veteran, logging out as the miner, the remote repair's answer and the archer's arrow counter.
/// </summary>
[Collection(LoopbackAloneCollection.Name)]
public sealed class MenusRealmTests : OwnContext
{
    [Fact]
    public void The_veteran_goes_offline_training_and_lands_on_the_login_screen_with_its_time()
    {
        using var app = new RealmApp();
        app.Enter("veteran");
        var c = app.App.Controller;
        // The prompt is opened first, as AskOffline reports its waiting state there.
        c.Widgets.LogoutPrompt.Open(false);
        c.AskOffline();
        Assert.True(c.Widgets.LogoutPrompt.Waiting);
        app.Until(() => app.App.CurrentState == GameApp.State.Login, "the login screen");
        // The login screen has to keep the granted time, here 125 minutes written as 2h 5m.
        Assert.Equal("Offline training started: up to 2h 5m. Log in to claim your EXP.", app.LoginStatus);
    }

    [Fact]
    public void The_miner_stands_up_and_logs_out_0_3_s_later()
    {
        using var app = new RealmApp();
        // A concurrent queue, since the realm may report what it hears on another thread while the
        // test polls. The handler is attached before entering, so no early action is missed.
        var heard = new ConcurrentQueue<ushort>();
        app.Realm.World.Heard += (_, type, action) =>
        {
            if (type == RealmWire.ActionType)
            {
                heard.Enqueue(action);
            }
        };
        app.Enter("miner");
        var c = app.App.Controller;
        app.Until(() => c.HoldingPickaxe, "the pickaxe in hand");
        c.PressLogOut();
        var pressed = app.Stage.Clock.UnscaledTime;
        app.Until(() => heard.Any(a => a == 81), "the stand action");
        // The stand action has reached the realm but the hero is still in the world: the logout
        // waits for its delay.
        Assert.Equal(GameApp.State.InGame, app.App.CurrentState);
        app.Until(() => app.App.CurrentState == GameApp.State.Login, "the login screen");
        // The lower bound gives 0.0001 s for rounding; the upper one leaves room for the frames
        // spent polling.
        Assert.InRange(app.Stage.Clock.UnscaledTime - pressed, 0.3 - 1e-4, 0.5);
        Assert.Equal("Logged out.", app.LoginStatus);
    }

    [Fact]
    public void A_remote_repair_brings_the_realms_system_line()
    {
        using var app = new RealmApp();
        app.Enter("demo");
        var c = app.App.Controller;
        c.RemoteRepair();
        // The status is set by the call itself, while the repair line comes later from the realm.
        Assert.Equal("Remote repair requested.", c.StatusText);
        app.Until(() => app.App.Hud.Chat.Any(m => m.Words == RealmWorld.RepairedLine), "the repair line");
    }

    [Fact]
    public void Each_of_the_archers_shots_lowers_the_count_on_the_globe()
    {
        using var app = new RealmApp();
        app.Enter("archer");
        var c = app.App.Controller;
        app.Until(() => c.Combat.ArrowsShown == (1050009, 300), "the quiver on the globe");
        app.Until(() => c.World.Entities.TryGetValue(400001, out var rat) && !rat.Dead, "the MireRat in view");
        c.OnEntityTapped(c.World.Entities[400001]);
        app.Until(() => c.Combat.ArrowsShown.Count < 300, "a shot spent", 15000);
        Assert.Equal(1050009, c.Combat.ArrowsShown.Icon);
        // The globe's count is the durability of the item worn in slot 5, which falls as arrows
        // are shot.
        Assert.Equal(c.World.Inventory.Worn(5)!.Durability, c.Combat.ArrowsShown.Count);
    }
}
