using System.Globalization;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Tests.Hud;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>The HUD as the application feeds it over loopback: the hero plate from the hero information.</summary>
[Collection(AppCollection.Name)]
public class HudRoadTests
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
}
