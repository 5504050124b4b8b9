using Duskmere.Tests;
using Duskmere.App;
using Duskmere.DemoData.Models;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client over loopback with the demo model pack: Cedric, the local realm's rider, is
/// drawn on his steed, gallops while he strides round the square and stands between laps.
/// </summary>
public sealed class RiderRealmTests : OwnContext
{
    private const uint Cedric = 2000104;

    private readonly ModelPack? _oldPack = ModelPack.Current;
    private readonly WdfArchive _archive = new(new MemoryStream(ModelPackBuilder.Build()));

    public RiderRealmTests() => ModelPack.Current = new ModelPack(_archive);

    protected override void Dispose(bool disposing)
    {
        ModelPack.Current = _oldPack;
        _archive.Dispose();
    }

    [Fact]
    public void Cedric_sits_his_pony_at_coat_39_gallops_on_his_strides_and_stands_between_laps()
    {
        using var run = new RealmApp();
        run.Enter("demo");
        var view = run.App.Controller.View;
        CharacterModel Model() => view.Models[Cedric];
        run.Until(() => view.Models.ContainsKey(Cedric) && Model().Valid, "Cedric's model");

        var m = Model();
        Assert.True(m.Riding);
        Assert.Equal((3, 420009u, 40, 12), (m.Look.Body, m.Look.WeaponR, m.Look.Steed, m.Look.SteedPlus));
        Assert.NotNull(m.MountMotion);

        // The steed's gait follows his strides: the gallop while he rides his lap, the stand while he rests.
        run.Until(() => Model().Ride is "120" or "121", "Cedric galloping", 15000);
        // Strides 0.3 s apart keep the gallop going; only the rest of 8 s stands the steed for long.
        var galloping = Environment.TickCount64;
        run.Until(() => Model().Ride is "120" or "121" ? (galloping = Environment.TickCount64) < 0 : Environment.TickCount64 - galloping > 2000, "Cedric standing 2 s between laps", 25000);
        Assert.Contains(Model().Ride, new[] { "100", "101" });
        Assert.True(Model().Riding);
    }
}
