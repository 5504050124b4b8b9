/*
 * Feeds the controller server frames or calls it directly, then reads the effects the world view
 * has started. Effects can only start if a model pack knows their names, so the constructor builds
 * a tiny pack in memory and installs it in the static ModelPack.Current, and Dispose puts the
 * former pack back. Because that pack is shared by the process, these tests must not run beside
 * others that use it.
 */
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Characters;
using Duskmere.Tests.WorldModel;

namespace Duskmere.Tests.Controller;

/// <summary>
/// Effects the controller asks of the world view, read from the view's effect list over a small
/// model pack (installed for the process, hence the collection that runs alone).
/// </summary>
[Collection(CharacterCollection.Name)]
public sealed class WorldEffectRequestTests : IDisposable
{
    private const uint Garrick = 2000101;

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the pack that was current
    /// before the constructor replaces it.
    /// </summary>
    private readonly ModelPack? _oldPack = ModelPack.Current;

    public WorldEffectRequestTests()
    {
        var wdf = new WdfWriter();
        var ini = new ModelsIniWriter();
        wdf.Add("k5/box.k5", new K5Writer().Part(CharacterPackFixture.Box("v_fx", 3)).Build());
        wdf.Add("tex/fx.dds", CharacterPackFixture.Solid(255, 255, 255));
        // One entry for each effect the tests expect, all with the same box and texture. A test
        // that asks for another effect needs its name added here.
        foreach (var name in new[] { "sparkle", "SynKings", "endureXPattack", "endureXPwordb", "endureXPdeath" })
        {
            ini.Effect(name, 50).EffectPart(name, "k5/box.k5", "tex/fx.dds", 5, 2);
        }

        // The list is built only after the loop has added every effect, and the archive only after
        // the list is in it.
        wdf.Add(ModelsIniWriter.Path, ini.Build());
        ModelPack.Current = new ModelPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    public void Dispose() => ModelPack.Current = _oldPack;

    [Fact]
    public void Role_effects_set_and_clear_halos_and_play_other_strings()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Handle(Frames.Spawn(Garrick, "Garrick", 500, x: 50, y: 51));
        // One frame carries two strings handled differently: "hpk-red" sets the halo "red" and
        // starts no effect, while "sparkle" is played by name at Garrick's cell.
        rig.Handle(ControllerRig.Strings(Garrick, StringsPacket.RoleEffect, "hpk-red", "sparkle"));
        Assert.Equal("red", rig.World.Halos[Garrick]);
        var fx = Assert.Single(rig.View.Effects);
        Assert.Equal(("sparkle", Garrick, 50f, 51f), (fx.Name, fx.Entity, fx.X, fx.Y));
        rig.Handle(ControllerRig.Strings(Garrick, StringsPacket.RoleEffect, "hpk-off"));
        Assert.Empty(rig.World.Halos);
    }

    [Fact]
    public void The_heros_own_nobility_flashes_once_and_feeds_the_window()
    {
        using var rig = new ControllerRig();
        var hero = rig.Enter();
        // The helper writes the text "id 1000 12 3": 12 becomes the hero's medal, while 1000 and 3
        // reach the window.
        rig.Handle(WorldPacketTests.NobilityInfo(hero.Id, 12));
        Assert.Equal((12, true), (hero.NobilityMedal, hero.NobilityKnown));
        Assert.Equal((1000L, 3), rig.Controller.Progression.Nobility.Info);
        var fx = Assert.Single(rig.View.Effects);
        Assert.Equal(("SynKings", hero.Id, true), (fx.Name, fx.Entity, fx.Behind));
        Assert.Equal(-12f, fx.Instance!.Root.LocalPosition.Y, 3);
        // The same frame again must not start a second flash, so the list still holds one effect.
        rig.Handle(WorldPacketTests.NobilityInfo(hero.Id, 12));
        Assert.Single(rig.View.Effects);
    }

    [Fact]
    public void The_hero_fatal_strike_shows_its_word_by_the_ko_count_and_the_fall_on_a_kill()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Handle(Frames.Spawn(400001, "MireRat", 80, x: 50, y: 51));
        // A life of 0 makes this strike a kill, which adds the death effect as the third in the
        // list; the count of 10 set next selects the word "endureXPwordb".
        rig.World.Entities[400001].Life = 0;
        rig.Controller.Combat.SetHeroKo(10);
        rig.Controller.FatalStrikeHitEffects(rig.World.HeroId, 400001);
        Assert.Equal(["endureXPattack", "endureXPwordb", "endureXPdeath"], rig.View.Effects.Select(e => e.Name));
        Assert.All(rig.View.Effects, e => Assert.Equal(400001u, e.Entity));
    }
}
