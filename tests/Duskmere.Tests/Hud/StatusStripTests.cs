/*
 * Checks the row of status icons on the HUD: which slots show, where they sit, and what their time
 * lines, pictures and tips say. Each test builds a Strip, gives its bar a hero, advances it with
 * Frame and then reads the slots or taps one. Two kinds of time are kept apart: Clock is the date
 * the strip compares a hero's end times with, while the seconds given to Frame drive the periodic
 * rebuild and the life of a tip. Moving one does not move the other, so a test that needs both
 * must set Clock before calling Frame.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData.Models;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

public sealed class StatusStripTests : OwnContext
{
    /// <summary>
    /// The largest unit decides the form: whole days drop the hours (3 days 4 hours gives "3d"),
    /// hours keep two-digit minutes and drop the seconds (2:05:30 gives "2h05"), and anything under
    /// an hour is minutes and two-digit seconds.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 5, 30, "2h05")]
    [InlineData(3, 4, 0, 0, "3d")]
    [InlineData(0, 0, 12, 5, "12:05")]
    [InlineData(0, 0, 0, 9, "0:09")]
    [InlineData(0, 23, 59, 59, "23h59")]
    public void Short_time_lines(int d, int h, int m, int s, string text) =>
        Assert.Equal(text, StatusStrip.Short(new TimeSpan(d, h, m, s)));

    /// <summary>
    /// 7530 seconds are 2 x 3600 + 5 x 60 + 30, hence 02Hr 05Min 30Sec. Days are folded into the
    /// hours, so 50 hours stay 50 instead of wrapping to 2, and an end five seconds in the past
    /// reads as zero.
    /// </summary>
    [Fact]
    public void Remaining_counts_whole_hours_and_never_goes_below_zero()
    {
        using var s = new Strip();
        Assert.Equal("Remaining time: 02Hr 05Min 30Sec", s.Bar.Remaining(s.Now.AddSeconds(7530)));
        Assert.Equal("Remaining time: 50Hr 00Min 00Sec", s.Bar.Remaining(s.Now.AddHours(50)));
        Assert.Equal("Remaining time: 00Hr 00Min 00Sec", s.Bar.Remaining(s.Now.AddSeconds(-5)));
    }

    /// <summary>
    /// The place counts from 0 and is shown from 1, so 49 becomes "50". Places outside 0 to 49 read
    /// "--", which the rows for 50 and -1 pin on both sides.
    /// </summary>
    [Theory]
    [InlineData(3, "4")]
    [InlineData(0, "1")]
    [InlineData(49, "50")]
    [InlineData(50, "--")]
    [InlineData(-1, "--")]
    public void Nobility_tip_word_for_word(int place, string ranking)
    {
        using var s = new Strip();
        s.Bar.Hero = HudKit.Hero(h =>
        {
            h.NobilityKnown = true;
            h.NobilityDonated = 2_000_000;
            h.NobilityPlace = place;
            h.NobilityMedal = 5;
        });
        Assert.Equal(
            "Donation: 2,000,000\nRanking: " + ranking + "\nNoble Rank: Earl\nPlayers above level 70 can donate silver to win a noble rank and battle power bonus.",
            s.Bar.NobleTip());
        Assert.Equal("status/noble/bj", s.Bar.NobleIcon());
    }

    /// <summary>
    /// The hero's look picks the male or female form of both the title and the picture: medal 12
    /// gives Queen with one key and King with another. Medal 4 already has a title of its own,
    /// Serf, but still shares the picture of medal 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, "Commoner", "status/noble/pm")]
    [InlineData(12, true, "Queen", "status/noble/vw")]
    [InlineData(12, false, "King", "status/noble/w")]
    [InlineData(4, true, "Serf", "status/noble/pm")]
    [InlineData(9, false, "Prince", "status/noble/gj")]
    public void Rank_names_and_medal_pictures(int medal, bool female, string rank, string key)
    {
        using var s = new Strip();
        s.Bar.Hero = HudKit.Hero(h =>
        {
            h.NobilityMedal = medal;
            h.Lookface = female ? 2002u : 1003u;
        });
        Assert.Contains("\nNoble Rank: " + rank + "\n", s.Bar.NobleTip(), StringComparison.Ordinal);
        Assert.Equal(key, s.Bar.NobleIcon());
        // With no hero the tip must still be readable, and it falls back to the lowest title.
        s.Bar.Hero = null;
        Assert.Contains("Noble Rank: Commoner", s.Bar.NobleTip(), StringComparison.Ordinal);
    }

    /// <summary>
    /// All eight slots exist from the start and are only switched on or off, so the count stays 8
    /// while one is shown. No picture pack is set here, which is why the ride slot shows its text.
    /// </summary>
    [Fact]
    public void Without_a_hero_only_the_ride_can_show()
    {
        using var s = new Strip();
        s.Bar.RideVigor = "120/300";
        s.Frame();
        Assert.Equal(8, s.Bar.Slots.Count);
        Assert.Equal(["Mounting"], s.Shown());
        Assert.Equal("120/300", s.Slot("Mounting").Time.Value);
        Assert.Equal("RIDE", s.Slot("Mounting").Fallback.Value);
        Assert.True(s.Slot("Mounting").Fallback.Enabled);
    }

    [Fact]
    public void Two_states_pack_from_the_left_and_the_second_moves_up_one_rebuild_after_the_first_ends()
    {
        using var s = new Strip();
        var hero = HudKit.Hero(h =>
        {
            // The blessing ends in 3 seconds and Double EXP in 7530, so moving the clock by 4
            // seconds later ends just the first.
            h.BlessedUntil = s.Now.AddSeconds(3);
            h.DoubleExpUntil = s.Now.AddSeconds(7530);
        });
        s.Bar.Hero = hero;
        s.Frame();
        Assert.Equal(["Heaven Blessing", "Double EXP"], s.Shown());
        Assert.Equal(new Vector2(0, 0), s.Slot("Heaven Blessing").Go.AnchoredPosition);
        Assert.Equal(new Vector2(66, 0), s.Slot("Double EXP").Go.AnchoredPosition);
        Assert.Equal("2h05", s.Slot("Double EXP").Time.Value);
        Assert.Equal("0:03", s.Slot("Heaven Blessing").Time.Value);

        // A tap on the blessing through the pointer opens its tip under the icon.
        s.Kit.Rig.Tap(s.Slot("Heaven Blessing").Go);
        Assert.Same(s.Slot("Heaven Blessing"), s.Bar.TipSlot);
        Assert.Equal("Heaven Blessing\nExpired date: 2025/03/07/21\n" + StatusStrip.BlessNote, s.Bar.TipText);
        Assert.Equal(new Vector2(0, -86), s.Bar.TipRoot!.AnchoredPosition);

        // The blessing ends; the next rebuild (at most a second later) moves Double EXP to 0 and closes the tip.
        s.Clock = s.Now.AddSeconds(4);
        // Half a second of frame time is not enough for the next rebuild, so the icon keeps its
        // old place although the blessing is already over by the clock. The following 0.6 brings
        // the total past one second.
        s.Frame(0.5);
        Assert.Equal(new Vector2(66, 0), s.Slot("Double EXP").Go.AnchoredPosition);
        s.Frame(0.6);
        Assert.Equal(["Double EXP"], s.Shown());
        Assert.Equal(new Vector2(0, 0), s.Slot("Double EXP").Go.AnchoredPosition);
        // The closed tip is checked one frame after the icons have moved.
        s.Frame();
        Assert.Null(s.Bar.TipSlot);
        Assert.False(s.Bar.TipRoot.ActiveSelf);
    }

    /// <summary>
    /// The tip is followed through its whole life: the text is recomputed from the clock, a tap on
    /// another icon moves the same tip there, and a tap on the icon that owns it closes it.
    /// </summary>
    [Fact]
    public void A_tip_counts_down_once_a_second_closes_on_a_second_tap_moves_to_another_icon_and_lasts_six_seconds()
    {
        using var s = new Strip();
        s.Bar.Hero = HudKit.Hero(h =>
        {
            h.DoubleExpUntil = s.Now.AddSeconds(7500);
            h.LuckyUntil = s.Now.AddSeconds(90);
        });
        s.Frame();
        var exp = s.Slot("Double EXP");
        s.Kit.Rig.Tap(exp.Go);
        Assert.Equal("Double EXP\nRemaining time: 02Hr 05Min 00Sec\n" + StatusStrip.DblExpNote, s.Bar.TipText);
        var label = s.Bar.TipRoot!.FindChild("Text")!.FindComponent<Text>()!;
        Assert.Equal(new Vector2(StatusStrip.TipWidth, label.PreferredHeightAt(410) + 14), s.Bar.TipRoot.Size, Near.Units);

        // 7500 seconds less one are 7499, which is 2 h 04 min 59 s. Both the clock and the frame
        // time move by a second, the first to change the text and the second to make the strip
        // rewrite it.
        s.Clock = s.Now.AddSeconds(1);
        s.Frame(1);
        Assert.StartsWith("Double EXP\nRemaining time: 02Hr 04Min 59Sec", s.Bar.TipText, StringComparison.Ordinal);

        s.Kit.Rig.Tap(s.Slot("Lucky").Go);
        Assert.Same(s.Slot("Lucky"), s.Bar.TipSlot);
        Assert.Equal(new Vector2(66, -86), s.Bar.TipRoot.AnchoredPosition);
        s.Kit.Rig.Tap(s.Slot("Lucky").Go);
        Assert.Null(s.Bar.TipSlot);

        s.Kit.Rig.Tap(exp.Go);
        // The new tap starts a fresh six seconds: after 5.9 the tip is still open, and the further
        // 0.2 takes it to 6.1.
        s.Frame(5.9);
        Assert.Same(exp, s.Bar.TipSlot);
        s.Frame(0.2);
        Assert.Null(s.Bar.TipSlot);
    }

    /// <summary>
    /// A switch that is known but off still takes a slot. It is told apart by its muted word and
    /// dimmed picture, not by being hidden.
    /// </summary>
    [Fact]
    public void Counter_kill_off_shows_OFF_in_muted_with_the_picture_dimmed()
    {
        using var s = new Strip(ui: HudKit.Pack(StatusArt.All()));
        var hero = HudKit.Hero(h => h.CounterKillKnown = true);
        s.Bar.Hero = hero;
        s.Frame();
        var ck = s.Slot("Counter-Kill");
        Assert.Equal(["Counter-Kill"], s.Shown());
        Assert.Equal(("OFF", UiKit.Muted), (ck.Time.Value, ck.Time.Color));
        Assert.NotNull(ck.Icon.Texture);
        Assert.Equal(StatusStrip.Dimmed, ck.Icon.Color);
        Assert.False(ck.Fallback.Enabled);
        s.Bar.AutoTestTap("Counter-Kill");
        Assert.Equal("Counter-Kill switch is off.", s.Bar.TipText);

        hero.CounterKillEnabled = true;
        // Refresh applies the changed hero at once, without waiting for a frame, and rewrites the
        // tip that is still open.
        s.Bar.Refresh();
        Assert.Equal(("ON", UiKit.Accent), (ck.Time.Value, ck.Time.Color));
        Assert.Equal(Vector4.One, ck.Icon.Color);
        Assert.Equal("Counter-Kill switch is on.", s.Bar.TipText);
    }

    [Fact]
    public void A_permanent_state_has_an_empty_time_line_and_training_falls_back_to_its_text()
    {
        using var s = new Strip(ui: HudKit.Pack(StatusArt.All()), models: StatusPack());
        s.Bar.Hero = HudKit.Hero(h =>
        {
            // DateTime.MaxValue stands for a state without an end, so there is nothing to count
            // down and the time line stays empty.
            h.CursedUntil = DateTime.MaxValue;
            h.Training = true;
            h.BlessedUntil = s.Now.AddMinutes(12).AddSeconds(5);
        });
        s.Frame();
        // The order comes from the strip's slots, not from the order in which the hero's fields
        // were set.
        Assert.Equal(["Heaven Blessing", "Curse", "Online Training"], s.Shown());
        Assert.Equal(string.Empty, s.Slot("Curse").Time.Value);
        Assert.NotNull(s.Slot("Curse").Icon.Texture);
        Assert.Null(s.Slot("Curse").Fx);
        Assert.Null(s.Slot("Curse").Effect);

        var train = s.Slot("Online Training");
        Assert.Equal(("TRAIN", true), (train.Fallback.Value, train.Fallback.Enabled));
        Assert.Null(train.Effect);
        s.Bar.AutoTestTap("Online Training");
        Assert.Equal("Online Training", s.Bar.TipText);

        // The blessing's effect became its animated icon, in front of which stays the time line.
        var bless = s.Slot("Heaven Blessing");
        Assert.NotNull(bless.Fx);
        Assert.True(bless.Fx!.Ready);
        Assert.False(bless.Icon.Enabled);
        Assert.False(bless.Fallback.Enabled);
        // Later children are drawn over earlier ones, so the time line has to remain the last
        // child once the animated icon has been added.
        Assert.Equal("Time", bless.Go.Children[^1].Name);
        Assert.Equal("12:05", bless.Time.Value);
    }

    /// <summary>
    /// The end time is converted before it is compared. In a zone two hours ahead of UTC,
    /// subtracting the raw values would lose 7200 of the 7530 seconds and show "5:30" instead of
    /// "2h05".
    /// </summary>
    [Fact]
    public void Hero_times_in_utc_are_compared_in_utc()
    {
        using var s = new Strip();
        s.Bar.Hero = HudKit.Hero(h => h.DoubleExpUntil = s.Now.ToUniversalTime().AddSeconds(7530));
        s.Frame();
        Assert.Equal("2h05", s.Slot("Double EXP").Time.Value);
    }

    [Fact]
    public void The_nobility_slot_opens_its_action_before_the_tip_and_takes_its_picture_by_medal()
    {
        using var s = new Strip(ui: HudKit.Pack(StatusArt.All()));
        var opened = 0;
        s.Bar.OpenNobility = () => opened++;
        var hero = HudKit.Hero(h =>
        {
            h.NobilityKnown = true;
            h.NobilityMedal = 5;
        });
        s.Bar.Hero = hero;
        s.Frame();
        var noble = s.Slot("Nobility");
        Assert.Equal("status/noble/bj", noble.Key);
        Assert.NotNull(noble.Icon.Texture);
        s.Kit.Rig.Tap(noble.Go);
        Assert.Equal(1, opened);

        // The demo art has no picture for medal 7, so the slot must drop the one for medal 5 and
        // show its text instead of keeping an outdated picture.
        hero.NobilityMedal = 7;
        s.Bar.Refresh();
        Assert.Equal("status/noble/hj", noble.Key);
        Assert.Null(noble.Icon.Texture);
        Assert.True(noble.Fallback.Enabled);
    }

    /// <summary>The demo status effects in a model pack of their own.</summary>
    internal static ModelPack StatusPack()
    {
        var wdf = new WdfWriter();
        var ini = new ModelsIniWriter();
        // Fills both writers, so the ini may only be built and added to the archive after this
        // call.
        StatusFx.AddTo(wdf, ini);
        wdf.Add(ModelsIniWriter.Path, ini.Build());
        return new ModelPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    /// <summary>A HUD with a strip on a settable local clock.</summary>
    internal sealed class Strip : IDisposable
    {
        public Strip(UiPack? ui = null, ModelPack? models = null)
        {
            Kit = new HudKit();
            UiPack.Current = ui;
            // Set before the strip exists, because LocalNow reads Clock and would otherwise return
            // the default date.
            Clock = Now;
            Bar = new StatusStrip(Kit.Hud.Root, new StatusStripSetup { LocalNow = () => Clock, Models = () => models });
        }

        public HudKit Kit { get; }

        public StatusStrip Bar { get; }

        public DateTime Now => HudKit.Now;

        /// <summary>
        /// The local time the strip sees. It starts at Now, which stays fixed, and moves only when
        /// a test sets it.
        /// </summary>
        public DateTime Clock { get; set; }

        /// <summary>
        /// Advances the HUD first and the strip second, so that Tick runs after the given seconds
        /// have passed.
        /// </summary>
        public void Frame(double seconds = 1.0 / 60)
        {
            Kit.Frame(seconds);
            Bar.Tick();
        }

        /// <summary>
        /// Finds hidden slots too, and throws if the name is missing or occurs twice.
        /// </summary>
        public StatusStrip.Slot Slot(string name) => Bar.Slots.Single(x => x.Name == name);

        public List<string> Shown() => Bar.Slots.Where(x => x.Go.ActiveSelf).Select(x => x.Name).ToList();

        public void Dispose() => Kit.Dispose();
    }
}
