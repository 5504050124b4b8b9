using System.Globalization;
using System.Text.RegularExpressions;
using Duskmere.App;
using Duskmere.DemoData;
using Duskmere.DemoData.Maps;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.WindowTests.App;

/// <summary>
/// The desktop program in auto-test mode against the local realm (monsters kept still), demo
/// account and demo packs: the hero and the monsters stand as animated figures over a ground that
/// matches its picture, and the scripted players' steps reach the character pass.
/// </summary>
[Collection("window")]
public sealed partial class WorldCharactersRunWindowTests
{
    private const int W = 1280;
    private const int H = 720;

    // The monsters the still realm keeps at home, by their cells.
    private static readonly (uint Id, int X, int Y)[] Monsters =
        [(400001, 34, 31), (400002, 28, 35), (400003, 38, 37), (400004, 29, 34), (400006, 23, 37), (400007, 22, 41)];

    /// <summary>
    /// The run takes a shot every second of game time while the hero stands still (its walk goes to
    /// its own cell), and the checks pass on the first shot that shows everything: on a loaded
    /// machine the monsters arrive late, and the sparring rats fall to the scripted players and come
    /// back now and then, so one shot at a set time could catch a cell empty.
    /// </summary>
    [SkippableFact]
    public void The_hero_and_the_monsters_stand_as_figures_and_garricks_steps_are_shown()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var folder = WindowGate.ArtifactPath("world-characters-run");
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }

        Directory.CreateDirectory(folder);
        var shot = WindowGate.ArtifactPath("world-characters.png");
        File.Delete(shot);
        var env = new Dictionary<string, string>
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
        };
        var run = ClientRun.Start(env, TimeSpan.FromSeconds(60));
        File.WriteAllText(Path.Combine(folder, "run.log"), run.Output);
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.Contains("AUTOTEST hero motion 100", run.Output, StringComparison.Ordinal);
        Assert.Contains("AUTOTEST remote step " + RealmWorldIds.Garrick + " run", run.Output, StringComparison.Ordinal);

        using var archive = new WdfArchive(new MemoryStream(MapBuilder.Build()));
        var map = new MapPack(archive).Map(DemoIds.MapId)!;
        var series = SeriesLine().Matches(run.Output).Select(m => Path.Combine(folder, m.Groups[1].Value)).ToList();
        Assert.True(series.Count > 0, "no series shots\n" + run.Output);
        string? fault = null;
        foreach (var path in series)
        {
            fault = Fault(MenuRun.Load(path), map);
            if (fault == null)
            {
                File.Copy(path, shot, true);
                return;
            }
        }

        Assert.Fail("no shot of " + series.Count + " shows the figures on their ground; the last: " + fault);
    }

    /// <summary>What the picture gets wrong, or null when the ground, the hero and every monster are in place.</summary>
    private static string? Fault(StbImageSharp.ImageResult image, GameMapData map)
    {
        var (hx, hy) = map.CellToPixel(DemoIds.StartX, DemoIds.StartY);
        (byte R, byte G, byte B) Got(int col, int row)
        {
            var i = ((row * W) + col) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        (byte R, byte G, byte B) Want(int col, int row) => MapBuilder.Pixel((int)(hx + col - (W / 2f) + 0.5f), (int)(hy + row - (H / 2f) + 0.5f));
        bool Differs(int col, int row)
        {
            var a = Got(col, row);
            var b = Want(col, row);
            return Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60;
        }

        // The ground: open stretches away from the figures (the NPCs of the square and the scripted
        // players of the yard south-west of it), the covers, the HUD, the chat log's panel (shown once
        // the realm's first line arrives) and the quick item bar (its boxes from row 424 down) match
        // their picture.
        int same = 0, points = 0;
        foreach (var (c0, r0, cw, rh) in new[] { (400, 100, 110, 70), (975, 555, 75, 75), (20, 376, 120, 44) })
        {
            for (var r = r0; r < r0 + rh; r += 5)
            {
                for (var c = c0; c < c0 + cw; c += 7)
                {
                    points++;
                    same += Differs(c, r) ? 0 : 1;
                }
            }
        }

        if (same < points * 0.85)
        {
            return same + " of " + points + " ground points match the picture";
        }

        // The hero's torso: well above its cell, beyond the 64-unit disc (about 21 pixels up).
        var torso = Count(W / 2 - 10, H / 2 - 75, 20, 30, Differs);
        if (torso < 100)
        {
            return "hero torso pixels off the ground picture: " + torso;
        }

        // Each monster's body stands off the ground, and no monster disc colour shows at its cell.
        var disc = Color32.From(WorldView.ColorFor(new Entity { Kind = EntityKind.Monster }));
        foreach (var (id, x, y) in Monsters)
        {
            var dx = x - DemoIds.StartX;
            var dy = y - DemoIds.StartY;
            var col = (W / 2) + ((dx - dy) * 32);
            var row = (H / 2) + ((dx + dy) * 16);
            var body = Count(col - 12, row - 30, 24, 26, Differs);
            if (body < 40)
            {
                return id + ": body pixels off the ground picture: " + body;
            }

            var discs = Count(col - 6, row - 6, 12, 12, (c, r) =>
            {
                var p = Got(c, r);
                return Math.Abs(p.R - disc.R) <= 8 && Math.Abs(p.G - disc.G) <= 8 && Math.Abs(p.B - disc.B) <= 8;
            });
            if (discs >= 4)
            {
                return id + ": disc-coloured pixels at its cell: " + discs;
            }
        }

        return null;
    }

    private static int Count(int col, int row, int w, int h, Func<int, int, bool> hit)
    {
        var n = 0;
        for (var r = Math.Max(row, 0); r < Math.Min(row + h, H); r++)
        {
            for (var c = Math.Max(col, 0); c < Math.Min(col + w, W); c++)
            {
                n += hit(c, r) ? 1 : 0;
            }
        }

        return n;
    }

    [GeneratedRegex(@"AUTOTEST series (series-\d+\.png)")]
    private static partial Regex SeriesLine();

    private static class RealmWorldIds
    {
        public const uint Garrick = 2000101;
    }
}
