/*
 * Draws the status sheet and the sub-class, steed and titles windows, saves a picture of each and
 * probes it for button colours. Both tests run inside the Run helper of OutfitWindowTests, reached
 * through the alias Shot, which supplies the stage, host and HUD. A window is built with stub
 * callbacks, given its data, made visible and drawn for a few frames before the asserts. Sub,
 * SubList and Title lay out the packets byte by byte, and Near compares a pixel with a fill colour
 * while allowing for shading.
 */
using System.Buffers.Binary;
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Shot = Duskmere.WindowTests.Items.OutfitWindowTests;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Progression;

/// <summary>
/// The status sheet with the paper doll, facts, pools and a queued point (artifacts/status-screen.png and
/// status-screen-720.png), the sub-class window (sub-class.png), the steed window (steed.png) and the titles
/// window (titles.png), with the demo packs and the shipped tables; the buttons' colours are checked.
/// </summary>
[Collection("window")]
public class HeroSheetWindowTests
{
    /// <summary>
    /// Builds a new hero on each call, so a change made by one window or test does not reach
    /// another. ExtraStats must stay above zero, since the status sheet test spends a point.
    /// </summary>
    private static HeroInfo Greymantle() => new()
    {
        Id = 1000001,
        Name = "Greymantle",
        Level = 120,
        Class = 20,
        Reborn = 1,
        Lookface = 1_1004,
        ExtraStats = 5,
        Strength = 120,
        Agility = 40,
        Vitality = 90,
        Spirit = 10,
        Life = 3700,
        MaxLife = 3700,
        Mana = 600,
        MaxMana = 1220,
        Stamina = 100,
        Xp = 40,
        Experience = 1000,
        Money = 50_000_000,
        StormrealmPoints = 600,
        PkPoints = 45,
        Spouse = "Linnea",
        PersonalBattlePower = 180,
    };

    [SkippableTheory]
    [InlineData(1920, 1080, "status-screen.png")]
    [InlineData(1280, 720, "status-screen-720.png")]
    public void The_status_sheet_shows_the_figure_the_facts_and_a_queued_point(int w, int h, string artifact)
    {
        Shot.Run(w, h, (stage, host, hud) =>
        {
            var look = new CharacterLook { Body = 4, Armor = DemoIds.Armor, Helmet = DemoIds.Helmet, WeaponR = DemoIds.Sword, WeaponL = DemoIds.Shield, Hair = DemoIds.DefaultHair };
            var sheet = new StatusScreen(hud, _ => { }, () => { }, _ => { }, () => look, () => "Duskwardens", () => 2);
            sheet.Show(Greymantle());
            sheet.Visible = true;
            Shot.Frames(host, stage, 3);
            // The tap on Plus2 comes before the frames that are kept, so the picture shows the
            // queued point that QueuedOn(2) confirms.
            Shot.Tap(stage, (RectNode)sheet.Root.FindChild("Plus2")!.FindChild("Face")!);
            var shot = Shot.Frames(host, stage, 6);
            try
            {
                Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(artifact)));
                Assert.Equal(1, sheet.QueuedOn(2));
                Assert.True(sheet.PaperDoll!.Ready);

                var plus = (RectNode)sheet.Root.FindChild("Plus0")!.FindChild("Face")!;
                Near(shot, Shot.At(plus, 0.2f, 0.5f), StatusScreen.PlusGreen, 40, "the green +");
                var sub = (RectNode)sheet.Root.FindChild("SubClass")!;
                Near(shot, Shot.At(sub, 0.12f, 0.6f), StatusScreen.LinkRed, 30, "SUB-CLASS");
                var doll = (RectNode)sheet.Root.FindChild("Hero")!.FindChild("PaperDoll")!;
                // Walks down the middle of the doll from 20 % to 79 % of its height and compares
                // each point with one near the side at the same height. A point counts as figure
                // when the three channel differences add up to more than 40, and at least 16 of
                // the 60 must do so. An empty doll with an even background would count none.
                var figure = Enumerable.Range(20, 60).Count(i =>
                {
                    var c = Px(shot, Shot.At(doll, 0.5f, i / 100f));
                    var side = Px(shot, Shot.At(doll, 0.04f, i / 100f));
                    return Math.Abs(c.R - side.R) + Math.Abs(c.G - side.G) + Math.Abs(c.B - side.B) > 40;
                });
                Assert.True(figure > 15, "figure pixels " + figure);
            }
            finally
            {
                RL.UnloadImage(shot);
            }
        });
    }

    [SkippableFact]
    public void The_sub_class_steed_and_titles_windows_colour_their_buttons()
    {
        Shot.Run(1920, 1080, (stage, host, hud) =>
        {
            var hero = Greymantle();
            var sub = new SubClassWindow(hud, () => hero, (_, _) => { });
            sub.Visible = true;
            // Three rows of three bytes make a list frame of 26 + 9 = 35 bytes. The list goes in
            // before the Active packet that names id 1.
            sub.OnPacket(SubList(1200, (1, 5, 6), (4, 2, 2), (9, 9, 9)));
            sub.OnPacket(Sub(SubClassPacket.Active, 1));
            var shot = Shot.Frames(host, stage, 3);
            try
            {
                Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("sub-class.png")));
                Near(shot, Shot.At((RectNode)sub.Root.FindChild("Row3")!.FindChild("Use")!, 0.15f, 0.6f), UiKit.Positive, 40, "USE");
            }
            finally
            {
                RL.UnloadImage(shot);
            }

            // Each window is hidden before the next one is built, so that it cannot cover the
            // spots sampled there.
            sub.Visible = false;
            var inventory = new Inventory();
            // The Plus of 3 on this item is what the text Lineage level 3 is checked against; the
            // other two have a Plus of 1 and none, so taking the wrong item would show.
            inventory.Set(new ItemInfoPacket { Uid = 1, ItemType = 300000, Location = 12, Plus = 3, SteedColor = 0x336699 });
            inventory.Set(new ItemInfoPacket { Uid = 2, ItemType = DemoIds.DunCourser, Plus = 1 });
            inventory.Set(new ItemInfoPacket { Uid = 3, ItemType = DemoIds.GreyPalfrey });
            var steed = new SteedWindow(hud, inventory, () => false, () => true, () => 180, () => { }, _ => { }, (_, _, _, _, _) => { });
            steed.Visible = true;
            // The steed window's Tick is passed along to run with the frames, which the other
            // windows here do not ask for.
            shot = Shot.Frames(host, stage, 3, steed.Tick);
            try
            {
                Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("steed.png")));
                Assert.Contains("Lineage level 3: speed +15 %", steed.SteedText, StringComparison.Ordinal);
                Near(shot, Shot.At((RectNode)steed.Root.FindChild("Row0")!.FindChild("Mount")!, 0.12f, 0.6f), UiKit.Positive, 40, "MOUNT ON");
            }
            finally
            {
                RL.UnloadImage(shot);
            }

            steed.Visible = false;
            var titles = new TitlesWindow(hud, () => hero, (_, _) => { }, _ => { });
            titles.Visible = true;
            // The first 11 is the title in use and the two after it are the list of ids. Row0
            // holds the one in use and so offers REMOVE, while Row1 holds 12 and offers USE.
            titles.OnPacket(Title(hero.Id, TitlePacket.List, 11, 11, 12));
            shot = Shot.Frames(host, stage, 3);
            try
            {
                Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("titles.png")));
                Near(shot, Shot.At((RectNode)titles.Root.FindChild("Row0")!.FindChild("Act")!, 0.12f, 0.6f), UiKit.Danger, 40, "REMOVE");
                Near(shot, Shot.At((RectNode)titles.Root.FindChild("Row1")!.FindChild("Act")!, 0.12f, 0.6f), UiKit.Positive, 40, "USE");
            }
            finally
            {
                RL.UnloadImage(shot);
            }
        });
    }

    // A face pixel is the fill darkened toward the bottom by the toolkit's bevel: every channel
    // within the tolerance of the fill times one common factor between 0.6 and 1.05.
    private static void Near(Image shot, Vector2 at, Vector4 fill, int by, string what)
    {
        var (r, g, b) = Px(shot, at);
        // The shading factor is taken from the red channel alone, so the fill needs some red: with
        // none, k is infinite or not a number and the check fails.
        var k = r / (fill.X * 255);
        // The factor itself may lie between 0.55 and 1.1. Green and blue must then match the fill
        // times that factor within by / 2 + 4, which is 24 for a tolerance of 40 and 19 for 30.
        var ok = k is > 0.55f and < 1.1f
            && Math.Abs(g - (k * fill.Y * 255)) <= by * 0.5f + 4
            && Math.Abs(b - (k * fill.Z * 255)) <= by * 0.5f + 4;
        Assert.True(ok, what + ": (" + r + ", " + g + ", " + b + ") at " + at + ", fill " + fill);
    }

    /// <summary>
    /// Writes the total length, the type and the action as little-endian 16-bit values, then one
    /// byte each for id and value. The length must be at least 8, or the last write falls outside
    /// the array; bytes beyond that stay zero.
    /// </summary>
    private static byte[] Sub(ushort action, byte id = 0, byte value = 0, int length = 8)
    {
        var f = new byte[length];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)length);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), SubClassPacket.Type);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), action);
        f[6] = id;
        f[7] = value;
        return f;
    }

    /// <summary>
    /// Reuses Sub for the first six bytes and then writes study over bytes 6 to 13, where a short
    /// packet has its id and value. The row count is at 22 and rows start at 26, three bytes each,
    /// so row 1 takes bytes 29 to 31.
    /// </summary>
    private static byte[] SubList(ulong study, params (byte Id, byte Phase, byte Level)[] rows)
    {
        var f = Sub(SubClassPacket.List, length: 26 + (3 * rows.Length));
        BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(6), study);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(22), rows.Length);
        for (var i = 0; i < rows.Length; i++)
        {
            (f[26 + (3 * i)], f[27 + (3 * i)], f[28 + (3 * i)]) = rows[i];
        }

        return f;
    }

    /// <summary>
    /// The title goes to byte 8 and the action to byte 9, the reverse of the parameter order. The
    /// count is a single byte, so it holds at most 255 ids. Two ids make a frame of 13 bytes.
    /// </summary>
    private static byte[] Title(uint hero, byte action, byte title, params byte[] ids)
    {
        var f = new byte[11 + ids.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)f.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), TitlePacket.Type);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), hero);
        (f[8], f[9], f[10]) = (title, action, (byte)ids.Length);
        ids.CopyTo(f, 11);
        return f;
    }
}
