/*
 * Renders the VIP, nobility and detained-gear windows and compares sampled pixels with the colours
 * of the demo art or the toolkit. Every test calls Run with a build callback, which creates and
 * fills a window and returns its root, and a check callback, which gets the captured image and
 * that root. Run forwards to PanelShot.Run, whose statically imported helpers Part, Spot, Px and
 * Near find nodes and read colours. Windows get fixed hero data and callbacks that do nothing, so
 * pressing a button has no effect outside the window.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData.Art;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Models;
using Duskmere.Net;
using RL = Raylib_cs.Raylib;
using Duskmere.WindowTests.Ui;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Progression;

/// <summary>
/// The VIP rights window (demo art and none), the VIP services panel, the nobility window and its
/// ladder drawn over a plain "world" colour. Screenshots: artifacts/vip-rights.png (and "-720"),
/// vip-rights-noart.png, vip-panel.png, nobility.png, nobility-ladder.png; and the detained-gear list, detained.png.
/// </summary>
[Collection("window")]
public class VipWindowTests
{
    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void Rights_at_tier_3_show_open_and_locked_plates_of_the_demo_art(int w, int h, string suffix)
    {
        Run(w, h, "vip-rights" + suffix + ".png", true, hud =>
        {
            var window = Rights(hud, 3);
            window.Visible = true;
            // Pressing the warehouse plate opens the picker, whose depot pictures are checked
            // below.
            window.Press(VipRightsWindow.Kind.Warehouse, 1);
            return window.Root;
        }, (shot, root) =>
        {
            // Samples sit at 4 % of the width, close to the left edge of the picture, where a flat
            // colour is expected. At tier 3 "compose" must look open and "r2" locked.
            Near(VipArt.PlateColour, Px(shot, Spot(Art(root, "Main", "compose"), 0.04f, 0.5f)), 10);
            Near(VipArt.OffColour, Px(shot, Spot(Art(root, "Main", "r2"), 0.04f, 0.5f)), 10);
            // An open warehouse shows its "click" look, a locked one its plain picture tinted grey.
            Near(VipArt.DepotClickColour, Px(shot, Spot(Art(root, "Picker", "Depots", "wh_ape"), 0.04f, 0.2f)), 10);
            var phoenix = VipArt.DepotColour;
            // The grey tint multiplies each channel by 0.55, so a channel of 200 is drawn as 110;
            // dividing by 255 turns the result into the 0..1 form that Near takes.
            Near(new Vector4(phoenix.R * 0.55f / 255, phoenix.G * 0.55f / 255, phoenix.B * 0.55f / 255, 1), Px(shot, Spot(Art(root, "Picker", "Depots", "wh_phoenix"), 0.04f, 0.2f)), 10);
        });
    }

    [SkippableFact]
    public void Rights_without_art_draw_brown_boxes_on_plain_panels()
    {
        Run(1920, 1080, "vip-rights-noart.png", false, hud =>
        {
            var window = Rights(hud, 3);
            window.Visible = true;
            return window.Root;
        }, (shot, root) =>
        {
            // With the art flag false there is no picture, and the node must be filled with the
            // MissingArt colour.
            Near(VipRightsWindow.MissingArt, Px(shot, Spot(Art(root, "Main", "warehouse"), 0.5f, 0.5f)), 6);
            // The plain main panel is 97 % opaque over the world.
            Near(Vector4.Lerp(PanelShot.World, VipRightsWindow.MainFill, 0.97f), Px(shot, Spot(Part(root, "Main"), 0.05f, 0.05f)), 6);
        });
    }

    [SkippableFact]
    public void The_panel_at_tier_4_shows_its_status_and_every_button_and_the_medallion()
    {
        // Held outside the callbacks because build returns only the root, while the check also
        // needs Labels and Button. Build runs first, so the value is set by then.
        VipPanel? panel = null;
        Run(1920, 1080, "vip-panel.png", true, hud =>
        {
            panel = new VipPanel(hud, _ => { }) { Site = () => "https://play.duskmere.test/" };
            panel.OnSnapshot(PacketWriter.Build(Msg.VipSnapshot, w => w.U16(0).U16(1).Zeros(8).U32(4).U32(2).U64(1234).U64(5).Zeros(2)));
            panel.Visible = true;
            // Ticked once by hand after the snapshot is in and the panel is visible, so its
            // contents are up to date for the picture.
            panel.Tick();
            return panel.Root;
        }, (shot, root) =>
        {
            Assert.Equal(5, panel!.Labels.Count);
            Near(UiKit.Panel, Px(shot, Spot(root, 0.5f, 0.02f)), 20);
            var ring = Px(shot, Spot((RectNode)panel.Button.Node, 0.5f, 0.03f));
            // Tests for a gold tone, not an exact colour: strong red and green with blue below
            // 140.
            Assert.True(ring.R > 180 && ring.G > 140 && ring.B < 140, "gold medallion rim " + ring);
        });
    }

    [SkippableFact]
    public void Nobility_shows_the_rank_table_badges_and_the_top_five()
    {
        Run(1920, 1080, "nobility.png", true, hud =>
        {
            var window = Nobility(hud);
            window.Visible = true;
            window.OnRemaining(30_000_000);
            window.OnList(0, 2, Rows);
            return window.Root;
        }, (shot, root) =>
        {
            // Details and Ranking both contain a child named "Badge", so each is searched from its
            // own section: the first must show "infante", the second "infanta".
            var king = (RectNode)Part(root, "Details").FindChild("Badge")!;
            Near(Badge("infante"), Px(shot, Spot(king, 0.5f, 0.5f)), 12);
            var top = (RectNode)Part(root, "Ranking").FindChild("Badge")!;
            Near(Badge("infanta"), Px(shot, Spot(top, 0.5f, 0.5f)), 12);
        });
    }

    [SkippableFact]
    public void The_ladder_shows_ten_rows_with_their_badges()
    {
        Run(1920, 1080, "nobility-ladder.png", true, hud =>
        {
            var window = Nobility(hud);
            window.Visible = true;
            // The ladder is opened before the list arrives, and the same ten rows that fill the
            // ranking table in the test above are then expected in it.
            window.OpenLadder(0);
            window.OnList(0, 2, Rows);
            return window.Root;
        }, (shot, root) =>
        {
            // The ladder is not looked up under the window's root but from the root's parent.
            var ladder = (RectNode)root.Parent!.FindChild("NobilityLadder")!;
            var badges = Part(ladder, "Ladder").Children.Where(c => c.Name == "Badge").Cast<RectNode>().ToList();
            // Index 3 is the fourth badge; the fourth entry of Rows is the first whose sixth field
            // is 9 instead of 12.
            Near(Badge("father"), Px(shot, Spot(badges[3], 0.5f, 0.5f)), 12);
        });
    }

    [SkippableFact]
    public void Detained_gear_shows_an_enabled_redeem_and_a_greyed_expired_one()
    {
        Run(1920, 1080, "detained.png", true, hud =>
        {
            var window = new DetainWindow(hud, (_, _) => { }, () => new HeroInfo { StormrealmPoints = 600 }, new Duskmere.Game.Inventory(), _ => { }, (_, _) => { });
            // The two packets differ in id and in the last value, 6 against 8. The entry with 6
            // must keep a green button and the one with 8 must be greyed.
            window.OnPacket(Msg.DetainInfo, Detained(1023500001, 6));
            window.OnPacket(Msg.DetainInfo, Detained(1023500003, 8));
            window.Visible = true;
            return window.Root;
        }, (shot, root) =>
        {
            Near(UiKit.Panel, Px(shot, Spot(root, 0.5f, 0.02f)), 20);
            var enabled = Px(shot, Spot(Part(root, "Row0", "Act"), 0.12f, 0.5f));
            var disabled = Px(shot, Spot(Part(root, "Row1", "Act"), 0.12f, 0.5f));
            Assert.True(enabled.G > enabled.R + 20 && enabled.G > enabled.B + 10, "green REDEEM " + enabled);
            // Only relative: the greyed button must have less green than the enabled one in the
            // same picture, so no exact grey is fixed here.
            Assert.True(disabled.G < enabled.G, "greyed REDEEM " + disabled + " against " + enabled);
        });
    }

    /// <summary>
    /// Lays out a 112-byte packet by hand: length at 0, type at 2, id at 4 and the day count in the
    /// last four bytes, at 108. Bytes not written stay zero, which pads the names. The first name
    /// has 20 bytes before the second begins at 80, and a longer one would be partly overwritten by
    /// it.
    /// </summary>
    private static byte[] Detained(uint id, uint days)
    {
        var f = new byte[112];
        BitConverter.GetBytes((ushort)112).CopyTo(f, 0);
        BitConverter.GetBytes(Msg.DetainInfo).CopyTo(f, 2);
        BitConverter.GetBytes(id).CopyTo(f, 4);
        BitConverter.GetBytes(480001u).CopyTo(f, 12);
        "Greymantle"u8.CopyTo(f.AsSpan(60));
        "Garrick"u8.CopyTo(f.AsSpan(80));
        BitConverter.GetBytes(300u).CopyTo(f, 104);
        BitConverter.GetBytes(days).CopyTo(f, 108);
        return f;
    }

    /// <summary>
    /// Ten space-separated entries, with the name in the fourth field, amounts falling from row to
    /// row and a last field counting from 0 to 9. The fourth name contains tag-like characters, so
    /// the lists also have to cope with a name that looks like markup.
    /// </summary>
    private static readonly string[] Rows =
    [
        "0 0 2001 Ysolde 900000000 12 0", "0 0 1003 Brannoc 640000000 12 1", "0 0 1004 Corvin 410000000 12 2",
        "0 0 2002 Ilsa<b> 350000000 9 3", "0 0 1003 Tamsin 300000000 9 4", "0 0 1003 Odran 280000000 9 5",
        "0 0 1004 Wenna 260000000 9 6", "0 0 2001 Maelis 240000000 9 7", "0 0 1003 Hollis 220000000 9 8",
        "0 0 1004 Garrow 210000000 7 9",
    ];

    /// <summary>
    /// Single throws if the name is missing or occurs twice, so a renamed badge fails here and not
    /// as a colour mismatch.
    /// </summary>
    private static Rgba Badge(string name) => Rgba.Hex(VipArt.Badges.Single(b => b.Name == name).Colour);

    /// <summary>
    /// The tier is passed as a function, which the window can ask again whenever it needs it.
    /// </summary>
    private static VipRightsWindow Rights(RectNode hud, int tier) =>
        new(hud, () => tier, _ => { }, () => { }, () => { }, (_, _) => { }, () => { }, () => { }, () => { });

    private static NobilityWindow Nobility(RectNode hud) =>
        new(hud, () => new HeroInfo { Level = 120, Money = 50_000_000, StormrealmPoints = 600, Lookface = 1004 }, _ => { }, _ => { }, _ => { });

    /// <summary>
    /// Follows the path with Part, then takes the "Art" child, the node that holds the picture
    /// itself.
    /// </summary>
    private static RectNode Art(RectNode root, params string[] path) => (RectNode)Part(root, path).FindChild("Art")!;

    /// <summary>
    /// Note the changed order: the art flag comes before the callbacks here but last in
    /// PanelShot.Run.
    /// </summary>
    private static void Run(int w, int h, string file, bool art, Func<RectNode, RectNode> build, Action<Image, RectNode> check) =>
        PanelShot.Run(w, h, file, "Duskmere VIP windows", build, check, art);
}
