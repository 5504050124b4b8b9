/*
 * Runs a WorldMapWindow over a generated demo map and checks how destinations are read, listed,
 * marked and tapped. The nested Rig puts a destinations text in the resource store, builds the
 * window, and collects the commands, reports and walks it hands out in three lists. A tap on a row
 * or on the picture ends either as a goto command in Sent or as a cell in Walked, depending on
 * EventsTravel.JumpsOn. The parsed places and that flag are process-wide, so the Rig resets both
 * when it is made and when it is disposed, and two rigs must not overlap.
 */
using Duskmere.Tests;
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData;
using Duskmere.DemoData.Maps;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

/// <summary>
/// The world map over the demo map and small destination fixtures: loading, pages, marks and taps
/// through the stage's pointer path on a manual clock, with the chat commands, reports and walks
/// recorded.
/// </summary>
public sealed class WorldMapWindowTests : OwnContext
{
    /// <summary>
    /// Three places, of which two survive. The first takes its map from its group, and the blank
    /// before 34 is ignored. The second has no known parent and no map of its own, so it is
    /// dropped. The third has an unknown parent but names its own map, so it stays. Its posx is
    /// given twice and the later 481 wins.
    /// </summary>
    private const string Demo = """
        // a comment
        [group]
        id=da~zu
        title=Dazu Duvo
        mapid=1002

        [place]
        parentid=da~zu
        npcid=1003
        posx= 34
        posy=30
        title=Road~Guide
        mark=Start here.

        [place]
        parentid=nowhere
        posx=5
        posy=5
        title=Dropped

        [place]
        parentid=dazu
        mapid=1000
        posx=480
        posy=272
        title=Desert Gate
        posx=481
        """;

    /// <summary>
    /// Shared by the tests of this class, since building the map pack is needed only once. Tests
    /// must treat the map as read-only.
    /// </summary>
    private static GameMapData? _demoMap;

    private static GameMapData DemoMap
    {
        get
        {
            // Built on first use. No lock is taken, because xunit runs the tests of one class one
            // after another.
            if (_demoMap == null)
            {
                var wdf = new WdfArchive(new MemoryStream(MapBuilder.Build()));
                _demoMap = new GameMapData(wdf, DemoIds.MapName, wdf.Read(MapPackWriter.GridPath(DemoIds.MapName))!);
            }

            return _demoMap;
        }
    }

    [Fact]
    public void Places_take_their_groups_map_and_title_and_tildes_read_as_blanks_outside_ids()
    {
        using var rig = new Rig(Demo);
        Assert.Equal(2, WorldMapWindow.Places.Count);
        var guide = WorldMapWindow.Places[0];
        Assert.Equal(new WorldMapWindow.Place(1002, 1003, 34, 30, "Road Guide", "Dazu Duvo", "Start here."), guide);

        // "dazu" names no group ("da~zu" does, kept raw): no group title, but its own map.
        Assert.Equal(new WorldMapWindow.Place(1000, 0, 481, 272, "Desert Gate", string.Empty, string.Empty), WorldMapWindow.Places[1]);
        // The cities are the distinct maps of the places kept, in the order they first appear.
        Assert.Equal([1002u, 1000u], WorldMapWindow.Cities);

        // Read once per process: a second window does not read again.
        _ = new WorldMapWindow(rig.Hud, () => rig.World, () => DemoMap, _ => { }, _ => { }, (_, _) => { });
        // A second read that added to the list would make this four.
        Assert.Equal(2, WorldMapWindow.Places.Count);
    }

    [Fact]
    public void Nine_places_in_a_city_make_two_pages_and_the_second_holds_one_row()
    {
        // P1 lies at (1,2) and P9 at (9,10). With eight rows to a page, nine places leave one for
        // page 2.
        var text = "[g]\nid=g\ntitle=Town\nmapid=1002\n" + string.Concat(Enumerable.Range(1, 9).Select(i => $"[p]\nparentid=g\nposx={i}\nposy={i + 1}\ntitle=P{i}\n"));
        using var rig = new Rig(text);
        rig.World.PlaceHero(1002, 32, 32);
        rig.Window.Visible = true;
        Assert.Equal(1002u, rig.Window.City);
        Assert.Equal(8, rig.ShownRows().Count);
        // The group's title leads the row, then the place's name and its cell.
        Assert.Equal("<color=#a6a8ae>Town:</color> <b>P1</b>  <color=#a6a8ae>(1,2)</color>", rig.ShownRows()[0]);
        Assert.Equal("1 / 2", rig.Label("Page"));
        Assert.False(rig.Pager("Prev").Interactable);

        rig.Tap(rig.At("Next", "Button"));
        Assert.Equal(["<color=#a6a8ae>Town:</color> <b>P9</b>  <color=#a6a8ae>(9,10)</color>"], rig.ShownRows());
        Assert.Equal("2 / 2", rig.Label("Page"));
        Assert.False(rig.Pager("Next").Interactable);
        Assert.True(rig.Pager("Prev").Interactable);

        // A row tap travels: the place is picked, its row marked and the command sent.
        rig.Tap(rig.At("Row0"));
        // P9 has no npcid, so the command carries only the map and the cell. Row0 on page 2 is the
        // ninth place, so a row has to be resolved against the current page.
        Assert.Equal(["/quest goto:1002:9:10"], rig.Sent);
        Assert.Equal("<color=#f2c568>> </color><color=#a6a8ae>Town:</color> <b>P9</b>  <color=#a6a8ae>(9,10)</color>", rig.ShownRows()[0]);
        // The name in brackets goes with map 1002 and not with the group, whose title here is
        // "Town".
        Assert.Equal("Path finding: P9 (Dazu Duvo 9,10).", rig.Said[^1]);
    }

    [Fact]
    public void Showing_picks_the_heros_city_else_the_first_and_without_places_hides_every_row()
    {
        // The two rigs run in separate blocks because making or disposing one wipes the places the
        // other would rely on.
        using (var rig = new Rig(Demo))
        {
            rig.World.PlaceHero(1000, 3, 3);
            rig.Window.Visible = true;
            Assert.Equal(1000u, rig.Window.City);
            Assert.Equal(UiKit.Selected, rig.At("City1").FindChild("Face")!.Get<Image>()!.Color);
            // Map 1011 has no places, so showing falls back to the first city. Setting Visible on
            // an open window makes this choice afresh.
            rig.World.PlaceHero(1011, 3, 3);
            rig.Window.Visible = true;
            Assert.Equal(1002u, rig.Window.City);

            // A city pill selects its city and clears the pick.
            rig.Tap(rig.At("Row0"));
            Assert.NotNull(rig.Window.Picked);
            rig.Tap(rig.At("City1"));
            Assert.Equal(1000u, rig.Window.City);
            Assert.Null(rig.Window.Picked);
            Assert.Equal("", rig.Label("Detail"));
        }

        using (var rig = new Rig(string.Empty))
        {
            rig.World.PlaceHero(1002, 3, 3);
            rig.Window.Visible = true;
            // 0 stands for no city. With nothing to list, the page label is hidden as well.
            Assert.Equal(0u, rig.Window.City);
            Assert.Empty(rig.ShownRows());
            Assert.False(rig.At("Page").ActiveSelf);
        }
    }

    [Fact]
    public void Marks_show_the_hero_in_front_the_places_and_living_players_only()
    {
        using var rig = new Rig(Demo);
        rig.World.PlaceHero(1002, 32, 32);
        // Four entities, of which only the first may get a dot: the second is a dead player, the
        // others a monster and an NPC.
        rig.World.Entities[1] = new Entity { Id = 1, Kind = EntityKind.Player, X = 20, Y = 20 };
        rig.World.Entities[2] = new Entity { Id = 2, Kind = EntityKind.Player, X = 21, Y = 20, Dead = true };
        rig.World.Entities[3] = new Entity { Id = 3, Kind = EntityKind.Monster, X = 22, Y = 20 };
        rig.World.Entities[4] = new Entity { Id = 4, Kind = EntityKind.Npc, X = 23, Y = 20 };
        rig.Window.Visible = true;
        rig.Frame();

        // 256 x 128 minimap: 700 x 350 on screen.
        Assert.Equal(new Vector2(700, 350), rig.Window.Picture.Size);
        Assert.Equal(Vector4.One, rig.Window.Picture.Get<RawImage>()!.Color);
        var shown = rig.Window.Pool.Where(d => d.Node.ActiveSelf).ToList();
        // Places take the first dots and players follow. Just one place shows, because the other
        // lies on map 1000 while the hero is on 1002.
        Assert.Equal([WorldMapWindow.PlaceColour, WorldMapWindow.PlayerColour], shown.Select(d => d.Color));
        Assert.Equal(rig.Window.Pos(DemoMap, 34, 30), ((RectNode)shown[0].Node).AnchoredPosition);
        Assert.Equal(rig.Window.Pos(DemoMap, 20, 20), ((RectNode)shown[1].Node).AnchoredPosition);
        Assert.Equal(rig.Window.Pos(DemoMap, 32, 32), rig.Window.HeroMark.AnchoredPosition);
        // Later siblings draw over earlier ones, so being last keeps the hero's mark on top of the
        // dots.
        Assert.Equal(rig.Window.HeroMark.Parent!.Children.Count - 1, rig.Window.HeroMark.SiblingIndex);
        Assert.Equal("Dazu Duvo   32, 32", rig.Label("Where"));

        // The picked place is orange and larger; a player gone frees its dot, which stays in the pool.
        rig.Tap(rig.At("Row0"));
        rig.World.Entities.Remove(1);
        rig.Frame();
        // The place's dot comes first in the pool, so index 0 is the picked Road Guide. Index 1
        // belonged to the player just removed.
        Assert.Equal(WorldMapWindow.PickedColour, rig.Window.Pool[0].Color);
        Assert.Equal(new Vector2(16, 16), ((RectNode)rig.Window.Pool[0].Node).Size);
        Assert.Equal(2, rig.Window.Pool.Count);
        Assert.False(rig.Window.Pool[1].Node.ActiveSelf);
    }

    [Fact]
    public void Without_a_minimap_the_picture_is_clear_no_dot_shows_and_taps_do_nothing()
    {
        // The bare fixture has a grid but no minimap, so there is no picture on which to place a
        // dot or a tap.
        using var rig = new Rig(Demo, MapFixture());
        rig.World.PlaceHero(1002, 32, 32);
        rig.World.Entities[1] = new Entity { Id = 1, Kind = EntityKind.Player, X = 20, Y = 20 };
        rig.Window.Visible = true;
        rig.Frame();
        // Zero alpha makes the picture invisible while its node stays in the tree, so it can still
        // be tapped below.
        Assert.Equal(Vector4.Zero, rig.Window.Picture.Get<RawImage>()!.Color);
        Assert.False(rig.Window.HeroMark.ActiveSelf);
        Assert.DoesNotContain(rig.Window.Pool, d => d.Node.ActiveSelf);
        rig.Tap(rig.Window.Picture);
        Assert.Empty(rig.Sent);
        Assert.Empty(rig.Walked);
    }

    [Fact]
    public void A_tap_at_the_position_of_a_cell_travels_to_that_cell()
    {
        using var rig = new Rig(Demo);
        rig.World.PlaceHero(1002, 32, 32);
        rig.Window.Visible = true;
        rig.Frame();
        // With jumps off a tap walks on the client, so cells land in Walked and nothing in Sent.
        // The flag is static, hence the reset in the finally block.
        EventsTravel.JumpsOn = false;
        try
        {
            var cells = new List<(int, int)>();
            // x runs 3, 10 ... 59 and y runs 3, 8 ... 58, which makes 9 * 12 = 108 cells spread
            // over the 64 by 64 grid.
            for (var x = 3; x < 62; x += 7)
            {
                for (var y = 3; y < 62; y += 5)
                {
                    cells.Add((x, y));
                    // Pos turns the cell into a point on the picture, and the tap has to turn that
                    // point back into the same cell. A rounding slip in either direction would
                    // show as a neighbouring cell.
                    var screen = rig.Window.Picture.LocalToScreen(rig.Window.Pos(DemoMap, x, y));
                    rig.Ui.Stage.Pointer.Press(0, screen);
                    rig.Ui.Stage.Pointer.Release(0, screen);
                }
            }

            // Compares order as well as content, so a tap that is lost or counted twice fails too.
            Assert.Equal(cells, rig.Walked);
            Assert.Empty(rig.Sent);
            Assert.Equal("Walking to Dazu Duvo 59,58.", rig.Said[^1]);
        }
        finally
        {
            EventsTravel.Reset();
        }

        // With jumps unset a tap asks the server, and clears the pick.
        rig.Tap(rig.At("Row0"));
        rig.Window.OnMapTap(rig.Window.Pos(DemoMap, 40, 12));
        Assert.Equal("/quest goto:1002:40:12", rig.Sent[^1]);
        // A bare cell has no place name, so the map's name and the cell take its place in front of
        // the brackets.
        Assert.Equal("Path finding: Dazu Duvo 40,12 (Dazu Duvo 40,12).", rig.Said[^1]);
        Assert.Null(rig.Window.Picked);

        // Outside the picture, or on a cell below 1, nothing happens.
        var count = rig.Sent.Count;
        // The picture is 700 wide and measured from its centre, so it ends at 350 and x = 400 lies
        // outside.
        rig.Window.OnMapTap(new Vector2(400, 0));
        rig.Window.OnMapTap(rig.Window.Pos(DemoMap, 0, 5));
        Assert.Equal(count, rig.Sent.Count);
    }

    [Fact]
    public void Auto_test_hook_logs_its_line_and_runs_the_steps()
    {
        using var rig = new Rig(Demo);
        using var logs = new Maps.MapFixture.LogScope();
        rig.World.PlaceHero(1002, 32, 32);
        rig.Window.AutoTest("open");
        Assert.True(rig.Window.Visible);
        rig.Window.AutoTest("city:1000");
        Assert.Equal(1000u, rig.Window.City);
        // The number is a row of the city now selected, so 0 is Desert Gate on map 1000.
        rig.Window.AutoTest("place:0");
        Assert.Equal("/quest goto:1000:481:272", rig.Sent[^1]);
        // The city has one place, so row 5 does not exist and no second command is sent.
        rig.Window.AutoTest("place:5");
        Assert.Single(rig.Sent);
        rig.Frame();
        // The two numbers are fractions of the picture, so this taps its middle. The Rig left the
        // jumps flag unset, so the tap sends a command instead of walking.
        rig.Window.AutoTest("tap:0.5:0.5");
        Assert.Equal(2, rig.Sent.Count);
        var lines = logs.Sink.Lines.Select(l => l.Line).Where(l => l.Contains("AUTOTEST worldmap", StringComparison.Ordinal)).ToList();
        // The line is written before its step runs: "open" still reports city 0 and no rows,
        // although opening then selects a city. The text before AUTOTEST is cut off, as it belongs
        // to the logger.
        Assert.Equal("AUTOTEST worldmap open places=2 cities=2 city=0 rows=0", lines[0][lines[0].IndexOf("AUTOTEST", StringComparison.Ordinal)..]);
        Assert.EndsWith("AUTOTEST worldmap place:0 places=2 cities=2 city=1000 rows=1 first=Desert Gate", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void A_steady_tick_allocates_nothing()
    {
        using var rig = new Rig(Demo);
        rig.World.PlaceHero(1002, 32, 32);
        for (uint i = 0; i < 50; i++)
        {
            // Fifty living players in a line from x = 5 to 54, all on the hero's map, so the tick
            // has many dots to place.
            rig.World.Entities[i + 1] = new Entity { Id = i + 1, Kind = EntityKind.Player, X = 5 + (int)i, Y = 20 };
        }

        rig.Window.Visible = true;
        // These ticks are not measured. They let the dot pool grow to its full size, which does
        // allocate.
        rig.Window.Tick();
        rig.Window.Tick();

        // Up to three runs of 100 ticks: one-off work that lands on the thread once (a lazily
        // filled table) shows in one run only, an allocation per tick in every run.
        var allocated = new List<long>();
        // Stops at the first run that allocates nothing. Results of 640 then 0 pass after two
        // runs, while three runs above 0 fail, since only the last one is checked.
        for (var run = 0; run < 3 && (allocated.Count == 0 || allocated[^1] != 0); run++)
        {
            // Counts this thread alone, so work on other threads cannot disturb the figure. The
            // list's own growth comes after the second reading and is not counted in that run.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                rig.Window.Tick();
            }

            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(allocated[^1] == 0, "bytes allocated by each run of 100 ticks: " + string.Join(", ", allocated));
    }

    private static GameMapData MapFixture() => Tests.Maps.MapFixture.Data(new MapPackWriter().Map(1002, "bare", new MapGridWriter(64, 64, 16, 8)), "bare");

    /// <summary>The window on the toolkit rig over the demo map (or another), with the destinations text given.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Taken before the constructor changes the culture, so Dispose can put it back.
        /// </summary>
        private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

        /// <summary>
        /// The order matters: places are read once and then kept, so the old ones must be
        /// forgotten, and the new text stored, before the window is built. The demo map is used
        /// only when no map is given.
        /// </summary>
        public Rig(string destinations, GameMapData? map = null)
        {
            CultureInfo.CurrentCulture = Tests.Hud.HudKit.Dotted;
            EventsTravel.Reset();
            WorldMapWindow.Forget();
            Ui = new UiRig();
            Ui.Store.AddText(WorldMapWindow.Resource, destinations);
            Hud = UiKit.Stretch("Hud", Ui.Canvas);
            var shown = map ?? DemoMap;
            // The lists and the world are set by property initialisers, which run before this
            // body, so the delegates bind to objects that already exist.
            Window = new WorldMapWindow(Hud, () => World, () => shown, Sent.Add, Said.Add, (x, y) => Walked.Add((x, y)));
        }

        public UiRig Ui { get; }

        public RectNode Hud { get; }

        public World World { get; } = new();

        public WorldMapWindow Window { get; }

        public List<string> Sent { get; } = [];

        public List<string> Said { get; } = [];

        public List<(int X, int Y)> Walked { get; } = [];

        /// <summary>
        /// The stage steps first and the window ticks after it. Dots and marks are brought up to
        /// date by the tick, so tests call this before reading them.
        /// </summary>
        public void Frame()
        {
            Ui.Step();
            Window.Tick();
        }

        /// <summary>
        /// Steps the stage but does not tick the window, so a test that reads dots after a tap
        /// needs Frame as well.
        /// </summary>
        public void Tap(RectNode node)
        {
            Ui.Tap(node);
            Ui.Step();
        }

        /// <summary>
        /// Follows the names down from the window's root and throws on a missing one, naming its
        /// parent too.
        /// </summary>
        public RectNode At(params string[] path)
        {
            Node node = Window.Root;
            foreach (var name in path)
            {
                node = node.FindChild(name) ?? throw new InvalidOperationException("no " + name + " under " + node.Name);
            }

            return (RectNode)node;
        }

        public string Label(string name) => At(name).FindComponent<Text>()!.Value;

        public Button Pager(string name) => At(name, "Button").Get<Button>()!;

        /// <summary>
        /// Reads the rows from Row0 down and skips hidden ones, so the count is the number of rows
        /// in use on the current page.
        /// </summary>
        public List<string> ShownRows() =>
            Enumerable.Range(0, WorldMapWindow.RowCount).Select(i => At("Row" + i.ToString(CultureInfo.InvariantCulture))).Where(r => r.ActiveSelf).Select(r => r.FindComponent<Text>()!.Value).ToList();

        /// <summary>
        /// Clears the shared places and the jumps flag, so that a later test reads its own text and
        /// starts with jumps unset.
        /// </summary>
        public void Dispose()
        {
            WorldMapWindow.Forget();
            EventsTravel.Reset();
            Ui.Dispose();
            CultureInfo.CurrentCulture = _culture;
        }
    }
}
