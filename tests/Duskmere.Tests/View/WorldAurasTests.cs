/*
 * Drives the kit's WorldView frame by frame and reads back its Effects and Auras. The constructor
 * swaps the static ModelPack.Current for a pack built in memory, puts the hero at 10,10 and a rat
 * at 14,10, and runs a first frame. Each test then plays a ground effect or edits status bits and
 * halos, runs Frame and checks what the view holds. Dispose puts the former pack back, because the
 * static outlives the test.
 */
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Tests.Characters;

namespace Duskmere.Tests.View;

/// <summary>Ground effects laid out by their steps and the auras the frame pass keeps, over a small model pack on a manual clock.</summary>
[Collection(CharacterCollection.Name)]
public sealed class WorldAurasTests : IDisposable
{
    private const uint Hero = WorldViewKit.HeroId;
    private const uint Rat = 400006;

    private readonly ModelPack? _oldPack = ModelPack.Current;
    private readonly WorldViewKit _k = new();

    public WorldAurasTests()
    {
        ModelPack.Current = Pack(withStatus: true);
        _k.World.PlaceHero(0, 10, 10);
        _k.World.Entities[Rat] = new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 14, Y = 10, Life = 50 };
        _k.World.Version++;
        _k.Frame();
    }

    public void Dispose()
    {
        _k.Dispose();
        ModelPack.Current = _oldPack;
    }

    private WorldView View => _k.View;

    [Fact]
    public void Ground_steps_lie_along_the_direction_and_play_from_the_next_pass()
    {
        // Both steps of quake are turned to face +x, and 75 units come out as 2 cells: 75, -75
        // lands at 12,8 and 150, 0 at 14,10. The second step's 100 keeps it out at 0.01 s and lets
        // it in by 0.11 s.
        View.PlayGround("quake", (10, 10), (20, 10));
        Assert.Empty(View.Effects);
        _k.Frame(0.01);
        var first = Assert.Single(View.Effects);
        Assert.Equal(("burst", 12f, 8f, 0u), (first.Name, first.X, first.Y, first.Entity));
        _k.Frame(0.1);
        Assert.Equal([(12f, 8f), (14f, 10f)], View.Effects.Select(e => (e.X, e.Y)));
    }

    [Fact]
    public void A_ground_effect_toward_its_own_origin_follows_the_heros_facing_and_one_without_steps_plays_at_once()
    {
        _k.World.HeroDirection = 0; // +y
        // The target is 0.05 of a cell away, too near to give a direction, so the hero's +y is
        // used: 75 ahead makes y 12, and the sideways -75, which made y 8 when facing +x, now
        // makes x 12.
        View.PlayGround("quake", (10, 10), (10.05f, 10));
        _k.Frame(0.01);
        Assert.Equal((12f, 12f), (View.Effects[0].X, View.Effects[0].Y));

        View.PlayGround("burst", (3, 4), (5, 4));
        Assert.Equal(("burst", 3f, 4f), (View.Effects[^1].Name, View.Effects[^1].X, View.Effects[^1].Y));
    }

    [Fact]
    public void Status_bits_named_by_the_catalog_keep_auras_until_they_clear()
    {
        var rat = _k.World.Entities[Rat];
        // Bit 7 names an effect the pack does not hold, so three set bits give two auras.
        rat.Status = (1UL << 3) | (1UL << 5) | (1UL << 7);
        _k.Frame();
        Assert.Equal([(Rat, 3), (Rat, 5)], View.Auras.Keys.Order());
        var aura = View.Auras[(Rat, 3)];
        Assert.Equal("Aura poison", aura.Holder.Name);
        Assert.Equal("Actors", aura.Holder.Parent!.Name);

        rat.Status = 1UL << 5;
        _k.Frame();
        Assert.Equal([(Rat, 5)], View.Auras.Keys);
        Assert.True(aura.Holder.IsDestroyed);

        // Bit 5 is still set and a halo is added, so the empty result comes from the monster being
        // dead.
        rat.Dead = true;
        _k.World.Halos[Rat] = "halo";
        _k.Frame();
        Assert.Empty(View.Auras);
    }

    [Fact]
    public void The_hero_keeps_its_screens_and_halos_even_when_dead_and_a_halo_for_no_one_is_skipped()
    {
        // Neither bit has a row in the pack's status table, which lists 3, 5 and 7; the view
        // supplies these screens under its own keys.
        _k.World.HeroStatus = (1UL << 47) | (1UL << 46);
        _k.World.Halos[Hero] = "halo";
        _k.World.Halos[999] = "halo";
        _k.Frame();
        Assert.Equal(
            [(Hero, WorldView.HaloKey), (Hero, WorldView.FatalStrikeScreenKey), (Hero, WorldView.VortexScreenKey)],
            View.Auras.Keys.Order());

        // A new halo name for the same key replaces the aura.
        var old = View.Auras[(Hero, WorldView.HaloKey)];
        _k.World.Halos[Hero] = "poison";
        _k.Frame();
        Assert.Equal("poison", View.Auras[(Hero, WorldView.HaloKey)].Name);
        Assert.True(old.Holder.IsDestroyed);
    }

    [Fact]
    public void Without_a_status_table_no_aura_shows_halos_included()
    {
        // The effects stay in this pack and just the status rows are missing, so even a halo whose
        // effect exists must not show.
        ModelPack.Current = Pack(withStatus: false);
        _k.World.Entities[Rat].Status = 1UL << 3;
        _k.World.Halos[Hero] = "halo";
        _k.Frame();
        Assert.Empty(View.Auras);
    }

    private static ModelPack Pack(bool withStatus)
    {
        var wdf = new WdfWriter();
        var ini = new ModelsIniWriter();
        wdf.Add("k5/box.k5", new K5Writer().Part(CharacterPackFixture.Box("v_fx", 4)).Build());
        wdf.Add("tex/fx.dds", CharacterPackFixture.Solid(255, 255, 255));
        foreach (var name in new[] { "burst", "poison", "might", "halo", WorldView.FatalStrikeScreen, WorldView.VortexScreen })
        {
            ini.Effect(name, 500, loops: 0).EffectPart(name, "k5/box.k5", "tex/fx.dds", 5, 2);
        }

        ini.GroundStep("quake", "burst", 75, -75, 0).GroundStep("quake", "burst", 150, 0, 100);
        if (withStatus)
        {
            ini.StatusEffect(3, "poison").StatusEffect(5, "might").StatusEffect(7, "not-in-the-catalog");
        }

        wdf.Add(ModelsIniWriter.Path, ini.Build());
        return new ModelPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }
}
