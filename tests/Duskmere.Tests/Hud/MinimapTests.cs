/*
 * Checks where the minimap puts its picture, hero mark, dots, labels and ring, and how it answers
 * taps. A test builds its own Rig, places the hero and entities in the rig's World, ticks, and
 * then reads positions, sizes and colours back from the HUD nodes. Dots follow World only when a
 * tick runs, so a change needs one before it can be read. A tick with a map draws over its
 * picture, while a tick with null, or with a map without pieces, lays dots out in plain map units
 * around the hero.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Tests.Maps;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

/// <summary>
/// xUnit does not run tests of one collection beside each other, so these cannot overlap with other
/// tests under the same collection name.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class MinimapTests : OwnContext
{
    [Fact]
    public void Circle_sprite_is_a_white_disc_with_a_one_pixel_soft_edge()
    {
        var t = Minimap.CircleSprite(128);
        Assert.Equal((128, 128), (t.Width, t.Height));
        var px = t.Pixels!;
        // Pixels are stored row by row with four bytes each and alpha last; the same index without
        // the + 3 reads a pixel's first colour byte.
        byte Alpha(int i, int j) => px[(((j * 128) + i) * 4) + 3];
        Assert.Equal(255, Alpha(64, 64));
        Assert.Equal(255, px[((64 * 128) + 64) * 4]);
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(127, 127));

        // Pixel (0, 63) has its centre 63.5 + a hair from the middle: alpha about 0.5.
        Assert.InRange(Alpha(0, 63), 120, 135);
        // (127, 64) is (0, 63) turned half way round the middle. Both centres lie 63.5 and 0.5
        // from it, so both are 63.502 away and get alpha 64 - 63.502 = 0.498, about 127.
        Assert.Equal(Alpha(0, 63), Alpha(127, 64));
    }

    /// <summary>
    /// Close zoom moves the picture under a fixed hero mark, and the whole map fixes the picture
    /// and moves the mark. Both use the same projected point, so the two offsets have opposite
    /// signs.
    /// </summary>
    [Fact]
    public void Picture_at_close_zoom_follows_the_hero_and_the_whole_map_fits_the_disc()
    {
        using var rig = new Rig();
        rig.World.PlaceHero(1002, 20, 60);
        rig.Tick(rig.Map);
        var picture = rig.Minimap.Picture;
        Assert.True(picture.ActiveSelf);
        // This is 2.5 times the 512 x 256 picture.
        Assert.Equal(new Vector2(1280, 640), picture.Size);
        Assert.Equal(Vector2.Zero, rig.Minimap.HeroMark.AnchoredPosition, Near.Units);
        var hero = rig.Minimap.Where(20, 60, rig.Map, true);
        // Cell (20, 60) projects to about (0.115, 0.591), so the picture shifts by (1280 * 0.385,
        // 640 * -0.091) = (492, -58) to bring that point to the centre.
        Assert.Equal(new Vector2(1280, 640) * (new Vector2(0.5f) - hero), picture.AnchoredPosition, Near.Units);

        // A tap on the map switches to the whole map: centred, the hero off centre.
        rig.Kit.Rig.Tap(rig.Minimap.Frame);
        rig.Tick(rig.Map);
        Assert.True(rig.Minimap.WholeMap);
        Assert.Equal(new Vector2(244, 122), picture.Size, Near.Units);
        Assert.Equal(Vector2.Zero, picture.AnchoredPosition, Near.Units);
        var dot = rig.Minimap.HeroMark.AnchoredPosition;
        // With the same projected point the mark lands at about (-94, 11), well past the 20 units
        // asked for below.
        Assert.Equal(new Vector2(244, 122) * (hero - new Vector2(0.5f)), dot, Near.Units);
        Assert.True(dot.Length() > 20, "hero dot at " + dot);

        // "Me" returns to close zoom.
        rig.Kit.Rig.Tap((RectNode)rig.Kit.Hud.Root.FindChild("HudMe")!);
        rig.Tick(rig.Map);
        Assert.False(rig.Minimap.WholeMap);
        Assert.Equal(new Vector2(1280, 640), picture.Size);
    }

    [Fact]
    public void Where_with_a_picture_is_the_maps_own_projection()
    {
        using var rig = new Rig();
        var (u, v) = rig.Map.CellToMinimapUv(37, 12);
        Assert.Equal(new Vector2(u, v), rig.Minimap.Where(37, 12, rig.Map, true));

        // By hand: u = ((x - y) * 32 + W * 32 - (W * 64 - PW * 256) / 2) / (PW * 256), v likewise.
        var uHand = (((37 - 12) * 32f) + (100 * 32f) - (((100 * 64f) - (13 * 256f)) / 2)) / (13 * 256f);
        // In numbers, u = (800 + 3200 - 1536) / 3328 = 0.7404 and v = 1 - (784 + 16 + 64) / 3328 =
        // 0.7404. The pieces are 3328 high but the map only 3200, so the margin term in v is
        // negative and adds 64. The leading 1 - makes v grow upwards.
        var vHand = 1 - ((((37 + 12) * 16f) + 16 - (((100 * 32f) - (13 * 256f)) / 2)) / (13 * 256f));
        Assert.Equal(uHand, u, 5);
        Assert.Equal(vHand, v, 5);
        // Without a picture a step in x goes half a unit right and a quarter down, and a step in y
        // half a unit left and a quarter down, which gives (12.5, -12.25) here.
        Assert.Equal(new Vector2((37 - 12) * 0.5f, (-37 - 12) * 0.25f), rig.Minimap.Where(37, 12, rig.Map, false));
    }

    /// <summary>
    /// The monster stands 10 cells along x from the hero, which is (5, -2.5) in map units. Close
    /// zoom scales that by 2.0333 and the whole map by 0.8133, 2.5 times less.
    /// </summary>
    [Theory]
    [InlineData(false, 10.1667f, -5.0833f)]
    [InlineData(true, 4.0667f, -2.0333f)]
    public void Without_a_picture_dots_lie_in_map_units_around_the_hero(bool wholeMap, float x, float y)
    {
        using var rig = new Rig();
        rig.World.PlaceHero(1002, 50, 50);
        rig.Add(1, EntityKind.Monster, 60, 50);
        if (wholeMap)
        {
            // The tap comes before the tick because the tick is what lays out the dots at the
            // chosen zoom.
            rig.Kit.Rig.Tap(rig.Minimap.Frame);
        }

        rig.Tick(null);
        Assert.False(rig.Minimap.Picture.ActiveSelf);
        Assert.Equal(Vector2.Zero, rig.Minimap.HeroMark.AnchoredPosition, Near.Units);
        var dot = (RectNode)rig.Minimap.Pool[0].Node;
        Assert.Equal(new Vector2(x, y), dot.AnchoredPosition, Near.Units);
    }

    [Fact]
    public void Map_without_pieces_counts_as_having_no_picture()
    {
        using var rig = new Rig();
        // The pack does hold a picture for this map, but its grid has 0 x 0 pieces. The picture
        // projection divides by the piece count times 256, so using it here would give positions
        // that are not finite.
        var flat = MapFixture.Data(new MapPackWriter().Map(7, "flat", new MapGridWriter(10, 10, 0, 0)).Minimap("flat", MapPictureWriter.Jpeg(64, 32, (_, _) => (9, 9, 9))), "flat");
        rig.World.PlaceHero(7, 2, 2);
        rig.Add(1, EntityKind.Npc, 4, 2);
        rig.Tick(flat);
        Assert.False(rig.Minimap.Picture.ActiveSelf);
        var dot = (RectNode)rig.Minimap.Pool[0].Node;
        Assert.True(float.IsFinite(dot.AnchoredPosition.X) && float.IsFinite(dot.AnchoredPosition.Y));
    }

    [Fact]
    public void Dots_are_coloured_and_sized_by_kind_and_culled_beyond_118()
    {
        using var rig = new Rig();
        rig.World.PlaceHero(1002, 50, 50);
        rig.Add(1, EntityKind.Player, 51, 50);
        rig.Add(2, EntityKind.Monster, 52, 50);
        rig.Add(3, EntityKind.Boss, 53, 50);
        rig.Add(4, EntityKind.Npc, 54, 50);
        rig.Add(5, EntityKind.Hero, 55, 50);
        // One cell along x is sqrt(0.5² + 0.25²) = 0.559 map units, or 1.137 on screen at close
        // zoom. So 103 cells is 117.1 and still shows, while 104 cells is 118.2 and is culled.
        rig.Add(6, EntityKind.Monster, 50 + 103, 50);
        rig.Add(7, EntityKind.Monster, 50 + 104, 50);
        rig.Add(8, EntityKind.Monster, 50, 50, dead: true);
        rig.Tick(null);

        // In the order they were added these are entities 1 to 6. Entity 7 is too far away, and
        // entity 8 is dead, so it is left out although it stands on the hero's own cell.
        var shown = rig.Minimap.Pool.Where(d => d.Node.ActiveSelf).ToList();
        Assert.Equal(6, shown.Count);
        // The fifth colour belongs to the entity of kind Hero: in the pool it gets the monster
        // colour and size, while the hero's own place is shown by HeroMark.
        Assert.Equal(
            [Minimap.PlayerDot, Minimap.MonsterDot, Minimap.BossDot, Minimap.NpcDot, Minimap.MonsterDot, Minimap.MonsterDot],
            shown.Select(d => d.Color));
        Assert.Equal([10f, 10, 16, 10, 10, 10], shown.Select(d => ((RectNode)d.Node).Size.X));
        Assert.InRange(((RectNode)shown[5].Node).AnchoredPosition.Length(), 117, 118);

        // The hero dot is drawn over the others, in the hero colour.
        Assert.Equal(rig.Minimap.HeroMark.Parent!.Children.Count - 1, rig.Minimap.HeroMark.SiblingIndex);
        Assert.Equal(Minimap.HeroDot, rig.Minimap.HeroMark.Get<Image>()!.Color);
        Assert.Equal(new Vector2(16, 16), rig.Minimap.HeroMark.Size);
    }

    [Fact]
    public void Spare_pool_dots_are_disabled_not_destroyed()
    {
        using var rig = new Rig();
        rig.World.PlaceHero(1002, 50, 50);
        for (uint i = 0; i < 40; i++)
        {
            // The monsters fill a block of 10 x 4 cells, x 45 to 54 and y 45 to 48, close enough
            // to the hero that none is culled.
            rig.Add(400001 + i, EntityKind.Monster, 45 + (int)(i % 10), 45 + (int)(i / 10));
        }

        rig.Tick(rig.Map);
        // ToList copies the pool, so the comparison after the second tick notices a dot that was
        // replaced, added or moved.
        var first = rig.Minimap.Pool.ToList();
        Assert.Equal(40, first.Count(d => d.Node.ActiveSelf));

        for (uint i = 5; i < 40; i++)
        {
            rig.World.Remove(400001 + i);
        }

        rig.Tick(rig.Map);
        Assert.Equal(first, rig.Minimap.Pool);
        Assert.Equal(5, first.Count(d => d.Node.ActiveSelf));
        Assert.Equal(35, first.Count(d => !d.Node.ActiveSelf && !d.Node.IsDestroyed));
    }

    [Fact]
    public void With_Tapped_set_a_tap_calls_it_and_keeps_the_zoom()
    {
        using var rig = new Rig();
        var taps = 0;
        // A Tapped handler takes the place of the zoom switch instead of running beside it.
        rig.Minimap.Tapped = () => taps++;
        rig.Kit.Rig.Tap(rig.Minimap.Frame);
        Assert.Equal(1, taps);
        Assert.False(rig.Minimap.WholeMap);

        // A press dragged off the map is no tap.
        var f = rig.Minimap.Frame;
        var centre = f.LocalToScreen(f.Rect.Center);
        rig.Kit.Rig.Stage.Pointer.Press(0, centre);
        // The release lies 600 to the left of the centre, far outside the 260 wide map.
        rig.Kit.Rig.Stage.Pointer.Release(0, centre + new Vector2(-600, 0));
        Assert.Equal(1, taps);
    }

    [Fact]
    public void Labels_and_buttons_sit_under_the_map()
    {
        using var rig = new Rig();
        rig.World.PlaceHero(1002, 32, 32);
        rig.Tick(rig.Map);
        Assert.Equal("Dazu Duvo", rig.Label("Where"));
        Assert.Equal("32, 32", rig.Label("At"));
        // The position label must follow the hero's cell even when the hero's map id is 0.
        rig.World.PlaceHero(0, 33, 31);
        rig.Tick(rig.Map);
        Assert.Equal("33, 31", rig.Label("At"));

        // Without the ring art the labels and buttons sit 39 closer: right under the 260 disc.
        var hud = rig.Kit.Hud.Root;
        var where = (RectNode)hud.FindChild("Where")!;
        // The disc's centre is 185 left of and 190 below the top right corner and its radius is
        // 130. The label therefore starts at -320 and is 480 wide and 40 tall.
        Assert.Equal(new Vector2(-185 - 240, -190 - 130 - 40), where.OffsetMin);
        Assert.Equal(new Vector2(-185 + 240, -190 - 130), where.OffsetMax);
        Assert.Equal(new Vector2(-185 - 150, -190 - 130 + 30), ((RectNode)hud.FindChild("HudSettings")!).AnchoredPosition);
        Assert.Equal(new Vector2(-185 + 150, -190 - 130 + 30), ((RectNode)hud.FindChild("HudMe")!).AnchoredPosition);

        rig.Kit.Rig.Tap((RectNode)hud.FindChild("HudSettings")!);
        Assert.Equal(1, rig.Settings);

        var ring = (RectNode)hud.FindChild("Minimap")!.FindChild("Ring")!;
        Assert.Equal(UiKit.Steel, ring.Get<Image>()!.Color);
        Assert.Equal(new Vector2(260, 260), ring.Rect.Size);

        // The solid steel disc stays behind the mask, so only its rim shows around the map.
        Assert.True(ring.SiblingIndex < rig.Minimap.Frame.SiblingIndex);
    }

    [Fact]
    public void With_the_ring_art_the_ring_reaches_39_beyond_and_the_labels_move_down()
    {
        using var rig = new Rig(UiRig.Art(Minimap.RingArt));
        var minimap = (RectNode)rig.Kit.Hud.Root.FindChild("Minimap")!;
        var ring = (RectNode)minimap.FindChild("Ring")!;
        // 338 is the 260 disc plus 39 on each side. Unlike the plain steel disc, the art is the
        // last child, so it is drawn over the map, and its white tint leaves the art's own colours
        // as they are. The label's top drops from -320 to -359.
        Assert.Equal(new Vector2(338, 338), ring.Rect.Size);
        Assert.Equal(Vector4.One, ring.Get<Image>()!.Color);
        Assert.Equal(minimap.Children.Count - 1, ring.SiblingIndex);
        Assert.Equal(-190 - 130 - 39, ((RectNode)rig.Kit.Hud.Root.FindChild("Where")!).OffsetMax.Y);
    }

    [Fact]
    public void A_steady_tick_allocates_nothing()
    {
        using var rig = new Rig();
        rig.World.PlaceHero(1002, 50, 50);
        for (uint i = 0; i < 40; i++)
        {
            rig.Add(400001 + i, EntityKind.Monster, 45 + (int)(i % 10), 45 + (int)(i / 10));
        }

        // Two ticks come first so that creating the 40 dots and other first-time work is over
        // before the count starts.
        rig.Tick(rig.Map);
        rig.Tick(rig.Map);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Minimap.Tick is called directly because rig.Tick would also count what Kit.Frame
            // allocates. The counter covers the current thread alone, so work on other threads
            // does not disturb it.
            rig.Minimap.Tick(rig.World, rig.Map);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>The minimap on the HUD over a 100 x 100 map of 13 x 13 pieces with a 512 x 256 picture.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(MemoryResourceStore? store = null)
        {
            Kit = new HudKit(store);
            // The callback counts taps on the settings button, which a test reads through
            // Settings.
            Minimap = new Minimap(Kit.Hud.Root, () => Settings++);
            var pack = new MapPackWriter()
                .Map(1002, "dazu", new MapGridWriter(100, 100, 13, 13))
                .Minimap("dazu", MapPictureWriter.Jpeg(512, 256, (x, y) => ((byte)(x / 2), (byte)y, 40)));
            Map = MapFixture.Data(pack, "dazu");
        }

        public HudKit Kit { get; }

        public Minimap Minimap { get; }

        public World World { get; } = new();

        public GameMapData Map { get; }

        public int Settings { get; private set; }

        /// <summary>
        /// Entities are stored by id, so adding an id that is already there replaces the entity.
        /// </summary>
        public void Add(uint id, EntityKind kind, int x, int y, bool dead = false) =>
            World.Entities[id] = new Entity { Id = id, Kind = kind, X = x, Y = y, Dead = dead };

        /// <summary>
        /// Runs a HUD frame first and the minimap after it. A null map stands for having no map
        /// data.
        /// </summary>
        public void Tick(GameMapData? map)
        {
            Kit.Frame();
            Minimap.Tick(World, map);
        }

        public string Label(string name) => Kit.Hud.Root.FindChild(name)!.FindComponent<Text>()!.Value;

        public void Dispose() => Kit.Dispose();
    }
}
