/*
 * Draws the arena window and the PK tournaments window from hand-built packets, then checks both
 * the window state and single pixels of the picture. Each test calls Run, which swaps the static
 * resource store and UI pack for demo ones, opens a hidden raylib host and passes a Scene to the
 * test body. The body feeds packets to a window and calls Shot, which has Scene.Shoot step, draw
 * and save the frames before the asserts see the image. Run undoes the static set-up afterwards,
 * so windows must be built and used inside its body.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using RL = Raylib_cs.Raylib;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Progression;

/// <summary>
/// The arena window (qualifier with the accept prompt, honor store with a pick, ranking) and the PK
/// tournaments window with elite brackets and the score box, fed the frames the local realm sends,
/// drawn with the demo UI pack at 1920 x 1080 and 1280 x 720.
/// Screenshots: artifacts/arena-qualifier.png, arena-store.png, arena-ranking.png, pk-tournaments.png (and "-1280").
/// </summary>
[Collection("window")]
public class ArenaWindowShots
{
    /// <summary>
    /// Run clears the host to this colour and the score box check blends against it, so changing it
    /// here keeps the two in step.
    /// </summary>
    private static readonly Color32 Backdrop = new(52, 60, 44, 255);

    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-1280")]
    public void Arena_qualifier_store_and_ranking(int w, int h, string suffix)
    {
        WindowGate.Require();
        Run(w, h, scene =>
        {
            var hero = new HeroInfo { Id = 1000007, Name = "Greymantle", Level = 120, Class = 20, Money = 50_000_000 };
            var arena = new ArenaWindow(scene.Hud, () => hero, (_, _) => { }, _ => { }, _ => { });
            arena.Visible = true;
            arena.OnPacket(PacketWriter.Build(ArenaPacket.Fighters, b => b.U32(1).U32(0).U32(0).U32(12)));
            arena.OnPacket(PacketWriter.Build(ArenaPacket.Detail, b => b.U32(3).U32(0).U32(1).U32(40).U32(12).U32(2).U32(1).U32(90000).U32(40000).U32(1200)));
            // This frame has to arrive before the shot, since the asserts look for the Accept and
            // GiveUp buttons of the prompt it raises.
            arena.OnPacket(PacketWriter.Build(ArenaPacket.Interactive, b => b.U32(ArenaPacket.Found).U32(0).U32(2000301).Fixed("Sparring Dummy", 16).U32(0).U32(20).U32(0).U32(1180).U32(118)));
            Shot(scene, "arena-qualifier" + suffix + ".png", img =>
            {
                Assert.True(arena.PromptShown);
                Near(img, Left((RectNode)arena.Prompt.FindChild("Accept")!), UiKit.Positive, 24, "ACCEPT");
                Near(img, Left((RectNode)arena.Prompt.FindChild("GiveUp")!), UiKit.Danger, 24, "GIVE UP");
            });

            arena.OpenHonorStore();
            // Cell 2 is picked and its neighbour 3 left alone, so the shot shows that the
            // highlight lands on the picked cell and does not spread to the next.
            arena.Pick(2);
            Shot(scene, "arena-store" + suffix + ".png", img =>
            {
                Near(img, Inside(arena.StoreCell(2)), UiKit.Selected, 24, "picked cell");
                Near(img, Inside(arena.StoreCell(3)), UiKit.Inset, 14, "other cell");
            });

            arena.Open(ArenaWindow.TabRanking);
            arena.OnPacket(PacketWriter.Build(ArenaPacket.Ranking, b =>
            {
                string[] names = ["Fenna", "Greymantle", "Rowan", "Isolde", "Marek", "Garrick", "Cedric", "Mirelle", "Ansel", "Vesk"];
                // 24 entries at ten rows a page make three pages, which agrees with the pager text
                // 1 / 3 checked below.
                b.U16(0).U16(1).U16(24).U16(0).U32(10);
                for (var i = 0; i < names.Length; i++)
                {
                    // A row takes 36 bytes: 2 + 16 + 2 + 4 + 4 + 4 + 4. Row 0 carries 1800 and
                    // 130, row 9 carries 1260 and 121. With more than 31 rows the unsigned 1800 -
                    // 60 * i would wrap round.
                    b.U16((ushort)(i + 1)).Fixed(names[i], 16).Zeros(2).U32(1800 - (60 * (uint)i)).U32(i % 2 == 0 ? 40u : 20u).U32(130 - (uint)i).Zeros(4);
                }
            }));
            Shot(scene, "arena-ranking" + suffix + ".png", img =>
            {
                Assert.Equal(10, arena.RankShown.Count);
                Assert.Equal("1 / 3", arena.Root.FindChild("Body")!.FindChild("Ranking")!.FindChild("Pager")!.FindChild("Page")!.FindComponent<Text>()!.Value);
            });
        });
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "pk-tournaments.png")]
    [InlineData(1280, 720, "pk-tournaments-1280.png")]
    public void Pk_tournaments_with_elite_brackets_and_the_score_box(int w, int h, string file)
    {
        WindowGate.Require();
        Run(w, h, scene =>
        {
            var pvp = new PvpEventsWindow(scene.Hud, (_, _) => { }, _ => { }, _ => { }, () => 1002, (_, _) => { }, () => 120);
            pvp.Visible = true;
            pvp.OnPacket(Msg.EliteBrackets, EliteRound());
            // The 125 is shown as minutes and seconds: 125 = 2 * 60 + 5, hence the 2:05 at the end
            // of the score text.
            pvp.OnPacket(Msg.EliteUi, PacketWriter.Build(Msg.EliteUi, b => b.U16(2).Zeros(38).U16(125).U16(0)));
            pvp.OnPacket(Msg.EliteScore, PacketWriter.Build(Msg.EliteScore, b => b.U32(0).Fixed("Greymantle", 16).U32(3).U32(0).Fixed("Sparring Dummy", 16).U32(1)));
            Shot(scene, file, img =>
            {
                Assert.Equal(6, pvp.ShownRows.Count);
                Assert.EndsWith("<size=20>2:05</size>", pvp.ScoreText, StringComparison.Ordinal);

                // A spot of the box clear of the window and of its text: black at 62 % over the backdrop.
                var box = pvp.ScoreBox;
                var spot = box.LocalToScreen(new Vector2(box.Rect.XMax - 6, box.Rect.YMax - 6));
                var c = Px(img, spot);
                // Black at 62 % lets 38 % of the backdrop through, so 52, 60 and 44 become about
                // 19.8, 22.8 and 16.7.
                var expected = new Vector4(Backdrop.R, Backdrop.G, Backdrop.B, 255) / 255 * 0.38f;
                Assert.True(Close(c, expected, 6), "score box " + c + " expected about " + expected * 255);
            }, pvp.Tick, hideFor: pvp.Root);
        });
    }

    /// <summary>Five elite matches of a stage-2 round of 23, written at their offsets.</summary>
    private static byte[] EliteRound()
    {
        (string, string, ushort)[] pairs = [("Greymantle", "Sparring Dummy", 1), ("Fenna", "Rowan", 0), ("Isolde", "Marek", 4), ("Garrick", "Cedric", 1), ("Mirelle", string.Empty, 4)];
        // Five matches give a body of 20 + 500 + 40 zero bytes. The offsets below count from the
        // start of the built frame, and whatever is not written stays zero.
        var f = PacketWriter.Build(Msg.EliteBrackets, b => b.Zeros(20 + (pairs.Length * 100) + 40));
        void U16(int at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(at), (ushort)v);
        void U32(int at, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at), v);
        U32(10, 23);
        U16(16, 2);
        U32(20, (uint)pairs.Length);
        for (var k = 0; k < pairs.Length; k++)
        {
            var (a, b, flag) = pairs[k];
            // Match records lie 100 bytes apart, so match 2 has its first name at 242 and that
            // contestant's score at 258.
            var at = k * 100;
            // A match without an opponent counts one contestant and leaves the second name and
            // score at zero, as for Mirelle.
            U16(at + 28, b.Length == 0 ? 1 : 2);
            U16(at + 30, k);
            U16(at + 32, flag);
            // Only the name's own bytes are copied and the zeros behind them pad the field. There
            // are 16 bytes up to the score at + 58; a longer name would run into it and be partly
            // overwritten.
            System.Text.Encoding.ASCII.GetBytes(a).CopyTo(f, at + 42);
            U32(at + 58, flag == 0 ? 3u : 1u);
            U16(at + 62, 2);
            if (b.Length > 0)
            {
                System.Text.Encoding.ASCII.GetBytes(b).CopyTo(f, at + 72);
                U32(at + 88, flag == 0 ? 2u : 1u);
            }
        }

        return f;
    }

    /// <summary>
    /// Samples 14 units in from the left edge at mid height, away from the middle of the button,
    /// where a caption would spoil the colour.
    /// </summary>
    private static Vector2 Left(RectNode r) => r.LocalToScreen(new Vector2(r.Rect.X + 14, r.Rect.Center.Y));

    private static Vector2 Inside(RectNode r) => r.LocalToScreen(new Vector2(r.Rect.X + 10, r.Rect.YMax - 10));

    private static void Near(Raylib_cs.Image img, Vector2 at, Vector4 colour, int tolerance, string what)
    {
        var c = Px(img, at);
        Assert.True(Close(c, colour, tolerance), what + " " + c + " expected about " + colour * 255);
    }

    /// <summary>
    /// Scales the 0 to 1 colour by 255 to match the byte channels. The limit is exclusive and alpha
    /// is ignored: tolerance 6 accepts a difference of 5.9 but not 6.
    /// </summary>
    private static bool Close((int R, int G, int B) c, Vector4 colour, int tolerance) =>
        Math.Abs(c.R - (colour.X * 255)) < tolerance && Math.Abs(c.G - (colour.Y * 255)) < tolerance && Math.Abs(c.B - (colour.Z * 255)) < tolerance;

    /// <summary>
    /// The image holds native memory owned by this method, so it is freed even when an assert in
    /// check throws.
    /// </summary>
    private static void Shot(Scene scene, string file, Action<Raylib_cs.Image> check, Action? tick = null, RectNode? hideFor = null)
    {
        var shot = scene.Shoot(file, tick);
        try
        {
            check(shot);
        }
        finally
        {
            RL.UnloadImage(shot);
        }

        _ = hideFor;
    }

    private static void Run(int w, int h, Action<Scene> body)
    {
        var previousStore = Resources.Current;
        var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        Resources.Current = new MemoryResourceStore().AddText("levexp", "15 3000\n")
            .AddText("itemtype", File.ReadAllText(Path.Combine(resources, "itemtype.txt")));
        // Both resets follow the swap of the store, and are repeated once it is put back, so that
        // nothing loaded from one store is used with the other.
        UiKit.ResetThemeSprites();
        ItemCatalog.Reset();
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(UiPackBuilder.Build())));
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(w, h);
        try
        {
            // The host is disposed on leaving the try block, which is before the finally block
            // destroys the stage's roots.
            using var host = new RaylibHost(stage, w, h, "Duskmere arena", hidden: true, resizable: false) { ClearColor = Backdrop };
            body(new Scene(stage, host));
        }
        finally
        {
            foreach (var r in stage.Roots.ToArray())
            {
                r.DestroyNow();
            }

            UiPack.Current = null;
            Resources.Current = previousStore;
            UiKit.ResetThemeSprites();
            ItemCatalog.Reset();
        }
    }

    /// <summary>A bare HUD root on the UI canvas, drawn a few frames per shot.</summary>
    private sealed class Scene
    {
        private readonly Stage _stage;
        private readonly RaylibHost _host;

        public Scene(Stage stage, RaylibHost host)
        {
            _stage = stage;
            _host = host;
            var camera = new Camera("Camera", stage);
            Hud = UiKit.Stretch("Hud", UiKit.SafeArea(UiKit.CreateCanvas("UI", camera, 10)));
        }

        public RectNode Hud { get; }

        /// <summary>
        /// Runs eight frames of 1/60 s and calls tick between step and draw, so what it changes
        /// shows in the same frame. The caller must unload the returned image.
        /// </summary>
        public Raylib_cs.Image Shoot(string file, Action? tick)
        {
            Raylib_cs.Image shot = default;
            for (var frame = 0; frame < 8; frame++)
            {
                _stage.Step(1.0 / 60);
                tick?.Invoke();
                RL.BeginDrawing();
                _host.Draw();
                if (frame == 7)
                {
                    // The screen is read before EndDrawing swaps the buffers, and only in the last
                    // frame, so a single image is allocated.
                    shot = RL.LoadImageFromScreen();
                }

                RL.EndDrawing();
            }

            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(file)));
            return shot;
        }
    }
}
