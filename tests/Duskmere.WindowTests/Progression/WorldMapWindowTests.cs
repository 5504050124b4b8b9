/*
 * Draws the world map window over the demo map and checks that its dots, city pill and minimap
 * picture appear where they should. The single test loads the shipped destination list into a
 * memory store, opens the demo map once, and then for each size builds a new stage, world and
 * window. It picks the Road Guide, checks the command sent, renders eight frames and compares
 * pixels at positions the window itself computes with Pos. Static state is put back and the map
 * released in the outer finally block.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData;
using Duskmere.DemoData.Maps;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Models;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.Progression;

/// <summary>
/// The world map over the demo map's minimap with the shipped destinations, the Road Guide picked and
/// a player near the square, drawn at 1920 x 1080 and 1280 x 720 with pixels checked on both.
/// Screenshots: artifacts/world-map.png, world-map-1280x720.png.
/// </summary>
[Collection("window")]
public class WorldMapWindowTests
{
    /// <summary>
    /// The map and the destination list are shared by both sizes; the stage, host, world and window
    /// are made anew for each.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = [(1920, 1080), (1280, 720)];

    [SkippableFact]
    public void World_map_shows_the_minimap_the_hero_the_places_a_player_and_the_city_pills()
    {
        WindowGate.Require();
        var previous = Resources.Current;
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var store = new MemoryResourceStore();
        // Reads the list from the checkout, so the test covers the destinations in the source tree
        // and fails if the file is moved.
        store.AddText(WorldMapWindow.Resource, File.ReadAllText(Path.Combine(RepoRoot(), "assets", "Resources", "PathFinding", "MapDestination.txt")));
        Resources.Current = store;
        UiKit.ResetThemeSprites();
        // WorldMapWindow keeps static data, so it is cleared after the new store is in place and
        // again at the end; otherwise places read from another store could be reused.
        WorldMapWindow.Forget();
        EventsTravel.Reset();
        // The demo map archive is built in memory, so there is no temporary folder to delete.
        var wdf = new WdfArchive(new MemoryStream(MapBuilder.Build()));
        var map = new GameMapData(wdf, DemoIds.MapName, wdf.Read(MapPackWriter.GridPath(DemoIds.MapName))!);
        try
        {
            foreach (var (w, h) in Sizes)
            {
                var stage = new Stage(new ManualTime());
                stage.Screen.Resize(w, h);
                var camera = Camera.CreateApplicationCamera(stage);
                using var host = new RaylibHost(stage, w, h, "Duskmere world map", hidden: true, resizable: false) { ClearColor = Color32.From(UiKit.Bg) };
                host.SyncScreen();
                var hud = UiKit.Stretch("Hud", UiKit.CreateCanvas("UI", camera, 10));
                var world = new Duskmere.Game.World();
                world.Reset(1000001);
                world.PlaceHero(DemoIds.MapId, 32, 32);
                // Two players who differ in the Dead flag: Garrick must get a dot, Isolde must
                // not. The dictionary key repeats the entity's Id.
                world.Entities[2000101] = new Entity { Id = 2000101, Kind = EntityKind.Player, Name = "Garrick", X = 26, Y = 36 };
                world.Entities[2000102] = new Entity { Id = 2000102, Kind = EntityKind.Player, Name = "Isolde", X = 40, Y = 40, Dead = true };
                var sent = new List<string>();
                var window = new WorldMapWindow(hud, () => world, () => map, sent.Add, _ => { }, (_, _) => { });
                window.Visible = true;
                // Single fails if the title is missing or listed twice, so the pick below is never
                // ambiguous.
                var guide = window.CityPlaces().Single(p => p.Title == "Road Guide");
                window.Travel(guide);
                // Travel must send exactly one command. The 35 and 30 in it are the cell where the
                // picked dot is looked for further down.
                Assert.Equal("/quest goto:1002:35:30:1003:0", sent.Single());
                var suffix = w == 1920 ? string.Empty : "-" + w + "x" + h;
                Raylib_cs.Image shot = default;
                try
                {
                    for (var frame = 0; frame < 8; frame++)
                    {
                        stage.Step(0.05);
                        // The window is ticked after the stage step and before drawing, so the
                        // captured frame shows marks from the latest update.
                        window.Tick();
                        RL.BeginDrawing();
                        host.Draw();
                        if (frame == 7)
                        {
                            shot = RL.LoadImageFromScreen();
                        }

                        RL.EndDrawing();
                    }

                    Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("world-map" + suffix + ".png")));
                    Assert.Equal(w, shot.Width);

                    // Pos answers in the coordinates of the marks' parent, so that node has to do
                    // the conversion to the screen.
                    var marks = window.HeroMark.Parent as RectNode;
                    Near(shot, marks!.LocalToScreen(window.Pos(map, 32, 32)), WorldMapWindow.HeroColour, 12, "hero dot");
                    Near(shot, marks.LocalToScreen(window.Pos(map, 35, 30)), WorldMapWindow.PickedColour, 12, "picked Road Guide");
                    Near(shot, marks.LocalToScreen(window.Pos(map, 32, 10)), WorldMapWindow.PlaceColour, 12, "north portal place");
                    Near(shot, marks.LocalToScreen(window.Pos(map, 26, 36)), WorldMapWindow.PlayerColour, 12, "Garrick");
                    // The wider margin of 30 makes this check stricter: even a colour roughly like
                    // the player dot at Isolde's cell fails it.
                    Assert.False(Close(Px(shot, marks.LocalToScreen(window.Pos(map, 40, 40))), WorldMapWindow.PlayerColour, 30), "the dead player is not marked");

                    var pill = (RectNode)window.Root.FindChild("City0")!;
                    Near(shot, At(pill, 0.5f, 0.2f), UiKit.Selected, 30, "current city pill");
                    // Asks only whether City0 and City1 exist.
                    Assert.Equal(2, Enumerable.Range(0, 2).Count(i => window.Root.FindChild("City" + i) != null));

                    // The minimap picture fills the well's width: its pixels are neither the panel nor the well.
                    var picture = window.Picture;
                    Assert.Equal(new Vector2(700, 350), picture.Size);
                    // A pixel counts when it differs from both background fills by more than 40
                    // summed over the channels; over 1,000 sampled hits mean about 4,000 pixels of
                    // map.
                    var drawn = Count(shot, picture, c => Far(c, UiKit.Panel, 40) && Far(c, UiKit.Inset, 40));
                    Assert.True(drawn > 1000, "minimap pixels: " + drawn);
                }
                finally
                {
                    RL.UnloadImage(shot);
                    foreach (var r in stage.Roots.ToArray())
                    {
                        r.DestroyNow();
                    }
                }
            }
        }
        finally
        {
            // The map was made from the archive, so it is released before the archive is closed.
            // The sprite reset comes after the old resource store is back, so it applies to that
            // store.
            map.Release();
            wdf.Dispose();
            WorldMapWindow.Forget();
            Resources.Current = previous;
            UiKit.ResetThemeSprites();
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds Duskmere.sln. Parent is null
    /// above the drive root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Duskmere.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new DirectoryNotFoundException("checkout root not found");
    }

    /// <summary>
    /// Fraction (0, 0) is the rectangle's X and Y corner and (1, 1) the opposite one; Count relies
    /// on this to get its bounds.
    /// </summary>
    private static Vector2 At(RectNode r, float fx, float fy) =>
        r.LocalToScreen(new Vector2(r.Rect.X + (r.Rect.Width * fx), r.Rect.Y + (r.Rect.Height * fy)));

    private static Color32 Px(Raylib_cs.Image img, Vector2 screen) => Ui.PanelShot.Colour(img, screen);

    /// <summary>
    /// With a wanted channel of 0.5, or 127.5, and a margin of 12, readings from 116 to 139 pass.
    /// All three channels must.
    /// </summary>
    private static bool Close(Color32 c, Vector4 want, int by) =>
        Math.Abs(c.R - (want.X * 255)) <= by && Math.Abs(c.G - (want.Y * 255)) <= by && Math.Abs(c.B - (want.Z * 255)) <= by;

    /// <summary>
    /// Not the opposite of Close: this sums the differences, so a colour can be neither close nor
    /// far for the same limit.
    /// </summary>
    private static bool Far(Color32 c, Vector4 from, int by) =>
        Math.Abs(c.R - (from.X * 255)) + Math.Abs(c.G - (from.Y * 255)) + Math.Abs(c.B - (from.Z * 255)) > by;

    private static void Near(Raylib_cs.Image img, Vector2 at, Vector4 want, int by, string what)
    {
        var c = Px(img, at);
        Assert.True(Close(c, want, by), what + ": " + c + " at " + at + ", want " + Color32.From(want));
    }

    /// <summary>
    /// Samples every second pixel in both directions. Min and Max order the two Y values, so the
    /// count works whether the rectangle's first corner is the upper or the lower one on screen; X
    /// must already ascend.
    /// </summary>
    private static int Count(Raylib_cs.Image img, RectNode r, Func<Color32, bool> match)
    {
        var a = At(r, 0, 0);
        var b = At(r, 1, 1);
        var n = 0;
        for (var x = (int)a.X; x < (int)b.X; x += 2)
        {
            for (var y = (int)Math.Min(a.Y, b.Y); y < (int)Math.Max(a.Y, b.Y); y += 2)
            {
                if (match(Px(img, new Vector2(x, y))))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
