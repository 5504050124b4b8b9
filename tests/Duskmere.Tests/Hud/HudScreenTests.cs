/*
 * Checks what the HUD shows for given hero data, ping, time and kill count. Each test builds its
 * own HudKit, feeds the screen through its Show methods or properties, and reads the result back
 * from labels and images found by node path. Hero, battle power, kill and banner calls are checked
 * straight after the call, while the clock line and the banner's end need Frame to move time on.
 * UiPack.Current and the current culture live outside the kit, so a test that needs one sets it
 * before the call that depends on it.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

public sealed class HudScreenTests : OwnContext
{
    /// <summary>
    /// Codes 16 and 255 have no name of their own and fall back to "Class" and the number, so an
    /// unknown code still gives readable text instead of failing.
    /// </summary>
    [Theory]
    [InlineData(133, "Water Taoist")]
    [InlineData(11, "Zerada")]
    [InlineData(16, "Class 16")]
    [InlineData(25, "Warrior")]
    [InlineData(40, "Archer")]
    [InlineData(55, "Ninja")]
    [InlineData(60, "Monk")]
    [InlineData(101, "Taoist")]
    [InlineData(145, "Fire Taoist")]
    [InlineData(255, "Class 255")]
    public void Class_names(byte code, string name) => Assert.Equal(name, HudScreen.ClassName(code));

    /// <summary>
    /// Ping is padded to four digits (42 gives 0042) and capped at 9999, which keeps its width
    /// fixed. A negative ping counts as unknown and drops the whole ping part, leaving only the
    /// frame rate.
    /// </summary>
    [Theory]
    [InlineData(42, "2025/03/07 21:05\nPing: 0042; Fps: 60")]
    [InlineData(12345, "2025/03/07 21:05\nPing: 9999; Fps: 60")]
    [InlineData(-1, "2025/03/07 21:05\nFps: 60")]
    public void Clock_line_shows_date_ping_and_frame_rate(int ping, string expected)
    {
        using var kit = new HudKit();
        kit.Hud.PingMs = ping;
        kit.Frame();
        Assert.Equal(expected, kit.Label("Clock"));
    }

    [Fact]
    public void Clock_is_rewritten_every_half_second_on_the_unscaled_clock()
    {
        using var kit = new HudKit();
        // With scaled time frozen, the later rewrite can only come from the unscaled clock.
        kit.Rig.Stage.Clock.TimeScale = 0;
        kit.Frame(0.1);
        // The ping is set after the first write, so its appearance in the label marks the moment
        // the text is written again.
        kit.Hud.PingMs = 7;
        kit.Frame(0.1);
        kit.Frame(0.1);
        Assert.DoesNotContain("Ping", kit.Label("Clock"), StringComparison.Ordinal);
        // Rewritten at 0.1 s, so next at 0.6 s: the frame ending at 0.55 s keeps the old line.
        kit.Frame(0.25);
        Assert.DoesNotContain("Ping", kit.Label("Clock"), StringComparison.Ordinal);
        // This frame ends at 0.6 s, half a second after the write at 0.1 s, so the waiting ping
        // shows up now.
        kit.Frame(0.05);
        Assert.Contains("Ping: 0007; Fps: ", kit.Label("Clock"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The notice comes from a delegate handed to the kit. Its text goes above the date, and with
    /// no ping set the last line holds just the frame rate.
    /// </summary>
    [Fact]
    public void Clock_puts_the_updater_notice_in_gold_on_its_own_line()
    {
        using var kit = new HudKit(notice: () => "Downloading 40%");
        kit.Frame();
        Assert.Equal("<color=#d9b45a>Downloading 40%</color>\n2025/03/07 21:05\nFps: 60", kit.Label("Clock"));
    }

    [Fact]
    public void Frame_rate_is_a_smoothed_average_rounded_half_to_even()
    {
        using var kit = new HudKit();
        kit.Frame(0.02);
        // The first frame seeds the average with its own length instead of blending it with zero.
        Assert.Equal(0.02f, kit.Hud.SmoothedFrameTime, 5);
        kit.Frame(0.03);
        // A new frame counts for one tenth: 0.02 + (0.03 - 0.02) * 0.1 = 0.021.
        Assert.Equal(0.021f, kit.Hud.SmoothedFrameTime, 5);

        // 1 / 0.008 = 125 exactly; 1 / (1 / 62.5) is a half that rounds to the even 62.
        using var half = new HudKit();
        half.Frame(1 / 62.5);
        Assert.EndsWith("Fps: 62", half.Hud.ClockText(), StringComparison.Ordinal);
    }

    [Fact]
    public void Plate_shows_level_name_profession_wealth_and_experience()
    {
        using var kit = new HudKit();
        kit.Hud.ShowHero(HudKit.Hero(h =>
        {
            h.Reborn = 2;
            h.Money = 1234567;
            h.StormrealmPoints = 0;
            h.Experience = 999;
            // The name holds markup on purpose: the plate puts a zero-width space after the "<",
            // so the label shows the tag as text instead of obeying it.
            h.Name = "<b>Way";
        }));
        Assert.Equal("15", kit.Label("Hero", "Level"));
        Assert.Equal("<\u200Bb>Way", kit.Label("Hero", "Plate", "Name"));
        Assert.Equal("Zerada  -  reborn 2", kit.Label("Hero", "Plate", "Class"));
        Assert.Equal("Silver 1,234,567   Crown 0", kit.Label("Hero", "Plate", "Wealth"));
        // 999 at 33.30% means this level needs 3000 experience; the fill takes the same share as a
        // fraction, 0.333.
        Assert.Equal("EXP 33.30%", kit.Label("Exp"));
        Assert.Equal(0.333f, kit.Find<Image>("Exp", "Fill").FillAmount, 3);

        // Experience beyond the level's need is held at 100%. This hero has no rebirths set, so
        // the class line also loses its suffix.
        kit.Hud.ShowHero(HudKit.Hero(h => h.Experience = 99999));
        Assert.Equal("Zerada", kit.Label("Hero", "Plate", "Class"));
        Assert.Equal("EXP 100.00%", kit.Label("Exp"));

        // At level 140 there is no next level to measure against, so the text says so and the bar
        // is full.
        kit.Hud.ShowHero(HudKit.Hero(h => h.Level = 140));
        Assert.Equal("EXP  max level", kit.Label("Exp"));
        Assert.Equal(1, kit.Find<Image>("Exp", "Fill").FillAmount);
    }

    [Fact]
    public void Amounts_follow_the_current_culture_and_the_date_keeps_its_separators()
    {
        using var kit = new HudKit();
        // The culture is changed after the kit is built but before anything is shown, so it is the
        // formatting at the time of the call that counts.
        System.Globalization.CultureInfo.CurrentCulture = HudKit.Dotted;
        kit.Hud.ShowHero(HudKit.Hero(h => (h.Money, h.Experience) = (1234567, 999)));
        Assert.Equal("Silver 1.234.567   Crown 3.200", kit.Label("Hero", "Plate", "Wealth"));
        Assert.Equal("EXP 33,30%", kit.Label("Exp"));
        Assert.Equal("1.000", kit.Label("BattlePowerBadge", "Value"));
        kit.Frame();
        // In a custom .NET date format "/" and ":" stand for the culture's own separators, so the
        // date must be formatted independently of the culture to stay like this.
        Assert.StartsWith("2025/03/07 21:05\n", kit.Label("Clock"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The total is personal + shared + bonus, never shown below 0. Only the shared part earns the
    /// mentor note: 1000 + 234 gives 1,234 either way, but the note appears only when the 234 is
    /// shared. With -5000 + 10 the total is held at 0 and the note still says 10. The note's number
    /// has no group separators, unlike the total.
    /// </summary>
    [Theory]
    [InlineData(1000, 234, 0, "1,234  <size=17><color=#82d6cf>incl. 234 mentor</color></size>")]
    [InlineData(1000, 0, 234, "1,234")]
    [InlineData(-5000, 10, 0, "0  <size=17><color=#82d6cf>incl. 10 mentor</color></size>")]
    [InlineData(-5000, 0, 0, "0")]
    [InlineData(2000000, 2000, 0, "2,002,000  <size=17><color=#82d6cf>incl. 2000 mentor</color></size>")]
    public void Battle_power_sums_the_parts_and_writes_the_mentor_part_plainly(int personal, int shared, int bonus, string expected)
    {
        using var kit = new HudKit();
        Assert.Equal(HudScreen.NoBattlePower, kit.Label("BattlePowerBadge", "Value"));
        kit.Hud.ShowBattlePower(HudKit.Hero(h => (h.PersonalBattlePower, h.SharedBattlePower, h.BonusBattlePower) = (personal, shared, bonus)));
        Assert.Equal(expected, kit.Label("BattlePowerBadge", "Value"));
    }

    [Fact]
    public void Face_is_looked_up_when_its_number_changes_and_the_pack_is_loaded()
    {
        using var kit = new HudKit();
        var face = kit.Find<RawImage>("Hero", "Portrait", "FaceClip", "Face");
        // No pack has been set yet, so the face stays off. The same number is sent again below and
        // must then succeed, which means a failed lookup may not be remembered as done.
        kit.Hud.ShowHero(HudKit.Hero(h => h.Lookface = 70003));
        Assert.False(face.Enabled);

        var pack = HudKit.Pack();
        UiPack.Current = pack;
        kit.Hud.ShowHero(HudKit.Hero(h => h.Lookface = 70003));
        Assert.True(face.Enabled);
        // The face number is the look divided by 10000: 70003 gives face/7.
        Assert.Same(pack.Ui("face/7"), face.Texture);

        // This look gives face 999, which the pack lacks. The old picture must be cleared as well
        // as hidden, or the previous hero's face would linger.
        kit.Hud.ShowHero(HudKit.Hero(h => h.Lookface = 9990003));
        Assert.False(face.Enabled);
        Assert.Null(face.Texture);
    }

    [Fact]
    public void Kill_counter_places_its_digits_and_remembers_nothing_while_ko_is_missing()
    {
        using var kit = new HudKit();
        // The same count, 105, is sent three times: without a pack, with a pack lacking ko.png,
        // and with a full one. Remembering it as shown in the first two cases would make the third
        // do nothing.
        kit.Hud.ShowKo(105);
        Assert.Null(kit.Hud.KoCounter);

        UiPack.Current = HudKit.Pack("dm/ui/ko.png");
        kit.Hud.ShowKo(105);
        Assert.Null(kit.Hud.KoCounter);

        UiPack.Current = HudKit.Pack();
        kit.Hud.ShowKo(105);
        var counter = kit.Hud.KoCounter!;
        Assert.True(counter.ActiveSelf);
        // The width is 99 plus 33 for each digit: three give 198, one gives 132. Digits start at
        // 84 and stand 33 apart.
        Assert.Equal(new Vector2(198, 96), counter.Size);
        Assert.Equal([84f, 117f, 150f], kit.Hud.KoDigits.Select(d => ((RectNode)d.Node).AnchoredPosition.X));
        Assert.Same(UiPack.Current.Ui("num5"), kit.Hud.KoDigits[2].Texture);

        kit.Hud.ShowKo(7);
        // The digit nodes are kept for reuse; a shorter number hides the spare ones and narrows
        // the counter.
        Assert.Equal(3, kit.Hud.KoDigits.Count);
        Assert.Equal([true, false, false], kit.Hud.KoDigits.Select(d => d.Node.ActiveSelf));
        Assert.Equal(new Vector2(132, 96), counter.Size);

        kit.Hud.ShowKo(0);
        Assert.False(counter.ActiveSelf);
        kit.Hud.ShowKo(7);
        Assert.True(counter.ActiveSelf);
    }

    /// <summary>
    /// The maximum shown is raised to the current value when that is higher, so 600 of 550 reads
    /// 600 of 600. Life's maximum is at least 1, while mana may show /0 with an empty orb. A
    /// negative mana is written as it is, but its fill stops at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, "0\n/1", "0\n/0", 0f, 0f)]
    [InlineData(275, 550, 150, 100, "275\n/550", "150\n/150", 0.5f, 1f)]
    [InlineData(600, 550, -3, 100, "600\n/600", "-3\n/100", 1f, 0f)]
    public void Orbs_show_fills_and_texts(int life, int maxLife, int mana, int maxMana, string hpText, string mpText, float hpFill, float mpFill)
    {
        using var kit = new HudKit();
        kit.Hud.ShowHero(HudKit.Hero(h => (h.Life, h.MaxLife, h.Mana, h.MaxMana) = (life, maxLife, mana, maxMana)));
        Assert.Equal(hpText, kit.Label("HpOrb", "Label"));
        Assert.Equal(mpText, kit.Label("MpOrb", "Label"));
        Assert.Equal(hpFill, kit.Find<Image>("HpOrb", "Fill").FillAmount);
        Assert.Equal(mpFill, kit.Find<Image>("MpOrb", "Fill").FillAmount);
    }

    [Fact]
    public void Banner_hides_itself_after_its_time()
    {
        using var kit = new HudKit();
        // The banner counts unscaled time, so it goes away even with the game frozen: still up at
        // 7.9 s, gone at 8.1 s of its 8.
        kit.Rig.Stage.Clock.TimeScale = 0;
        kit.Hud.ShowBanner("The gates open at dusk", 8);
        kit.Frame(7.9);
        Assert.Equal((true, "The gates open at dusk"), kit.Hud.BannerState);
        kit.Frame(0.2);
        Assert.False(kit.Hud.BannerState.Shown);
    }

    [Fact]
    public void Chat_row_is_the_empty_strip_above_the_bottom_left()
    {
        using var kit = new HudKit();
        Assert.Equal(new RectF(263.4f, 32, 1188, 84), UiRig.RectIn(kit.Hud.ChatRow, kit.Hud.Root), Near.Units);
        // The HUD only reserves this space and puts nothing in it itself.
        Assert.Empty(kit.Hud.ChatRow.Children);
    }
}
