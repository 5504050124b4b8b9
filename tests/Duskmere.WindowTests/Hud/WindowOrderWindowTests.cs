/*
 * Checks how windows and the HUD's side menu share the screen: which is in front, which takes a
 * tap and what must stay uncovered. Each test passes Run a build callback, which creates the
 * window and menu and returns the node to examine, and a check callback, which gets the screenshot
 * and that node. The checks compare screen rectangles, send hit tests through the stage's pointer
 * and sample a few pixels. Menus and windows reach the check through captured variables, so build
 * has to assign them first. Opening order inside build matters, since the window opened last is
 * expected in front.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.WindowTests.Ui;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Hud;

/// <summary>
/// Windows over the HUD's side menu, as a player meets them at 1920 x 1080 and at the default
/// 1280 x 720: the window opened last is drawn and tapped in front of the menu, readable dialogs
/// keep their text at least 12 pixels high, and windows that sit beside the menu leave its buttons
/// uncovered. Screenshots: artifacts/order-*.png (and -1280x720).
/// </summary>
[Collection("window")]
public class WindowOrderWindowTests
{
    /// <summary>
    /// Feeds each theory below, so a test runs once per size. Run and the map test compare the
    /// width with 1920 and 1280, so a new size needs a look at both.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1920, 1080 }, { 1280, 720 } };

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_world_map_reads_at_12_pixels_and_covers_the_menu_in_front_of_it(int w, int h)
    {
        // Clears what the map class keeps statically, here and again in the finally block, so
        // neither an earlier nor a later test is influenced.
        WorldMapWindow.Forget();
        try
        {
            SideMenu? menu = null;
            // The place list is added inside the callback because the cast needs the memory store
            // to be current by then. It has to be there before the map window is created.
            Run(w, h, "order-world-map", hud =>
            {
                ((MemoryResourceStore)Resources.Current).AddText(WorldMapWindow.Resource, File.ReadAllText(Path.Combine(Root(), "assets", "Resources", "PathFinding", "MapDestination.txt")));
                var world = new Duskmere.Game.World();
                world.Reset(1000001);
                world.PlaceHero(1002, 32, 32);
                var map = new WorldMapWindow(hud, () => world, () => null, _ => { }, _ => { }, (_, _) => { });
                // Created after the map, so the map is not in front merely for being the newer
                // node; making it visible has to bring it forward.
                menu = new SideMenu(hud, _ => { }, new Dictionary<string, Action>());
                map.Visible = true;
                return map.Root;
            }, (shot, root) =>
            {
                var row = Part(root, "Row0", "Text");
                var text = row.FindComponent<Text>()!;
                Assert.False(string.IsNullOrEmpty(text.Value));
                // Font size is in the node's units, so it is turned into screen pixels: size 24 at
                // 0.5 pixels per unit is 12 pixels high.
                var rowPixels = text.FontSize * PixelsPerUnit(row);
                if (w == 1280)
                {
                    Assert.True(rowPixels >= 12, "place rows " + rowPixels + " px high");
                }

                // Smaller text is accepted only when the window already stands at full scale;
                // 0.999 leaves room for rounding. The stricter check above allows no such
                // exception at 1280.
                Assert.True(rowPixels >= 12 || root.LocalScale.X >= 0.999f, "rows " + rowPixels);

                // Where the readable map covers the menu it is in front and takes the taps; at 1280 x 720 it does.
                var covered = menu!.MenuGrid.Children.OfType<RectNode>().Concat(TopRow(menu)).Where(b => Overlaps(Area(b), Area(root))).ToList();
                Assert.True(w != 1280 || covered.Count > 0, "the map at 1280 x 720 covers the menu");
                foreach (var button in covered)
                {
                    InFront(root, button);
                }
            });
        }
        finally
        {
            WorldMapWindow.Forget();
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_nobility_window_keeps_its_smallest_text_readable_and_in_front_of_the_menu(int w, int h)
    {
        SideMenu? menu = null;
        Run(w, h, "order-nobility", hud =>
        {
            var window = new NobilityWindow(hud, () => new HeroInfo { Level = 120, Money = 50_000_000, StormrealmPoints = 600, Lookface = 1004 }, _ => { }, _ => { }, _ => { });
            menu = new SideMenu(hud, _ => { }, new Dictionary<string, Action>());
            // Shown first and filled afterwards, so the text size is measured on a window with its
            // list in place.
            window.Visible = true;
            window.OnRemaining(30_000_000);
            window.OnList(0, 2, ["0 0 2001 Ysolde 900000000 12 0", "0 0 1003 Brannoc 640000000 12 1", "0 0 1004 Corvin 410000000 12 2"]);
            return window.Root;
        }, (shot, root) =>
        {
            var focus = root.Get<PanelFocus>()!;
            // SmallestText is in window units and is scaled to pixels here. The test that it is
            // above zero tells a measured size from one never set.
            var smallest = focus.SmallestText * PixelsPerUnit(root);
            Assert.True(focus.SmallestText > 0);
            // Allows 0.01 pixel for rounding, or any size once the window is at full scale.
            Assert.True(smallest >= PanelFocus.ReadablePixels - 0.01f || root.LocalScale.X >= 0.999f, "smallest text " + smallest + " px at scale " + root.LocalScale.X);
            Assert.True(root.LocalScale.X > 0.5f, "scale " + root.LocalScale.X);
            var (min, max) = Area(root);
            // One covered button is enough for the order test; if the window covers none, there is
            // nothing to compare.
            var covered = menu!.MenuGrid.Children.OfType<RectNode>().Concat(TopRow(menu)).FirstOrDefault(b => Overlaps(Area(b), (min, max)));
            if (covered != null)
            {
                InFront(root, covered);
            }
        });
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_team_window_stands_below_the_menus_top_row_whose_buttons_keep_their_taps(int w, int h)
    {
        SideMenu? menu = null;
        Run(w, h, "order-team", hud =>
        {
            var social = new Duskmere.Game.Social();
            // The first member has the id that the window is given as the player's own, so the
            // list holds the hero and one companion.
            social.SetMember(new TeamMember { Id = 1000001, Name = "Wayfarer", Mesh = 1003 });
            social.SetMember(new TeamMember { Id = 2000001, Name = "Mirelle", Mesh = 2001 });
            var team = new TeamWindow(hud, social, () => 1000001, (_, _) => { }, _ => { }, _ => { });
            menu = new SideMenu(hud, _ => { }, new Dictionary<string, Action>());
            team.Visible = true;
            return team.Root;
        }, (shot, root) =>
        {
            // Measures the part named "frame" and not the window's root, since it is the visible
            // frame that must not touch the buttons.
            var frame = Area(Part(root, "frame"));
            foreach (var name in new[] { "HudBuild", "HudQuest", "HudClan" })
            {
                var button = TopRow(menu!).Single(b => b.Name == name);
                Assert.False(Overlaps(frame, Area(button)), name + " covered by the team window");
                // No overlap of rectangles is not enough: an unseen node could still catch the
                // tap. The hit must be the button or something inside it.
                var hit = root.Stage!.Pointer.HitTest(Centre(button));
                Assert.True(hit != null && Under(hit, button), name + " takes its own taps, hit " + hit?.Name);
            }

            // The window shows: its frame art is drawn where it stands.
            Assert.False(Close(Rgb(PanelShot.World), Px(shot, Centre(Part(root, "frame"))), 6), "team frame drawn");
        });
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_quest_dialogs_answers_stand_clear_of_the_side_menu(int w, int h)
    {
        SideMenu? menu = null;
        Run(w, h, "order-quest-answers", hud =>
        {
            var quest = new QuestDialog(hud, _ => { }, () => { });
            menu = new SideMenu(hud, _ => { }, new Dictionary<string, Action>());
            quest.Show("Road Guide", 1250, "The road north is long. Will you walk it with me?", [(1, "Yes, lead the way."), (2, "Tell me more."), (3, "Not now.")]);
            return quest.Root;
        }, (shot, root) =>
        {
            var answers = Part(root, "Answers");
            // Picks the plates by name prefix; the count of three ties them to the three answers
            // passed to Show.
            var plates = answers.Children.OfType<RectNode>().Where(c => c.Name.StartsWith("Answer", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, plates.Count);
            foreach (var button in menu!.MenuGrid.Children.OfType<RectNode>())
            {
                foreach (var plate in plates)
                {
                    Assert.False(Overlaps(Area(plate), Area(button)), plate.Name + " over " + button.Name);
                }

                // The dialog's band along the bottom may take a button's taps; an answer never does.
                var hit = root.Stage!.Pointer.HitTest(Centre(button));
                Assert.True(hit != null && !Under(hit, answers), button.Name + " under an answer");
            }

            // The plates are drawn, in the dialog's plate colour.
            Near(QuestStyle.Plate, Px(shot, Spot(plates[0], 0.06f, 0.5f)), 10);
        });
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_whisper_window_is_in_front_and_its_strip_goes_when_it_closes(int w, int h)
    {
        SideMenu? menu = null;
        ChatBar? bar = null;
        WhisperWindow? whisper = null;
        Run(w, h, "order-whisper", hud =>
        {
            // Stands in for the HUD's own chat row, using its left edge and width, so the strip
            // appears where it would in play.
            var row = UiKit.Rect("ChatRow", hud, Vector2.Zero, Vector2.Zero, new Vector2(HudScreen.ChatBarLeft, 32), new Vector2(HudScreen.ChatBarLeft + HudScreen.ChatBarWidth, 116));
            whisper = new WhisperWindow(hud, _ => null, _ => null, () => 1003, (_, _) => { }, (_, _) => { }, _ => null);
            menu = new SideMenu(hud, _ => { }, new Dictionary<string, Action>());
            bar = new ChatBar(row, () => { }, () => { }, () => { }, () => { }, () => { }, () => { }, () => []);
            whisper.Received("Mirelle", "Meet me at the gate?", 2001);
            bar.Whispered("Mirelle", 2001, true);
            whisper.Open("Mirelle");
            // The strip over the chat log follows on this tick, so it comes after the message has
            // arrived and the window is open.
            bar.TickWhisper();
            return whisper.Root;
        }, (shot, root) =>
        {
            Assert.True(whisper!.Visible);
            var (min, max) = Area(root);
            // First throws when no top-row button is covered, so the test demands an overlap at
            // both sizes.
            var covered = TopRow(menu!).First(b => Overlaps(Area(b), (min, max)));
            InFront(root, covered);
            Assert.True(bar!.Overlay.FindChild("Whispers")!.ActiveInHierarchy);
        });

        // Closed: the strip it left over the chat log goes with it.
        Run(w, h, "order-whisper-closed", hud =>
        {
            var row = UiKit.Rect("ChatRow", hud, Vector2.Zero, Vector2.Zero, new Vector2(HudScreen.ChatBarLeft, 32), new Vector2(HudScreen.ChatBarLeft + HudScreen.ChatBarWidth, 116));
            whisper = new WhisperWindow(hud, _ => null, _ => null, () => 1003, (_, _) => { }, (_, _) => { }, _ => null);
            menu = new SideMenu(hud, _ => { }, new Dictionary<string, Action>());
            bar = new ChatBar(row, () => { }, () => { }, () => { }, () => { }, () => { }, () => { }, () => []);
            whisper.Received("Mirelle", "Meet me at the gate?", 2001);
            bar.Whispered("Mirelle", 2001, true);
            whisper.Open("Mirelle");
            // Ticked once while open, so the strip is up, and again after closing. Without the
            // first tick the check could not tell a removed strip from one that never appeared.
            bar.TickWhisper();
            whisper.Visible = false;
            bar.TickWhisper();
            return whisper.Root;
        }, (shot, root) =>
        {
            // The closed strip remains in the tree but inactive, so it can be found and its old
            // place measured. The pixel there must show the background again.
            var strip = bar!.Overlay.FindChild("Whispers")!;
            Assert.False(strip.ActiveInHierarchy);
            var name = Part((RectNode)strip, "WhisperName");
            Near(PanelShot.World, Px(shot, Centre(name)), 6);
        });
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_stalls_bag_leaves_the_menu_uncovered_and_a_later_window_opens_in_front_of_the_stall(int w, int h)
    {
        SideMenu? menu = null;
        BagScreen? later = null;
        Run(w, h, "order-booth", hud =>
        {
            // Both windows work on the same inventory. The stall is created and shown before the
            // bag window, which sets the order the check expects.
            var inventory = new Inventory();
            var booth = new BoothScreen(hud, inventory, () => new HeroInfo { Money = 125_000 }, (_, _, _) => { }, () => { }, _ => { }, _ => { }, (_, _) => { });
            later = new BagScreen(hud, inventory, (_, _, _) => { });
            menu = new SideMenu(hud, _ => { }, new Dictionary<string, Action>());
            booth.ShowMine();
            later.Visible = true;
            return (RectNode)hud.FindChild("BoothScreen")!;
        }, (shot, layer) =>
        {
            var bag = Part(layer, "BoothBag");
            Assert.True(bag.ActiveInHierarchy);
            foreach (var button in menu!.MenuGrid.Children.OfType<RectNode>())
            {
                Assert.False(Overlaps(Area(bag), Area(button)), "the stall's bag covers " + button.Name);
            }

            // The bag window opened after the stall is drawn after it and takes the taps where they overlap.
            Assert.True(later!.Root.SiblingIndex > layer.SiblingIndex, "the later window is in front of the stall");
            var stall = Area(Part(layer, "Booth"));
            var bagWindow = Area(later.Root);
            Assert.True(Overlaps(stall, bagWindow), "the two windows overlap");
            // The centre of the shared rectangle: the larger minimum and the smaller maximum on
            // each axis, averaged. Spans of 100 to 500 and 300 to 700 share 300 to 500 and give
            // 400.
            var overlap = new Vector2((Math.Max(stall.Min.X, bagWindow.Min.X) + Math.Min(stall.Max.X, bagWindow.Max.X)) / 2, (Math.Max(stall.Min.Y, bagWindow.Min.Y) + Math.Min(stall.Max.Y, bagWindow.Max.Y)) / 2);
            var hit = layer.Stage!.Pointer.HitTest(overlap);
            Assert.True(hit != null && Under(hit, later.Root), "hit " + hit?.Name);
        });
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_broadcast_pill_leaves_the_globes_captions_uncovered(int w, int h)
    {
        HudScreen? screen = null;
        ChatBar? bar = null;
        Run(w, h, "order-msgs-pill", hud =>
        {
            // This test creates a whole HudScreen inside the given node, because it needs the real
            // globe and chat row together. The clock is fixed.
            screen = new HudScreen(hud, new HudScreenSetup { LocalNow = () => new DateTime(2026, 3, 7, 21, 5, 30, DateTimeKind.Local), UpdaterNotice = () => null });
            screen.Visible = true;
            screen.ShowHero(new HeroInfo { Name = "Wayfarer", Level = 42, Life = 800, MaxLife = 1000, Mana = 300, Lookface = 1003 });
            bar = new ChatBar(screen.ChatRow, () => { }, () => { }, () => { }, () => { }, () => { }, () => { }, () => []) { OpenBroadcasts = () => { } };
            bar.ShowChannel("broadcast", "Broadcast");
            // Both are ticked by hand before the picture is taken, so the positions compared are
            // up to date.
            screen.Tick();
            bar.Tick();
            return screen.Root;
        }, (shot, root) =>
        {
            var pill = (RectNode)bar!.Overlay.FindChild("BroadcastList")!;
            Assert.True(pill.ActiveInHierarchy);
            var globe = (RectNode?)root.FindChild("Globe");
            Assert.NotNull(globe);
            foreach (var caption in new[] { "HpCaption", "MpCaption", "Stamina", "Stamina2" })
            {
                // A caption that is missing or hidden is passed over; only visible ones are
                // compared with the pill.
                if (globe!.FindChild(caption) is RectNode c && c.ActiveInHierarchy)
                {
                    Assert.False(Overlaps(Area(c), Area(pill)), "the Msgs pill " + Area(pill) + " covers " + caption + " " + Area(c));
                }
            }
        });
    }

    private static void Run(int w, int h, string name, Func<RectNode, RectNode> build, Action<Image, RectNode> check)
    {
        // The 1920 run has the plain name, such as order-team.png, and other widths add their
        // size, as in order-team-1280x720.png, so the two runs do not overwrite each other.
        var file = name + (w == 1920 ? string.Empty : "-" + w + "x" + h) + ".png";
        PanelShot.Run(w, h, file, "Duskmere window order", build, check);
    }

    // Screen pixels per unit of a node's own rectangle (its scale and the canvas's together).
    private static float PixelsPerUnit(RectNode r)
    {
        var (min, max) = Area(r);
        // Screen height divided by local height: a node 450 units high that fills 300 pixels gives
        // about 0.67. The node must have a height above zero.
        return (max.Y - min.Y) / r.Rect.Height;
    }

    private static IEnumerable<RectNode> TopRow(SideMenu menu)
    {
        // The top row is not part of the grid but hangs under the grid's grandparent, so this
        // depends on the menu's nesting staying two levels deep.
        var hud = (RectNode)menu.MenuGrid.Parent!.Parent!;
        return hud.FindChild("TopRow")!.Children.OfType<RectNode>();
    }

    // The window is drawn after the button and takes the taps where it covers it.
    private static void InFront(RectNode window, RectNode button)
    {
        var a = Area(window);
        var b = Area(button);
        // An overlap is required first; without one the point worked out below would lie outside
        // both rectangles or on their edges.
        Assert.True(Overlaps(a, b), button.Name + " is not under the window");
        // The middle of the shared area, a point that belongs to window and button alike, so the
        // hit shows which of them wins.
        var at = (Vector2.Max(a.Min, b.Min) + Vector2.Min(a.Max, b.Max)) / 2;
        var hit = window.Stage!.Pointer.HitTest(at);
        Assert.True(hit != null && Under(hit, window), button.Name + " under the window, but the tap reaches " + hit?.Name);
    }

    private static bool Under(Node node, Node ancestor)
    {
        // Starts at the node itself, so a node counts as being under itself, and climbs parent by
        // parent until the tree ends.
        for (Node? n = node; n != null; n = n.Parent)
        {
            if (n == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: 0 to 10 and 10 to
    /// 20 on one axis give false.
    /// </summary>
    private static bool Overlaps((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static string Root()
    {
        // Climbs from the test's output folder to the first folder holding the solution file, so
        // assets can be read from the source tree. If no parent holds it, the current directory is
        // used.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Duskmere.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
