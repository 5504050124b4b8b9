using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.Tests.App;

/// <summary>The whole client over loopback against the local realm: the auto-mode probe answered out of sight, and a bound quick box used against the ledger.</summary>
public sealed class QuickBarRealmTests : OwnContext
{
    [Fact]
    public void After_entering_auto_and_loot_show_and_no_probe_answer_reaches_the_chat_log()
    {
        using var run = new RealmApp();
        run.Enter("demo");
        var c = run.App.Controller;
        var modes = c.Widgets.AutoModes;
        run.Until(() => modes.Hunt.Node.Parent!.ActiveSelf && modes.Loot.Node.Parent!.ActiveSelf, "AUTO and LOOT");
        Assert.True(modes.Answered);
        Assert.False(modes.HuntOn);
        for (var i = 0; i < 20; i++)
        {
            run.Stage.Step(0.02);
        }

        Assert.DoesNotContain(c.Hud.Chat, m => m.Words != null && (m.Words.StartsWith("Auto-", StringComparison.Ordinal) || m.Words.StartsWith("/auto", StringComparison.Ordinal)));

        // The first box, bound through its picker to the mana draughts: three in the bag.
        var box = (RectNode)c.Hud.Root.Children.First(n => n.Name == "ItemSlot");
        run.Until(() => c.World.Inventory.Bag().Count(i => i.Type == 1001000) == 3, "the mana draughts");

        // Without map packs the loading cover lies over the HUD, so the box and the row are worked
        // by their own handlers here; the pointer path is the headless tests' part.
        box.Get<PressCatcher>()!.OnTap!();
        var picker = (RectNode)c.Hud.Root.FindChild("ItemPicker")!;
        Assert.True(UiKit.PanelVisible(picker));
        var name = Duskmere.Game.ItemCatalog.Get(1001000)?.Name ?? "1001000";
        var row = picker.FindChild("List")!.Children.Cast<RectNode>().First(r => r.FindChild("Name")!.FindComponent<Text>()!.Value == name);
        row.Get<Button>()!.Click();
        Assert.Equal(1001000, Settings.Current.GetInt("itembar.0", 0));
        run.Until(() => box.FindChild("Count")!.FindComponent<Text>()!.Value == "3", "the mana draughts counted");

        // A tap uses the draught with the lowest uid; the box then counts what the realm's ledger holds.
        var count = box.FindChild("Count")!.FindComponent<Text>()!;
        var asked = run.Realm.World.RequestsOf("demo").Count;
        box.Get<PressCatcher>()!.OnTap!();
        run.Until(() => count.Value == "2", "one mana draught used");
        Assert.Equal([(800102u, 0u, ItemAction.Use)], run.Realm.World.RequestsOf("demo").Skip(asked));
        Assert.Equal(2, run.Realm.World.LedgerOf("demo")!.Value.Items.Count(i => i.Type == 1001000));

        // With the realm refusing, a tap sends its request and both sides keep two.
        run.Realm.World.RefuseItems = true;
        box.Get<PressCatcher>()!.OnTap!();
        run.Until(() => run.Realm.World.RequestsOf("demo").Count == asked + 2, "the refused request");
        for (var i = 0; i < 20; i++)
        {
            run.Stage.Step(0.02);
            Thread.Sleep(1);
        }

        Assert.Equal("2", count.Value);
        Assert.Equal(2, run.Realm.World.LedgerOf("demo")!.Value.Items.Count(i => i.Type == 1001000));
        run.Realm.World.RefuseItems = false;

        // AUTO (on the combat pad) sends "/autohunt"; the realm's ON line turns the button on.
        c.Widgets.Side.CombatShown = true;
        modes.Hunt.Click();
        run.Until(() => modes.HuntOn, "auto-hunt on");

        Assert.Equal("AUTO\nON", modes.Hunt.Node.FindComponent<Text>()!.Value);
    }
}
