/*
 * Feeds hand-built clan packets to a ClanWindow, then checks node state and sampled pixels in the
 * rendered picture. Each test gives Run two callbacks: the first fills the window under the HUD
 * and returns its root, and the second receives the screenshot with that root. Window supplies the
 * common starting state, to which a test adds a notice or a member list. Culture wraps the whole
 * run so that the result does not depend on the machine's regional settings.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData.Art;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using RL = Raylib_cs.Raylib;
using Duskmere.WindowTests.Ui;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Social;

/// <summary>
/// The clan window as Emberhold's leader: the INFO page with the bulletin, and MEMBERS with the
/// leader's buttons on the members' rows only, at 1920 x 1080 and 1280 x 720. Screenshots:
/// artifacts/clan-info.png, clan-members.png (and "-720" at the smaller size).
/// </summary>
[Collection("window")]
public class ClanWindowTests
{
    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void Leaders_info_page_with_the_bulletin(int w, int h, string suffix)
    {
        Culture(() => Run(w, h, "clan-info" + suffix + ".png", hud =>
        {
            var window = Window(hud);
            window.OnPacket(Clan(ClanPacket.Notice, 301, "Clan war tonight at 20:30 — <b>¡Ánimo!</b>"));
            window.Redraw();
            return window.Root;
        }, (shot, root) =>
        {
            var body = Part(root, "Body", "Text").FindComponent<Text>()!.Value;
            // The opening angle bracket of the notice must come out as ‹, so that tags typed into
            // a bulletin show as plain text instead of acting as markup.
            Assert.Contains("Clan war tonight at 20:30 — ‹b>¡Ánimo!‹/b>", body, StringComparison.Ordinal);
            var pill = Px(shot, Face(Part(root, "TabINFO", "Face")));
            // Red must be more than twice green, which no grey can meet, and above 60, which rules
            // out a nearly black face.
            Assert.True(pill.R > 2 * pill.G && pill.R > 60, "selected pill " + pill);
            var one = Px(shot, Face(Part(root, "Bottom1")));
            Assert.True(Close(Rgb(UiKit.Positive), one, 22) && one.G > one.R + 20, "donate " + one);
            // The text area is searched because the captions' exact pixels depend on glyph layout.
            // White text does not count: its green is above 215 and its blue above 130.
            Assert.True(Any(shot, Area(Part(root, "Body", "Text")), c => c.R > 220 && c.G > 170 && c.G < 215 && c.B < 130), "gold captions drawn");
        }));
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void Leaders_members_page_with_buttons_on_the_members_rows(int w, int h, string suffix)
    {
        Culture(() => Run(w, h, "clan-members" + suffix + ".png", hud =>
        {
            var window = Window(hud);
            window.ShowTab(ClanWindow.TabMembers);
            // Rowan is the hero, Mirelle is the spouse, and two ordinary members follow, the last
            // one offline. The checks expect Row0 to Row3 in this same order.
            window.OnPacket(Members(("Rowan", 100, true, 100000u), ("Mirelle", 11, true, 0u), ("Wayfarer", 10, true, 5000u), ("Ashgrove", 10, false, 0u)));
            return window.Root;
        }, (shot, root) =>
        {
            // Rows 0 and 1 must hide their button and rows 2 and 3 show theirs. Row3 is probed
            // through B, so the second button is covered on the offline member too.
            Assert.Equal((false, false, true, true), (Part(root, "Row0", "A").ActiveSelf, Part(root, "Row1", "A").ActiveSelf, Part(root, "Row2", "A").ActiveSelf, Part(root, "Row3", "B").ActiveSelf));
            var a = Px(shot, Face(Part(root, "Row2", "A")));
            var b = Px(shot, Face(Part(root, "Row2", "B")));
            Assert.True(Close(Rgb(UiKit.Positive), a, 22) && a.G > a.R + 20, "LEADER " + a);
            Assert.True(Close(Rgb(UiKit.Danger), b, 26) && b.R > 2 * b.G, "KICK " + b);

            // The spouse's row is bare where the members' rows carry their buttons: the row's inset surface.
            var bare = Px(shot, Face(Part(root, "Row1", "A")));
            // The hidden button's node still has a rect, which supplies the point to sample on the
            // spouse's row.
            Assert.True(Close(Rgb(UiKit.Inset), bare, 14), "bare spouse row " + bare);
            var pill = Px(shot, Face(Part(root, "TabMEMBERS", "Face")));
            Assert.True(pill.R > 2 * pill.G && pill.R > 60, "selected pill " + pill);

            // The offline name in #e07070.
            Assert.True(Any(shot, Area(Part(root, "Row3", "Text")), c => Close((0xe0, 0x70, 0x70), c, 18)), "offline name");
        }));
    }

    /// <summary>
    /// Sets the culture for the current thread only, so the action must do its work synchronously.
    /// The old culture returns even when an assertion throws.
    /// </summary>
    private static void Culture(Action run)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            run();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Builds a visible window for a hero whose name, Rowan, is also the last text of the Info
    /// packet. That packet goes in first and sets up clan 301, the id the tests use again in their
    /// own packets; one ally and one enemy follow.
    /// </summary>
    private static ClanWindow Window(RectNode hud)
    {
        var hero = new HeroInfo { Id = 1000001, Name = "Rowan", Money = 20000 };
        var window = new ClanWindow(hud, () => hero, (_, _) => { }, _ => { }, new Duskmere.Game.World()) { Ask = (_, _, _) => { } };
        window.OnPacket(Clan(ClanPacket.Info, 301, "301 4 0 250000 2 100 0 7 0 0 0 100000", "Emberhold", "Rowan"));
        window.OnPacket(Relations(ClanPacket.AllyList, (302, "Stonewake", "Brannoc")));
        window.OnPacket(Relations(ClanPacket.EnemyList, (303, "Thornveil", "Vesk")));
        window.Visible = true;
        return window;
    }

    /// <summary>
    /// The number of texts goes into a single byte ahead of them, so at most 255 fit. The Info
    /// packet sends three and a notice one.
    /// </summary>
    private static byte[] Clan(uint subtype, uint uid, params string[] texts) =>
        PacketWriter.Build(ClanPacket.Type, w =>
        {
            w.U32(subtype).U32(uid).U32(0).U8((byte)texts.Length);
            foreach (var t in texts)
            {
                w.Counted(t);
            }
        });

    /// <summary>
    /// A 16-bit row count precedes the rows. Names and leaders take fixed fields of 36 and 16, so
    /// the reader can step over rows without length prefixes.
    /// </summary>
    private static byte[] Relations(uint subtype, params (uint Id, string Name, string Leader)[] rows) =>
        PacketWriter.Build(ClanPacket.Type, w =>
        {
            w.U32(subtype).U32(0).U32(0).U16((ushort)rows.Length).U16(0);
            foreach (var (id, name, leader) in rows)
            {
                w.U32(id).Fixed(name, 36).Fixed(leader, 16);
            }
        });

    /// <summary>
    /// Only name, rank, online state and donation vary by row; the other fields are constants that
    /// keep the layout complete. Order and widths have to match what the window reads, since a
    /// shifted field would garble every later one.
    /// </summary>
    private static byte[] Members(params (string Name, int Rank, bool Online, uint Donation)[] rows) =>
        PacketWriter.Build(ClanPacket.Type, w =>
        {
            w.U32(ClanPacket.Members).U32(301).U32(0).U16((ushort)rows.Length).U16(0);
            foreach (var (name, rank, online, donation) in rows)
            {
                w.Fixed(name, 16).I32(60).U16((ushort)rank).Bool(online).U8(0).I32(10).I32(0).U32(donation);
            }
        });

    // Near the top-left of a button's face, clear of its caption and of the shade at its foot.
    private static Vector2 Face(RectNode r) => r.LocalToScreen(new Vector2(r.Rect.X + 10, r.Rect.Y + (r.Rect.Height * 0.75f)));

    private static void Run(int w, int h, string file, Func<RectNode, RectNode> build, Action<Image, RectNode> check) =>
        PanelShot.Run(w, h, file, "Duskmere clan window", build, check);

    /// <summary>
    /// Returns true at the first pixel that passes the test, and false for an empty area. The
    /// bottom and top rows are both included, while the right edge is left out.
    /// </summary>
    private static bool Any(Image shot, (Vector2 Min, Vector2 Max) area, Func<(int R, int G, int B), bool> test)
    {
        for (var y = (int)MathF.Floor(area.Min.Y); y <= (int)area.Max.Y; y++)
        {
            for (var x = (int)area.Min.X; x < (int)area.Max.X; x++)
            {
                if (test(Px(shot, new Vector2(x, y))))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
