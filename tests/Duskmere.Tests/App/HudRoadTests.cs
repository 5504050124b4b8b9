using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Tests.Hud;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The HUD as the application feeds it over loopback: the hero plate from the hero information, and
/// against the local realm the demo hero's plate, its life after a test hurt and the ping.
/// </summary>
public class HudRoadTests : OwnContext
{
    [Fact]
    public void Hero_information_fills_the_plate()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = HudKit.EnUs;
        try
        {
            using var kit = new AppKit();
            var server = kit.EnterWorld();
            var wayfarer = new RealmHero("Wayfarer", Level: 15, Profession: 10) { Money = 125000, Crowns = 3200, Life = 275 };
            server.SendFrame(RealmWire.HeroInfo(5165, 1000003, wayfarer));
            kit.Until(() => kit.App.Hud.Hero?.Name == "Wayfarer", "the demo hero on the plate");

            var plate = kit.App.Hud.Root.FindChild("Hero")!;
            string Label(Node at) => at.FindComponent<Text>()!.Value;
            Assert.Equal("15", Label(plate.FindChild("Level")!));
            var inner = plate.FindChild("Plate")!;
            Assert.Equal("Wayfarer", Label(inner.FindChild("Name")!));
            Assert.Equal("Zerada", Label(inner.FindChild("Class")!));
            Assert.Equal("Silver 125,000   Crown 3,200", Label(inner.FindChild("Wealth")!));

            // The hero information carries no maximum life (the controller works it out), so the orb's cap is the life itself.
            Assert.Equal("275\n/275", Label(kit.App.Hud.Root.FindChild("HpOrb")!));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void The_demo_hero_from_the_local_realm_fills_the_plate_loses_half_its_life_and_shows_the_ping()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = HudKit.EnUs;
        try
        {
            using var run = new RealmApp(HudKit.Pack());
            run.Enter("demo");
            var hud = run.App.Hud;
            run.Until(() => hud.Hero?.Name == "Wayfarer", "the demo hero on the plate");

            string Label(Node at) => at.FindComponent<Text>()!.Value;
            var plate = hud.Root.FindChild("Hero")!;
            var inner = plate.FindChild("Plate")!;
            Assert.Equal(
                ("Wayfarer", "15", "Zerada", "Silver 125,000   Crown 3,200"),
                (Label(inner.FindChild("Name")!), Label(plate.FindChild("Level")!), Label(inner.FindChild("Class")!), Label(inner.FindChild("Wealth")!)));

            // The art globe is up, full, with the life the controller worked out for level 15.
            var life = hud.Globe!.FindChild("Clip")!.FindChild("HpFill")!.FindComponent<Image>()!;
            run.Until(() => hud.Hero!.MaxLife == 550, "the maximum life");
            Assert.Equal(1f, life.FillAmount);

            run.App.Controller.SendChat("/test hurt 275");
            run.Until(() => hud.Hero!.Life == 275, "the hurt");
            Assert.Equal(0.5f, life.FillAmount);
            Assert.StartsWith("HP 275/550\n", Label(hud.Globe.FindChild("HpCaption")!), StringComparison.Ordinal);

            // Once the realm has echoed a ping, the clock line (rebuilt twice a second) shows its time.
            var clock = hud.Root.FindChild("Clock")!;
            run.Until(() => hud.PingMs >= 0, "the ping's echo");
            run.Until(() => Label(clock).Contains("\nPing: " + hud.PingMs.ToString("D4", CultureInfo.InvariantCulture) + "; Fps: ", StringComparison.Ordinal), "the ping on the clock line", 3000);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
    [Fact]
    public void The_archers_quiver_from_the_local_realm_puts_300_arrows_on_the_globe()
    {
        using var run = new RealmApp(HudKit.Pack());
        run.Enter("archer");
        var hud = run.App.Hud;
        run.Until(() => hud.Hero?.Name == "Fenna" && hud.Globe != null, "the archer on the plate");

        // The controller retries until the art globe exists, then the quiver's count shows beside it.
        run.Until(() => hud.Globe!.FindChild("Arrows") is { ActiveSelf: true }, "the arrow counter");
        var count = hud.Globe!.FindChild("Arrows")!.FindChild("Count")!.FindComponent<Text>()!;
        Assert.Equal("300", count.Value);
    }
}
