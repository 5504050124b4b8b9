/*
 * Runs the client against an in-process realm twice, once with a character who wears a pickaxe and
 * once with one who does not. Each test enters the realm, waits with Until for state that arrives
 * from it, then reads visibility from the UI nodes. The first test also calls the controller's
 * menu entries by name and searches the log for failed ticks.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Tests.App;

/// <summary>The whole client over loopback against the local realm: the MINE button follows the worn pickaxe, and the side menu runs by name.</summary>
public sealed class WindowMenuRealmTests : OwnContext
{
    [Fact]
    public void The_miner_sees_mine_and_every_menu_entry_runs_while_bag_toggles()
    {
        using var run = new RealmApp();
        run.Enter("miner");
        var c = run.App.Controller;
        run.Until(() => c.Widgets.Mine.Node.Parent!.ActiveSelf, "MINE shown for the pickaxe");
        Assert.Equal(562009u, c.World.HeroEquipment[4]);

        // Each entry is called twice with a frame after each call, so a toggling panel ends as it
        // began. The Bag check below depends on this: it expects the panel hidden before its own
        // first call.
        foreach (var (name, open) in c.Menu)
        {
            open();
            run.Stage.Step(0.02);
            open();
            run.Stage.Step(0.02);
        }

        Assert.DoesNotContain(run.Logs.Warnings, w => w.StartsWith("Tick failed", StringComparison.Ordinal));
        var bag = c.Menu["Bag"];
        var root = c.Hud.Root.FindChild("Bag") as RectNode;
        Assert.NotNull(root);
        Assert.False(UiKit.PanelVisible(root));
        bag();
        Assert.True(UiKit.PanelVisible(root));
        bag();
        Assert.False(UiKit.PanelVisible(root));
    }

    [Fact]
    public void The_demo_hero_without_a_pickaxe_never_sees_mine()
    {
        using var run = new RealmApp();
        run.Enter("demo");
        var c = run.App.Controller;
        run.Until(() => c.World.Inventory.Items.Count > 0, "the demo hero's items");
        run.Until(() => c.World.HeroEquipment.ContainsKey(4), "the demo hero's sword");
        // The sword is already in slot 4 here. Ten more frames, 0.2 s of stage time, let a wrongly
        // shown button appear before its absence is checked.
        for (var i = 0; i < 10; i++)
        {
            run.Stage.Step(0.02);
        }

        Assert.False(c.Widgets.Mine.Node.Parent!.ActiveSelf);
    }
}
