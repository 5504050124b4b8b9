/*
 * Checks the race store window: paging through the goods, choosing an amount, buying with two
 * taps, and reading the goods list. Open builds a rig and a store over a goods text and returns
 * both, and each test that uses it disposes the rig. A pick is an index into the whole list and
 * not a cell on the page, so paging and picking have to be followed together. Purchases are read
 * back as packets from the rig, refusals as the messages the store says.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Net;
using Duskmere.Tests.Ui;
using static Duskmere.Tests.Windows.Items.StoreRig;

namespace Duskmere.Tests.Windows.Items;

public sealed class RaceStoreWindowTests : OwnContext
{
    /// <summary>
    /// Draughts and jewels alternate, with draughts at the even indexes, so Cell1 on the first page
    /// is a jewel. The third column shows that extra text on a line is ignored.
    /// </summary>
    private static string Goods(int n, uint price = 60) =>
        string.Join("\n", Enumerable.Range(0, n).Select(i => (i % 2 == 0 ? Draught : Jewel) + "\t" + price + "\textra"));

    /// <summary>
    /// Null goods stand for a missing list. The frame after opening lets the layout settle before
    /// the first tap.
    /// </summary>
    private static (StoreRig Rig, RaceStoreWindow Store) Open(string? goods)
    {
        var rig = new StoreRig(goods);
        var store = new RaceStoreWindow(rig.Hud, rig.Send, rig.Said.Add);
        store.Open();
        rig.Frame();
        return (rig, store);
    }

    /// <summary>
    /// The 29th good starts a second page, while an empty store still counts as one page, so the
    /// label never reads "1 / 0".
    /// </summary>
    [Theory]
    [InlineData(28, 1)]
    [InlineData(29, 2)]
    [InlineData(0, 1)]
    public void Twenty_eight_goods_a_page_and_the_pages_wrap(int goods, int pages)
    {
        var (rig, store) = Open(goods == 0 ? null : Goods(goods));
        using var _ = rig;
        Assert.Equal(pages, store.Pages);
        Assert.Equal("1 / " + pages, Label(store.Root, "Body/Pager/Page"));
        // Prev on the first page wraps to the last one; with a single page that is the same page.
        rig.Tap(store.Root, "Body/Pager/Prev");
        Assert.Equal(pages - 1, store.PageNo);
        Assert.Equal(pages + " / " + pages, Label(store.Root, "Body/Pager/Page"));
        if (goods == 0)
        {
            Assert.Equal(RaceStoreWindow.MissingText, Label(store.Root, "Body/Detail/Text"));
        }
        else if (pages == 2)
        {
            Assert.True(Node(store.Root, "Body/Cell0").ActiveSelf);
            Assert.False(Node(store.Root, "Body/Cell1").ActiveSelf);
            rig.Tap(store.Root, "Body/Cell0");
            // Cell 0 on the second page is good 28, because the 28 goods of the first page come
            // before it. Paging on wraps to the first page and drops the pick.
            Assert.Equal(28, store.PickedIndex);
            rig.Tap(store.Root, "Body/Pager/Next");
            Assert.Equal((0, -1), (store.PageNo, store.PickedIndex));
        }
    }

    [Fact]
    public void Buy_arms_on_the_first_tap_and_sends_one_purchase_on_the_second()
    {
        var (rig, store) = Open(Goods(3));
        using var _ = rig;
        rig.Tap(store.Root, "Body/Cell1");
        Assert.Equal("<b>Crown Jewel</b>\nTreasure\n\nPrice: <color=#f2c568>60</color> race points", Label(store.Root, "Body/Detail/Text"));
        rig.Tap(store.Root, "Body/Detail/Amount/More");
        rig.Tap(store.Root, "Body/Detail/Buy");
        Assert.Equal("TAP AGAIN TO BUY", Label(store.Root, "Body/Detail/Buy"));
        Assert.Empty(rig.Sent);

        // An amount change disarms: the next tap arms again.
        rig.Tap(store.Root, "Body/Detail/Amount/More");
        Assert.Equal("BUY", Label(store.Root, "Body/Detail/Buy"));
        rig.Tap(store.Root, "Body/Detail/Buy");
        Assert.Empty(rig.Sent);
        rig.Tap(store.Root, "Body/Detail/Buy");
        var (type, frame) = Assert.Single(rig.Sent);
        var p = ItemActionPacket.Parse(frame);
        // The store's id travels in the uid field and the good's type in the id field. The amount
        // is 3: it starts at one and More was tapped twice.
        Assert.Equal((Msg.ItemAction, RaceStoreWindow.StoreId, Jewel, ItemAction.BuyFromNpc, 3u), (type, p.Uid, p.Id, p.Action, p.Amount));
        Assert.False(store.Armed);

        // Picking the same good keeps the amount; another good resets it.
        rig.Tap(store.Root, "Body/Cell1");
        Assert.Equal(3, store.PurchaseAmount);
        rig.Tap(store.Root, "Body/Cell0");
        Assert.Equal(1, store.PurchaseAmount);
    }

    [Fact]
    public void A_purchase_beyond_the_points_shows_the_shortfall_and_takes_no_taps()
    {
        var (rig, store) = Open(Goods(2));
        using var _ = rig;
        Assert.Equal("Race Points   ...", Label(store.Root, "Body/Points"));
        // Until a balance arrives the points show as dots. With 100 points one draught at 60 can
        // be bought, but two cost 120 and Buy is disabled.
        store.SetPoints(100);
        Assert.Equal("Race Points   100", Label(store.Root, "Body/Points"));
        rig.Tap(store.Root, "Body/Cell0");
        Assert.True(Tappable(store.Root, "Body/Detail/Buy"));
        rig.Tap(store.Root, "Body/Detail/Amount/More");
        Assert.EndsWith("\nTotal: <color=#f2c568>120</color>\n<color=#e06060>Not enough race points.</color>", Label(store.Root, "Body/Detail/Text"), StringComparison.Ordinal);
        Assert.False(Tappable(store.Root, "Body/Detail/Buy"));
        rig.Tap(store.Root, "Body/Detail/Buy");
        rig.Tap(store.Root, "Body/Detail/Buy");
        // Taps on the disabled button do nothing, so the single message comes from this direct
        // call, which makes its own check of the balance.
        store.Buy();
        Assert.Empty(rig.Sent);
        Assert.Equal(["You need 120 race points."], rig.Said);

        // A balance that arrives while the store is closed shows at the next opening.
        store.Visible = false;
        store.SetPoints(5_000);
        store.Open();
        Assert.Equal("Race Points   5,000", Label(store.Root, "Body/Points"));
    }

    [Fact]
    public void Totals_are_counted_in_64_bits()
    {
        var (rig, store) = Open(Draught + "\t4000000000");
        using var _ = rig;
        rig.Tap(store.Root, "Body/Cell0");
        // The amount stops at 40 although 45 steps are asked for. Forty times 4,000,000,000 is
        // 160,000,000,000, far beyond what 32 bits can hold.
        for (var i = 0; i < 45; i++)
        {
            store.Amount(1);
        }

        Assert.Contains("Total: <color=#f2c568>160,000,000,000</color>", Label(store.Root, "Body/Detail/Text"), StringComparison.Ordinal);
        Assert.Equal("40", Label(store.Root, "Body/Detail/Amount/Value"));
    }

    /// <summary>
    /// Three lines survive: spaces around a line, extra columns and a plus sign are accepted. A
    /// missing price, a non-numeric id, a negative id, an empty line and a price with a thousands
    /// comma are each dropped without stopping the rest.
    /// </summary>
    [Fact]
    public void Goods_lines_that_do_not_read_are_skipped() =>
        Assert.Equal(
            [(1u, 2u), (5u, 6u), (7u, 8u)],
            RaceStoreWindow.ParseGoods("1\t2\n3\n x\t4\n  5\t6\tmore  \n-1\t3\n7\t+8\n\n9\t1,000"));

    [Fact]
    public void The_autotest_hook_picks_buys_and_logs()
    {
        var (rig, store) = Open(Goods(30));
        using var _ = rig;
        // Thirty goods make two pages, so "next" really moves on and clears the pick, logged as
        // -1. The points read "?" because no balance was set, and the two "buy" commands arm and
        // then send, like two taps.
        store.AutoTest("pick:1");
        store.AutoTest("buy");
        store.AutoTest("buy");
        store.AutoTest("next");
        Assert.Single(rig.Sent);
        Assert.Contains(rig.Catalog.Lines, l => l.Line == "AUTOTEST racestore pick:1 picked=1 points=?");
        Assert.Contains(rig.Catalog.Lines, l => l.Line == "AUTOTEST racestore next picked=-1 points=?");
    }
}
