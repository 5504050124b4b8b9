using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Tests.Realm;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client as the veteran Greymantle over loopback against the local realm: the side menu's
/// "Status" shows his sheet, TITLES the realm's titles with USE answered by the realm, and "Ride" (no
/// Riding known) the steed window with the worn pony and both bag steeds.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class HeroSheetRealmTests
{
    [Fact]
    public void Status_titles_and_ride_show_the_veterans_sheet_titles_and_steeds()
    {
        using var app = new RealmApp();
        app.Enter("veteran");
        var c = app.App.Controller;
        app.Until(() => c.HeroScreen.Hero?.Name == "Greymantle" && c.World.Inventory.Items.Count == 3, "the hero and the steeds");

        c.Menu["Status"]();
        var sheet = c.HeroScreen;
        Assert.True(sheet.Visible);
        Assert.Equal("Greymantle", Text(sheet.Root, "Hero/Plate/Name"));
        Assert.Equal("Warrior  ·  Reborn 1", Text(sheet.Root, "Hero/Class"));
        Assert.Equal("Lv. 120", Text(sheet.Root, "Fact3"));
        Assert.Equal("Linnea", Text(sheet.Root, "Fact2"));
        Assert.Equal("Attribute Points (Remaining: <color=#7fdc7f>5</color>)", Text(sheet.Root, "Points"));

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
        var ride = c.Side.MenuGrid.FindChild("HudRide")!.Get<Button>()!;
        ride.Click();
        var steed = (RectNode)app.App.Hud.Root.FindChild("SteedWindow")!;
        app.Until(() => UiKit.PanelVisible(steed), "the steed window");
        Assert.Contains("Lineage level 3: speed +15 %", Text(steed, "SteedText/Text"), StringComparison.Ordinal);
        Assert.True(steed.FindChild("Row0")!.ActiveSelf && steed.FindChild("Row1")!.ActiveSelf);
        Assert.False(steed.FindChild("Row2")!.ActiveSelf);
        Assert.EndsWith("</b> +1   coat standard", Text(steed, "Row0/Text"), StringComparison.Ordinal);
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
