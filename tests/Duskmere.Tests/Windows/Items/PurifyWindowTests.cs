/*
 * Checks the purification window from the outside, through its taps, texts, sent packets and log
 * lines. Most tests follow the same path: fill the bag, open a tab, pick a soul, material or
 * bonus, choose the target or stones, then tap Go twice, once to arm and once to send. Targeted
 * and Stabilizing bring a rig partway along that path. Others cover the rules around it, such as
 * expiry, status messages, the choice of stones and items that leave the bag. Row numbers refer to
 * the list as it stands at that moment, so the order of taps matters: the same row means something
 * else after a pick.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.Ui;
using static Duskmere.Tests.Windows.Items.PurifyRig;

namespace Duskmere.Tests.Windows.Items;

public sealed class PurifyWindowTests : OwnContext
{
    /// <summary>
    /// Seconds in a day, the unit in which item-state entries give their remaining time.
    /// </summary>
    private const uint Day = 86_400;

    /// <summary>The one request sent, its body in hex.</summary>
    private static (ushort Type, string Body) Sent(PurifyRig rig)
    {
        // Assert.Single also fails when nothing or more than one request was sent, so each use
        // proves the count along with the content.
        var (type, body) = Assert.Single(rig.Sent);
        return (type, Convert.ToHexString(body));
    }

    /// <summary>
    /// Thirteen souls fill two pages of six and leave one for a third, hence "1 / 3"; exactly six
    /// fit on one page and the pager stays hidden.
    /// </summary>
    [Theory]
    [InlineData(6, false, "")]
    [InlineData(7, true, "1 / 2")]
    [InlineData(13, true, "1 / 3")]
    public void Six_rows_a_page_and_the_pager_only_past_six(int souls, bool pager, string label)
    {
        using var rig = new PurifyRig();
        rig.AddMany(100, MartialSoul, souls);
        rig.Window.Open(PurifyWindow.TabPurify);
        rig.Frame();
        Assert.Equal(pager, rig.Shown("List/Pager"));
        Assert.Equal(Math.Min(6, souls), rig.RowsShown);
        if (pager)
        {
            Assert.Equal(label, rig.Label("List/Pager/Page"));
            rig.Tap("List/Pager/Next");
            // The last character of the label is the page count, which works because the counts
            // here have one digit.
            Assert.Equal("2 / " + label[^1], rig.Label("List/Pager/Page"));
            rig.Tap("List/Pager/Prev");
            // The second Prev is pressed on the first page and must stay there; if the pager
            // wrapped, seven souls would now show "2 / 2".
            rig.Tap("List/Pager/Prev");
            Assert.Equal(label, rig.Label("List/Pager/Page"));
        }
    }

    [Fact]
    public void Open_clamps_the_tab_and_TryOpenWith_takes_only_artifact_items()
    {
        using var rig = new PurifyRig();
        rig.Add(1, Stone);
        rig.Add(2, Potion);
        rig.Add(3, MartialSoul);
        rig.Add(4, BowMaterial);
        // Tab numbers outside the range are pulled to the nearest end: 7 becomes the last tab and
        // -1 the first.
        rig.Window.Open(7);
        Assert.Equal(PurifyWindow.TabWorn, rig.Window.Tab);
        Assert.True(rig.Shown("Worn"));
        Assert.False(rig.Shown("List") || rig.Shown("Go") || rig.Shown("Back"));
        rig.Window.Open(-1);
        Assert.Equal(PurifyWindow.TabPurify, rig.Window.Tab);

        Assert.True(PurifyWindow.TryOpenWith(rig.Inventory, 1));
        // A stone opens the stabilize tab with nothing picked, because the first pick there is the
        // bonus and not a stone. Souls and materials are picked straight away, as the next cases
        // show.
        Assert.Equal((PurifyWindow.TabStabilize, 0u), (rig.Window.Tab, rig.Window.Picked));
        rig.Window.Visible = false;
        // Neither an ordinary item nor an unknown uid may bring up the hidden window, so the
        // caller can rely on false meaning that nothing opened.
        Assert.False(PurifyWindow.TryOpenWith(rig.Inventory, 2));
        Assert.False(PurifyWindow.TryOpenWith(rig.Inventory, 99));
        Assert.False(rig.Window.Visible);
        Assert.True(PurifyWindow.TryOpenWith(rig.Inventory, 3));
        Assert.Equal((PurifyWindow.TabPurify, 3u), (rig.Window.Tab, rig.Window.Picked));
        Assert.True(PurifyWindow.TryOpenWith(rig.Inventory, 4));
        Assert.Equal((PurifyWindow.TabRefinery, 4u), (rig.Window.Tab, rig.Window.Picked));
        Assert.True(rig.Window.OpenServerWindow(459));
        Assert.Equal(PurifyWindow.TabStabilize, rig.Window.Tab);
        // Only 459 of these two server window ids belongs to this window; a false return tells the
        // caller that the id was not taken.
        Assert.False(rig.Window.OpenServerWindow(460));
        Assert.True(PurifyWindow.Handles(BigStone) && !PurifyWindow.Handles(Potion));
    }

    /// <summary>A soul picked and a katana chosen as its target, with meteors enough.</summary>
    private static PurifyRig Targeted()
    {
        var rig = new PurifyRig();
        rig.Add(10, Katana, slot: 4);
        rig.Add(20, MartialSoul);
        rig.AddMany(30, Meteor, 3);
        rig.Window.Open(PurifyWindow.TabPurify);
        rig.Frame();
        // The first tap picks soul 20. The list then changes to gear, so the same row is now the
        // katana and the second tap makes it the target. Three meteors are exactly this soul's
        // price.
        rig.TapRow(0);
        rig.TapRow(0);
        return rig;
    }

    [Fact]
    public void Go_arms_on_the_first_tap_and_goes_back_to_plain_after_four_seconds()
    {
        using var rig = Targeted();
        Assert.Equal((20u, 10u), (rig.Window.Picked, rig.Window.Target));
        Assert.Equal("PURIFY (3 Meteors)", rig.Go);
        Assert.Equal("CLEAR", rig.Label("Back"));
        rig.Tap("Go");
        Assert.Equal(PurifyWindow.TapAgain, rig.Go);
        Assert.True(rig.Window.Armed);
        Assert.Empty(rig.Sent);
        // The arming lasts four seconds of the unscaled clock: 3.9 stays inside it, and the
        // further 0.2 takes the total past it without another tap.
        rig.Frame(3.9);
        Assert.Equal(PurifyWindow.TapAgain, rig.Go);
        rig.Frame(0.2);
        Assert.Equal("PURIFY (3 Meteors)", rig.Go);
        Assert.False(rig.Window.Armed);

        // A row tap, Back, a tab or hiding each disarm.
        foreach (var disarm in new Action[] { () => rig.TapRow(0), () => rig.Tap("Back"), () => rig.Window.Visible = false })
        {
            // Back clears the target but keeps the soul, so a single row tap chooses the katana
            // again. Without this step Go would have no target to arm for in the next round.
            if (rig.Window.Target == 0)
            {
                rig.Window.Visible = true;
                rig.TapRow(0);
            }

            rig.Tap("Go");
            Assert.True(rig.Window.Armed);
            disarm();
            Assert.False(rig.Window.Armed);
        }

        Assert.Empty(rig.Sent);
    }

    [Fact]
    public void A_second_tap_within_four_seconds_sends_one_purify_and_forgets_the_target()
    {
        using var rig = Targeted();
        rig.Tap("Go");
        rig.Frame(3.5);
        rig.Tap("Go");
        var body = new PacketWriter();
        // The expected body names the gear first and the soul second; the flag is true for a soul
        // and false for a refinery material.
        PurifyPacket.WriteApply(body, true, 10, 20);
        Assert.Equal((PurifyPacket.Apply, Convert.ToHexString(body.Written)), Sent(rig));
        Assert.Equal("Purifying...", rig.StatusLine);
        Assert.Equal(["Purifying..."], rig.Status);
        // The soul stays picked but the target is dropped with the request, which hides Go and
        // turns CLEAR back into BACK.
        Assert.Equal((20u, 0u), (rig.Window.Picked, rig.Window.Target));
        Assert.False(rig.Shown("Go"));
        Assert.Equal("BACK", rig.Label("Back"));
        // With no target left, neither a tap on the hidden button nor two runs of the autotest
        // command, which would otherwise arm and send, may produce a second request.
        rig.Tap("Go");
        rig.Window.AutoTest("go");
        rig.Window.AutoTest("go");
        Assert.Single(rig.Sent);
        Assert.Contains(rig.Catalog.Lines, l => l.Line == "Artifacts: purify gear 10 with soul 20");
    }

    /// <summary>
    /// A request opens a five-second window in which replies from the server may replace the status
    /// line. The test feeds lines and item states inside that time, after it, and across hiding the
    /// window.
    /// </summary>
    [Fact]
    public void The_status_line_takes_system_lines_for_five_seconds_after_a_request()
    {
        using var rig = Targeted();
        rig.Tap("Go");
        rig.Tap("Go");
        // Here the chat type decides, not the speaker: a Talk line is ignored even when its
        // speaker is called SYSTEM, while the type 2005 line below is taken from another name.
        rig.Window.Heard(new TalkMessage { Type = ChatType.Talk, Speaker = "SYSTEM", Words = "player wrote this" });
        Assert.Equal("Purifying...", rig.StatusLine);
        rig.Window.Heard(new TalkMessage { Type = (ChatType)2005, Speaker = "Herald", Words = "Done <b>!" });
        // A zero-width space goes in after the opening bracket, so markup inside a message is
        // shown as text and not applied. An empty message leaves the line as it was.
        Assert.Equal("Done <\u200Bb>!", rig.StatusLine);
        rig.Window.Heard(new TalkMessage { Type = (ChatType)2005, Speaker = "SYSTEM", Words = "" });
        Assert.Equal("Done <\u200Bb>!", rig.StatusLine);

        // Mode 5 reports a temporary soul. Its value at 12 is the phase and its seconds become the
        // time left, so 7 * Day reads as "7d 0h".
        rig.State((10, 5, MartialSoul, 1, 0, 7 * Day));
        Assert.Equal("<color=#7fdc7f>Purified: BladeSoulLv10 (phase 1), 7d 0h left.</color>", rig.StatusLine);
        // These entries don't change the status line, yet the window's state still takes them:
        // gear 10 ends with the soul as its permanent one.
        rig.State((10, 6, MartialSoul, 1, 0, Day), (10, 8, MartialSoul, 1, 0, 0));
        Assert.Equal("<color=#7fdc7f>Purified: BladeSoulLv10 (phase 1), 7d 0h left.</color>", rig.StatusLine);
        Assert.Equal(MartialSoul, rig.Window.State.Get(10)!.PermSoul);

        // Six seconds are past the five, so neither a system line nor a state change that arrives
        // now may touch the text.
        rig.Frame(6);
        rig.Window.Heard(new TalkMessage { Type = (ChatType)2005, Speaker = "SYSTEM", Words = "late" });
        rig.State((10, 9, MartialSoul, 1, 0, 0));
        Assert.Equal("<color=#7fdc7f>Purified: BladeSoulLv10 (phase 1), 7d 0h left.</color>", rig.StatusLine);

        // Hiding ends the capture at once.
        rig.TapRow(0);
        rig.Tap("Go");
        rig.Tap("Go");
        rig.Window.Visible = false;
        rig.Window.Heard(new TalkMessage { Type = (ChatType)2005, Speaker = "SYSTEM", Words = "hidden" });
        rig.Window.Visible = true;
        // Showing the window again does not resume the capture, although the clock has barely
        // moved since the request. The line is empty, so the old "Purifying..." is gone as well.
        rig.Window.Heard(new TalkMessage { Type = (ChatType)2005, Speaker = "SYSTEM", Words = "after" });
        Assert.Equal("", rig.StatusLine);
    }

    /// <summary>
    /// Only the two largest units are shown, rounded down: 3,599 seconds are 59 minutes. Below a
    /// minute the text stays at "1m left", and zero or less reads as expired.
    /// </summary>
    [Theory]
    [InlineData(86_400, "1d 0h left")]
    [InlineData(3 * 86_400 + 5 * 3600, "3d 5h left")]
    [InlineData(5_400, "1h 30m left")]
    [InlineData(3_599, "59m left")]
    [InlineData(20, "1m left")]
    [InlineData(0, "expired")]
    [InlineData(-5, "expired")]
    public void Remaining_times_read_days_hours_or_minutes(long seconds, string text) =>
        Assert.Equal(text, PurifyWindow.Left(seconds));

    /// <summary>
    /// The same three pieces of gear are listed for two souls, so the differences in order and
    /// colour come from the soul alone.
    /// </summary>
    [Fact]
    public void A_martial_soul_takes_a_katana_a_dragon_soul_lists_it_greyed_below_the_usable_gear()
    {
        using var rig = new PurifyRig();
        rig.Add(10, Katana, slot: 4);
        rig.Add(11, HighSword);
        rig.Add(12, Helmet, slot: 1);
        rig.Add(20, MartialSoul);
        rig.Add(21, DragonSoul);
        rig.Window.Open(PurifyWindow.TabPurify);
        rig.Frame();
        Assert.Equal("1. Pick a soul from the bag.", rig.Hint);
        Assert.Equal("<b>BladeSoulLv10</b>   <color=#8a8494>Martial, Lv 10, 3 Meteors</color>", rig.Row(0));
        Assert.Equal("<b>RainbowBlade</b>   <color=#8a8494>Phase 3, Lv 80, 10 Meteors</color>", rig.Row(1));

        // Worn gear first, then bag gear; the greyed worn helmet comes after the usable bag sword.
        rig.TapRow(0);
        Assert.Equal(3, rig.RowsShown);
        Assert.StartsWith("<b>Dusk Katana</b>  <color=#8a8494>Right hand, Lv 10</color>", rig.Row(0), StringComparison.Ordinal);
        Assert.StartsWith("<b>Warden Blade</b>  <color=#8a8494>bag, Lv 90</color>", rig.Row(1), StringComparison.Ordinal);
        Assert.StartsWith(PurifyWindow.GreyOpen + "<b>Iron Cap</b>", rig.Row(2), StringComparison.Ordinal);
        Assert.Equal("2. Pick the gear to purify (greyed gear can't take this soul).", rig.Hint);
        Assert.False(rig.Shown("Go"));

        rig.Tap("Back");
        // Row 1 of the soul list is the Dragon Soul. It needs level 80, which the level 90 sword
        // meets and the level 10 katana does not. Among the greyed rows the helmet in slot 1 comes
        // before the katana in slot 4, although the katana was added first.
        rig.TapRow(1);
        Assert.Equal(3, rig.RowsShown);
        Assert.StartsWith("<b>Warden Blade</b>", rig.Row(0), StringComparison.Ordinal);
        Assert.StartsWith(PurifyWindow.GreyOpen + "<b>Iron Cap</b>", rig.Row(1), StringComparison.Ordinal);
        Assert.Equal(
            PurifyWindow.GreyOpen + "<b>Dusk Katana</b>  <color=#8a8494>Right hand, Lv 10</color>\n<size=18><color=#c07070>"
            + Artifacts.NotUsableText + "</color></size></color>",
            rig.Row(2));
        // A greyed row still answers a tap, but only by putting its reason on the status line; the
        // target stays 0.
        rig.TapRow(2);
        Assert.Equal((0u, Artifacts.NotUsableText), (rig.Window.Target, rig.StatusLine));
    }

    [Fact]
    public void Too_few_meteors_show_red_disable_go_and_replace_the_hint()
    {
        using var rig = new PurifyRig();
        rig.Add(11, HighSword);
        rig.Add(21, DragonSoul);
        rig.AddMany(30, Meteor, 4);
        // A box counts as five meteors, so four loose ones and a box make nine, one short of the
        // soul's ten.
        rig.Add(40, MeteorBox);
        rig.Window.Open(PurifyWindow.TabPurify);
        rig.Frame();
        rig.TapRow(0);
        Assert.Contains("Cost: <b>10</b> Meteors (<color=#e07070>9 in the bag</color>)", rig.Detail, StringComparison.Ordinal);
        // Go appears only with a target. Once it does, too few meteors leave it visible but not
        // tappable, and the hint names the price instead of the next step.
        Assert.False(rig.Shown("Go"));
        rig.TapRow(0);
        Assert.Equal(11u, rig.Window.Target);
        Assert.True(rig.Shown("Go"));
        Assert.False(rig.Tappable("Go"));
        Assert.Equal("PURIFY (10 Meteors)", rig.Go);
        Assert.Equal("Insufficient Meteors. It'll cost 10 meteors.", rig.Hint);
        rig.Tap("Go");
        rig.Tap("Go");
        Assert.False(rig.Window.Armed);
        Assert.Empty(rig.Sent);

        // The tenth meteor is enough at the next tick, with no need to pick the soul or the gear
        // again.
        rig.Add(41, Meteor);
        rig.Frame();
        Assert.True(rig.Tappable("Go"));
        Assert.Equal("3. Purify Warden Blade.", rig.Hint);
        Assert.Contains("(<color=#7fdc7f>10 in the bag</color>)", rig.Detail, StringComparison.Ordinal);
        Assert.EndsWith("Stabilizing it later needs 60 points.</size>", rig.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refinery_material_for_bows_says_no_such_gear_and_a_headgear_one_lists_worn_first()
    {
        using var rig = new PurifyRig();
        // The bag helmet goes in before the worn one, so finding the worn one in row 0 shows that
        // the list sorts by place and not by order of arrival. That is why the request below names
        // gear 13.
        rig.Add(12, Helmet);
        rig.Add(13, Helmet, slot: 1);
        rig.Add(50, BowMaterial);
        rig.Add(51, HeadMaterial);
        rig.Window.Open(PurifyWindow.TabRefinery);
        rig.Frame();
        Assert.Equal("<b>Critical Strike Lv1</b>   <color=#8a8494>Bow, +4</color>", rig.Row(0));
        rig.TapRow(0);
        Assert.Equal("This Refinery material is for Bow only: no such gear carried.", rig.Hint);
        // Refinery materials leave out gear of another kind altogether, where souls list it
        // greyed, so the list is empty here.
        Assert.Equal(0, rig.RowsShown);
        rig.Tap("Back");
        rig.TapRow(1);
        Assert.Equal("2. Pick the Headgear to refine.", rig.Hint);
        Assert.StartsWith("<b>Iron Cap</b>  <color=#8a8494>Helmet</color>", rig.Row(0), StringComparison.Ordinal);
        Assert.StartsWith("<b>Iron Cap</b>  <color=#8a8494>bag</color>", rig.Row(1), StringComparison.Ordinal);
        rig.TapRow(0);
        Assert.Equal("REFINE", rig.Go);
        rig.Tap("Go");
        rig.Tap("Go");
        var body = new PacketWriter();
        PurifyPacket.WriteApply(body, false, 13, 51);
        Assert.Equal((PurifyPacket.Apply, Convert.ToHexString(body.Written)), Sent(rig));
        Assert.Equal("Refining...", rig.StatusLine);
    }

    [Fact]
    public void A_target_that_leaves_the_inventory_is_forgotten_at_the_next_tick()
    {
        using var rig = Targeted();
        Assert.True(rig.Shown("Go"));
        // Nothing tells the window about the removal; the tick compares its picks with the
        // inventory. Losing the gear clears only the target, while losing the soul clears the pick
        // and returns to the first step.
        rig.Inventory.Remove(10);
        rig.Frame();
        Assert.Equal((20u, 0u), (rig.Window.Picked, rig.Window.Target));
        Assert.False(rig.Shown("Go"));
        rig.Inventory.Remove(20);
        rig.Frame();
        Assert.Equal(0u, rig.Window.Picked);
        Assert.Equal("No Dragon or Martial Souls in the bag.", rig.Hint);
    }

    /// <summary>A helmet worn with a live temporary bonus needing <paramref name="need"/> points, and the stones.</summary>
    private static PurifyRig Stabilizing(int small, int big, bool soul, int phase = 1, int level = 2)
    {
        var rig = new PurifyRig();
        rig.Add(5, Helmet, slot: 1);
        // Small stones take uids from 100 and big ones from 200. Tests tell them apart by that
        // limit, so at most 100 small stones may be asked for.
        rig.AddMany(100, Stone, small);
        rig.AddMany(200, BigStone, big);
        if (soul)
        {
            // The two kinds of bonus carry their strength in different fields: a soul has its
            // phase in the value at 12, a refinery its power there and its level in the value at
            // 16. Mode 5 marks the soul and mode 0 the refinery.
            rig.State((5, 5, DragonSoul, phase, 0, 3 * Day));
        }
        else
        {
            rig.State((5, 0, HeadMaterial, 500, level, 3 * Day));
        }

        rig.Window.Open(PurifyWindow.TabStabilize);
        rig.Frame();
        return rig;
    }

    [Theory]
    [InlineData(5, 3, 2, 0, 2)] // phase 5: 150 points; B = 2 beats B = 1 with 5 small
    [InlineData(3, 6, 1, 6, 0)] // phase 3: 60 points, six small stones
    [InlineData(3, 5, 1, 0, 1)] // phase 3 with five small: one big stone
    [InlineData(4, 10, 1, 0, 1)] // 100 points as ten small or one big: the single big stone wins
    public void Auto_stones_choose_the_least_waste_then_the_fewest_stones(int phase, int small, int big, int smallIn, int bigIn)
    {
        using var rig = Stabilizing(small, big, true, phase);
        rig.TapRow(0);
        var stones = rig.Window.Stones;
        // Stones below uid 200 are the small ones, worth 10 points each; the others are worth 100.
        Assert.Equal((smallIn, bigIn), (stones.Count(u => u < 200), stones.Count(u => u >= 200)));
        Assert.True(rig.Tappable("Go"));
    }

    /// <summary>
    /// The result is (big, small), the reverse of the argument order. For 140 points, five small
    /// and two big stones give one big and four small, an exact fit. With only three small ones
    /// that mix reaches 130, so two big ones are used and 60 points are wasted.
    /// </summary>
    [Theory]
    [InlineData(140, 3, 2, 0, 2)]
    [InlineData(140, 5, 2, 4, 1)]
    [InlineData(100, 10, 1, 0, 1)]
    [InlineData(400, 45, 0, 40, 0)]
    [InlineData(60, 6, 1, 6, 0)]
    [InlineData(60, 5, 1, 0, 1)]
    [InlineData(0, 0, 0, 0, 0)]
    public void The_stone_choice_table(int need, int small, int big, int smallIn, int bigIn) =>
        Assert.Equal((bigIn, smallIn), PurifyWindow.Choose(need, small, big));

    [Fact]
    public void Stabilize_lists_the_live_temporary_bonuses_then_stones_with_the_bar_up_to_the_points()
    {
        using var rig = Stabilizing(6, 1, false);
        // The helmet now carries both a refinery and a soul bonus, and each gets a row of its own.
        rig.State((5, 5, MartialSoul, 1, 0, Day));
        rig.Frame();
        Assert.Equal("1. Pick the temporary soul or refinery to make permanent.", rig.Hint);
        Assert.Equal(2, rig.RowsShown);
        Assert.EndsWith("You carry <b>160</b> points.", rig.Detail, StringComparison.Ordinal);
        // The order of the two rows is not part of what is tested, so the refinery row is found by
        // its text.
        var refinery = rig.Row(0).Contains("Refinery", StringComparison.Ordinal) ? 0 : 1;
        Assert.Equal(
            "<b>Iron Cap</b>  <color=#8a8494>Helmet</color>\n<size=18>Refinery <color=#f2c568>Intensification Lv2</color>, 3d 0h left - about 30 pts</size>",
            rig.Row(refinery));

        rig.TapRow(refinery);
        // Picking the bonus also fills in the stones: 30 points take three small ones, as the big
        // one would waste 70.
        Assert.Equal([100u, 101u, 102u], rig.Window.Stones);
        Assert.Equal("CLEAR", rig.Label("Back"));
        Assert.Equal("30 / 30", rig.Label("Points"));
        Assert.Equal("STABILIZE", rig.Go);
        Assert.True(rig.Shown("AutoStones"));
        Assert.EndsWith("<color=#ffffff>IN</color>", rig.Row(0), StringComparison.Ordinal);
        Assert.StartsWith("<b>BigPermanentStone</b>   <color=#8a8494>100 points</color>", rig.Row(3), StringComparison.Ordinal);

        // Tapping a stone that is in takes it out again. Two stones cover 20 of 30 points, so the
        // bar stands at two thirds and Go can't be armed.
        rig.TapRow(0);
        Assert.Equal("20 / 30", rig.Label("Points"));
        Assert.Equal(2f / 3, rig.Node("Points/Fill").Get<Image>()!.FillAmount, 3);
        Assert.False(rig.Tappable("Go"));
        rig.Tap("Go");
        Assert.False(rig.Window.Armed);

        // A stone that leaves the bag drops out at the next tick.
        rig.Inventory.Remove(101);
        rig.Frame();
        Assert.Equal("10 / 30", rig.Label("Points"));
        rig.Tap("AutoStones");
        // The automatic choice starts afresh from what the bag still holds, so 103 takes the place
        // of the removed 101.
        Assert.Equal([100u, 102u, 103u], rig.Window.Stones);
        rig.Tap("Go");
        rig.Tap("Go");
        var body = new PacketWriter();
        PurifyPacket.WriteStabilize(body, false, 5, [100u, 102u, 103u]);
        Assert.Equal((PurifyPacket.Stabilize, Convert.ToHexString(body.Written)), Sent(rig));
        Assert.Equal("Stabilizing...", rig.StatusLine);
        // The chosen stones stay after the request, unlike the target of a purify, so Back first
        // has to clear them and only a second Back drops the pick.
        Assert.Equal(3, rig.Window.Stones.Count);

        rig.Tap("Back");
        Assert.Empty(rig.Window.Stones);
        Assert.Equal("BACK", rig.Label("Back"));
        rig.Tap("Back");
        Assert.Equal(0u, rig.Window.Picked);
    }

    [Fact]
    public void Too_few_stones_say_so_a_zero_need_fills_the_bar_and_an_expired_bonus_goes_back()
    {
        using var rig = Stabilizing(45, 0, false, level: 5);
        // After this entry the refinery is still listed as temporary, but its need is zero. The
        // soul added next needs 200 points and gives the test a contrast.
        rig.State((5, 3, HeadMaterial, 500, 5, 0));
        rig.State((5, 5, DragonSoul, 6, 0, Day));
        rig.Frame();

        // A phase-6 soul needs 200: forty small stones are the limit, so 400 would just fit.
        var soulRow = rig.Row(0).Contains("Soul", StringComparison.Ordinal) ? 0 : 1;
        rig.TapRow(soulRow);
        Assert.Equal(20, rig.Window.Stones.Count);

        rig.Tap("Back");
        rig.Tap("Back");
        var refRow = rig.Row(0).Contains("Refinery", StringComparison.Ordinal) ? 0 : 1;
        rig.TapRow(refRow);
        Assert.Empty(rig.Window.Stones);
        // A need of zero must not end in a division by zero: the bar is full, no stones are chosen
        // and Go can be tapped without any.
        Assert.Equal("0 / 0", rig.Label("Points"));
        Assert.Equal(1f, rig.Node("Points/Fill").Get<Image>()!.FillAmount);
        Assert.True(rig.Tappable("Go"));

        // Expiry is read from the UTC clock, which Frame does not move, so it is set by hand. Four
        // days are past both the three-day refinery and the one-day soul, so the pick is dropped
        // and the list is empty.
        rig.Clock.Now = Start.AddDays(4);
        rig.Frame(1.1);
        Assert.Equal(0u, rig.Window.Picked);
        Assert.Equal("No temporary soul or refinery to stabilize.", rig.Hint);
    }

    [Fact]
    public void Not_enough_stones_names_the_need()
    {
        // Phase 3 needs 60 points and five small stones give 50. The automatic choice then takes
        // no stones at all instead of a partial set.
        using var rig = Stabilizing(5, 0, true, phase: 3);
        rig.TapRow(0);
        Assert.Empty(rig.Window.Stones);
        Assert.Equal("Not enough Permanent Stones for 60 points.", rig.StatusLine);
        Assert.Equal("Not enough Permanent Stones: 60 points are needed, you carry 50.", rig.Hint);
        Assert.False(rig.Tappable("Go"));
    }

    [Fact]
    public void Worn_lists_each_worn_item_or_nothing_and_ends_with_the_meteor_line()
    {
        using var rig = new PurifyRig();
        rig.AddMany(30, Meteor, 2);
        rig.Add(40, MeteorBox);
        rig.Add(100, Stone);
        rig.Window.Open(PurifyWindow.TabWorn);
        rig.Frame();
        // Two loose meteors and a box worth five make seven; one small stone gives the ten points.
        var tail = "<color=#8a8494>Meteors in the bag: 7   Stabilization points in the bag: 10</color>";
        Assert.Equal("Nothing worn." + tail, rig.Label("Worn"));

        rig.Add(5, Helmet, slot: 1);
        // Mode 9 makes the soul permanent, so it shows no time. The refinery's 90 * 60 seconds
        // read as 1h 30m.
        rig.State((5, 9, MartialSoul, 1, 0, 0), (5, 0, HeadMaterial, 500, 2, 90 * 60));
        rig.Frame();
        Assert.Equal(
            "<b>Helmet</b>   Iron Cap\n<size=20>Soul: <color=#7fdc7f>BladeSoulLv10</color> P1 permanent\nRefinery: "
            + "<color=#f2c568>Intensification Lv2</color> (+500) temporary, 1h 30m left</size>\n\n" + tail,
            rig.Label("Worn"));
    }

    [Fact]
    public void Names_places_and_the_autotest_line()
    {
        using var rig = new PurifyRig();
        // Type 130001 has no catalog row, so the name falls back to the number, and slot 13 falls
        // back to a plain "worn".
        var odd = rig.Add(7, 130001, slot: 13, plus: 3);
        Assert.Equal(("Item 130001 (+3)", "worn"), (PurifyWindow.ItemName(odd), PurifyWindow.Where(odd)));
        // The plus is shown for gear but left out for a soul, even when the item carries one.
        Assert.Equal("BladeSoulLv10", PurifyWindow.ItemName(rig.Add(8, MartialSoul, plus: 2)));
        Assert.Equal(("Soul 5", "Refinery 6", "Critical Strike Lv1"), (PurifyWindow.SoulName(5), PurifyWindow.MaterialName(6), PurifyWindow.MaterialName(BowMaterial)));

        rig.Add(9, Potion);
        rig.Window.AutoTest("purify");
        // A tap command without a row number picks nothing, so the logged line still has pick=0.
        // The potion and the unknown item are missing from the list because neither is a soul.
        rig.Window.AutoTest("tap x");
        Assert.Contains(rig.Catalog.Lines, l => l.Line == "AUTOTEST artifacts tab=PURIFY pick=0 target=0 stones=0 hint=1. Pick a soul from the bag. status= list=[BladeSoulLv10]");
        // Picking the soul turns the list to gear, where the leading x marks a row that can't take
        // it.
        rig.Window.AutoTest("tap 0");
        Assert.Contains(rig.Catalog.Lines, l => l.Line.StartsWith("AUTOTEST artifacts tab=PURIFY pick=8 target=0", StringComparison.Ordinal)
            && l.Line.EndsWith("list=[x Item 130001 (+3)]", StringComparison.Ordinal));
    }
}
