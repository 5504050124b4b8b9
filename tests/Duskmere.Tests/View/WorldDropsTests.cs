/*
 * Checks the portal rings, the quest ring and the ground items that WorldView keeps in the Drops
 * layer of its overlay. The constructor clears UiPack.Current, installs a map pack with one map
 * that has two portals and one that has none, and places the hero on the bare one. Tests change
 * the map, GroundItems or QuestRing, call Frame and read the nodes, often with a frame of zero
 * length so that no time passes. Clicks go through the stage's pointer, so hit testing is covered
 * as well. Dispose restores the shared UI pack and the trace switch.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Tests.Game;
using Duskmere.Tests.Maps;

namespace Duskmere.Tests.View;

/// <summary>
/// Portal rings, the quest ring and ground items over a world and fixture maps made in code, on a
/// manual clock: placement, pulsing, the rebuild on a map change, icons and their fallbacks, names
/// by quality, pruning by uid, clicks through the stage's pointer path and the trace line.
/// </summary>
[Collection(MapsGlobalCollection.Name)]
public sealed class WorldDropsTests : IDisposable
{
    private const uint PortalMap = 7;
    private const uint BareMap = 8;

    /// <summary>
    /// The last digit of the type sets the quality, so 420006 to 420009 share one catalog name and
    /// differ just by the prefix and colour the view adds.
    /// </summary>
    private static readonly string Items = CatalogScope.Table(
        Row(420006, "Duskblade"),
        Row(420007, "Duskblade"),
        Row(420008, "Duskblade"),
        Row(420009, "Duskblade"),
        Row(410000, "Stick"),
        Row(1100000, string.Empty));

    private readonly CatalogScope _scope = new(("itemtype", Items));
    private readonly UiPack? _pack = UiPack.Current;
    private readonly WorldViewKit _k = new();

    public WorldDropsTests()
    {
        // With no UI pack each item falls back to the disc, so tests that do not look at icons
        // need none.
        UiPack.Current = null;
        var pack = new MapPackWriter()
            .Map(PortalMap, "gates", new MapGridWriter(64, 64, 1, 1).NumberPieces(), portals: new MapPortalsWriter().Add(12, 10).Add(8, 14))
            .Map(BareMap, "bare", new MapGridWriter(64, 64, 1, 1).NumberPieces());
        pack.Ground("gates", 1, MapPictureWriter.Jpeg(8, 8, (_, _) => (40, 90, 40)));
        pack.Ground("bare", 1, MapPictureWriter.Jpeg(8, 8, (_, _) => (90, 40, 40)));
        // The maps have to be installed before PlaceHero names one of them. Starting on the bare
        // map lets a test see the rings appear on a change of map.
        WorldViewKit.Install(pack);
        _k.World.PlaceHero(BareMap, 10, 10);
        _k.Frame(0);
    }

    public void Dispose()
    {
        // The kit goes first, while the catalog its view reads is still in place; the scope is
        // disposed last.
        _k.Dispose();
        UiPack.Current = _pack;
        WorldController.Trace = false;
        _scope.Dispose();
    }

    private RectNode Drops => (RectNode)_k.Overlay.FindChild("WorldOverlay")!.FindChild("Drops")!;

    private RectNode Entities => (RectNode)_k.Overlay.FindChild("WorldOverlay")!.FindChild("Entities")!;

    [Fact]
    public void Rings_stand_at_each_portal_pulse_on_unscaled_time_and_a_click_names_the_portal()
    {
        Assert.Empty(_k.View.PortalRings);
        _k.World.PlaceHero(PortalMap, 10, 10);
        _k.Frame(0);

        var rings = _k.View.PortalRings;
        Assert.Equal(2, rings.Count);
        (int X, int Y)[] cells = [(12, 10), (8, 14)];
        // Rings come in the order in which the map lists its portals, so the index pairs them with
        // the cells.
        for (var i = 0; i < 2; i++)
        {
            var rect = (RectNode)rings[i].Node;
            Assert.Equal("Portal", rect.Name);
            Assert.Same(Drops, rect.Parent);
            Assert.Equal(153.6f, rect.Size.X, 3);
            Assert.Equal(76.8f, rect.Size.Y, 3);
            // Nodes are placed relative to the hero, who stands at 10,10: the portal at 12,10 is
            // drawn at Project(2, 0).
            var (px, py) = WorldView.Project(cells[i].X - 10, cells[i].Y - 10);
            Assert.Equal(new Vector2(px, py), rect.AnchoredPosition);
            Assert.Equal(new Vector4(0.45f, 0.6f, 1, 0.35f), rings[i].Color);
            var label = rect.FindChild("Label")!.Get<Text>()!;
            Assert.Equal("Portal", label.Value);
            Assert.Equal(22, label.FontSize);
            Assert.Equal(new Vector4(0.8f, 0.9f, 1, 1), label.Color);
            Assert.False(label.TapTarget);
            Assert.Equal(new Vector4(0, 0, 0, 1), label.Node.Get<Outline>()!.EffectColor);
        }

        // Scaled time stands still: the pulse runs on unscaled time.
        _k.Stage.Clock.TimeScale = 0;
        // The values fit an opacity of 0.35 + 0.2 * sin(3t): at pi/6 the sine is 1, which gives
        // 0.55.
        _k.Time.Seconds = Math.PI / 6;
        _k.Frame(0);
        Assert.Equal(0.55f, rings[0].Color.W, 5);
        _k.Stage.Clock.TimeScale = 1;

        var tapped = new List<(int, int)>();
        var tiles = new List<(int, int)>();
        _k.View.OnTileTapped = (x, y) => tiles.Add((x, y));
        // This first click has no portal handler yet. It must still be taken by the ring and not
        // fall through to the ground, which the empty tile list at the end shows for both clicks.
        // The offset 40,10 stays well inside the ring's rectangle.
        Click(((RectNode)rings[1].Node).AnchoredPosition + new Vector2(40, 10));
        _k.View.OnPortalTapped = (x, y) => tapped.Add((x, y));
        Click(((RectNode)rings[1].Node).AnchoredPosition + new Vector2(40, 10));
        Assert.Equal([(8, 14)], tapped);
        Assert.Empty(tiles);
    }

    [Fact]
    public void A_map_change_swaps_the_rings_in_one_frame_and_a_map_without_portals_has_none()
    {
        _k.World.PlaceHero(PortalMap, 10, 10);
        _k.Frame(0);
        var old = _k.View.PortalRings.Select(r => r.Node).ToList();
        Assert.Equal(2, old.Count);

        // Same map object: the rings are only moved.
        _k.World.PlaceHero(0, 11, 10);
        _k.Frame(0);
        // The lists are compared node by node, so rings that were destroyed and built anew would
        // fail here even at the right places.
        Assert.Equal(old, _k.View.PortalRings.Select(r => r.Node));

        _k.World.PlaceHero(BareMap, 10, 10);
        _k.Frame(0);
        Assert.Empty(_k.View.PortalRings);
        Assert.All(old, n => Assert.True(n.IsDestroyed));
        Assert.DoesNotContain(Drops.Children, c => c.Name == "Portal");

        _k.World.PlaceHero(PortalMap, 10, 10);
        _k.Frame(0);
        // Counted in the layer itself, so a ring left over from the first visit would show up as a
        // third.
        Assert.Equal(2, Drops.Children.Count(c => c.Name == "Portal"));
    }

    [Theory]
    [InlineData(1091000u, null, 0f, 0f, 0f)]
    [InlineData(1090000u, null, 0f, 0f, 0f)]
    [InlineData(1099999u, null, 0f, 0f, 0f)]
    [InlineData(1100000u, "Item 1100000", 1f, 0.92f, 0.3f)]
    [InlineData(1089999u, "Item 1089999", 1f, 0.92f, 0.3f)]
    [InlineData(420009u, "SuperDuskblade", 1f, 1f, 0f)]
    [InlineData(420008u, "EliteDuskblade", 0.82f, 0.5f, 1f)]
    [InlineData(420007u, "UniqueDuskblade", 0.38f, 0.69f, 1f)]
    [InlineData(420006u, "RefinedDuskblade", 0.5f, 1f, 0.5f)]
    [InlineData(410000u, "Stick", 1f, 0.92f, 0.3f)]
    public void Ground_items_are_named_by_quality_and_catalog_name_run_together_and_gold_has_no_name(uint type, string? name, float r, float g, float b)
    {
        // Types 1090000 to 1099999 are gold and get no name; the rows for 1089999 and 1100000
        // check both edges. 1089999 has no catalog row either, so its name is built from the
        // number.
        Put(1, type, 12, 10);
        _k.Frame(0);
        var rect = (RectNode)_k.View.DropIcons[1].Node;
        Assert.Equal("Drop", rect.Name);
        var (px, py) = WorldView.Project(2, 0);
        Assert.Equal(new Vector2(px, py), rect.AnchoredPosition);
        var nameRect = (RectNode?)rect.FindChild("Name");
        if (name == null)
        {
            Assert.Null(nameRect);
            return;
        }

        Assert.NotNull(nameRect);
        Assert.Equal(new Vector2(320, 26), nameRect.Size);
        // The name's lower edge is tied to the middle of the icon's upper edge, so it floats 6
        // units above an icon of whatever size. Overflow lets a name longer than 320 units run on
        // in one line.
        Assert.Equal(new Vector2(0, 6), nameRect.AnchoredPosition);
        Assert.Equal(new Vector2(0.5f, 0), nameRect.Pivot);
        Assert.Equal(new Vector2(0.5f, 1), nameRect.AnchorMin);
        var label = nameRect.FindChild("Label")!.Get<Text>()!;
        Assert.Equal(name, label.Value);
        Assert.Equal(19, label.FontSize);
        Assert.Equal(new Vector4(r, g, b, 1), label.Color);
        Assert.Equal(HorizontalWrapMode.Overflow, label.HorizontalOverflow);
        Assert.False(label.TapTarget);
        Assert.Equal(new Vector4(0, 0, 0, 1), label.Node.Get<Outline>()!.EffectColor);
    }

    [Fact]
    public void An_icon_is_the_ground_icon_at_one_and_a_half_times_else_the_bag_icon_else_a_golden_disc()
    {
        // 420009 is in both indexes, 410000 just in the bag's and 1100000 in neither, so the three
        // drops take one branch each.
        var ground = new IconIndexWriter().Add(420009, "blade");
        var bag = new IconIndexWriter().Add(420009, "blade").Add(410000, "stick");
        var wdf = new WdfWriter()
            .Add(IconIndexWriter.GroundIconsPath, ground.Build())
            .Add(IconIndexWriter.IconsPath, bag.Build())
            .Add("dm/mapicon/blade.png", PictureWriter.Png(40, 30, PictureWriter.Fill(40, 30, 200, 200, 200, 255)))
            .Add("dm/icon/blade.png", PictureWriter.Png(16, 16, PictureWriter.Fill(16, 16, 1, 2, 3, 255)))
            .Add("dm/icon/stick.png", PictureWriter.Png(16, 16, PictureWriter.Fill(16, 16, 9, 9, 9, 255)));
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
        Put(1, 420009, 12, 10);
        Put(2, 410000, 13, 10);
        Put(3, 1100000, 14, 10);
        _k.Frame(0);

        var icons = _k.View.DropIcons;
        Assert.Same(UiPack.Current.GroundIcon(420009, 0), icons[1].Texture);
        // The ground picture of 40 by 30 is scaled by 1.5 to 60 by 45, while the 16 by 16 bag icon
        // is drawn at 72 by 72.
        Assert.Equal(new Vector2(60, 45), ((RectNode)icons[1].Node).Size);
        Assert.Same(UiPack.Current.Icon(410000, 0), icons[2].Texture);
        Assert.Equal(new Vector2(72, 72), ((RectNode)icons[2].Node).Size);
        Assert.Equal(Vector4.One, icons[2].Color);
        Assert.Equal("WorldCircle", icons[3].Texture!.Name);
        Assert.Equal(new Vector2(36, 36), ((RectNode)icons[3].Node).Size);
        Assert.Equal(new Vector4(0.9f, 0.75f, 0.3f, 1), icons[3].Color);

        // Without any UI pack every item is the disc.
        UiPack.Current = null;
        // The same type had a ground icon a moment ago, so the disc shows that the missing pack is
        // noticed for new drops. The icons variable was taken before drop 4 existed, so DropIcons
        // must hand out its live dictionary.
        Put(4, 420009, 15, 10);
        _k.Frame(0);
        Assert.Equal(new Vector2(36, 36), ((RectNode)icons[4].Node).Size);
    }

    [Fact]
    public void A_pick_up_and_a_new_drop_in_one_batch_leave_exactly_the_new_icon_and_a_click_raises_only_it()
    {
        Put(1, 420009, 12, 10);
        Put(2, 410000, 13, 10);
        _k.Frame(0);
        var first = _k.View.DropIcons[1].Node;

        // One item goes and one comes before the next frame, so the count stays at 2 and the view
        // has to compare uids to notice. The removal needs no version of its own, as Put raises it
        // right after.
        _k.World.GroundItems.Remove(1);
        Put(3, 1091000, 10, 12);
        _k.Frame(0);
        Assert.Equal([2u, 3u], _k.View.DropIcons.Keys.Order());
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, Drops.Children.Count(c => c.Name == "Drop"));

        var tapped = new List<uint>();
        _k.View.OnDropTapped = g => tapped.Add(g.Uid);
        var (px, py) = WorldView.Project(2, 0);
        // This click hits the place where drop 1 lay. It must raise nothing, so the list holds
        // just the 3 from the second click.
        Click(new Vector2(px, py));
        Click(((RectNode)_k.View.DropIcons[3].Node).AnchoredPosition);
        Assert.Equal([3u], tapped);

        // The tap hands over the item lying there now, also after the server sent it again.
        var again = new GroundItem { Uid = 3, ItemType = 1091000, X = 10, Y = 12 };
        // Same uid but a new object: the icon must look its item up at the time of the tap and not
        // keep the one it was made from.
        _k.World.GroundItems[3] = again;
        _k.World.Version++;
        _k.Frame(0);
        GroundItem? got = null;
        _k.View.OnDropTapped = g => got = g;
        Click(((RectNode)_k.View.DropIcons[3].Node).AnchoredPosition);
        Assert.Same(again, got);

        // Everything picked up at once (the world's version moves).
        _k.World.GroundItems.Clear();
        _k.World.Version++;
        _k.Frame(0);
        Assert.Empty(_k.View.DropIcons);
    }

    [Fact]
    public void A_shown_drop_is_traced_with_the_hero_cell_in_two_decimals_whatever_the_culture()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        // The culture belongs to the thread, which may run other tests later, so it is put back in
        // finally even when the check fails.
        Thread.CurrentThread.CurrentCulture = Duskmere.Tests.Hud.HudKit.Dotted;
        try
        {
            WorldController.Trace = true;
            _k.World.PlaceHero(0, 32, 32);
            // Five seconds pass before the drop is put down, and the trace then has to give the
            // hero at 32.00, 32.00. Without a UI pack its texture is the disc, WorldCircle.
            _k.Frame(5);
            Put(77, 1091000, 33, 31);
            _k.Frame(0);
            Assert.Contains("AUTOTEST drop shown uid=77 type=1091000 tex=WorldCircle at 33,31 hero (32.00, 32.00) layerActive=True", string.Join("\n", _scope.Lines.Select(l => l.Line)), StringComparison.Ordinal);
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Fact]
    public void The_quest_ring_is_made_on_first_need_at_the_heros_feet_and_then_only_shown_and_hidden()
    {
        _k.Frame(0);
        Assert.Null(_k.View.QuestRingImage);
        Assert.DoesNotContain(Drops.Children, c => c.Name == "QuestRing");

        _k.View.QuestRing = true;
        _k.Frame(0);
        var ring = _k.View.QuestRingImage!;
        var rect = (RectNode)ring.Node;
        Assert.Equal("QuestRing", rect.Name);
        Assert.Equal(new Vector2(144, 72), rect.Size);
        // The layer's zero point is where the hero is drawn, so the ring needs no projection.
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.False(ring.TapTarget);
        Assert.Equal(new Vector4(1, 0.82f, 0.32f, 0.7f), ring.Color);

        // The values fit an opacity of 0.7 + 0.25 * sin(4t), which reaches 0.95 at pi/8.
        _k.Time.Seconds = Math.PI / 8;
        _k.Frame(0);
        Assert.Equal(0.95f, ring.Color.W, 5);

        _k.View.QuestRing = false;
        _k.Frame(0);
        // Hiding switches the node off and keeps it, so asking again must bring back the same
        // image and not a second ring.
        Assert.False(rect.ActiveSelf);
        _k.View.QuestRing = true;
        _k.Frame(0);
        Assert.True(rect.ActiveSelf);
        Assert.Same(ring, _k.View.QuestRingImage);
        Assert.Single(Drops.Children, c => c.Name == "QuestRing");
    }

    [Fact]
    public void The_ring_sprite_is_a_soft_white_ring_at_four_fifths_of_the_radius()
    {
        var tex = WorldView.MakeRingSprite().Texture;
        Assert.Equal((128, 128), (tex.Width, tex.Height));
        Assert.Equal(0, tex.GetPixel(64, 64).A);
        Assert.Equal(0, tex.GetPixel(0, 0).A);
        // The middle is at 64 and four fifths of the radius is 51.2, so the pixel 51 to the right
        // lies on the ring. Middle and corner are fully clear, and the soft edge is in the alpha
        // alone, with the colour staying white.
        Assert.True(tex.GetPixel(64 + 51, 64).A > 240, "on the ring: " + tex.GetPixel(64 + 51, 64));
        Assert.Equal(new Color32(255, 255, 255, tex.GetPixel(64 + 51, 64).A), tex.GetPixel(64 + 51, 64));
        Assert.True(tex.WantsMipmaps());
    }

    private static string[] Row(uint id, string name) =>
        [id.ToString(System.Globalization.CultureInfo.InvariantCulture), name, "0", "10", "1800", "40", "60", "0", "0", "0", "4000", "0", "5", "0", "3", "0", "Sword"];

    private void Put(uint uid, uint type, int x, int y)
    {
        // Replaces whatever lies under the same uid, and raises the version by hand because the
        // dictionary is edited directly.
        _k.World.GroundItems[uid] = new GroundItem { Uid = uid, ItemType = type, X = x, Y = y };
        _k.World.Version++;
    }

    // A zero-length mouse click at a point of the overlay's layers (units from the screen centre).
    private void Click(Vector2 local)
    {
        // Points taken from the Drops layer are converted through Entities, which works as long as
        // both layers share origin and scale. Press and release use the same pixel with no frame
        // between them, so the pair counts as a click and not a drag.
        var px = Entities.LocalToScreen(local);
        _k.Stage.Pointer.Press(0, px);
        _k.Stage.Pointer.Release(0, px);
    }
}
