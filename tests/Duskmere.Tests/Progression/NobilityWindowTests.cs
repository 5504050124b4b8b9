/*
 * Drives NobilityWindow without a server. The fixture gives it a delegate that reads _hero and
 * three that append "donate", "query" and "list" entries to _sent, so a test can compare both the
 * requests and their order. The tests play the server by calling OnRemaining, OnInfo and OnList,
 * then read the window's texts and rows. Showing the window already sends requests, so tests that
 * look at later ones clear _sent first.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

/// <summary>The nobility window in the invariant culture (its numbers read as in en-US) with a recorded hero and delegates: tabs, answers in order, donations and the ladder.</summary>
public sealed class NobilityWindowTests : OwnContext
{
    private readonly UiRig _rig = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly List<string> _sent = [];
    private readonly NobilityWindow _window;
    /// <summary>
    /// The window reads this field through a delegate, so a test can change the hero, or set it to
    /// null, after the window is built.
    /// </summary>
    private HeroInfo? _hero = new() { Level = 120, Money = 50_000_000, StormrealmPoints = 600, Lookface = 1004 };

    public NobilityWindowTests()
    {
        // The expected texts group digits with commas, as in "3,000,000"; under another culture
        // the same numbers could read differently.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _window = new NobilityWindow(UiKit.Stretch("Hud", _rig.Canvas), () => _hero, a => _sent.Add("donate " + a), m => _sent.Add("query " + m), p => _sent.Add("list " + p));
    }

    protected override void Dispose(bool disposing)
    {
        CultureInfo.CurrentCulture = _culture;
        _rig.Dispose();
    }

    [Fact]
    public void A_commoner_gets_the_knight_tab_with_three_full_stops_until_the_answer()
    {
        _window.Visible = true;
        // Tabs run from the highest rank down: tab 0 queries medal 12, tab 1 medal 9, tab 2 medal
        // 7 and tab 5 medal 1.
        Assert.Equal(5, _window.Tab);
        Assert.Equal(["query 1", "list 0"], _sent);
        Assert.Equal("You haven`t won a Nobility Rank yet. If you want to be promoted to Knight, you need to donate ... silver at least.", _window.Result);

        // The sum shown is the answer minus one, but at least 3,000,000. So 0 and 2,000,000 both
        // read 3,000,000, while 5,000,000 reads 4,999,999.
        _window.OnRemaining(0);
        Assert.Contains("donate 3,000,000 silver", _window.Result, StringComparison.Ordinal);
        _window.SelectTab(5);
        _window.OnRemaining(2_000_000);
        Assert.Contains("donate 3,000,000 silver", _window.Result, StringComparison.Ordinal);
        _window.SelectTab(5);
        _window.OnRemaining(5_000_000);
        Assert.Contains("donate 4,999,999 silver", _window.Result, StringComparison.Ordinal);
    }

    [Fact]
    public void A_king_and_a_queen_get_the_king_tab_and_their_own_rank()
    {
        // The medal is set before the window is shown, because showing it picks the tab. Medal 12
        // has no rank above it, so the text ends without an offer of promotion.
        _hero!.NobilityMedal = 12;
        _window.Visible = true;
        Assert.Equal(0, _window.Tab);
        Assert.Equal("You are promoted to King.", _window.Result);

        // Lookface 2002 gives the female title where 1004 gave the male one. Setting Visible to
        // true again makes the window read the hero anew, although it is already open.
        _hero.Lookface = 2002;
        _window.Visible = true;
        Assert.Equal("You are promoted to Queen.", _window.Result);
        Assert.Equal("Queen", _window.Donors[0].Tabs[0].Node.FindComponent<Text>()!.Value);

        // An Earl (medal 5) lands on tab 2, the tab of the next rank up, not on the tab of the
        // rank already held.
        _hero.NobilityMedal = 5;
        _window.Visible = true;
        Assert.Equal(2, _window.Tab);
        Assert.StartsWith("You are promoted to Earl. If you want to be promoted to Duke,", _window.Result, StringComparison.Ordinal);
    }

    [Fact]
    public void Quick_tabs_send_one_query_then_one_per_answer_in_tap_order()
    {
        _window.Visible = true;
        // Answers the query sent on opening, so that none is pending when the taps begin.
        _window.OnRemaining(40_000_000);
        _sent.Clear();
        _rig.Tap((RectNode)_window.Donors[0].Tabs[0].Node);
        _rig.Tap((RectNode)_window.Donors[0].Tabs[1].Node);
        _rig.Tap((RectNode)_window.Donors[0].Tabs[2].Node);
        // The second and third taps wait: one query is out at a time, and each answer releases the
        // next in tap order.
        Assert.Equal(["query 12"], _sent);
        _window.OnRemaining(9_000_000);
        Assert.Equal(["query 12", "query 9"], _sent);
        _window.OnRemaining(8_000_000);
        Assert.Equal(["query 12", "query 9", "query 7"], _sent);
        // The two answers so far belong to the first two taps. The tab on show is the third, so
        // its sum is still missing.
        Assert.Contains("you need to donate ...", _window.Result, StringComparison.Ordinal);
        _window.OnRemaining(7_000_001);
        Assert.Contains("Duke, you need to donate 7,000,000 silver", _window.Result, StringComparison.Ordinal);
        // An answer with nothing left in the queue sends no further query.
        _window.OnRemaining(1);
        Assert.Equal(3, _sent.Count);
    }

    /// <summary>
    /// The rows fit 50,000 silver to a Crown: 3,000,000 / 50,000 = 60. With too little silver, 60
    /// Crowns are enough and 59 are not. With enough silver the Crowns are not checked, so 0 still
    /// leads to the question. 2,999,999 is one below the smallest donation.
    /// </summary>
    [Theory]
    [InlineData(1_000_000u, 60u, "3000000", "Sorry, you don`t have 3,000,000 silver. You can donate 60 Crowns instead. They are equivalent.\nAre you sure you want to pay 60 Crowns instead of donating 3,000,000 silver?", true)]
    [InlineData(1_000_000u, 59u, "3000000", "Sorry, you don`t have enough silver.", false)]
    [InlineData(50_000_000u, 0u, "3000000", "Are you sure you want to donate 3,000,000 silver? If you don`t have enough silver, you can pay 60 Crowns instead.", true)]
    [InlineData(50_000_000u, 0u, "2999999", "You need to donate at least 3,000,000 silver.", false)]
    [InlineData(50_000_000u, 0u, "12", "You need to donate at least 3,000,000 silver.", false)]
    public void Donating_checks_the_amount_and_the_purse_and_asks_first(uint silver, uint crowns, string typed, string message, bool asks)
    {
        _hero!.Money = silver;
        _hero.StormrealmPoints = crowns;
        _window.Visible = true;
        // Drops the requests made on opening, so the empty list below proves that Go sends nothing
        // before the confirmation.
        _sent.Clear();
        var donor = _window.Donors[0];
        donor.Amount.Value = typed;
        _window.Go(donor);
        Assert.Equal(message, _window.MessageText);
        Assert.Empty(_sent);
        _window.AutoTestConfirm();
        // The delegate gets the silver amount in the Crowns case too. Where no question was asked,
        // confirming does nothing and the typed text stays in the field.
        Assert.Equal(asks ? ["donate 3000000"] : [], _sent);
        Assert.Equal(asks ? string.Empty : typed, donor.Amount.Value);
    }

    [Fact]
    public void Only_level_70_donates_and_without_a_hero_nothing_happens()
    {
        _hero!.Level = 69;
        _window.Visible = true;
        _window.AutoTestDonate(3_000_000);
        Assert.Equal("Only level 70+ can donate.", _window.MessageText);
        _hero = null;
        // Help replaces the level message. If the donation without a hero did anything visible,
        // the help text would no longer stand below.
        _window.Help();
        _window.AutoTestDonate(3_000_000);
        Assert.StartsWith("Players above level 70", _window.MessageText, StringComparison.Ordinal);
        // Ten digits are read in full, beyond the range of a 32-bit number; eleven give 0.
        Assert.Equal(0, NobilityWindow.Amount("12345678901"));
        Assert.Equal(9_999_999_999, NobilityWindow.Amount("9999999999"));
    }

    /// <summary>
    /// The place counts from zero, so 0 reads as 1. Both -1 and 50 count as not listed yet.
    /// </summary>
    [Theory]
    [InlineData(-1, "You are about to be listed in the Donation Ranking.")]
    [InlineData(50, "You are about to be listed in the Donation Ranking.")]
    [InlineData(0, "Now you rank at 1 place in the Donation Ranking.")]
    public void A_donations_answer_names_the_place_and_asks_again(int place, string tail)
    {
        _window.Visible = true;
        _window.OnRemaining(30_000_000);
        _window.AutoTestDonate(3_000_000);
        _window.AutoTestConfirm();
        _sent.Clear();
        _window.OnInfo(53_000_000, place);
        Assert.Equal("You`ve donated 3,000,000 silver. Your total donation is 53,000,000 silver. " + tail, _window.MessageText);
        Assert.Equal(["query 1", "list 0"], _sent);
        // Answers the repeated query. The second OnInfo then asks for the remaining sum again but
        // not for the list, for which no OnList has come in between.
        _window.OnRemaining(30_000_000);
        _window.OnInfo(53_000_000, place);
        Assert.Equal(["query 1", "list 0", "query 1"], _sent);
    }

    [Fact]
    public void The_ladder_holds_at_most_five_pages_and_rows_that_do_not_parse_hide()
    {
        _window.Visible = true;
        _window.OpenLadder(0);
        Assert.True(_window.LadderVisible);
        // From the third field on, a row holds lookface, name, donation, medal and a place counted
        // from zero: 2001 with medal 12 at place 0 becomes "Queen" at "1". The third row has too
        // few fields and the fourth has a lookface that is no number. The nine pages announced are
        // cut to five.
        _window.OnList(0, 9, ["0 0 2001 Ysolde<b> 90000000 12 0", "0 0 1004 Brannoc 50000000 9 1", "broken row", "0 0 x Name 1 1 3"]);
        Assert.Equal("1/5", _window.LadderPage);
        var top = _window.TopRows;
        Assert.Equal(("1", "Ysolde<\u200Bb>", "90,000,000", "Queen"), (top[0].Rank.Value, top[0].Name.Value, top[0].Donation.Value, top[0].Title.Value));
        Assert.Equal(UiKit.Gold, top[0].Title.Color);
        Assert.Equal(("2", "Prince"), (top[1].Rank.Value, top[1].Title.Value));
        Assert.False(top[2].Name.Node.ActiveSelf);
        Assert.False(top[3].Name.Node.ActiveSelf);
        Assert.False(top[4].Name.Node.ActiveSelf);
        Assert.True(_window.LadderRows[1].Name.Node.ActiveSelf);

        // Opens the other pages before _sent is cleared. Index 5 is past the end and falls back to
        // the last page, and opening that one again sends nothing.
        for (var i = 1; i <= 4; i++)
        {
            _window.OpenLadder(i);
        }

        _sent.Clear();
        _window.OpenLadder(5);
        Assert.Equal("5/5", _window.LadderPage);
        Assert.Empty(_sent);
        // This list is for a page that is not on show. Were it drawn, its single row would leave
        // row 1 without data and hidden.
        _window.OnList(2, 5, ["0 0 1 Other 1 1 20"]);
        Assert.True(_window.LadderRows[1].Name.Node.ActiveSelf);
        _window.Visible = false;
        Assert.False(_window.LadderVisible);
    }

    [Theory]
    [InlineData(1, false, "guard")]
    [InlineData(12, false, "infante")]
    [InlineData(12, true, "infanta")]
    [InlineData(4, false, "white")]
    public void Badge_names(int medal, bool female, string name) => Assert.Equal(name, NobilityWindow.ArtName(medal, female));
}
