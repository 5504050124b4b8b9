/*
 * Draws the guild window and the guild board at two screen sizes and checks sampled pixels, node
 * states and captions. Each test hands Run two delegates: the first builds the window under the
 * given HUD node and returns its root, the second gets the captured shot together with that root.
 * Window supplies a guild whose data is already set, while Member and Members build the packets
 * that fill the board. Local y runs upwards, so a larger height fraction lies nearer the top of a
 * control.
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
/// The guild window (the leader's status page, the allies page with a pick) and the guild board
/// (MEMBERS, first of three pages, a deputy picked by the leader) with the demo UI pack, at
/// 1920 x 1080 and 1280 x 720. Screenshots: artifacts/guild-window.png, guild-allies.png,
/// guild-board.png (and "-720" at the smaller size).
/// </summary>
[Collection("window")]
public class GuildWindowTests
{
    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void Leaders_status_page(int w, int h, string suffix)
    {
        Run(w, h, "guild-window" + suffix + ".png", hud =>
        {
            var window = Window(hud);
            window.Visible = true;
            return window.Root;
        }, (shot, root) =>
        {
            // The frame's own colour beside the value column, the status page's captions lane and two buttons.
            var frame = Px(shot, Spot(Part(root, "frame"), 0.04f, 0.5f));
            Assert.True(Close(GuildArt.Colour("frame"), frame, 25), "frame " + frame);
            Near(GuildArt.Colour("status"), Px(shot, Spot(Part(root, "status"), 0.06f, 0.5f)), 10);
            Near(GuildArt.Colour("quit"), Px(shot, Spot(Part(root, "quit"), 0.06f, 0.5f)), 10);
            Assert.False(Part(root, "join").ActiveSelf);

            // The values are drawn: bright ink across the fund's label.
            Assert.True(Any(shot, Area(Part(root, "Value5")), c => c.R > 200 && c.G > 190), "fund value drawn");

            // The board capsules stand outside the frame's right edge.
            var capsule = Part(root, "Board", "Members");
            // Both x values are in screen pixels, so the comparison holds at either size: the
            // capsule's left edge against the frame's right edge.
            Assert.True(capsule.LocalToScreen(capsule.Rect.Min).X > Part(root, "frame").LocalToScreen(Part(root, "frame").Rect.Max).X);
        });
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void Allies_page_with_a_picked_row_and_delete(int w, int h, string suffix)
    {
        Run(w, h, "guild-allies" + suffix + ".png", hud =>
        {
            var window = Window(hud);
            // The allies are stored before the page opens, and the pick comes last because it
            // names a row of that page. The checks rely on Lanternfolk landing in Row0 and Oakmoor
            // in Row1.
            window.Allies[7002] = "Lanternfolk";
            window.Allies[7004] = "Oakmoor";
            window.Visible = true;
            window.AutoTestPress("allies");
            window.Pick("Lanternfolk");
            return window.Root;
        }, (shot, root) =>
        {
            // The picked strip is the gold band over the well; the row under it shows the well alone.
            var picked = Px(shot, Spot(Part(root, "Rows", "Row0"), 0.9f, 0.5f));
            var plain = Px(shot, Spot(Part(root, "Rows", "Row1"), 0.9f, 0.5f));
            var band = GuildWindow.PickedRow;
            // The band is translucent, so each expected channel is band * alpha + well * (1 -
            // alpha), with the band's 0..1 values scaled to 0..255. For example, alpha 0.25 with a
            // band channel of 1.0 over a well of 40 gives 63.75 + 30, rounded to 94. Row1 supplies
            // the well colour and must therefore stay unpicked.
            var blend = (
                R: (int)MathF.Round((band.X * 255 * band.W) + (plain.R * (1 - band.W))),
                G: (int)MathF.Round((band.Y * 255 * band.W) + (plain.G * (1 - band.W))),
                B: (int)MathF.Round((band.Z * 255 * band.W) + (plain.B * (1 - band.W))));
            Assert.True(Close(blend, picked, 8), "pick band " + picked + " expected about " + blend);
            Assert.True(picked.R > plain.R + 30, "band brighter than the well");

            Assert.True(Part(root, "delete").ActiveSelf);
            Near(GuildArt.Colour("delete"), Px(shot, Spot(Part(root, "delete"), 0.06f, 0.5f)), 10);
            Assert.True(Any(shot, Area(Part(root, "Rows", "Row1")), c => c.R > 200 && c.G > 190), "second name drawn");
        });
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void Board_members_page_one_of_three_with_the_leaders_buttons(int w, int h, string suffix)
    {
        // The invariant culture keeps the board's number formatting independent of the machine.
        // The finally block puts the old one back even when a check fails, so later tests on this
        // thread are unaffected.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Run(w, h, "guild-board" + suffix + ".png", hud =>
            {
                var hero = new HeroInfo { Id = 1000001, Name = "Rowan" };
                var board = new GuildBoardWindow(hud, () => hero, () => (7001, "Duskwardens", 1000, 17, 1500000), (_, _) => { }, (_, _) => { }, new Inventory());
                board.Open(GuildBoardWindow.TabMembers);
                // The 17 members arrive in two batches, rows 0 to 11 and then 12 to 16, the first
                // argument being the batch's start index. The sum agrees with the 17 in the guild
                // tuple above.
                board.OnPacket(2102, Members(0, Enumerable.Range(0, 12).Select(Member).ToArray()));
                board.OnPacket(2102, Members(12, Enumerable.Range(12, 5).Select(Member).ToArray()));
                // Mirelle comes with the first batch, so the pick must follow the packets. Her
                // rank of 990, below the hero's 1000, is what the MAKE MEMBER caption depends on.
                board.AutoTest("pick:Mirelle");
                return board.Root;
            }, (shot, root) =>
            {
                Assert.Equal("1 / 3", Part(root, "Page").FindComponent<Text>()!.Value);
                Assert.Equal("MAKE MEMBER", Part(root, "Bottom1").FindComponent<Text>()!.Value);
                var one = Px(shot, Face(Part(root, "Bottom1")));
                var three = Px(shot, Face(Part(root, "Bottom3")));
                Assert.True(Close(Rgb(UiKit.Positive), one, 22) && one.G > one.R + 20, "button 1 " + one);
                Assert.True(Close(Rgb(UiKit.Danger), three, 26) && three.R > 2 * three.G, "button 3 " + three);

                // The picked row carries the gold marker at its left; the tab capsule of MEMBERS is selected.
                Assert.True(Any(shot, Area(Part(root, "Row1", "Text")), c => c.R > 150 && c.R > c.B + 60 && c.G > c.B + 30), "gold pick marker");
                var tab = Px(shot, Face(Part(root, "TabMEMBERS", "Face")));
                Assert.True(tab.R > 2 * tab.G && tab.R > 60, "selected tab " + tab);
            });
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    private static GuildWindow Window(RectNode hud) =>
        new(hud, (_, _) => { }, (_, _) => { }, (_, _) => { })
        {
            Attr = new GuildAttrPacket(7001, 100000, 1500000, 17, 100, "Rowan"),
            Name = "Duskwardens",
        };

    /// <summary>
    /// Encodes one member row in the order the board reads it, padding included. Rows 0 to 2 have
    /// their own name and rank and are online; later ones become offline "Warden3", "Warden4" and
    /// so on. The numbers fall with i, so rows differ; i must stay at 20 or below, or 1000 * (20 -
    /// i) turns negative before the cast to uint.
    /// </summary>
    private static byte[] Member(int i)
    {
        var (name, rank, online) = i switch
        {
            0 => ("Rowan", 1000, true),
            1 => ("Mirelle", 990, true),
            2 => ("Wayfarer", 200, true),
            _ => ("Warden" + i.ToString(CultureInfo.InvariantCulture), 200, false),
        };
        var w = new PacketWriter();
        w.Fixed(name, 16).U32(0).Zeros(4).U32((uint)(90 - i)).U32((uint)rank).Zeros(4).U32((uint)(1000 * (20 - i))).Bool(online).Zeros(7);
        return w.ToArray();
    }

    /// <summary>
    /// The row count in the header is taken from the array, so it cannot disagree with the rows
    /// that follow it.
    /// </summary>
    private static byte[] Members(uint start, byte[][] rows) =>
        PacketWriter.Build(2102, w =>
        {
            w.U16(0).U16(0).U32(start).U32((uint)rows.Length);
            foreach (var r in rows)
            {
                w.Bytes(r);
            }
        });

    // Near the top-left of a button's face, clear of its caption and of the shade at its foot.
    private static Vector2 Face(RectNode r) => r.LocalToScreen(new Vector2(r.Rect.X + 10, r.Rect.Y + (r.Rect.Height * 0.75f)));

    private static void Run(int w, int h, string file, Func<RectNode, RectNode> build, Action<Image, RectNode> check) =>
        PanelShot.Run(w, h, file, "Duskmere guild windows", build, check);

    /// <summary>
    /// Scans pixel by pixel and stops at the first match. The last y is included and the last x is
    /// not, so an area of no height still has one line tested, while one of no width yields false.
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
