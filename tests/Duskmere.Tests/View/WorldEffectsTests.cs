/*
 * Exercises the list of visual effects a world view keeps: effects on entities, effects at cells,
 * arrows and throws. The constructor builds a WDF archive in memory with one box model, one white
 * texture and an INI of effect records, installs it as ModelPack.Current, then places a hero, a
 * player and a rat. Time moves only when a test calls _k.Frame, so starts, landings and removals
 * fall on known frames. Settings.Current and ModelPack.Current are static, and Dispose puts the
 * previous ones back.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Tests.Characters;

namespace Duskmere.Tests.View;

/// <summary>
/// The world view's effect list over a small model pack on a manual clock: refusals, the cap, delayed
/// effects, restarts, ends and frees, record scales, the released floating texts and the report.
/// </summary>
[Collection(CharacterCollection.Name)]
public sealed class WorldEffectsTests : IDisposable
{
    private const uint Hero = WorldViewKit.HeroId;
    private const uint Player = 2000101;
    private const uint Rat = 400006;

    /// <summary>
    /// Field initializers run in textual order, so both statics are saved before the kit is built
    /// and before the constructor replaces them. xUnit makes a new instance for each test, which
    /// gives each its own kit and world.
    /// </summary>
    private readonly ModelPack? _oldPack = ModelPack.Current;
    private readonly ISettingsStore _oldSettings = Settings.Current;
    private readonly WorldViewKit _k = new();

    public WorldEffectsTests()
    {
        // A fresh in-memory store keeps a test's change to OthersFx out of the settings that were
        // current before.
        Settings.Current = new MemorySettingsStore();
        var wdf = new WdfWriter();
        var ini = new ModelsIniWriter();
        var box = CharacterPackFixture.Box("v_fx", 4);
        // Alpha is one at both keys, which the report test reads back as a=1.00.
        box.AlphaKeys = [(0, 1), (9, 1)];
        wdf.Add("k5/box.k5", new K5Writer().Part(box).Build());
        wdf.Add("tex/fx.dds", CharacterPackFixture.Solid(255, 255, 255));
        // Five records share the box and the texture. Only big (150) and plain (0) state a scale,
        // for the scale test.
        ini.Effect("flash", 50).EffectPart("flash", "k5/box.k5", "tex/fx.dds", 5, 2);
        ini.Effect("big", 50, scale: 150).EffectPart("big", "k5/box.k5", "tex/fx.dds", 5, 2);
        ini.Effect("plain", 50, scale: 0).EffectPart("plain", "k5/box.k5", "tex/fx.dds", 5, 2);
        ini.Effect("hit", 50).EffectPart("hit", "k5/box.k5", "tex/fx.dds", 5, 2);
        ini.Effect("attach_fly04", 50).EffectPart("attach_fly04", "k5/box.k5", "tex/fx.dds", 5, 2);
        // The record covers any bow with any arrow, so the item numbers the arrow tests pass need
        // no record of their own. Its last name, hit, is the effect found on the target after a
        // landing.
        ini.Fly(ModelPack.AnyBow, ModelPack.AnyArrow, "k5/box.k5", "tex/fx.dds", "flash", "hit");
        // k5/missing.k5 is never added to the archive, so this effect is known by name but has
        // nothing to draw.
        ini.Effect("empty", 50).EffectPart("empty", "k5/missing.k5", "tex/fx.dds", 5, 2);
        wdf.Add(ModelsIniWriter.Path, ini.Build());
        ModelPack.Current = new ModelPack(new WdfArchive(new MemoryStream(wdf.Build())));
        _k.World.PlaceHero(0, 10, 10);
        Add(new Entity { Id = Player, Kind = EntityKind.Player, Name = "P", X = 12, Y = 10 });
        Add(new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 14, Y = 10 });
        // Draws the three entities once, so later moves glide from a known cell. It also uses up
        // one step of preloading, which is why the preloading test starts at the count less one.
        _k.Frame();
    }

    public void Dispose()
    {
        // The kit goes first, while the pack and settings it worked with are still current.
        _k.Dispose();
        ModelPack.Current = _oldPack;
        Settings.Current = _oldSettings;
    }

    private WorldView View => _k.View;

    /// <summary>
    /// Writes straight into the dictionary, replacing an entity with the same id, and raises
    /// Version by hand to mark the world as changed.
    /// </summary>
    private void Add(Entity e)
    {
        _k.World.Entities[e.Id] = e;
        _k.World.Version++;
    }

    /// <summary>
    /// A walking rat is drawn between cells, so the effect is compared with CellOf and not with the
    /// world's 15. Six frames of 0.1 s outlast the play; the entry then leaves the list, and the
    /// effect's root and its holder are both destroyed.
    /// </summary>
    [Fact]
    public void An_effect_follows_its_entity_ends_after_its_play_and_is_freed()
    {
        var fx = View.PlayEffect("flash", Rat)!;
        var entry = Assert.Single(View.Effects);
        Assert.Equal((14f, 10f), (entry.X, entry.Y));
        Assert.Equal("EffectHolder", entry.Holder!.Name);
        Assert.Equal("Actors", entry.Holder.Parent!.Name);
        _k.World.Entities[Rat].X = 15;
        _k.Frame(0.1);
        Assert.True(View.CellOf(Rat, out var shown));
        Assert.True(shown.X > 14f);
        Assert.Equal(shown, (entry.X, entry.Y));
        for (var i = 0; i < 5; i++)
        {
            _k.Frame(0.1);
        }

        Assert.Empty(View.Effects);
        Assert.True(fx.Root.IsDestroyed);
        Assert.True(entry.Holder.IsDestroyed);
    }

    /// <summary>
    /// Three reasons give null: a name the pack lacks, an id the world lacks, and no pack at all.
    /// The pack is taken away last, because the first two cases need it present to fail for their
    /// own reason.
    /// </summary>
    [Fact]
    public void Refusals_are_silent_and_make_nothing()
    {
        Assert.Null(View.PlayEffect("nosuch", Rat));
        Assert.Null(View.PlayEffect("flash", 999));
        ModelPack.Current = null;
        Assert.Null(View.PlayEffect("flash", Rat));
        Assert.Empty(View.Effects);
    }

    /// <summary>
    /// With the setting at 0 only the other player's new effect is refused. The one already running
    /// stays listed, and the last assertion also fixes the list in start order.
    /// </summary>
    [Fact]
    public void Other_players_effects_play_only_while_the_setting_is_on()
    {
        Assert.NotNull(View.PlayEffect("flash", Player));
        Settings.Current.SetInt(SettingsKeys.OthersFx, 0);
        Assert.Null(View.PlayEffect("flash", Player));
        Assert.NotNull(View.PlayEffect("flash", Rat));
        Assert.NotNull(View.PlayEffect("flash", Hero));
        Assert.Equal([Player, Rat, Hero], View.Effects.Select(e => e.Entity));
    }

    /// <summary>
    /// Effects at a cell need no entity but count towards the same cap. A stopped effect gives up
    /// its slot in the next frame's pass, hence the Frame before the count drops.
    /// </summary>
    [Fact]
    public void The_list_holds_forty_and_the_forty_first_is_refused_until_one_ends()
    {
        for (var i = 0; i < WorldView.MaxEffects; i++)
        {
            Assert.NotNull(View.PlayEffectAt("flash", 10, 10, 0, 0, 1, false, 0));
        }

        Assert.Null(View.PlayEffect("flash", Rat));
        View.Effects[3].Instance!.Stop();
        _k.Frame();
        Assert.Equal(WorldView.MaxEffects - 1, View.Effects.Count);
        Assert.NotNull(View.PlayEffect("flash", Rat));
    }

    /// <summary>
    /// The delay is in milliseconds while Frame takes seconds: 0.25 s is short of 300 ms, 0.25 +
    /// 0.06 = 0.31 s is past it. The place is read when the effect starts, so the rat's walk during
    /// the wait counts.
    /// </summary>
    [Fact]
    public void A_later_effect_plays_on_the_first_frame_its_time_has_come_at_the_entitys_cell_then()
    {
        View.PlayEffectLater("flash", Rat, 300);
        Assert.Empty(View.Effects);
        _k.World.Entities[Rat].X = 16;
        _k.Frame(0.25);
        Assert.Empty(View.Effects);
        _k.Frame(0.06);
        var entry = Assert.Single(View.Effects);
        Assert.True(View.CellOf(Rat, out var shown));
        Assert.True(shown.X > 15f);
        Assert.Equal(shown, (entry.X, entry.Y));
        Assert.Equal(0, View.EffectsQueued);

        // Zero and negative delays play at once, without a frame, which makes three with the first
        // effect.
        View.PlayEffectLater("flash", Rat, 0);
        View.PlayEffectLater("flash", Rat, -5);
        Assert.Equal(3, View.Effects.Count);

        // An id the world lacks is dropped when its time comes, so it leaves no entry stuck in the
        // queue.
        View.PlayEffectLater("flash", 999, 100);
        _k.Frame(0.2);
        Assert.Equal(0, View.EffectsQueued);
        Assert.Equal(3, View.Effects.Count);
    }

    /// <summary>
    /// Name and entity must both match for an effect to be stopped. The stopped one is Done at once
    /// but leaves the list only with the next frame, taking it from four entries to three.
    /// </summary>
    [Fact]
    public void A_restart_stops_the_same_named_effects_of_that_entity_only()
    {
        var first = View.PlayEffect("flash", Rat)!;
        var other = View.PlayEffect("flash", Player)!;
        var big = View.PlayEffect("big", Rat)!;
        var again = View.RestartEffect("flash", Rat)!;
        Assert.True(first.Done);
        Assert.False(other.Done || big.Done || again.Done);
        _k.Frame();
        Assert.Equal(3, View.Effects.Count);
        Assert.DoesNotContain(View.Effects, e => ReferenceEquals(e.Instance, first));
        // The name is matched without regard to case, and a restart with nothing to stop simply
        // plays.
        Assert.NotNull(View.RestartEffect("FLASH", Hero));
    }

    /// <summary>
    /// The root scale is the asked scale times the record's over 100: big gives 2 * 150 / 100 = 3,
    /// while plain's 0 is read as 100 and gives 2.
    /// </summary>
    [Theory]
    [InlineData("plain", 2f, 2f)]
    [InlineData("big", 2f, 3f)]
    [InlineData("flash", 1f, 1f)]
    public void The_record_scale_multiplies_the_asked_one_and_below_one_counts_as_a_hundred(string name, float scale, float root)
    {
        var fx = View.PlayEffect(name, Rat, 30, scale, false, 7)!;
        Assert.Equal(new Vector3(root), fx.Root.LocalScale);
        Assert.Equal(7f, fx.Root.LocalPosition.Y, 4);
        // Quaternion products depend on their order, so the two turns can't be swapped. A dot
        // product near 1 means the same rotation within rounding.
        var expected = SceneMath.RotX(-30) * SceneMath.RotY(30);
        Assert.True(Quaternion.Dot(expected, fx.Root.LocalRotation) > 0.9999f);
    }

    /// <summary>
    /// The result is an instance that is already Done, not null, so a non-null result does not
    /// prove that anything is visible.
    /// </summary>
    [Fact]
    public void An_instance_with_nothing_to_draw_leaves_on_the_next_pass()
    {
        Assert.True(View.PlayEffect("empty", Rat)!.Done);
        Assert.Single(View.Effects);
        _k.Frame();
        Assert.Empty(View.Effects);
    }

    /// <summary>
    /// This delay is in seconds: 0.1 is short of 0.2, and 0.25 is past it. The hurt time is set on
    /// release, not when the text is queued.
    /// </summary>
    [Fact]
    public void A_released_floating_text_marks_its_target_hurt()
    {
        View.FloatLater(Rat, "12", Vector4.One, 0.2f, 0);
        _k.Frame(0.1);
        Assert.Null(View.HurtAtOf(Rat));
        _k.Frame(0.15);
        Assert.NotNull(View.HurtAtOf(Rat));
        Assert.Single(View.Floaters);
        Assert.Equal(0, View.FloatsQueued);
    }

    [Fact]
    public void The_report_gives_a_line_per_effect_and_nothing_without_one()
    {
        Assert.Equal(string.Empty, View.EffectsDebug());
        View.PlayEffect("flash", Rat);
        var report = View.EffectsDebug();
        Assert.EndsWith("\n", report, StringComparison.Ordinal);
        Assert.StartsWith("Effect flash holder=(", report, StringComparison.Ordinal);
        Assert.Contains(" active=True | v_fx a=1.00 tex=2x2 screen (", report, StringComparison.Ordinal);
        Assert.Equal("no hero model", View.HeroGlowDebug());
    }

    /// <summary>
    /// Learning skill 6011 adds the FatalStrikeEffects, and the same frame reads one effect: Count
    /// - 2 + FatalStrikeEffects.Count - 1.
    /// </summary>
    [Fact]
    public void Preloading_reads_one_effect_a_frame_starting_with_the_gem_effects()
    {
        Assert.Equal(WorldView.GemEffects.Count - 1, View.EffectsToWarm);
        _k.Frame();
        Assert.Equal(WorldView.GemEffects.Count - 2, View.EffectsToWarm);
        _k.World.Skills[6011] = 1;
        _k.World.SkillsVersion++;
        _k.Frame();
        Assert.Equal(WorldView.GemEffects.Count - 3 + WorldView.FatalStrikeEffects.Count, View.EffectsToWarm);
    }

    [Fact]
    public void An_arrow_starts_25_pixels_out_bends_after_a_walking_target_and_lands_once_at_its_fixed_time()
    {
        var calls = 0;
        Assert.True(View.ShootArrow(Hero, Rat, 500000, 1050000, () => calls++));
        var arrow = Assert.Single(View.Effects);
        Assert.Equal(("ArrowHolder", true, Rat), (arrow.Holder!.Name, arrow.Flying, arrow.Toward));
        Assert.NotNull(arrow.Trail);
        // The 143.108 pixels between the two cells, less the 25 skipped at the start, at 1600 a
        // second make about 0.0738 s.
        Assert.Equal((143.108f - 25f) / 1600f, arrow.Lands - arrow.Starts, 4);
        var start = WorldView.MapPixels(new Vector2(arrow.FromX, arrow.FromY)) - WorldView.MapPixels(new Vector2(10, 10));
        Assert.Equal(25f, start.Length(), 3);

        // The target leaves the line of flight, so a growing Y shows the arrow bending. The
        // landing time stays as set at launch: 0.07 s is too early, 0.075 s is past it.
        _k.World.Entities[Rat].Y = 11;
        _k.Frame(0.04);
        Assert.True(arrow.Y > arrow.FromY);
        Assert.Equal(0, calls);
        _k.Frame(0.03);
        Assert.Equal(0, calls);
        _k.Frame(0.005);
        Assert.Equal(1, calls);
        // The landing frame removes the arrow and starts hit on the target, so the list still
        // holds one entry.
        var hit = Assert.Single(View.Effects);
        Assert.Equal(("hit", Rat), (hit.Name, hit.Entity));
        _k.Frame(0.1);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// With no distance there is no direction to step the 25 pixels along, so the arrow starts on
    /// the cell itself and its time is held at 0.05 s.
    /// </summary>
    [Fact]
    public void An_arrow_at_the_shooters_own_cell_flies_the_shortest_time()
    {
        Add(new Entity { Id = Rat + 1, Kind = EntityKind.Monster, Name = "MireRat", X = 10, Y = 10 });
        _k.Frame();
        Assert.True(View.ShootArrow(Hero, Rat + 1, 500000, 1050000, null));
        var arrow = Assert.Single(View.Effects);
        Assert.Equal((10f, 10f), (arrow.FromX, arrow.FromY));
        Assert.Equal(0.05f, arrow.Lands - arrow.Starts, 5);
    }

    /// <summary>
    /// Seven cells take 7 / 14 = 0.5 s; one cell (0.07 s) and two cells (0.14 s) are both raised to
    /// 0.15 s. The 90 degree turn belongs to attach_fly04 in either case of letters.
    /// </summary>
    [Theory]
    [InlineData("attach_fly04", 17f, 0.5f, 90f)]
    [InlineData("ATTACH_FLY04", 11f, 0.15f, 90f)]
    [InlineData("flash", 12f, 0.15f, 0f)]
    public void A_throw_at_a_cell_flies_14_cells_a_second_at_least_0_15_s(string name, float x, float seconds, float turn)
    {
        var calls = 0;
        Assert.True(View.ThrowTo(name, Hero, (x, 10), () => calls++));
        var fx = Assert.Single(View.Effects);
        Assert.Equal(("ThrowHolder", turn, 0u), (fx.Holder!.Name, fx.TurnYaw, fx.Toward));
        Assert.Equal(seconds, fx.Lands - fx.Starts, 4);
        Assert.Equal(WorldView.ArrowLift, fx.Instance!.Root.LocalPosition.Y);
        // Stops 0.02 s short of the landing: 48 steps for a flight of 0.5 s, 13 for one of 0.15 s.
        // The longer frame below then reaches it.
        for (var t = 0.01f; t < seconds - 0.015f; t += 0.01f)
        {
            _k.Frame(0.01);
        }

        Assert.Equal(0, calls);
        _k.Frame(0.02);
        Assert.Equal(1, calls);
        Assert.Empty(View.Effects);
    }

    [Fact]
    public void Refused_flights_start_nothing_and_call_nothing()
    {
        var calls = 0;
        Assert.False(View.ShootArrow(Hero, 999, 500000, 1050000, () => calls++));
        Assert.False(View.Throw("flash", Hero, 999, () => calls++));
        Assert.False(View.Throw("nosuch", Hero, Rat, () => calls++));
        Assert.False(View.ThrowTo("flash", 999, (3, 3), () => calls++));
        for (var i = 0; i < WorldView.MaxEffects; i++)
        {
            View.PlayEffectAt("flash", 10, 10, 0, 0, 1, false, 0);
        }

        Assert.False(View.ShootArrow(Hero, Rat, 500000, 1050000, () => calls++));
        Assert.False(View.Throw("flash", Hero, Rat, () => calls++));
        // A full second would land any flight that had started despite its refusal, so a count of
        // zero proves that no callback was kept.
        _k.Frame(1);
        Assert.Equal(0, calls);
    }
}
