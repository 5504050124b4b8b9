/*
 * Drives the skill-aim overlay of WorldView tick by tick and reads back the nodes it drew. The
 * constructor puts the painted art into a resource store, builds a WorldViewKit, places the hero
 * at (10, 10) and runs the first tick; a test then calls ShowAim or FlashAim, and the next Frame
 * draws it. Aims and flashes are placed relative to the hero, who stands at the overlay's zero
 * point, and flashes age by the kit's clock. Trace and the current resource store are static, so
 * whoever changes them must put them back.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Tests.Game;
using Duskmere.Tests.Maps;
using static Duskmere.App.WorldView;

namespace Duskmere.Tests.View;

/// <summary>
/// Skill-aim overlays on a manual clock: the objects made on the first tick, placements of line,
/// fan and area aims, the range circle, flash slots and their fade, and the clearing by death and warps.
/// </summary>
[Collection(MapsGlobalCollection.Name)]
public sealed class WorldAimTests : IDisposable
{
    private const uint Rat = 400001;
    private readonly CatalogScope _scope;
    private readonly WorldViewKit _k;

    public WorldAimTests()
    {
        var store = new MemoryResourceStore();
        foreach (var file in AimArtPainter.Files)
        {
            store.AddPicture("AimArt/" + file, AimArtPainter.Png(file));
        }

        // The store is filled first, because the pictures must be there when the tick below makes
        // the aim nodes.
        _scope = new CatalogScope(store);
        _k = new WorldViewKit();
        _k.World.PlaceHero(0, 10, 10);
        _k.Frame(0);
    }

    public void Dispose()
    {
        _k.Dispose();
        // Static, so a test that switched tracing on would otherwise leave it on for the next.
        WorldController.Trace = false;
        _scope.Dispose();
    }

    private RectNode Drops => (RectNode)_k.Overlay.FindChild("WorldOverlay")!.FindChild("Drops")!;

    [Fact]
    public void The_first_tick_makes_the_range_the_aim_art_and_four_flash_frames_under_drops_in_order()
    {
        string[] names = ["AimRange", "AimArt", "AimFlash0", "AimFlash1", "AimFlash2", "AimFlash3"];
        // Other children of Drops may stand between these; only the order among the Aim nodes is
        // fixed.
        Assert.Equal(names, Drops.Children.Select(c => c.Name).Where(n => n.StartsWith("Aim", StringComparison.Ordinal)));
        Assert.All(Drops.Children.Where(c => c.Name.StartsWith("Aim", StringComparison.Ordinal)), c => Assert.False(c.ActiveSelf));
        var art = _k.View.AimArtFrame!;
        // The frame halves the height, which lays the art flat on the ground; turns are made
        // inside it, on the Art node.
        Assert.Equal(new Vector3(1, 0.5f, 1), art.Frame.LocalScale);
        Assert.Equal(Vector2.Zero, art.Frame.Size);
        Assert.Equal("Art", art.Rt.Name);
        Assert.False(art.Img.TapTarget);
        Assert.False(_k.View.AimRange!.TapTarget);
        Assert.All(Enum.GetValues<AimArt>(), a => Assert.NotNull(_k.View.AimSprite(a)));
        Assert.Empty(_scope.Warnings);
    }

    [Fact]
    public void A_line_aim_of_reach_3_starts_at_the_caster_with_its_range_circle()
    {
        _k.View.ShowAim(new AimShape(AimKind.Line, AimArt.DragonFang, (10, 10), (13, 10), 0, 3));
        _k.Frame(0);
        var art = _k.View.AimArtFrame!;
        Assert.True(art.Frame.ActiveSelf);
        Assert.Equal(Vector2.Zero, art.Frame.AnchoredPosition);
        Assert.Equal(new Vector2(0, 0.5f), art.Rt.Pivot);
        // The length is 3 cells and a half cell more, which reaches from the caster's centre to
        // the far edge of the last cell.
        Assert.Equal(3.5f * GroundCell, art.Rt.Size.X, 3);
        Assert.Equal(GroundCell, art.Rt.Size.Y, 3);
        Assert.Same(_k.View.AimSprite(AimArt.DragonFang), art.Img.Sprite);
        Assert.True(art.Img.Enabled);
        Assert.Equal(new Vector4(0.78f, 0.78f, 0.78f, 0.4f), art.Img.Color);

        // B - A = (144, -72): straight down-right, the squash undone: -45 degrees.
        AssertTurn(-45, art.Rt);

        var range = (RectNode)_k.View.AimRange!.Node;
        Assert.True(range.ActiveSelf);
        Assert.Equal(Vector2.Zero, range.AnchoredPosition);
        // The circle takes the same half cell: 96 x 3.5 x 1.41421 is about 475.2 across, and half
        // of that, 237.6, high.
        Assert.Equal(96 * 3.5f * 1.41421f, range.Size.X, 3);
        Assert.Equal(48 * 3.5f * 1.41421f, range.Size.Y, 3);
        Assert.Equal(new Vector4(1, 0.93f, 0.8f, 0.5f), _k.View.AimRange.Color);

        // Reach 0: no circle; an empty aim hides the art too.
        _k.View.ShowAim(new AimShape(AimKind.Line, AimArt.DragonFang, (10, 10), (13, 10), 0, 0));
        _k.Frame(0);
        Assert.False(range.ActiveSelf);
        Assert.True(art.Frame.ActiveSelf);
        _k.View.ShowAim(null);
        _k.Frame(0);
        Assert.False(art.Frame.ActiveSelf);
    }

    [Fact]
    public void A_fan_turns_by_its_angle_less_90_and_an_area_of_radius_0_is_one_cell_across_at_the_aimed_cell()
    {
        // To = (11, 10): B - A = (48, -24).
        _k.View.ShowAim(new AimShape(AimKind.Fan, AimArt.PhoenixFan, (10, 10), (11, 10), 0, 2));
        _k.Frame(0);
        var art = _k.View.AimArtFrame!;
        // The fan picture points up and stands on its bottom centre. The aim angle is atan2(2 x
        // -24, 48) = -45, and 90 less brings an upward picture onto it: -135. Its size is twice
        // the reach by the reach, with no half cell added.
        Assert.Equal(new Vector2(0.5f, 0), art.Rt.Pivot);
        Assert.Equal(new Vector2(4 * GroundCell, 2 * GroundCell), art.Rt.Size);
        AssertTurn(-135, art.Rt);

        _k.View.ShowAim(new AimShape(AimKind.Area, AimArt.DragonSeal, (10, 10), (12, 13), 0, 4));
        _k.Frame(0);
        // The aimed cell (12, 13) less the hero's (10, 10) gives (2, 3). Radius 0 would leave
        // nothing to see, so the art is one cell across; the reach of 4 plays no part in its size.
        var (bx, by) = Project(2, 3);
        Assert.Equal(new Vector2(bx, by), art.Frame.AnchoredPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), art.Rt.Pivot);
        Assert.Equal(new Vector2(GroundCell, GroundCell), art.Rt.Size);
        AssertTurn(0, art.Rt);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.6f, 0.7f, 0f)]
    [InlineData(48f, -24f, -45f)]
    [InlineData(0f, 48f, 90f)]
    [InlineData(-96f, 0f, 180f)]
    [InlineData(96f, 24f, 26.565052f)]
    public void The_aim_angle_doubles_the_vertical_difference_and_is_0_within_one_unit(float dx, float dy, float angle)
    {
        var a = new Vector2(100, -30);
        // The angle is atan2(2 dy, dx), which undoes the halved height: (96, 24) gives atan2(48,
        // 96) = 26.565. For (0.6, 0.7) that would be about 66.8, but so short a difference gives
        // 0.
        Assert.Equal(angle, AimAngle(a, a + new Vector2(dx, dy)), 3);
    }

    [Fact]
    public void A_fifth_flash_takes_the_oldest_slot_and_each_is_traced()
    {
        WorldController.Trace = true;
        // The clock moves before each flash, so the starts run from 0 to 0.4. The four slots are
        // all still on when the fifth flash comes, and it replaces slot 0, the one with the
        // earliest start; the others stay in their places.
        for (var i = 0; i < 5; i++)
        {
            _k.Time.Seconds = 0.1 * i;
            _k.Frame(0);
            _k.View.FlashAim((AimArt)i, 0, (12, 10 + i), 1.5f);
        }

        var slots = _k.View.Flashes;
        Assert.Equal([AimArt.CrimsonMark, AimArt.LotusSword, AimArt.PhoenixFan, AimArt.DragonSeal], slots.Select(s => s.Art));
        Assert.Equal((12f, 14f), slots[0].Cell);
        Assert.Equal(0.4f, slots[0].Start, 5);
        Assert.All(slots, s => Assert.True(s.On));
        Assert.Contains("AUTOTEST aim flash CrimsonMark on 0 r1.5", _scope.Lines.Select(l => l.Line));

        // Each shows art two radii across at its cell.
        _k.Frame(0);
        var g = _k.View.FlashArt[0];
        Assert.True(g.Frame.ActiveSelf);
        Assert.Equal(new Vector2(3 * GroundCell, 3 * GroundCell), g.Rt.Size);
        var (px, py) = Project(2, 4);
        Assert.Equal(new Vector2(px, py), g.Frame.AnchoredPosition);

        // After their time the slots switch off and free themselves.
        _k.Time.Seconds = 2;
        // The last flash began at 0.4 and lasts 0.7, so all are over by 1.1.
        _k.Frame(0);
        Assert.All(_k.View.Flashes, s => Assert.False(s.On));
        Assert.All(_k.View.FlashArt, f => Assert.False(f.Frame.ActiveSelf));
    }

    [Fact]
    public void With_DM_AIMFLASH_2_a_flash_fades_in_over_0_3_s_holds_to_1_s_and_is_out_by_2_s()
    {
        using var env = Env.Use(new Dictionary<string, string> { ["DM_AIMFLASH"] = "2" });
        // A kit of its own, made after the variable is set; the one from the constructor already
        // has its flash length.
        using var k = new WorldViewKit();
        Assert.Equal(2f, k.View.FlashLength);
        k.World.PlaceHero(0, 10, 10);
        k.Frame(0);
        k.View.FlashAim(AimArt.PhoenixSeal, WorldViewKit.HeroId, (0, 0), 1);
        (double At, float Fade)[] seen = [(0.15, 0.5f), (0.5, 1f), (1.0, 1f), (1.5, 0.5f), (1.9, 0.1f)];
        // 0.15 s is half of the fade-in; from 1 s to 2 s the fade falls evenly, so 1.5 gives 0.5
        // and 1.9 gives 0.1. The image's alpha is this fade times AimOpacity.
        foreach (var (at, fade) in seen)
        {
            k.Time.Seconds = at;
            k.Frame(0);
            Assert.Equal(fade * AimOpacity, k.View.FlashArt[0].Img.Color.W, 4);
        }

        k.Time.Seconds = 2.0;
        k.Frame(0);
        Assert.False(k.View.FlashArt[0].Frame.ActiveSelf);
    }

    /// <summary>
    /// Blanks around the number are allowed. A number not above 0, NaN, plain text and no value at
    /// all fall back to 0.7.
    /// </summary>
    [Theory]
    [InlineData(null, 0.7f)]
    [InlineData("2", 2f)]
    [InlineData(" 1.5 ", 1.5f)]
    [InlineData("0", 0.7f)]
    [InlineData("-1", 0.7f)]
    [InlineData("fast", 0.7f)]
    [InlineData("NaN", 0.7f)]
    public void DM_AIMFLASH_counts_only_as_a_positive_number(string? text, float seconds) =>
        Assert.Equal(seconds, ReadFlashSeconds(text));

    [Fact]
    public void A_flash_on_the_hero_follows_the_hero_and_one_on_an_entity_stays_where_it_was_last_drawn()
    {
        _k.World.Entities[Rat] = new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 14, Y = 10 };
        // The entity went straight into the dictionary, so the version is raised by hand to mark
        // the change.
        _k.World.Version++;
        _k.Frame(0);
        // The cell (0, 0) given here does not place the flash: both carry an id and are drawn
        // where its bearer stands.
        _k.View.FlashAim(AimArt.CrimsonMark, Rat, (0, 0), 1);
        _k.View.FlashAim(AimArt.PhoenixSeal, WorldViewKit.HeroId, (0, 0), 1);
        // This tick stores the rat's cell in the flash; without it there would be no last place to
        // stay at after Remove.
        _k.Frame(0);
        var (px, py) = Project(4, 0);
        Assert.Equal(new Vector2(px, py), _k.View.FlashArt[0].Frame.AnchoredPosition);
        Assert.Equal(Vector2.Zero, _k.View.FlashArt[1].Frame.AnchoredPosition);

        _k.World.Remove(Rat);
        _k.World.PlaceHero(0, 11, 10);
        _k.Frame(0.05);
        // After 0.05 s the hero may be shown between two cells, so the expected place is reckoned
        // from HeroShown, not from (11, 10).
        var hero = _k.View.HeroShown;
        (px, py) = Project(14 - hero.X, 10 - hero.Y);
        Assert.Equal(px, _k.View.FlashArt[0].Frame.AnchoredPosition.X, 3);
        Assert.Equal(py, _k.View.FlashArt[0].Frame.AnchoredPosition.Y, 3);
        Assert.Equal((14f, 10f), _k.View.Flashes[0].Cell);
        Assert.Equal(Vector2.Zero, _k.View.FlashArt[1].Frame.AnchoredPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_warp_or_the_heros_death_clears_the_aim_and_every_flash_on_the_next_tick(bool death)
    {
        WorldController.Trace = true;
        _k.View.ShowAim(new AimShape(AimKind.Area, AimArt.DragonSeal, (10, 10), (12, 10), 1, 4));
        _k.View.FlashAim(AimArt.JadeLotus, 0, (11, 11), 1);
        _k.Frame(0);
        Assert.True(_k.View.AimArtFrame!.Frame.ActiveSelf);

        if (death)
        {
            _k.View.HeroDead = true;
        }
        else
        {
            // A warp is one change of this count, while HeroDead is a state that holds on every
            // tick; hence the different ends below.
            _k.World.HeroWarps++;
        }

        _k.Frame(0);
        Assert.Null(_k.View.Aim);
        Assert.All(_k.View.Flashes, s => Assert.False(s.On));
        Assert.False(_k.View.AimArtFrame.Frame.ActiveSelf);
        Assert.False(_k.View.AimRange!.Node.ActiveSelf);
        Assert.All(_k.View.FlashArt, f => Assert.False(f.Frame.ActiveSelf));
        // One line covers the whole clearing, though an aim and a flash both went.
        Assert.Single(_scope.Lines, l => l.Line == "AUTOTEST aim art cleared by the world (death, warp or a window)");

        // After a warp a new aim stays; while dead every aim is dropped.
        _k.View.ShowAim(new AimShape(AimKind.Area, AimArt.DragonSeal, (10, 10), (12, 10), 1, 4));
        _k.Frame(0);
        Assert.Equal(!death, _k.View.Aim != null);
    }

    [Fact]
    public void The_range_circle_is_a_faint_disc_with_a_dashed_rim()
    {
        var tex = MakeAimSprite(128, 128, AimRangePixel).Texture;
        // 0.06 x 255 = 15.3, stored as 15.
        Assert.Equal(15, tex.GetPixel(64, 64).A);
        Assert.Equal(new Color32(255, 255, 255, 15), tex.GetPixel(64, 64));
        Assert.Equal(0, tex.GetPixel(0, 0).A);
        Assert.Equal(TextureWrap.Clamp, tex.Wrap);
        Assert.True(tex.WantsMipmaps());

        // Around the rim at 97 % of the radius: 36 dashes and their gaps.
        var alphas = Enumerable.Range(0, 720).Select(i =>
        {
            // Half-degree steps, so each of the 36 dashes with its gap gets 20 samples. The radius
            // 62.1 is about 0.97 x 64; the limits 150 and 80 leave blended edge pixels uncounted.
            var t = i * MathF.PI / 360;
            return tex.GetPixel((int)(64 + (62.1f * MathF.Cos(t))), (int)(64 + (62.1f * MathF.Sin(t)))).A;
        }).ToList();
        Assert.True(alphas.Count(a => a > 150) > 300, "dash pixels: " + alphas.Count(a => a > 150));
        Assert.True(alphas.Count(a => a < 80) > 100, "gap pixels: " + alphas.Count(a => a < 80));
        Assert.Equal(0.06f, AimRangePixel(0.5f, 0.5f, 0, 0), 5);
    }

    [Fact]
    public void A_missing_art_is_warned_once_and_drawn_with_its_image_off()
    {
        // Swapped in before the kit is made, since its first tick makes the art. The kit is
        // declared later and so disposed first, before the old store comes back.
        using var store = new MissingArt(_scope.Store, "line-lotus-sword");
        using var k = new WorldViewKit();
        k.World.PlaceHero(0, 10, 10);
        k.Frame(0);
        k.View.ShowAim(new AimShape(AimKind.Line, AimArt.LotusSword, (10, 10), (13, 10), 0, 3));
        for (var i = 0; i < 3; i++)
        {
            k.Frame(0.1);
        }

        Assert.Single(_scope.Warnings, w => w == "Aim art missing: Resources/AimArt/line-lotus-sword");
        Assert.Null(k.View.AimSprite(AimArt.LotusSword));
        var art = k.View.AimArtFrame!;
        Assert.True(art.Frame.ActiveSelf);
        Assert.False(art.Img.Enabled);

        // Another art still draws.
        k.View.ShowAim(new AimShape(AimKind.Line, AimArt.DragonFang, (10, 10), (13, 10), 0, 3));
        k.Frame(0);
        Assert.NotNull(k.View.AimSprite(AimArt.DragonFang));
        Assert.True(art.Img.Enabled, string.Join("\n", _scope.Lines.Select(l => l.Line)));
        Assert.True(k.View.AimRange!.Node.ActiveSelf);
    }

    private static void AssertTurn(float degrees, RectNode rt)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // Turned vectors are compared, because a quaternion and its negative are the same turn but
        // not equal.
        var turned = Vector2.Transform(Vector2.UnitX, rt.LocalRotation);
        var expected = Vector2.Transform(Vector2.UnitX, q);
        Assert.Equal(expected.X, turned.X, 4);
        Assert.Equal(expected.Y, turned.Y, 4);
    }

    // The store with one picture taken away for the life of the scope.
    private sealed class MissingArt : IDisposable
    {
        private readonly IResourceStore _previous;

        public MissingArt(MemoryResourceStore store, string file)
        {
            _previous = Resources.Current;
            // A new store is filled, so the scope's own keeps the picture.
            var copy = new MemoryResourceStore();
            foreach (var f in AimArtPainter.Files.Where(f => f != file))
            {
                copy.AddPicture("AimArt/" + f, store.Picture("AimArt/" + f)!);
            }

            Resources.Current = copy;
        }

        public void Dispose() => Resources.Current = _previous;
    }
}
