using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Tests.Realm;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client as the veteran Greymantle over loopback against the local realm: the side menu's
/// "Status" shows his sheet and CONFIRM of two Vitality points comes back as the new value, SUB-CLASS
/// the realm's list with UPG raising a level on the answer, TITLES the realm's titles with USE answered
/// by the realm, and "Ride" (no Riding known) the steed window whose MOUNT ON mounts the bag courser.
/// </summary>
public sealed class HeroSheetRealmTests : OwnContext
{
    [Fact]
    public void Status_titles_and_ride_show_the_veterans_sheet_titles_and_steeds()
    {
        using var app = new RealmApp();
        app.Enter("veteran");
        var c = app.App.Controller;
        app.Until(() => c.Progression.Status.Hero?.Name == "Greymantle" && c.World.Inventory.Items.Count == 3, "the hero and the steeds");

        c.Menu["Status"]();
        var sheet = c.Progression.Status;
        Assert.True(sheet.Visible);
        Assert.Equal("Greymantle", Text(sheet.Root, "Hero/Plate/Name"));
        Assert.Equal("Warrior  ·  Reborn 1", Text(sheet.Root, "Hero/Class"));
        Assert.Equal("Lv. 120", Text(sheet.Root, "Fact3"));
        Assert.Equal("Linnea", Text(sheet.Root, "Fact2"));
        Assert.Equal("Attribute Points (Remaining: <color=#7fdc7f>5</color>)", Text(sheet.Root, "Points"));

        // Two points on Vitality: the realm gets (0, 0, 2, 0) and the sheet shows the new value after its updates.
        Tap(app, (RectNode)sheet.Root.FindChild("Plus2")!.FindChild("Face")!);
        Tap(app, (RectNode)sheet.Root.FindChild("Plus2")!.FindChild("Face")!);
        Assert.Equal(2, sheet.QueuedOn(2));
        Tap(app, (RectNode)sheet.Root.FindChild("Confirm")!);
        // The new value and the points left come in updates of their own, so a slow machine can show one before the other.
        app.Until(() => Text(sheet.Root, "Attr2") == "127" && Text(sheet.Root, "Points") == "Attribute Points (Remaining: <color=#7fdc7f>3</color>)", "the new Vitality and the points left");

        // SUB-CLASS: the realm's list; UPG on the Sage raises its level on the answer.
        Tap(app, (RectNode)sheet.Root.FindChild("SubClass")!);
        var sub = (RectNode)app.App.Hud.Root.FindChild("SubClassWindow")!;
        app.Until(() => Text(sub, "Row3/Text").Contains("Level 2", StringComparison.Ordinal), "the sub-class list");
        Assert.Contains("Study Points  1,200", Text(sub, "Summary"), StringComparison.Ordinal);
        Tap(app, (RectNode)sub.FindChild("Row3")!.FindChild("Upgrade")!);
        app.Until(() => Text(sub, "Row3/Text").Contains("Level 3", StringComparison.Ordinal), "the level-up");
        Assert.Contains("Study Points  0", Text(sub, "Summary"), StringComparison.Ordinal);
        Tap(app, (RectNode)sub.FindChild("XRim")!.FindChild("Face")!);
        Assert.False(UiKit.PanelVisible(sub));
        Assert.True(sheet.Visible);

        // TITLES: the realm's list, then USE on the other title is answered by the realm.
        Tap(app, (RectNode)sheet.Root.FindChild("Titles")!);
        var titles = (RectNode)app.App.Hud.Root.FindChild("Titles")!;
        app.Until(() => Text(titles, "Row0/Text").Contains("WORN", StringComparison.Ordinal), "the titles");
        Assert.StartsWith("<b>Golden Racer</b>  <color=#7fdc7f>WORN</color>", Text(titles, "Row0/Text"), StringComparison.Ordinal);
        Assert.Equal("USE", Text(titles, "Row1/Act"));
        Tap(app, (RectNode)titles.FindChild("Row1")!.FindChild("Act")!);
        app.Until(() => Text(titles, "Row1/Text").Contains("WORN", StringComparison.Ordinal), "the worn title's answer");
        Assert.Equal(12, app.Realm.World.TitlesOf("veteran").Worn);

        // Ride without Riding opens the steed window.
        var ride = c.Widgets.Side.MenuGrid.FindChild("HudRide")!.Get<Button>()!;
        ride.Click();
        var steed = (RectNode)app.App.Hud.Root.FindChild("SteedWindow")!;
        app.Until(() => UiKit.PanelVisible(steed), "the steed window");
        Assert.Contains("Lineage level 3: speed +15 %", Text(steed, "SteedText/Text"), StringComparison.Ordinal);
        Assert.True(steed.FindChild("Row0")!.ActiveSelf && steed.FindChild("Row1")!.ActiveSelf);
        Assert.False(steed.FindChild("Row2")!.ActiveSelf);
        Assert.EndsWith("</b> +1   coat standard", Text(steed, "Row0/Text"), StringComparison.Ordinal);

        // MOUNT ON: the Dun Courser goes into the steed slot on the realm's answer.
        Tap(app, (RectNode)steed.FindChild("Row0")!.FindChild("Mount")!);
        app.Until(() => c.World.Inventory.Worn(12)?.Uid == 830002, "the mounted courser");
        Assert.Contains(app.Realm.World.RequestsOf("veteran"), r => r == (830002u, 12u, Duskmere.Net.ItemAction.Equip));
    }

    private static string Text(Node root, string path)
    {
        var n = root;
        foreach (var part in path.Split('/'))
        {
            n = n.FindChild(part) ?? throw new InvalidOperationException("no " + path);
        }

        return n.FindComponent<Text>()!.Value;
    }

    private static void Tap(RealmApp app, RectNode node)
    {
        var px = node.LocalToScreen(node.Rect.Center);
        app.Stage.Pointer.Press(0, px);
        app.Stage.Pointer.Release(0, px);
        app.Stage.Step(0.02);
    }
}
