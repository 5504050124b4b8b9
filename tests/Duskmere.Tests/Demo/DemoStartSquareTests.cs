using System.Globalization;
using Duskmere.App;
using Duskmere.DemoData.Maps;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Demo;

/// <summary>
/// The people of the local realm round the start cell, seen from the default camera: each stands
/// on a free cell of its own, and no two name labels meet. A label is placed as the world view
/// places it over a standing figure, centred over the cell's screen point and one figure height
/// up, and sized from the name at the world font's width per character.
/// </summary>
public sealed class DemoStartSquareTests
{
    // Canvas units of the 1920 x 1080 reference screen: the label's height over the feet, a line
    // of text, the width of a character and the spare room round the words.
    private const float LabelLift = 210;
    private const float LineHeight = 30;
    private const float CharWidth = 13.5f;
    private const float Padding = 14;

    // The part of the screen the HUD leaves to the world at the start (the top row, the right-hand
    // grid and the chat bar cover the rest).
    private const float Left = -560;
    private const float Right = 560;
    private const float Top = -390;
    private const float Bottom = 420;

    private static Dictionary<int, string> NpcNames() =>
        ShippedTables.Rows("npcnames").ToDictionary(r => int.Parse(r[0], CultureInfo.InvariantCulture), r => r[1]);

    /// <summary>Every labelled person of the realm near the start, with its label's lines.</summary>
    private static List<(string Who, int X, int Y, string[] Lines)> People()
    {
        var names = NpcNames();
        var people = new List<(string, int, int, string[])>
        {
            ("hero", RealmWorld.StartX, RealmWorld.StartY, ["Duskwardens", "Wayfarer"]),
            ("Brina", RealmWorld.NpcX, RealmWorld.NpcY, [names[RealmWorld.NpcMesh / 10]]),
            ("lamplighter", RealmWorld.LamplighterX, RealmWorld.LamplighterY, [names[RealmWorld.LamplighterMesh / 10]]),
            ("guide", RealmWorld.GuideX, RealmWorld.GuideY, [names[RealmWorld.GuideMesh / 10]]),
            ("Mirelle", RealmWorld.MirelleX, RealmWorld.MirelleY, ["Mirelle"]),
            ("Ansel", RealmWorld.AnselX, RealmWorld.AnselY, ["Ansel"]),
        };
        foreach (var n in RealmWorld.ItemNpcs)
        {
            people.Add(("NPC " + n.Id.ToString(CultureInfo.InvariantCulture), n.X, n.Y, [names[n.Look / 10]]));
        }

        foreach (var p in RealmWorld.ScriptedPlayers)
        {
            string[] lines = p.Guild == 0 ? [p.Name] : [p.Rank == 100 ? "Wolves - Guild Leader" : "Wolves", p.Name];
            people.Add((p.Name, p.X, p.Y, lines));
        }

        return people;
    }

    /// <summary>The label's rectangle (left, top, right, bottom; y down) in canvas units from the hero's screen point.</summary>
    private static (float L, float T, float R, float B) Label(int x, int y, string[] lines)
    {
        var (sx, sy) = WorldView.Project(x - RealmWorld.StartX, y - RealmWorld.StartY);
        var w = (CharWidth * lines.Max(l => l.Length)) + Padding;
        var bottom = -sy - LabelLift + (LineHeight / 2);
        return (sx - (w / 2), bottom - (LineHeight * lines.Length), sx + (w / 2), bottom);
    }

    [Fact]
    public void Every_person_near_the_start_stands_on_a_free_cell_of_its_own_and_every_npc_label_is_on_screen()
    {
        var people = People();
        Assert.Equal(people.Count, people.Select(p => (p.X, p.Y)).Distinct().Count());
        var roaming = RealmWorld.ScriptedPlayers.Select(p => p.Name).ToHashSet();
        foreach (var (who, x, y, lines) in people)
        {
            Assert.False(Terrain.Blocked(x, y), who + " stands on a blocked cell");

            // The scripted players roam the yard at the screen's left edge, partly under the HUD's panels.
            if (roaming.Contains(who))
            {
                continue;
            }

            var (l, t, r, b) = Label(x, y, lines);
            Assert.True(l >= Left && r <= Right && t >= Top && b <= Bottom, $"{who}'s label ({l}, {t}, {r}, {b}) is off the world's part of the screen");
        }
    }

    [Fact]
    public void No_two_name_labels_meet_at_the_start()
    {
        var people = People();
        var boxes = people.Select(p => (p.Who, Box: Label(p.X, p.Y, p.Lines))).ToList();
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = 0; j < i; j++)
            {
                var (a, b) = (boxes[i].Box, boxes[j].Box);
                var meet = a.L < b.R + 4 && b.L < a.R + 4 && a.T < b.B + 2 && b.T < a.B + 2;
                Assert.False(meet, boxes[i].Who + "'s label meets " + boxes[j].Who + "'s");
            }
        }
    }

    [Fact]
    public void Travel_to_a_person_on_the_world_map_stops_on_a_free_cell_beside_them()
    {
        var text = File.ReadAllText(Path.Combine(ShippedTables.Dir, "PathFinding", "MapDestination.txt"));
        var places = text.Split('[').Skip(1).Select(s => s.Split('\n').Select(l => l.Trim()).Where(l => l.Contains('=', StringComparison.Ordinal))
            .ToDictionary(l => l[..l.IndexOf('=', StringComparison.Ordinal)], l => l[(l.IndexOf('=', StringComparison.Ordinal) + 1)..])).ToList();
        var people = People().Select(p => (p.X, p.Y)).ToHashSet();
        var cells = new Dictionary<uint, (int X, int Y)>
        {
            [RealmWorld.NpcId] = (RealmWorld.NpcX, RealmWorld.NpcY),
            [RealmWorld.LamplighterId] = (RealmWorld.LamplighterX, RealmWorld.LamplighterY),
            [RealmWorld.GuideId] = (RealmWorld.GuideX, RealmWorld.GuideY),
        };
        var npcPlaces = places.Where(p => p.TryGetValue("npcid", out var id) && id != "0" && p.GetValueOrDefault("mapid") == "1002").ToList();
        Assert.Equal(cells.Count, npcPlaces.Count);
        foreach (var place in npcPlaces)
        {
            var npc = cells[uint.Parse(place["npcid"], CultureInfo.InvariantCulture)];
            var at = (X: int.Parse(place["posx"], CultureInfo.InvariantCulture), Y: int.Parse(place["posy"], CultureInfo.InvariantCulture));
            Assert.Equal(1, Math.Max(Math.Abs(at.X - npc.X), Math.Abs(at.Y - npc.Y)));
            Assert.False(Terrain.Blocked(at.X, at.Y), place["title"] + ": the travel cell is blocked");
            Assert.DoesNotContain(at, people);
        }
    }
}
