using System.Globalization;
using System.Text.RegularExpressions;
using Duskmere.Models;
using Duskmere.DemoData;
using Duskmere.DemoData.Maps;
using Duskmere.TestRealm.Game;

namespace Duskmere.WindowTests.App;

/// <summary>
/// The desktop program in auto-test mode against the local realm with its monsters held still:
/// the world as the player sees it after login, compared with the demo ground picture. At 1280 x
/// 720 one picture pixel is one screen pixel and the hero's cell is at the centre of the window.
/// </summary>
[Collection("window")]
public sealed partial class WorldRunWindowTests
{
    private const int W = 1280;
    private const int H = 720;
    private const int Tolerance = 24;

    /// <summary>
    /// The part of the window the HUD leaves to the world (the top row of buttons above, hero plate,
    /// battle power, quest tracker and globe to the left, minimap and mode buttons to the right, chat
    /// row and EXP bar below), y from the top. The NPCs stand all over the middle, so it reaches from
    /// the top row down to the chat row.
    /// </summary>
    private static readonly (int X0, int Y0, int X1, int Y1) Open = (385, 95, 1000, 640);

    /// <summary>The HUD's life, XP, mana and stamina lines beside the globe, drawn over the world.</summary>
    private static readonly (int X0, int Y0, int X1, int Y1) StatusLines = (170, 540, 340, 630);

    /// <summary>The chat log's panel above the chat row, shown once the realm's first line arrives.</summary>
    private static readonly (int X0, int Y0, int X1, int Y1) ChatLog = (320, 455, 940, 640);

    /// <summary>The quick item bar's four boxes and the emote button, 84 units from (20, 360) up from the bottom-left.</summary>
    private static readonly (int X0, int Y0, int X1, int Y1) QuickBar = (0, 420, 326, 484);

    /// <summary>
    /// The run takes a shot every second of game time while the hero stands still (its walk goes to
    /// its own cell), and the checks pass on the first shot that shows everything: the monsters
    /// arrive only after the hero's location is answered and its surroundings asked for, which a
    /// loaded machine delays by seconds, so one shot at a set time could come before them.
    /// </summary>
    [SkippableFact]
    public void The_world_shows_the_demo_ground_around_the_hero_with_the_hero_and_monsters_drawn()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var folder = WindowGate.ArtifactPath("world-run");
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }

        Directory.CreateDirectory(folder);
        var shot = WindowGate.ArtifactPath("world-autotest.png");
        File.Delete(shot);
        var run = ClientRun.Start(
            new Dictionary<string, string>
            {
                ["DM_AUTOTEST"] = "1",
                ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
                ["DM_USER"] = "demo",
                ["DM_PASS"] = "demo1234",
                ["DM_SHOT"] = Path.Combine(folder, "last.png"),
                ["DM_SHOTAT"] = "16",
                ["DM_SHOTEVERY"] = "1",
                ["DM_WALK"] = "0,0",
                ["DM_TIMEOUT"] = "40",
            },
            TimeSpan.FromSeconds(90));
        File.WriteAllText(Path.Combine(folder, "run.log"), run.Output);
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.Contains("AUTOTEST models loaded, map " + DemoIds.MapName, run.Output, StringComparison.Ordinal);

        // The hero stands on the start cell throughout.
        Assert.Contains("AUTOTEST after walk map=" + DemoIds.MapId.ToString(CultureInfo.InvariantCulture)
            + " at " + DemoIds.StartX.ToString(CultureInfo.InvariantCulture) + "," + DemoIds.StartY.ToString(CultureInfo.InvariantCulture), run.Output, StringComparison.Ordinal);
        var spawned = Spawns(run.Output);
        var monsterNames = DemoIds.Monsters.Select(m => m.Name).Append("TwinGateWarden").ToHashSet();
        var monsters = spawned.Where(s => monsterNames.Contains(s.Name)).ToList();
        Assert.True(monsters.Count >= 4, "monsters spawned: " + monsters.Count + "\n" + run.Output);

        // Everything standing in the world with its marker and name, and the covers' pictures.
        var people = spawned.Select(s => (s.X, s.Y)).Append((DemoIds.StartX, DemoIds.StartY)).Append((RealmWorld.NpcX, RealmWorld.NpcY))
            .Concat(RealmWorld.ItemNpcs.Select(n => (n.X, n.Y))).Concat(GroundItems(run.Output)).Concat(Sobs(run.Output)).ToList();
        var covers = CoverRectangles();
        var gate = GateSprite();
        covers.Add((gate.X - 8, gate.Y - 8, gate.X + gate.Frames[0].Width + 8, gate.Y + gate.Frames[0].Height + 8));

        var series = SeriesLine().Matches(run.Output).Select(m => Path.Combine(folder, m.Groups[1].Value)).ToList();
        Assert.True(series.Count > 0, "no series shots\n" + run.Output);
        string? fault = null;
        foreach (var path in series)
        {
            var image = MenuRun.Load(path);
            fault = Fault(image, people, covers, gate, monsters);
            if (fault == null)
            {
                File.Copy(path, shot, true);
                return;
            }
        }

        Assert.Fail("no shot of " + series.Count + " shows the world whole; the last: " + fault);
    }

    /// <summary>What the picture gets wrong, or null when the ground, the characters' discs and the gate are all in place.</summary>
    private static string? Fault(
        StbImageSharp.ImageResult image,
        List<(int X, int Y)> people,
        List<(float X0, float Y0, float X1, float Y1)> covers,
        (float X, float Y, StbImageSharp.ImageResult[] Frames) gate,
        List<(string Name, int X, int Y)> monsters)
    {
        if ((image.Width, image.Height) != (W, H))
        {
            return "picture " + image.Width + "x" + image.Height;
        }

        int same = 0, checkedPoints = 0;
        for (var row = Open.Y0; row < Open.Y1; row += 9)
        {
            for (var col = Open.X0; col < Open.X1; col += 10)
            {
                var (px, py) = PictureAt(col, row);
                if ((col >= ChatLog.X0 && col < ChatLog.X1 && row >= ChatLog.Y0 && row < ChatLog.Y1)
                    || (col >= QuickBar.X0 && col < QuickBar.X1 && row >= QuickBar.Y0 && row < QuickBar.Y1)
                    || people.Exists(p => NearCharacter(p, col, row))
                    || covers.Exists(r => px >= r.X0 && px <= r.X1 && py >= r.Y0 && py <= r.Y1))
                {
                    continue;
                }

                checkedPoints++;
                if (Close(MapBuilder.Pixel((int)px, (int)py), Px(image, col, row)))
                {
                    same++;
                }
            }
        }

        if (checkedPoints <= 300)
        {
            return "points " + checkedPoints;
        }

        if (same < checkedPoints * 0.9)
        {
            return same + " of " + checkedPoints + " points match the ground picture";
        }

        // On the hero's cell and on each monster's, its disc hides the ground.
        foreach (var (name, x, y) in monsters.Prepend(("Wayfarer", DemoIds.StartX, DemoIds.StartY)))
        {
            var (cx, cy) = ScreenOf(x, y);
            int differ = 0, all = 0;
            for (var row = cy - 8; row < cy + 8; row++)
            {
                for (var col = cx - 8; col < cx + 8; col++)
                {
                    var (px, py) = PictureAt(col, row);
                    all++;
                    if (!Close(MapBuilder.Pixel((int)px, (int)py), Px(image, col, row)))
                    {
                        differ++;
                    }
                }
            }

            if (differ <= all / 2)
            {
                return name + " at " + x + "," + y + ": " + differ + " of " + all + " pixels differ from the ground";
            }
        }

        // The city gate's sprite stands at its cell's screen point: its opaque pixels show the
        // gate's frame (either of its two), not the ground under it, except where the HUD's
        // status lines are written over its foot.
        int opaque = 0, asFrame = 0, asGround = 0;
        var (gx, gy) = ((int)MathF.Round(gate.X - PictureAt(0, 0).X + 0.5f), (int)MathF.Round(gate.Y - PictureAt(0, 0).Y + 0.5f));
        for (var j = 2; j < gate.Frames[0].Height - 2; j++)
        {
            for (var i = 2; i < gate.Frames[0].Width - 2; i++)
            {
                if (gate.Frames.Any(f => f.Data[(((j * f.Width) + i) * 4) + 3] < 255)
                    || (gx + i >= StatusLines.X0 && gx + i < StatusLines.X1 && gy + j >= StatusLines.Y0 && gy + j < StatusLines.Y1))
                {
                    continue;
                }

                opaque++;
                var got = Px(image, gx + i, gy + j);
                if (gate.Frames.Any(f => Close(FramePx(f, i, j), got)))
                {
                    asFrame++;
                }

                if (Close(MapBuilder.Pixel((int)(gate.X + i + 0.5f), (int)(gate.Y + j + 0.5f)), got))
                {
                    asGround++;
                }
            }
        }

        if (opaque <= 800)
        {
            return "gate opaque pixels in view " + opaque;
        }

        if (asFrame < opaque * 0.9)
        {
            return "gate at screen " + gx + "," + gy + ": " + asFrame + " of " + opaque + " pixels show its frame";
        }

        return asGround < opaque / 10 ? null : "gate at screen " + gx + "," + gy + ": " + asGround + " of " + opaque + " pixels show the ground";
    }

    /// <summary>The shipped frames of the realm's city gate and their top-left picture pixel (y down) at the gate's cell.</summary>
    private static (float X, float Y, StbImageSharp.ImageResult[] Frames) GateSprite()
    {
        var dir = Path.Combine(Path.GetDirectoryName(Built.Client)!, "Resources");
        var type = RealmWorld.GateMesh / 10;
        var row = File.ReadLines(Path.Combine(dir, "terrainnpc.txt"))
            .Select(l => l.Split('\t'))
            .Single(f => f[0] == type.ToString(CultureInfo.InvariantCulture) && f[1] == "0" && f[2] == "0");
        var frames = Enumerable.Range(0, Int(row[5]))
            .Select(n => StbImageSharp.ImageResult.FromMemory(
                File.ReadAllBytes(Path.Combine(dir, "TerrainNpc", type.ToString(CultureInfo.InvariantCulture) + "_0_" + n.ToString(CultureInfo.InvariantCulture) + ".png")),
                StbImageSharp.ColorComponents.RedGreenBlueAlpha))
            .ToArray();
        Assert.True(frames.Length == 2 && frames.All(f => f.Width == frames[0].Width && f.Height == frames[0].Height));
        var (cx, cy) = CellPixel(RealmWorld.GateX, RealmWorld.GateY);
        return (cx + Int(row[3]), cy + Int(row[4]), frames);
    }

    private static (byte R, byte G, byte B) FramePx(StbImageSharp.ImageResult frame, int i, int j)
    {
        var k = ((j * frame.Width) + i) * 4;
        return (frame.Data[k], frame.Data[k + 1], frame.Data[k + 2]);
    }

    /// <summary>The picture pixel (y down) under a screen pixel (y down): the hero's cell is at the window's centre.</summary>
    private static (float X, float Y) PictureAt(int col, int row)
    {
        var (hx, hy) = CellPixel(DemoIds.StartX, DemoIds.StartY);
        return (hx + (col - (W / 2f)) + 0.5f, hy + (row - (H / 2f)) + 0.5f);
    }

    private static (int X, int Y) ScreenOf(int x, int y)
    {
        var (px, py) = CellPixel(x, y);
        var (hx, hy) = CellPixel(DemoIds.StartX, DemoIds.StartY);
        return ((int)(px - hx + (W / 2f)), (int)(py - hy + (H / 2f)));
    }

    // The demo ground is exactly as wide as its pieces, so cell centres need no margin.
    private static (float X, float Y) CellPixel(int x, int y) => ((32f * (x - y)) + (32f * DemoIds.MapSize), (16f * (x + y)) + 16f);

    /// <summary>A marker disc (64 units), the name and guild lines above it, and room for a figure.</summary>
    private static bool NearCharacter((int X, int Y) cell, int col, int row)
    {
        var (cx, cy) = ScreenOf(cell.X, cell.Y);
        return Math.Abs(col - cx) <= 110 && row >= cy - 150 && row <= cy + 40;
    }

    /// <summary>The picture rectangles of the demo map's covers, every frame's, with a margin.</summary>
    private static List<(float X0, float Y0, float X1, float Y1)> CoverRectangles()
    {
        var file = Path.Combine(Path.GetDirectoryName(Built.Client)!, "StreamingAssets", MapPack.FileName);
        using var wdf = new WdfArchive(File.OpenRead(file));
        var map = new MapPack(wdf).Map(DemoIds.MapId)!;
        var covered = new List<(float, float, float, float)>();
        foreach (var c in map.Covers)
        {
            var (cx, cy) = map.CellToPixel(c.X, c.Y);
            for (var f = 0; f < c.FrameCount; f++)
            {
                var frame = map.CoverFrame(c, (f + 0.5f) * c.Interval / 1000f)!;
                covered.Add((cx - c.OffsetX - 8, cy - c.OffsetY - 8, cx - c.OffsetX + frame.Width + 8, cy - c.OffsetY + frame.Height + 8));
            }
        }

        Assert.NotEmpty(covered);
        return covered;
    }

    private static List<(string Name, int X, int Y)> Spawns(string output) =>
        [.. SpawnLine().Matches(output).Select(m => (m.Groups[1].Value, Int(m.Groups[2].Value), Int(m.Groups[3].Value)))];

    private static IEnumerable<(int X, int Y)> GroundItems(string output) =>
        GroundItemLine().Matches(output).Select(m => (Int(m.Groups[1].Value), Int(m.Groups[2].Value)));

    // Static objects (the scarecrow) stand with a marker and a name like any character.
    private static IEnumerable<(int X, int Y)> Sobs(string output) =>
        SobLine().Matches(output).Select(m => (Int(m.Groups[1].Value), Int(m.Groups[2].Value)));

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static (byte R, byte G, byte B) Px(StbImageSharp.ImageResult image, int col, int row)
    {
        var i = ((row * image.Width) + col) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static bool Close((byte R, byte G, byte B) want, (byte R, byte G, byte B) got) =>
        Math.Abs(want.R - got.R) <= Tolerance && Math.Abs(want.G - got.G) <= Tolerance && Math.Abs(want.B - got.B) <= Tolerance;

    [GeneratedRegex(@"AUTOTEST spawn (\S+) at (\d+),(\d+) ")]
    private static partial Regex SpawnLine();

    [GeneratedRegex(@"AUTOTEST sob \d+ \S+ mesh \d+ flag \d+ life \d+/\d+ at (\d+),(\d+)")]
    private static partial Regex SobLine();

    [GeneratedRegex(@"AUTOTEST series (series-\d+\.png)")]
    private static partial Regex SeriesLine();

    [GeneratedRegex(@"AUTOTEST rx grounditem uid=\d+ type=\d+ action=1 at (\d+),(\d+)")]
    private static partial Regex GroundItemLine();
}
