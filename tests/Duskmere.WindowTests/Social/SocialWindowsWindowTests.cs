/*
 * Renders the friends, broadcast and flower windows in a hidden raylib window and checks pixels on
 * the 1920 x 1080 shot. Each test passes Shoot a builder, which feeds the window its data or
 * packets and returns its root, and a check for the captured image. Shoot runs the builder again
 * for each size in the same host window, and Capture draws, saves and checks one picture. During a
 * run the global resource store and the current culture are replaced, and both are restored at the
 * end. Entry and Utf8 lay out the broadcast packet's fields.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Net;
using RL = Raylib_cs.Raylib;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Social;

/// <summary>
/// The social, broadcast and flower windows drawn as a player sees them, at 1920 x 1080 and at
/// 1280 x 720, with pixels checked on the larger shot.
/// </summary>
[Collection("window")]
public class SocialWindowsWindowTests
{
    /// <summary>
    /// Shoot runs pixel checks just for width 1920, so that entry must stay, or the tests would
    /// save pictures without checking them. The smaller size still has to build, draw and export.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = [(1920, 1080), (1280, 720)];

    [SkippableFact]
    public void Social_window_lists_friends_with_the_green_online_dot_and_nearby()
    {
        Shoot("social-window", stage =>
        {
            var world = new Duskmere.Game.World { HeroId = 1000001, HeroX = 100, HeroY = 100 };
            void Friend(uint id, string name, bool online) => world.Social.Friends[id] = new Contact { Id = id, Name = name, Online = online };
            Friend(2000001, "Mirelle", true);
            Friend(2000003, "Tamsin", true);
            Friend(2000005, "Oswin", false);
            Friend(2000009, "Brom", false);
            // Mirelle alone also gets an entity on the map, under the same id as her contact and a
            // few cells from the hero. That is what the "nearby" text relies on; Tamsin is online
            // too but has no entity.
            world.Entities[2000001] = new Entity { Id = 2000001, Kind = EntityKind.Player, Name = "Mirelle", X = 103, Y = 98 };
            var screen = new SocialScreen(Hud(stage), world.Social, () => world.HeroId, (_, _) => { }, world);
            screen.Visible = true;
            screen.Tick();
            return screen.Root;
        }, (shot, root) =>
        {
            var row = root.Children.OfType<RectNode>().First(n => n.Name == "Row" && n.ActiveSelf);
            Assert.Contains("nearby", row.FindChild("Text")!.FindComponent<Text>()!.Value, StringComparison.Ordinal);
            var text = (RectNode)row.FindChild("Text")!;
            // The search covers the first 12% of the text's width. The dot's colour 7fdc7f is 127,
            // 220, 127, which clears the limits with room for smoothing: green is above 170 and
            // exceeds red by 93, where 40 is asked.
            var dot = Find(shot, text, 0, 0.12f, c => c.G > 170 && c.R < 170 && c.B < 170 && c.G > c.R + 40);
            Assert.True(dot, "no green (#7fdc7f) online dot at the start of the first row");
        });
    }

    [SkippableFact]
    public void Broadcast_window_shows_a_full_page_with_urgent_buttons_and_the_confirmation_over_it()
    {
        // Declared outside the delegates because the reveal step and the later checks need the
        // window. The builder runs once per size and replaces it, so they act on the window built
        // last.
        BroadcastWindow? window = null;
        Shoot("broadcast-window", stage =>
        {
            window = new BroadcastWindow(Hud(stage), (_, _) => { }, () => 60, () => 1234, () => 1000001, _ => { });
            window.Visible = true;
            // The samples include multi-byte characters and markup typed by a player, so the row
            // text is drawn with both.
            var texts = new[] { "Grüße ✦", "Market at the west gate, fair prices", "<b>free gold</b>", "Looking for a team for the crypt", "Duskwardens recruit!", "Selling a +6 blade", "Who has seen Vesk?", "Meet at the fountain", "The arena opens at nine" };
            var page = new PacketWriter();
            // The final 10 is the entry count and must equal what follows: Rowan's entry plus the
            // nine texts. A longer text list needs this number raised too.
            page.U32(0).U16(0).U16(10);
            Entry(page, 1, 0, 1000001, "Rowan", 5, "Hello everyone, see you at the gate");
            for (var i = 0; i < texts.Length; i++)
            {
                // Ids run from 2 to 10 and positions from 1 to 9, following Rowan's 1 and 0. The
                // spent value cycles through 5, 10 and 15, and the third sender's name carries
                // markup as well.
                Entry(page, (uint)(2 + i), (uint)(1 + i), 2000100 + (uint)i, i == 2 ? "<i>Garrick" : "Garrick", 5 + (uint)(5 * (i % 3)), texts[i]);
            }

            window.OnList(PacketWriter.Build(BroadcastWindow.MsgBroadcastList, w => w.Bytes(page.Written)));
            return window.Root;
        }, (shot, root) =>
        {
            // The page alone: both urgent buttons on every row but place 0, whose end stays bare.
            var row0 = (RectNode)root.FindChild("Row0")!;
            var bare = Px(shot, At(row0, 0.9f, 0.5f));
            Assert.True(bare.R < 50 && bare.G < 50 && bare.B < 50, "place-0 row end " + bare);
            // Starts at 1 because place 0 has no urgent buttons, as the bare sample above shows.
            for (var i = 1; i < BroadcastWindow.PageSize; i++)
            {
                var row = (RectNode)root.FindChild("Row" + i)!;
                // The point at 3% across and 80% up stays near the face's upper left corner, away
                // from the caption. Urgent5 is told by red over green over blue, Urgent15 by red
                // at more than twice the green.
                var u5 = Px(shot, At((RectNode)row.FindChild("Urgent5")!.FindChild("Button")!, 0.03f, 0.8f));
                Assert.True(u5.R > 90 && u5.R > u5.G + 15 && u5.G > u5.B + 20, "row " + i + " urgent-5 face " + u5);
                var u15 = Px(shot, At((RectNode)row.FindChild("Urgent15")!.FindChild("Button")!, 0.03f, 0.8f));
                Assert.True(u15.R > 80 && u15.R > 2 * u15.G, "row " + i + " urgent-15 face " + u15);
            }
        }, () => window!.AskUrgent(3, BroadcastWindow.ActUrgent5), (shot, root) =>
        {
            Assert.True(window!.Visible && window.Confirming);
            // The confirm button is looked up under ConfirmRoot, since the question has a root of
            // its own besides the window's.
            var confirm = Px(shot, At((RectNode)window.ConfirmRoot.FindChild("Confirm")!.FindChild("Button")!, 0.05f, 0.6f));
            Assert.True(confirm.G > confirm.R + 15, "CONFIRM face " + confirm);

            // The window stays drawn behind its question: the last row's urgent-15 button shows below the box.
            var row9 = (RectNode)root.FindChild("Row9")!;
            var u15 = Px(shot, At((RectNode)row9.FindChild("Urgent15")!.FindChild("Button")!, 0.03f, 0.8f));
            Assert.True(u15.R > 80 && u15.R > 2 * u15.G, "row 9 urgent-15 face behind the question " + u15);
        });
    }

    [SkippableFact]
    public void Flower_window_shows_the_red_rose_ranking()
    {
        FlowerWindow? flowers = null;
        Shoot("flower-window", stage =>
        {
            var hero = new HeroInfo { Id = 1000001, Name = "Rowan", Lookface = 1003 };
            flowers = new FlowerWindow(Hud(stage), (_, _) => { }, () => hero, new Inventory(), _ => null, _ => { });
            flowers.Open();
            var names = new[] { "Mirelle", "Isolde", "Fenna", "Brina", "Elowen", "Maren", "Sabine", "Ysolde", "Liora", "Nessa" };
            var rank = new PacketWriter();
            // The 10 in the header must match the number of names below.
            rank.U8(1).Zeros(3).U32(FlowerWindow.Category[0]).U32(0).U32(10).U32(0);
            for (var i = 0; i < names.Length; i++)
            {
                // Scores fall by 97 per place, from 1250 for Mirelle to 377 for the tenth, so the
                // order is strict and the cast to ulong never meets a negative value.
                rank.U32((uint)(i + 1)).Zeros(4).U64((ulong)(1250 - (97 * i))).Zeros(24).Fixed(names[i], 16);
            }

            flowers.OnPacket(FlowerWindow.MsgRank, PacketWriter.Build(FlowerWindow.MsgRank, w => w.Bytes(rank.Written)));
            flowers.OnPacket(FlowerWindow.MsgFlower, PacketWriter.Build(FlowerWindow.MsgFlower, w => w.U16(1).Zeros(10)));
            return flowers.List.Root;
        }, (shot, root) =>
        {
            // The comma in "1,250" comes from the invariant culture, which Shoot keeps in force
            // until after the checks.
            Assert.Contains("<b>Mirelle</b>   1,250 Red Roses", flowers!.Describe(), StringComparison.Ordinal);
            var tab = Px(shot, At((RectNode)root.FindChild("Tab0")!, 0.1f, 0.5f));
            Assert.True(tab.R > 80 && tab.R > 2 * tab.G, "selected RED ROSE tab " + tab);
            var other = Px(shot, At((RectNode)root.FindChild("Tab1")!, 0.1f, 0.5f));
            Assert.True(other.R < 80, "LILY tab " + other);
        });
    }

    /// <summary>
    /// Writes one broadcast entry. The field order and the fixed widths of 16 bytes for the name
    /// and 80 for the text are what the window reads, so any change shifts all later entries.
    /// </summary>
    private static void Entry(PacketWriter w, uint id, uint position, uint sender, string name, uint spent, string text)
    {
        w.U32(id).U32(position).U32(sender);
        Utf8(w, name, 16);
        w.U32(spent);
        Utf8(w, text, 80);
    }

    /// <summary>
    /// Writes exactly width bytes: short strings are padded with zeros, long ones are cut by bytes,
    /// not by characters. "Grüße ✦" has 7 characters but takes 11 bytes.
    /// </summary>
    private static void Utf8(PacketWriter w, string s, int width)
    {
        var field = new byte[width];
        var bytes = Encoding.UTF8.GetBytes(s);
        bytes.AsSpan(0, Math.Min(width, bytes.Length)).CopyTo(field);
        w.Bytes(field);
    }

    private static RectNode Hud(Stage stage)
    {
        // Shoot destroys just the canvases between sizes, so a camera left from the first size is
        // reused here instead of adding a second one.
        var canvas = UiKit.CreateCanvas("UI", stage.Find<Camera>() ?? new Camera("Camera", stage), 10);
        return UiKit.Stretch("Hud", canvas);
    }

    /// <summary>
    /// Builds the scene once per size in one window, draws a few frames, writes
    /// artifacts/NAME.png (1920 x 1080) and NAME-1280x720.png, and checks pixels on the first; with
    /// <paramref name="reveal"/> the plain scene is written as NAME-page.png first and the revealed one as NAME.png.
    /// </summary>
    private static void Shoot(string name, Func<Stage, RectNode> build, Action<Raylib_cs.Image, RectNode> check, Action? reveal = null, Action<Raylib_cs.Image, RectNode>? checkRevealed = null)
    {
        // Comes before any global state is replaced, so if it ends the test there is nothing to
        // restore.
        WindowGate.Require();
        var previous = Resources.Current;
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Resources.Current = new MemoryResourceStore();
        // Theme sprites are reset after the store is swapped, here and again in the finally block,
        // so none made from one store are used with the other.
        UiKit.ResetThemeSprites();
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(1920, 1080);
        try
        {
            // Being declared inside the try, the host is disposed before the finally block
            // restores the resources, so it never runs on the restored store.
            using var host = new RaylibHost(stage, 1920, 1080, "Duskmere social", hidden: true, resizable: true) { ClearColor = Color32.From(UiKit.Bg) };
            foreach (var (w, h) in Sizes)
            {
                RL.SetWindowSize(w, h);
                // EndDrawing also processes window events, so these empty frames let the resize
                // take effect before SyncScreen reads the new size.
                for (var i = 0; i < 3; i++)
                {
                    RL.BeginDrawing();
                    RL.EndDrawing();
                }

                host.SyncScreen();
                // The previous size's canvases must go, or they would be drawn along with the new
                // one. The list is copied because destroying a root changes the collection being
                // walked.
                foreach (var old in stage.Roots.ToList())
                {
                    if (old is Canvas)
                    {
                        old.DestroyNow();
                    }
                }

                var root = build(stage);
                var suffix = w == 1920 ? string.Empty : "-" + w + "x" + h;
                // With a reveal step, the plain scene gets "-page" and the revealed one the bare
                // name, for example broadcast-window-page-1280x720.png and then
                // broadcast-window-1280x720.png. Without one there is a single picture per size.
                Capture(stage, host, name + (reveal != null ? "-page" : string.Empty) + suffix, w == 1920 ? shot => check(shot, root) : null);
                if (reveal != null)
                {
                    reveal();
                    Capture(stage, host, name + suffix, w == 1920 && checkRevealed != null ? shot => checkRevealed(shot, root) : null);
                }
            }
        }
        finally
        {
            Resources.Current = previous;
            UiKit.ResetThemeSprites();
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>Draws four frames, writes the last to artifacts/NAME.png and checks it.</summary>
    private static void Capture(Stage stage, RaylibHost host, string name, Action<Raylib_cs.Image>? check)
    {
        Raylib_cs.Image shot = default;
        try
        {
            for (var frame = 0; frame < 4; frame++)
            {
                stage.Step(0.016);
                RL.BeginDrawing();
                host.Draw();
                // The screen is read before EndDrawing, which swaps the buffers; afterwards the
                // frame just drawn might no longer be the one read.
                if (frame == 3)
                {
                    shot = RL.LoadImageFromScreen();
                }

                RL.EndDrawing();
            }

            // The picture is saved before the checks run, so a failed colour check still leaves an
            // image to look at.
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(name + ".png")));
            // A width that differs from the stage's would put every sampled position in the wrong
            // place, so this is settled before the pixel checks.
            Assert.Equal(stage.Screen.Width, shot.Width);
            check?.Invoke(shot);
        }
        finally
        {
            RL.UnloadImage(shot);
        }
    }

    /// <summary>
    /// Fractions count from the rectangle's minimum corner, with y upwards: 0, 0 is the lower left
    /// and 1, 1 the upper right.
    /// </summary>
    private static Vector2 At(RectNode r, float fx, float fy) =>
        r.LocalToScreen(new Vector2(r.Rect.X + (r.Rect.Width * fx), r.Rect.Y + (r.Rect.Height * fy)));

    /// <summary>Whether any pixel in the given horizontal stretch (fractions of the width) of the rectangle, across its middle third, matches.</summary>
    private static bool Find(Raylib_cs.Image img, RectNode r, float from, float to, Func<(int R, int G, int B), bool> match)
    {
        var a = At(r, from, 0.33f);
        var b = At(r, to, 0.67f);
        // Min and Max make the scan independent of the corners' order, and both ends are included,
        // so even a very thin area has at least one pixel tested.
        for (var x = (int)Math.Min(a.X, b.X); x <= (int)Math.Max(a.X, b.X); x++)
        {
            for (var y = (int)Math.Min(a.Y, b.Y); y <= (int)Math.Max(a.Y, b.Y); y++)
            {
                if (match(Px(img, new Vector2(x, y))))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
