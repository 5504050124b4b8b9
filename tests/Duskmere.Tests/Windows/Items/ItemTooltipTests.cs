/*
 * Compares the coloured text that ItemTooltip builds for an item, line by line, with the expected
 * wording, and checks the helpers behind it: bonus rows, gem lines and word wrap. ItemsScope
 * supplies the catalog and pack files, with a switch to leave the files out. The static Text knows
 * no hero, while an ItemTooltip instance with its Hero and HeroProficiency functions set can mark
 * unmet requirements red. The bonus files are kept in static state once read, so the current pack
 * matters only until the first successful read.
 */
using Duskmere.Tests;
using System.Text;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.Windows.Items;

public sealed class ItemTooltipTests : OwnContext
{
    private static string L(string colour, string text) => "<color=" + colour + ">" + text + "</color>";

    private static string Lines(params string[] lines) => string.Join("\n", lines);

    [Fact]
    public void A_super_two_handed_blade_at_plus_3_takes_the_shared_row_and_reads_in_order()
    {
        using var scope = new ItemsScope();
        // The last digit of the type, 9, gives the "Super" prefix. Durability is stored in
        // hundredths, so 4000 of 5000 reads as 40/50.
        var item = new Item { Uid = 1, Type = 561009, Plus = 3, Durability = 4000, MaxDurability = 5000, Gem1 = 13, Gem2 = 103 };
        // The order of the lines is part of the check. In the description, the first line is
        // exactly 34 characters long, and the 41-character word keeps a line of its own instead of
        // being cut.
        var expected = Lines(
            L("#ffff00", "SuperGreatblade(+3)"),
            L("#ffffff", "Type: Blade"),
            L("#ffffff", "Proficiency: none needed"),
            L("#ffffff", "Level: 20"),
            L("#ffffff", "Strength: 30"),
            L("#ffffff", "Attack: 105-220"),
            L("#ffffff", "HP: +10"),
            L("#ffffff", "Socket 2 gem(s)"),
            L("#00ff00", "Socket Gem 1:DragonGem"),
            L("#00ff00", "Attack+15%"),
            L("#00ff00", "Socket Gem 2:SuperThunderGem"),
            L("#00ff00", "Final Attack+500"),
            L("#a0a0a0", "Fan/Tower socket points: 2,040"),
            L("#ffffff", "Weight: 12"),
            L("#ffffff", "Dura.: 40/50"),
            L("#ffffff", "Progress: 0/240"),
            L("#a0a0a0", "Sell at: 800"),
            L("#ffff80", "A heavy blade forged for two hands"),
            L("#ffff80", "in the northern hills,"),
            L("#ffff80", "Thisisawordoffortycharacterslongexactly!!"),
            L("#ffff80", "end."));
        Assert.Equal(expected, ItemTooltip.Text(item));

        // Its own row wins at plus 1; no row at plus 2 and no shared row either.
        Assert.Equal([0, 5, 2, 0, 0, 0, 0, 0], ItemTooltip.Bonus(561009, 1));
        Assert.Null(ItemTooltip.Bonus(561009, 2));
        Assert.Null(ItemTooltip.Bonus(561009, 0));
    }

    /// <summary>
    /// A null row means that no bonus exists, which differs from a row whose unreadable fields have
    /// become zeros.
    /// </summary>
    [Theory]
    [InlineData(410003, 2, new[] { 0, 7, 3, 0, 0, 0, 1, 0 })] // one-handed: 444000 + type mod 1000
    [InlineData(421003, 2, null)] // 421xxx has no shared row
    [InlineData(130009, 1, new[] { 5, 0, 0, 0, 0, 0, 0, 0 })] // unreadable numbers count as 0
    [InlineData(130009, 2, null)] // a line of fewer than 10 fields is skipped
    [InlineData(561000, 1, new[] { 0, 5, 2, 0, 0, 0, 0, 0 })] // the quality digit does not count
    public void Bonus_rows_follow_the_key_and_fallback_rules(uint type, int plus, int[]? row)
    {
        using var scope = new ItemsScope();
        var bonus = ItemTooltip.Bonus(type, plus);
        Assert.Equal(row, bonus?.ToArray());
    }

    [Fact]
    public void Requirements_turn_red_only_for_a_known_hero_who_falls_short()
    {
        using var scope = new ItemsScope();
        var blade = new Item { Uid = 1, Type = 420009 };
        var mail = new Item { Uid = 2, Type = 130009 };

        // No hero known: every requirement white, no "yours" part.
        var text = ItemTooltip.Text(blade);
        Assert.Contains(L("#ffffff", "Proficiency: Lv 4"), text);
        Assert.Contains(L("#ffffff", "Level: 10"), text);
        Assert.Contains(L("#ffffff", "Gender: Female"), ItemTooltip.Text(mail));
        Assert.Contains(L("#ffffff", "Class: Archer"), ItemTooltip.Text(mail));

        // An instance with neither function set must give the same text as the static method.
        Assert.Equal(text, new ItemTooltip().Describe(blade));

        // Records which weapon kind the tooltip asks about: the type divided by 1,000, so 420009
        // asks for 420.
        int? asked = null;
        var tip = new ItemTooltip
        {
            HeroProficiency = kind =>
            {
                asked = kind;
                return 2;
            },
            Hero = () => (5, 25, 0, 0, 0, false),
        };
        // The hero is level 5 with strength 25 and is not female. Level 10 and proficiency 4
        // therefore turn red, while strength 20 is met and stays white.
        text = tip.Describe(blade);
        Assert.Equal(420, asked);
        Assert.Contains(L("#ff6060", "Proficiency: Lv 4 (yours Lv 2)"), text);
        Assert.Contains(L("#ff6060", "Level: 10"), text);
        Assert.Contains(L("#ffffff", "Strength: 20"), text);
        Assert.Contains(L("#ff6060", "Gender: Female"), tip.Describe(mail));
        Assert.Contains(L("#ff6060", "Level: 8"), tip.Describe(mail));

        // A negative answer counts as unknown; a female hero meets the gender need.
        tip = new ItemTooltip { HeroProficiency = _ => -1, Hero = () => (50, 50, 0, 0, 0, true) };
        // The line break straight after the level proves that no "yours" part was added for the
        // answer of -1.
        Assert.Contains(L("#ffffff", "Proficiency: Lv 4") + "\n", tip.Describe(blade));
        Assert.Contains(L("#ffffff", "Gender: Female"), tip.Describe(mail));

        // Armour has no proficiency line; a weapon needing none still has one.
        Assert.DoesNotContain("Proficiency", tip.Describe(mail), StringComparison.Ordinal);
        tip = new ItemTooltip { HeroProficiency = _ => 3, Hero = tip.Hero };
        Assert.Contains(L("#ffffff", "Proficiency: none needed (yours Lv 3)"), tip.Describe(new Item { Type = 500009 }));
    }

    /// <summary>
    /// The last digit of a gem code is its quality and the digits before it are its kind: 13 is
    /// kind 1 at quality 3, 103 is kind 10 at quality 3. Codes ending in 4 or 0 show just the
    /// number, with no effect line.
    /// </summary>
    [Theory]
    [InlineData(13, "Socket Gem 1:DragonGem|Attack+15%")]
    [InlineData(1, "Socket Gem 1:PhoenixGem|Magic Attack+5%")]
    [InlineData(72, "Socket Gem 1:TortoiseGem|Damage-4%")]
    [InlineData(103, "Socket Gem 1:SuperThunderGem|Final Attack+500")]
    [InlineData(121, "Socket Gem 1:NormalGloryGem|Final Defense+100")]
    [InlineData(84, "Socket Gem 1:84")]
    [InlineData(124, "Socket Gem 1:124")]
    [InlineData(30, "Socket Gem 1:30")]
    public void Gem_lines_by_code(int gem, string lines)
    {
        var sb = new StringBuilder();
        ItemTooltip.Gem(sb, 1, (byte)gem);
        Assert.Equal(string.Concat(lines.Split('|').Select(l => L("#00ff00", l) + "\n")), sb.ToString());
    }

    [Fact]
    public void Open_and_missing_sockets()
    {
        // A gem byte of 0 means no socket and writes nothing, while 255 is an open socket without
        // a gem. One builder serves both calls because the first leaves it empty.
        var sb = new StringBuilder();
        ItemTooltip.Gem(sb, 2, 0);
        Assert.Equal("", sb.ToString());
        ItemTooltip.Gem(sb, 1, 255);
        Assert.Equal(L("#a0a0a0", "Socket Gem 1:Empty") + "\n", sb.ToString());

        using var scope = new ItemsScope();
        var text = ItemTooltip.Text(new Item { Type = 111009, Gem1 = 255 });
        Assert.Contains(L("#ffffff", "Socket 1 gem(s)") + "\n" + L("#a0a0a0", "Socket Gem 1:Empty"), text);
    }

    /// <summary>
    /// The percentage is rounded down, so 2,399 of 8,000 is 29% and falls short of the 30% needed
    /// to finish with Crowns. The price is 0.7 Crowns for each missing point: 5,600 missing cost
    /// 3,920. An open first socket raises the need to 20,000. The last case would overflow 32 bits
    /// if multiplied by 100, and being past the need it gets no price.
    /// </summary>
    [Theory]
    [InlineData(2400, 0, "Socket progress: 2,400/8,000 (30%)", "Finish now: 3,920 Crowns")]
    [InlineData(2399, 0, "Socket progress: 2,399/8,000 (29%)", "Feed it Refined+ gear; Crowns can finish from 30%")]
    [InlineData(19000, 255, "Socket progress: 19,000/20,000 (95%)", "Finish now: 700 Crowns")]
    [InlineData(4000000000, 0, "Socket progress: 4,000,000,000/8,000 (50000000%)", "Feed it Refined+ gear; Crowns can finish from 30%")]
    public void A_fan_without_a_catalog_row_shows_its_socket_progress(uint points, int gem1, string progress, string finish)
    {
        using var scope = new ItemsScope();
        var fan = new Item { Uid = 9, Type = 201009, SocketProgress = points, Gem1 = (byte)gem1 };
        // The socket lines come before the progress and appear only when the first socket exists.
        var sockets = gem1 == 0 ? "" : L("#ffffff", "Socket 1 gem(s)") + "\n" + L("#a0a0a0", "Socket Gem 1:Empty") + "\n";
        Assert.Equal(L("#ffffff", "Item 201009") + "\n" + sockets + L("#ffffff", progress) + "\n" + L("#a0a0a0", finish), ItemTooltip.Text(fan));
    }

    [Fact]
    public void Goods_show_amount_bless_enchant_and_lock_lines_and_no_catalog_item_keeps_them()
    {
        using var scope = new ItemsScope();
        // Goods show the stored amount as it is, 5/10, whereas the gear below divides by 100, so
        // 900 of 1000 reads as 9/10.
        var draught = new Item { Type = 1000000, Durability = 5, MaxDurability = 10 };
        Assert.Equal(
            Lines(L("#ffffff", "Minor Healing Draught"), L("#ffffff", "Type: Potion"), L("#ffffff", "Level: 1"), L("#ffffff", "Weight: 1"), L("#ffffff", "Amount: 5/10"), L("#a0a0a0", "Sell at: 6")),
            ItemTooltip.Text(draught));

        var odd = new Item { Type = 123456, Plus = 2, Durability = 900, MaxDurability = 1000, Bless = 3, Enchant = 200, Locked = true, UnlockPending = true };
        Assert.Equal(
            Lines(L("#ffffff", "Item 123456(+2)"), L("#ffffff", "Dura.: 9/10"), L("#ff8c1a", "Damage -3%"), L("#ffff00", "Enchanted HP: 200"), L("#ff8080", "Locked (unlocking)")),
            ItemTooltip.Text(odd));
    }

    [Fact]
    public void Without_the_files_there_are_no_bonuses_and_professions_show_as_numbers()
    {
        using var scope = new ItemsScope(withFiles: false);
        Assert.Null(ItemTooltip.Bonus(561009, 1));
        // Without the profession list the number itself is shown, where the same item reads
        // "Class: Archer" when the files are present.
        Assert.Contains(L("#ffffff", "Class: 20"), ItemTooltip.Text(new Item { Type = 130009 }));
    }

    [Fact]
    public void The_files_are_read_once_and_retried_while_no_pack_is_loaded()
    {
        using var scope = new ItemsScope();
        var pack = UiPack.Current;
        UiPack.Current = null;
        // This miss must not be remembered, or the next call would still find nothing after the
        // pack is back.
        Assert.Null(ItemTooltip.Bonus(561009, 1));
        UiPack.Current = pack;
        Assert.NotNull(ItemTooltip.Bonus(561009, 1));

        // A pack loaded later is not read again.
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(ItemsScope.Pack(false))));
        Assert.NotNull(ItemTooltip.Bonus(561009, 1));
    }

    /// <summary>
    /// Runs of spaces collapse to one, so "one two" takes 7 of 9 characters and "three" no longer
    /// fits. A word longer than the width gets its own line. A line break inside a word is kept and
    /// counted, so "a\nb" already fills a width of 3.
    /// </summary>
    [Theory]
    [InlineData("", 34, new string[0])]
    [InlineData("one  two   three", 9, new[] { "one two", "three" })]
    [InlineData("abcdefghijkl tail", 5, new[] { "abcdefghijkl", "tail" })]
    [InlineData("ab cd ef", 5, new[] { "ab cd", "ef" })]
    [InlineData("a\nb c", 3, new[] { "a\nb", "c" })]
    public void Wrap_breaks_at_single_spaces_and_never_breaks_a_word(string text, int width, string[] lines)
    {
        Assert.Equal(lines, ItemTooltip.Wrap(text, width).ToArray());
    }

    [Fact]
    public void The_text_never_ends_with_a_line_break()
    {
        using var scope = new ItemsScope();
        // The types cover weapons, armour, goods and numbers without a catalog row, since each
        // ends its text through different lines. The pattern also requires every line to open and
        // close its own colour, so none may be empty or span a break.
        foreach (var type in new uint[] { 561009, 420009, 130009, 1000000, 201009, 7 })
        {
            var text = ItemTooltip.Text(new Item { Type = type, Locked = true });
            Assert.False(text.EndsWith('\n'), text);
            Assert.All(text.Split('\n'), l => Assert.Matches("^<color=#[0-9a-f]{6}>.*</color>$", l));
        }
    }
}
