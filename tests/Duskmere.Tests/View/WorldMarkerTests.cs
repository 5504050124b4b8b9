/*
 * Checks what a world view draws over its entities and how clicks reach them, with world, clock
 * and overlay under the test's control. A typical test adds entities, runs a frame so the view
 * gives them markers, changes something, runs another frame and reads colours, sizes and positions
 * off the marker nodes. Positions are in overlay units with the hero's cell (10, 10) at the
 * centre; one cell along x is 48 right and 24 down. UiPack, Resources, TerrainNpc and
 * WorldController.Trace hold static state, so Dispose restores or resets it.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Hud;
using Duskmere.Tests.Maps;

namespace Duskmere.Tests.View;

/// <summary>
/// Name markers over a world filled in code, on a manual clock: names and guild lines, level and
/// crime colours, monster, pole and gate bars, kill badges, the drawn-position glide, taps through
/// the stage's pointer path, floating texts and team-leader marks.
/// </summary>
[Collection(MapsGlobalCollection.Name)]
public sealed class WorldMarkerTests : IDisposable
{
    private const uint Hero = WorldViewKit.HeroId;
    private const uint Rat = 400001;
    private const uint Garrick = 2000101;

    private readonly WorldViewKit _k = new();
    private readonly IResourceStore _resources = Resources.Current;
    private readonly UiPack? _pack = UiPack.Current;

    public WorldMarkerTests()
    {
        // The tests measure from this hero: cell offsets count from (10, 10), and monster name
        // colours from level 50. Guild 9 is the one guild with a name in every test.
        _k.World.PlaceHero(0, 10, 10);
        _k.World.HeroLevel = 50;
        _k.World.GuildNames[9] = "Wolves";
        _k.Frame();
    }

    public void Dispose()
    {
        // TerrainNpc is reset after the resource store is put back, so nothing looked up in a
        // test's own store is carried into the next test.
        _k.Dispose();
        UiPack.Current = _pack;
        Resources.Current = _resources;
        TerrainNpc.Reset();
        WorldController.Trace = false;
    }

    /// <summary>
    /// The node that holds the markers and floating texts. It is looked up on each use, and a
    /// missing node fails the test here.
    /// </summary>
    private RectNode Entities => (RectNode)_k.Overlay.FindChild("WorldOverlay")!.FindChild("Entities")!;

    /// <summary>
    /// Rank 100 adds a leader title, 90 a deputy title, and 80 leaves its colour tag empty. A guild
    /// without a known name (5) or no guild (0) gives the bare name. A zero-width space after each
    /// "&lt;" in a player or guild name stops it from being read as a tag.
    /// </summary>
    [Theory]
    [InlineData("Bob", 9u, 100u, "<size=20><color=#ffe14a>Wolves</color><color=#9fd3ff> - Guild Leader</color></size>\nBob")]
    [InlineData("Bob", 9u, 90u, "<size=20><color=#ffe14a>Wolves</color><color=#9fd3ff> - Deputy Leader</color></size>\nBob")]
    [InlineData("Bob", 9u, 80u, "<size=20><color=#ffe14a>Wolves</color><color=#9fd3ff></color></size>\nBob")]
    [InlineData("Bob", 5u, 100u, "Bob")]
    [InlineData("Bob", 0u, 100u, "Bob")]
    [InlineData("<color=#ff0000>X", 0u, 0u, "<\u200bcolor=#ff0000>X")]
    [InlineData("<b>X", 7u, 100u, "<size=20><color=#ffe14a><\u200bi>Pack</color><color=#9fd3ff> - Guild Leader</color></size>\n<\u200bb>X")]
    public void Guild_lines_name_the_guild_and_rank_above_the_escaped_name(string name, uint guild, uint rank, string expected)
    {
        _k.World.GuildNames[7] = "<i>Pack";
        Assert.Equal(expected, _k.View.WithGuild(name, guild, rank));
    }

    [Fact]
    public void A_player_marker_shows_its_guild_line_and_a_hostile_name_shows_literally()
    {
        Add(new Entity { Id = Garrick, Kind = EntityKind.Player, Name = "Garrick", GuildId = 9, GuildRank = 100, X = 12, Y = 10 });
        Add(new Entity { Id = 2000103, Kind = EntityKind.Player, Name = "<color=#ff0000>X", X = 13, Y = 10 });
        _k.Frame();
        var garrick = _k.View.Markers[Garrick].Name;
        // The guild line and the name are parted by a line break, so the name is the second piece
        // once the tags are gone.
        Assert.Equal("Garrick", RichText.Strip(garrick.Value).Split('\n')[1]);
        Assert.StartsWith("Wolves - Guild Leader", RichText.Strip(garrick.Value), StringComparison.Ordinal);
        Assert.Equal("<\u200bcolor=#ff0000>X", _k.View.Markers[2000103].Name.Value);
        // Strip leaves the escaped text whole, since it no longer forms a tag. Taking out the
        // zero-width space gives back exactly what the player typed.
        Assert.Equal("<color=#ff0000>X", RichText.Strip(_k.View.Markers[2000103].Name.Value).Replace("\u200b", string.Empty, StringComparison.Ordinal));
    }

    /// <summary>
    /// Against level 50, three or more below is green (47), two below up to equal is white (48 to
    /// 50), one to five above is red (51 to 55), and six or more above is nearly black (56). The
    /// rows sit on both sides of each border.
    /// </summary>
    [Theory]
    [InlineData(47, 0.3f, 1f, 0.3f)]
    [InlineData(48, 1f, 1f, 1f)]
    [InlineData(50, 1f, 1f, 1f)]
    [InlineData(51, 1f, 0.25f, 0.2f)]
    [InlineData(55, 1f, 0.25f, 0.2f)]
    [InlineData(56, 0.08f, 0.08f, 0.08f)]
    [InlineData(120, 0.08f, 0.08f, 0.08f)]
    public void Monster_names_are_coloured_by_level_against_the_hero(int level, float r, float g, float b)
    {
        Add(new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRatL3", Level = (ushort)level, X = 12, Y = 10, Life = 10, MaxLife = 10 });
        _k.Frame();
        var name = _k.View.Markers[Rat].Name;
        Assert.Equal(new Vector4(r, g, b, 1), name.Color);
        // The level shown comes from the entity's Level; the L3 at the end of its name is dropped.
        Assert.Equal("MireRat Lv" + level, name.Value);

        // A dark name gets a light halo, every other a black shadow.
        var shadow = name.Node.Get<Shadow>()!.EffectColor;
        Assert.Equal(r < 0.1f ? new Vector4(1, 1, 1, 0.6f) : new Vector4(0, 0, 0, 1), shadow);
    }

    /// <summary>
    /// Status bit 0 brings the blue and bit 14 the red. The other player has both and swaps between
    /// them, while the hero has only bit 0 and swaps blue with the plain white.
    /// </summary>
    [Fact]
    public void Crime_and_red_names_alternate_every_fifth_of_a_second_and_the_hero_blinks_too()
    {
        Add(new Entity { Id = 2000103, Kind = EntityKind.Player, Name = "Marek", X = 12, Y = 10, Status = (1UL << 0) | (1UL << 14) });
        _k.World.HeroStatus = 1;
        _k.World.Version++;
        var blue = new Vector4(0.2f, 0.35f, 1, 1);
        var red = new Vector4(1, 0.25f, 0.2f, 1);
        var seen = new List<Vector4>();
        var heroSeen = new List<Vector4>();
        for (var i = 0; i < 4; i++)
        {
            // Frames land inside each fifth of a second: 1.1, 1.3, 1.5, 1.7 s.
            _k.Time.Seconds = 0.9 + (0.2 * i) + 0.1;
            // The clock is set directly above, so the frame itself must add no time.
            _k.Frame(0);
            seen.Add(_k.View.Markers[2000103].Name.Color);
            heroSeen.Add(_k.View.HeroMarker.Name.Color);
        }

        Assert.Equal([blue, red, blue, red], seen);
        Assert.Equal([blue, Vector4.One, blue, Vector4.One], heroSeen);
        // With bits 14 and 15 both set the dark colour wins over the red.
        Assert.Equal(new Vector4(0.14f, 0.14f, 0.14f, 1), WorldView.PlayerNameColor(1UL << 15 | 1UL << 14, 0.1f));
    }

    /// <summary>
    /// The fill's left anchor stays at 0 and its right anchor is life over maximum, 30 / 120 =
    /// 0.25, so the bar shrinks towards the left.
    /// </summary>
    [Fact]
    public void A_monster_bar_empties_from_the_right_and_a_boss_marker_is_larger_and_named_without_a_hit()
    {
        Add(new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", Level = 3, X = 12, Y = 10, Life = 30, MaxLife = 120 });
        Add(new Entity { Id = 400005, Kind = EntityKind.Boss, Name = "TwinGateWarden", Level = 40, X = 14, Y = 8, Life = 900, MaxLife = 1000 });
        _k.View.AlwaysShowNames = true;
        _k.Frame();
        var rat = _k.View.Markers[Rat];
        Assert.Equal(new Vector2(0.25f, 1), rat.HpFill.AnchorMax);
        Assert.Equal(Vector2.Zero, rat.HpFill.AnchorMin);
        Assert.True(rat.HpFill.Parent!.ActiveSelf);

        // Without the setting a monster that has not been hit loses its name, but a boss keeps its
        // own.
        _k.View.AlwaysShowNames = false;
        _k.Frame();
        var boss = _k.View.Markers[400005];
        Assert.Equal(new Vector2(110, 110), boss.Rt.Size);
        Assert.True(boss.Name.Enabled);
        Assert.False(rat.Name.Enabled);
        Assert.Equal(0.9f, boss.HpFill.AnchorMax.X, 5);
    }

    /// <summary>
    /// Each bar stands for 2,000,000 life and each tier for 10,000,000, so at most five bars show.
    /// Fills step in fiftieths, rounded down, and the figures fit life less one: 15,000,000 is in
    /// the second tier with 4,999,999 left, which fills two bars and 24 fiftieths (0.48) of the
    /// third. For the same reason a full 2,000,000,000 ends at 0.98 and not at 1.
    /// </summary>
    [Theory]
    [InlineData(7_000_000, 6_500_000, new[] { 1f, 1f, 1f, 0.24f }, 0)]
    [InlineData(20_000_000, 15_000_000, new[] { 1f, 1f, 0.48f, 0f, 0f }, 1)]
    [InlineData(30_000_000, 25_000_000, new[] { 1f, 1f, 0.48f, 0f, 0f }, 2)]
    [InlineData(2_000_000_000, 2_000_000_000, new[] { 1f, 1f, 1f, 1f, 0.98f }, 2)]
    public void Flag_poles_show_the_life_within_its_tier_a_bar_per_two_million_coloured_by_tier(int maxLife, int life, float[] fills, int tier)
    {
        Add(new Entity { Id = 30003, Kind = EntityKind.Npc, Name = "Pole", X = 12, Y = 10, Sob = true, SobFlag = 10, Life = life, MaxLife = maxLife });
        _k.Frame();
        var m = _k.View.Markers[30003];
        Assert.True(m.SobLaid);
        Assert.True(m.SobBox!.ActiveSelf);
        var shown = m.SobBars.Where(b => b.Bar.ActiveSelf).ToList();
        Assert.Equal(fills.Length, shown.Count);
        // Red, yellow and green for the first, second and third tier. Lives above 30,000,000 stay
        // green, as the 2,000,000,000 row shows.
        Vector4[] tiers = [new(1, 0, 0, 1), new(1, 0.92156863f, 0.015686275f, 1), new(0, 1, 0, 1)];
        for (var i = 0; i < fills.Length; i++)
        {
            Assert.Equal(fills[i], shown[i].Fill.AnchorMax.X, 5);
            Assert.Equal(tiers[tier], shown[i].FillImage.Color);
            // Bars stack upwards 12 units apart, from 204 for the first, and x is half the 75 unit
            // width to the left, which centres them.
            Assert.Equal(new Vector2(-37.5f, ((8 * i) + 136) * 1.5f), shown[i].Bar.AnchoredPosition);
            Assert.Equal(new Vector2(75, 6), shown[i].Bar.Size);
            Assert.Equal(WorldView.SobBarBack, shown[i].Bar.Get<Image>()!.Color);
        }

        var name = (RectNode)m.Name.Node;
        Assert.Equal(new Vector2(0, 135), name.AnchoredPosition);
        Assert.Equal(new Vector4(0, 1, 0, 1), m.Name.Color);
    }

    /// <summary>
    /// Life times fifty would overflow an int in the first two rows (1,000,000,000 * 50), so a
    /// change to the sum must keep it wide. A life above the maximum is held at a full bar, and 19
    /// of 1000 is less than one fiftieth, which shows as 0.
    /// </summary>
    [Theory]
    [InlineData(2_000_000_000, 1_000_000_000, 0.5f)]
    [InlineData(2_100_000_000, 2_100_000_000, 1f)]
    [InlineData(1000, 1499, 1f)]
    [InlineData(1000, 19, 0f)]
    public void A_gate_bar_fills_in_fiftieths_without_overflowing_large_lives(int maxLife, int life, float fill)
    {
        Add(new Entity { Id = 30001, Kind = EntityKind.Npc, Name = "Gate", X = 12, Y = 10, Sob = true, SobFlag = 26, Mesh = 9000, Life = life, MaxLife = maxLife });
        _k.Frame();
        var bar = Assert.Single(_k.View.Markers[30001].SobBars);
        Assert.Equal(fill, bar.Fill.AnchorMax.X, 5);
        Assert.Equal(WorldView.GateFill, bar.FillImage.Color);
        Assert.Equal(new Vector2(-37.5f, 127.5f), bar.Bar.AnchoredPosition);
    }

    /// <summary>
    /// Markers are reused after their entity leaves, so whatever a static object changed on one has
    /// to be undone for the next entity.
    /// </summary>
    [Fact]
    public void A_static_object_that_dies_hides_its_bars_and_a_pooled_marker_gets_the_ordinary_name_back()
    {
        Add(new Entity { Id = 30001, Kind = EntityKind.Npc, Name = "Gate", X = 12, Y = 10, Sob = true, SobFlag = 21, Life = 10, MaxLife = 10 });
        _k.Frame();
        var m = _k.View.Markers[30001];
        _k.World.Entities[30001].Life = 0;
        _k.World.Version++;
        _k.Frame();
        Assert.False(m.SobBox!.ActiveSelf);

        // The frame after the removal is needed: it is there that the view takes the marker back
        // before a new entity asks for one.
        _k.World.Remove(30001);
        _k.Frame();
        Add(new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", Level = 3, X = 12, Y = 10 });
        _k.Frame();
        // The same marker object proves reuse. The name's position, anchor and pivot are then
        // checked one by one, since any of them left from the gate would misplace the rat's name.
        Assert.Same(m, _k.View.Markers[Rat]);
        Assert.False(m.SobLaid);
        var name = (RectNode)m.Name.Node;
        Assert.Equal(new Vector2(0, 40), name.AnchoredPosition);
        Assert.Equal(new Vector2(0.5f, 1), name.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), name.Pivot);
    }

    /// <summary>
    /// Mesh 9000 finds the parts of type 900 in the table, while 9990 finds none and keeps the 64
    /// unit disc. The sizes of the first row are picture pixels and are scaled by 1.5 below; those
    /// of the second are already units.
    /// </summary>
    [Theory]
    [InlineData(9000, 40, 40)]
    [InlineData(9990, 64, 64)]
    public void A_gate_marker_covers_its_picture_with_the_pivot_on_its_cell_and_a_type_without_parts_keeps_the_disc(int mesh, float w, float h)
    {
        var store = new MemoryResourceStore();
        Resources.Current = store;
        // The reset comes after the new store is current and before the first frame, so that the
        // table is read from this store.
        TerrainNpc.Reset();
        store.AddText("terrainnpc", "900\t0\t0\t-10\t-30\t1\n");
        store.AddBytes("TerrainNpc/900_0_0", PictureWriter.Png(40, 40, PictureWriter.Fill(40, 40, 10, 20, 30, 255)));
        Add(new Entity { Id = 30001, Kind = EntityKind.Npc, Name = "Gate", X = 12, Y = 10, Sob = true, SobFlag = 26, Mesh = (ushort)mesh, Life = 5, MaxLife = 10 });
        _k.Frame();
        var m = _k.View.Markers[30001];
        if (mesh != 9000)
        {
            Assert.Equal(new Vector2(w, h), m.Rt.Size);
            Assert.Equal(new Vector2(0.5f, 0.5f), m.Rt.Pivot);
            return;
        }

        // Pixels -10..30 across and -30..10 down, 1.5 units each: the cell sits a quarter in from the left and the bottom.
        Assert.Equal(new Vector2(w * 1.5f, h * 1.5f), m.Rt.Size);
        Assert.Equal(new Vector2(0.25f, 0.25f), m.Rt.Pivot);
        // The disc is made fully transparent, so only the gate's picture is seen.
        Assert.Equal(Vector4.Zero, m.Body.Color);
    }

    /// <summary>
    /// The badge is 44 wide for one digit and 11 wider for a second, the same 11 that part the
    /// digits at 28 and 39.
    /// </summary>
    [Fact]
    public void A_kill_count_of_12_shows_two_digits_at_28_and_39_in_a_55_by_32_badge()
    {
        UiPack.Current = HudKit.Pack(HudArt.All().Concat(LeaderArt.All()));
        Add(new Entity { Id = Garrick, Kind = EntityKind.Player, Name = "Garrick", X = 12, Y = 10, Ko = 12, Status = UpdatePacket.Superman });
        _k.Frame();
        var m = _k.View.Markers[Garrick];
        Assert.True(m.Ko!.ActiveSelf);
        Assert.Equal(new Vector2(55, 32), m.Ko.Size);
        Assert.Equal(12, m.KoShown);
        Assert.Equal([28f, 39f], m.KoDigits.Select(d => ((RectNode)d.Node).AnchoredPosition.X));
        Assert.Equal([UiPack.Current.Ui("num1"), UiPack.Current.Ui("num2")], m.KoDigits.Select(d => d.Texture));

        // One digit hides the second; without Superman or Cyclone the badge goes.
        _k.World.Entities[Garrick].Ko = 7;
        _k.Frame();
        Assert.Equal(new Vector2(44, 32), m.Ko.Size);
        Assert.False(m.KoDigits[1].Node.ActiveSelf);
        _k.World.Entities[Garrick].Status = 0;
        _k.Frame();
        Assert.False(m.Ko.ActiveSelf);
    }

    /// <summary>
    /// In 0.1 s a monster covers 0.4 of a single cell and a player 0.34. Two cells to go give a
    /// monster 0.6, so the pace rises with the distance left. A move of 25 cells lands at once, and
    /// an NPC is never seen between cells here, even for one.
    /// </summary>
    [Theory]
    [InlineData(EntityKind.Monster, 1, 0.1f, 12.4f)]
    [InlineData(EntityKind.Player, 1, 0.1f, 12.34f)]
    [InlineData(EntityKind.Monster, 2, 0.1f, 12.6f)]
    [InlineData(EntityKind.Monster, 25, 0.1f, 37f)]
    [InlineData(EntityKind.Npc, 1, 0.1f, 13f)]
    public void A_step_glides_at_walking_pace_and_a_long_move_snaps(EntityKind kind, int cells, float dt, float x)
    {
        Add(new Entity { Id = Rat, Kind = kind, Name = "MireRat", X = 12, Y = 10 });
        _k.Frame();
        _k.World.Entities[Rat].X = 12 + cells;
        _k.World.Version++;
        _k.Frame(dt);
        Assert.True(_k.View.CellOf(Rat, out var cell));
        Assert.Equal(x, cell.X, 4);
        Assert.Equal(10f, cell.Y);
    }

    /// <summary>
    /// At 0.5 s for a step, 0.1 s covers a fifth of the cell, which gives 12.2.
    /// </summary>
    [Fact]
    public void A_rider_moves_by_its_stride_and_a_respawn_snaps()
    {
        Add(new Entity { Id = Garrick, Kind = EntityKind.Player, Name = "Garrick", X = 12, Y = 10, Status = SkillCatalog.RidingEffect, SteedType = 1, StepSeconds = 0.5f });
        _k.Frame();
        _k.World.Entities[Garrick].X = 13;
        _k.World.Version++;
        _k.Frame(0.1);
        Assert.True(_k.View.CellOf(Garrick, out var cell));
        Assert.Equal(12.2f, cell.X, 4);

        _k.World.Entities[Garrick].X = 15;
        // A raised Lives tells a respawn from a walk. The move from 12.2 to 15 is short, so
        // distance alone would not show that it must snap.
        _k.World.Entities[Garrick].Lives++;
        _k.World.Version++;
        _k.Frame(0.1);
        Assert.True(_k.View.CellOf(Garrick, out cell));
        Assert.Equal(15f, cell.X);
    }

    /// <summary>
    /// The frame between leaving and returning lets the view forget the old drawn cell. Four cells
    /// in 0.1 s then appear at once instead of gliding from 12.
    /// </summary>
    [Fact]
    public void An_entity_that_leaves_and_comes_back_is_drawn_at_its_new_cell_at_once()
    {
        Add(new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 12, Y = 10 });
        _k.Frame();
        _k.World.Remove(Rat);
        _k.Frame();
        Add(new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 16, Y = 10 });
        _k.Frame(0.1);
        Assert.True(_k.View.CellOf(Rat, out var cell));
        Assert.Equal(16f, cell.X);
    }

    /// <summary>
    /// Solving a = 48 * (dx - dy) and b = -24 * (dx + dy) gives the offset from the hero: (-96, 0)
    /// is dx -1, dy 1, so cell (9, 11). Points halfway between cells, 0.5 in the second row and 2.5
    /// in the last, go to the lower cell.
    /// </summary>
    [Theory]
    [InlineData(48, -24, 11, 10)]
    [InlineData(24, -12, 10, 10)]
    [InlineData(-96, 0, 9, 11)]
    [InlineData(0, -120, 12, 12)]
    public void A_click_on_the_ground_gives_the_cell_under_it(float a, float b, int x, int y)
    {
        var tiles = new List<(int, int)>();
        _k.View.OnTileTapped = (tx, ty) => tiles.Add((tx, ty));
        Click(new Vector2(a, b));
        Assert.Equal([(x, y)], tiles);
    }

    /// <summary>
    /// The rat stands four cells from the hero on both axes, so off moves the click one or two
    /// cells along the diagonal, 48 units straight down for each. One cell still counts as the rat;
    /// two give the ground cell (16, 16).
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_click_beside_a_monster_taps_it_and_two_cells_off_taps_the_ground(int off, bool entity)
    {
        Add(new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 14, Y = 14 });
        _k.Frame();
        var tapped = new List<uint>();
        var tiles = new List<(int, int)>();
        _k.View.OnEntityTapped = e => tapped.Add(e.Id);
        _k.View.OnTileTapped = (tx, ty) => tiles.Add((tx, ty));
        var (a, b) = WorldView.Project(4 + off, 4 + off);
        Click(new Vector2(a, b));
        Assert.Equal(entity ? [Rat] : [], tapped);
        Assert.Equal(entity ? [] : [(14 + off, 14 + off)], tiles);

        // An entity tap without its handler raises nothing, not even a tile tap.
        _k.View.OnEntityTapped = null;
        tiles.Clear();
        Click(new Vector2(a, b));
        Assert.Equal(entity ? 0 : 1, tiles.Count);
    }

    [Fact]
    public void A_click_on_a_marker_disc_taps_its_entity_and_the_hero_disc_takes_no_taps()
    {
        Add(new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 20, Y = 10 });
        _k.Frame();
        var tapped = new List<uint>();
        var tiles = new List<(int, int)>();
        _k.View.OnEntityTapped = e => tapped.Add(e.Id);
        _k.View.OnTileTapped = (tx, ty) => tiles.Add((tx, ty));

        // 20 units off the marker's centre, two cells from where the ground would put the click.
        var at = _k.View.Markers[Rat].Rt.AnchoredPosition + new Vector2(20, 20);
        Click(at);
        Assert.Equal([Rat], tapped);
        Assert.Empty(tiles);

        // This point lies over the hero's own disc. The click passes through it and reaches the
        // hero's cell as a ground tap.
        Click(new Vector2(10, 5));
        Assert.Equal([(10, 10)], tiles);
    }

    /// <summary>
    /// The text starts 70 units above the cell and climbs 90 a second: at 0.9 s that is 70 + 81 =
    /// 151. Alpha falls from 1 at 0.6 s to 0 at 1.2 s, so at 0.9 s it is 0.5.
    /// </summary>
    [Fact]
    public void A_floating_text_rises_fades_after_0_6_s_and_is_gone_after_1_2_s()
    {
        Add(new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 12, Y = 10 });
        _k.Frame();
        _k.View.Float(Rat, "-125", new Vector4(1, 0.9f, 0.2f, 1), 10);
        var f = Assert.Single(_k.View.Floaters);
        var label = f.Label;
        Assert.Equal("-125", label.Value);
        Assert.Equal(40, label.FontSize);
        Assert.True(label.Bold);
        // A text that took taps would block clicks on the marker or ground beneath it.
        Assert.False(label.TapTarget);
        Assert.False(label.RichText);
        var outline = label.Node.Get<Outline>()!;
        Assert.Equal(new Vector4(0, 0, 0, 0.9f), outline.EffectColor);
        Assert.Equal(new Vector2(2, -2), outline.Distance);
        // Outline is itself a Shadow, so the list holds both, and the test has to leave outlines
        // out to find the separate drop shadow.
        var effects = new List<Shadow>();
        label.Node.GetAll(effects);
        Assert.Contains(effects, s => s is not Outline && s.Distance == new Vector2(3, -3));
        Assert.Equal(new Vector2(240, 50), ((RectNode)label.Node).Size);

        var (px, py) = WorldView.Project(2, 0);
        _k.Frame(0.5);
        _k.Frame(0.4);
        Assert.Equal(0.5f, label.Color.W, 4);
        Assert.Equal(new Vector2(px + 10, py + 151), ((RectNode)label.Node).AnchoredPosition);
        Assert.True(_k.View.Markers[Rat].Name.Enabled, "a monster's name shows after a hit");

        // The total is now 1.25 s, past the life of 1.2 s. The node must be destroyed and not just
        // dropped from the list, or it would stay in the overlay.
        _k.Frame(0.35);
        Assert.Empty(_k.View.Floaters);
        Assert.True(label.Node.IsDestroyed);
    }

    /// <summary>
    /// The rat is drawn at 12.4 after 0.1 s, which is 2.4 cells from the hero, and its text uses
    /// that place and not the world's 13. Once the rat is removed the text keeps 2.4 as its last
    /// known place.
    /// </summary>
    [Fact]
    public void Floats_follow_the_drawn_cell_stay_where_a_leaver_was_last_seen_and_the_older_draws_over_the_newer()
    {
        Add(new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 12, Y = 10 });
        _k.Frame();
        _k.View.Float(Rat, "-1", Vector4.One, 0);
        _k.World.Entities[Rat].X = 13;
        _k.World.Version++;
        _k.Frame(0.1);
        var first = (RectNode)_k.View.Floaters[0].Label.Node;
        Assert.Equal(WorldView.Project(2.4f, 0).Item1, first.AnchoredPosition.X, 3);

        _k.View.Float(Hero, "LEVEL UP!", Vector4.One, 0);
        // An id that is neither the hero nor in the world makes no text, so the count stays at
        // two.
        _k.View.Float(4242, "nobody", Vector4.One, 0);
        Assert.Equal(2, _k.View.Floaters.Count);
        _k.World.Remove(Rat);
        _k.Frame(0.1);
        Assert.Equal(WorldView.Project(2.4f, 0).Item1, first.AnchoredPosition.X, 3);
        var hero = (RectNode)_k.View.Floaters[1].Label.Node;
        // After a single frame of 0.1 s the hero's text has climbed 9 units from its start at 70.
        Assert.Equal(new Vector2(0, 70 + 9), hero.AnchoredPosition);
        // Later siblings are drawn on top. The older text must come after the newer one, and last
        // of all the children, which also puts it above the markers.
        Assert.True(first.SiblingIndex > hero.SiblingIndex);
        Assert.Equal(Entities.Children.Count - 1, first.SiblingIndex);
    }

    /// <summary>
    /// A delayed text is only queued, so neither list nor trace shows it yet. The traced lines come
    /// from the two direct calls, where the hero is marked by name in place of a cell.
    /// </summary>
    [Fact]
    public void A_later_float_waits_in_the_queue_and_the_trace_names_the_cell_in_invariant_digits()
    {
        Add(new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 12, Y = 10 });
        _k.Frame();
        _k.View.FloatLater(Rat, "-9", Vector4.One, 0.3f, 0);
        Assert.Equal(1, _k.View.FloatsQueued);
        Assert.Empty(_k.View.Floaters);

        using var log = new MapFixture.LogScope();
        WorldController.Trace = true;
        _k.View.Float(Rat, "Poisoned", Vector4.One, 0);
        _k.View.Float(Hero, "LEVEL UP!", Vector4.One, 0);
        Assert.Contains(log.Sink.Lines, l => l.Line.EndsWith("AUTOTEST float \"Poisoned\" on 400001 at 12,10", StringComparison.Ordinal));
        Assert.Contains(log.Sink.Lines, l => l.Line.EndsWith("AUTOTEST float \"LEVEL UP!\" on " + Hero + " (hero)", StringComparison.Ordinal));
    }

    /// <summary>
    /// The picture is the time times eight, wrapped over five: 1.0 s gives 8, and 8 modulo 5 is 3.
    /// </summary>
    [Theory]
    [InlineData(1.0, 3)]
    [InlineData(0.5, 4)]
    [InlineData(0.125, 1)]
    public void The_leader_crown_turns_at_eight_pictures_a_second(double seconds, int picture)
    {
        UiPack.Current = HudKit.Pack(LeaderArt.All());
        _k.World.HeroStatus = WorldView.TeamLeaderFlag;
        _k.World.Version++;
        // The clock is set a hair early, and the small frame then brings it to the wanted moment.
        _k.Time.Seconds = seconds - 0.0001;
        _k.Frame(0.0001);
        var mark = _k.View.HeroMarker.Leader!;
        Assert.True(mark.Node.ActiveSelf);
        Assert.Same(UiPack.Current.Ui("leader/" + picture), mark.Texture);
        Assert.Equal(new Vector2(40, 40), ((RectNode)mark.Node).Size);
        Assert.False(mark.TapTarget);
    }

    /// <summary>
    /// Garrick and the rat carry the same flag, so the rat's missing mark shows that only the kind
    /// of entity decides.
    /// </summary>
    [Fact]
    public void A_leader_mark_shows_only_over_a_living_player_whose_name_shows()
    {
        UiPack.Current = HudKit.Pack(LeaderArt.All());
        Add(new Entity { Id = Garrick, Kind = EntityKind.Player, Name = "Garrick", X = 12, Y = 10, Status = WorldView.TeamLeaderFlag });
        Add(new Entity { Id = Rat, Kind = EntityKind.Monster, Name = "MireRat", X = 13, Y = 10, Status = WorldView.TeamLeaderFlag });
        _k.Frame();
        var m = _k.View.Markers[Garrick];
        Assert.True(m.Leader!.Node.ActiveSelf);
        Assert.Null(_k.View.Markers[Rat].Leader);

        // Above the name's text: (40 - 17 + one line) + 14.
        var name = m.Name;
        // The mark's height is worked out from the measured height of the name, so a name with a
        // guild line above it would push the mark up.
        var y = ((RectNode)m.Leader.Node).AnchoredPosition.Y;
        Assert.Equal(40 - 17 + name.PreferredHeight + 14, y, 3);

        _k.World.Entities[Garrick].Dead = true;
        _k.Frame();
        Assert.False(m.Leader.Node.ActiveSelf);

        // Without a UI pack there is no picture to show. Garrick is made alive again in the same
        // step, so that only the missing pack can be hiding the mark.
        UiPack.Current = null;
        _k.World.Entities[Garrick].Dead = false;
        _k.Frame();
        Assert.False(m.Leader.Node.ActiveSelf);
    }

    /// <summary>
    /// Depth grows with x + y: Far is 5, the hero 20, Mid 21 and Near 30. Near is added first, so
    /// the order in which entities arrive can't produce the expected result by chance.
    /// </summary>
    [Fact]
    public void Markers_are_ordered_back_to_front_by_depth_with_the_hero_among_them()
    {
        Add(new Entity { Id = 1, Kind = EntityKind.Npc, Name = "Near", X = 15, Y = 15 });
        Add(new Entity { Id = 2, Kind = EntityKind.Npc, Name = "Far", X = 2, Y = 3 });
        Add(new Entity { Id = 3, Kind = EntityKind.Npc, Name = "Mid", X = 11, Y = 10 });
        _k.Frame();
        int At(WorldView.Marker m) => m.Rt.SiblingIndex;
        Assert.True(At(_k.View.Markers[2]) < At(_k.View.HeroMarker));
        Assert.True(At(_k.View.HeroMarker) < At(_k.View.Markers[3]));
        Assert.True(At(_k.View.Markers[3]) < At(_k.View.Markers[1]));
    }

    /// <summary>
    /// Raising Version forces another look at the world. Assert.Same compares references, so even
    /// an equal string built anew would fail.
    /// </summary>
    [Fact]
    public void A_steady_world_builds_no_texts_again()
    {
        for (var i = 0; i < 20; i++)
        {
            Add(new Entity { Id = Rat + (uint)i, Kind = EntityKind.Monster, Name = "MireRat", Level = 3, X = 12 + i, Y = 10 });
        }

        _k.Frame();
        var name = _k.View.Markers[Rat].Name.Value;
        _k.World.Version++;
        _k.Frame();
        Assert.Same(name, _k.View.Markers[Rat].Name.Value);
        // The hero's own marker is counted too, so one is taken off to leave one for each rat.
        Assert.Equal(20, _k.View.MarkersMade - 1);
    }

    /// <summary>
    /// Entities go straight into the dictionary, replacing one with the same id, so Version is
    /// raised by hand to mark the change.
    /// </summary>
    private void Add(Entity e)
    {
        _k.World.Entities[e.Id] = e;
        _k.World.Version++;
    }

    // A zero-length mouse click at a point of "Entities" (units from the screen centre), through the stage's pointer path.
    private void Click(Vector2 local)
    {
        // The pointer works in screen positions, so the overlay point is converted first. Press
        // and release share it, which makes a tap and not a drag.
        var px = Entities.LocalToScreen(local);
        _k.Stage.Pointer.Press(0, px);
        _k.Stage.Pointer.Release(0, px);
    }
}
