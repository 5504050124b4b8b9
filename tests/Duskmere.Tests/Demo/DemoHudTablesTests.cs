using System.Globalization;
using System.Security.Cryptography;
using Duskmere.App;
using Duskmere.Models;

namespace Duskmere.Tests.Demo;

/// <summary>
/// The demo tables the HUD reads: a level row for every level the demo's heroes and texts name,
/// and a pack emblem for every HUD button that has no line-art glyph of its own, each its own picture.
/// </summary>
[Collection("demo-packs")]
public sealed class DemoHudTablesTests(DemoPacksFixture packs)
{
    /// <summary>The symbols the HUD draws as line art itself; every other symbol shows the crossed blades without a pack icon.</summary>
    private static readonly string[] Drawn = ["Map", "More", "Stop", "Credit", "Events", "Revive", "Settings", "BattlePower"];

    [Fact]
    public void Levels_1_to_140_have_rising_experience_rows()
    {
        var rows = File.ReadAllLines(Path.Combine(ShippedTables.Dir, "levexp.txt")).Where(l => l.Length > 0)
            .Select(l => l.Split(' ')).ToDictionary(r => int.Parse(r[0], CultureInfo.InvariantCulture), r => ulong.Parse(r[1], CultureInfo.InvariantCulture));
        ulong previous = 0;
        for (var level = 1; level <= 140; level++)
        {
            Assert.True(rows.TryGetValue(level, out var need), "no row for level " + level);
            Assert.True(need > previous, $"level {level} needs {need}, not more than {previous}");
            previous = need;
        }
    }

    [Fact]
    public void Every_side_menu_and_hud_button_without_a_glyph_finds_its_own_emblem_in_the_ui_pack()
    {
        using var wdf = packs.Open(UiPack.FileName);
        var ui = new UiPack(wdf);
        var symbols = SideMenu.TopButtons.Select(b => b.Name).Concat(SideMenu.GridButtons).Append("Fight").Append("Ride")
            .Where(s => !Drawn.Contains(s)).ToList();
        Assert.Equal(14, symbols.Count);
        var pictures = new Dictionary<string, string>();
        foreach (var symbol in symbols)
        {
            var bytes = wdf.Read("dm/hud/Mobile" + symbol + ".png");
            Assert.False(bytes == null, "no emblem for " + symbol);
            Assert.NotNull(ui.Hud("Mobile" + symbol));
            var hash = Convert.ToHexString(SHA256.HashData(bytes));
            Assert.False(pictures.TryGetValue(hash, out var twin), symbol + " shows the same picture as " + twin);
            pictures[hash] = symbol;
        }
    }
}
