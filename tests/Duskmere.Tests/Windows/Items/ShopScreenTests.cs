/*
 * Tests the shop window alone on a ShopRig, covering paging, amounts, buying, selling, mall tabs,
 * garments, redraws and the auto-test hooks. Each test creates its own rig, opens a hand-made
 * shop, acts mostly through taps on named controls, and then checks labels, the screen's state or
 * the requests collected in Sent. Where a button could hide a missing check, the screen's method
 * is also called directly. Cell numbers count from the start of the visible page, while
 * PickedIndex counts from the start of the list.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.Ui;
using static Duskmere.Tests.Windows.Items.ShopRig;

namespace Duskmere.Tests.Windows.Items;

public sealed class ShopScreenTests : OwnContext
{
    /// <summary>
    /// The section for ID=1 belongs to another shop and must not affect 2888. After the type come a
    /// flag and a blurb, split by underscores, with ~ standing for a space. Type 999999 is not
    /// among the goods the tests open, so it must not appear in its tab.
    /// </summary>
    private const string Mall =
        "ID=1\n[recommend]\nItem1=" + "1000000_hot\n"
        + "ID=2888\n"
        + "[recommend]\nItem1=183305_hot_Warm~for~winter\nItem2=183315_new\n"
        + "[item]\nItem1=1000000\n"
        + "[equip]\nItem1=183325_HOT\nItem2=999999_hot\n";

    /// <summary>
    /// Paging depends on the number of entries and not on what they are, so one type repeated is
    /// enough.
    /// </summary>
    private static IEnumerable<uint> Many(int n) => Enumerable.Repeat(Draught, n);

    [Theory]
    [InlineData(40, false, "")]
    [InlineData(41, true, "1/2")]
    [InlineData(81, true, "1/3")]
    public void Goods_page_by_forty_and_the_pager_shows_only_past_one_page(int goods, bool pager, string label)
    {
        using var rig = new ShopRig();
        rig.Open(Make(1001, "Brina", false, Many(goods)));
        Assert.Equal(pager, rig.Shown("Pager"));
        if (pager)
        {
            Assert.Equal(label, rig.Label("Pager/Page"));
        }

        // In all three cases the first page is full, so its last cell shows.
        Assert.True(rig.Shown("Cell39"));
    }

    [Fact]
    public void Paging_wraps_at_both_ends_and_resets_the_pick_and_amount()
    {
        using var rig = new ShopRig();
        // Makes 41 entries, so the second page holds a single cell.
        var items = Many(40).Append(Sword).ToList();
        rig.Open(Make(1001, "Brina", false, items));
        rig.Tap("Cell2");
        rig.Tap("Detail/Amount/More");
        Assert.Equal((2, 2), (rig.Screen.PickedIndex, rig.Screen.PurchaseAmount));

        // Going back from the first page wraps to the last, which has index 1 and the label 2/2.
        rig.Tap("Pager/Prev");
        Assert.Equal((1, -1, 1), (rig.Screen.Page, rig.Screen.PickedIndex, rig.Screen.PurchaseAmount));
        Assert.Equal("2/2", rig.Label("Pager/Page"));
        Assert.True(rig.Shown("Cell0"));
        Assert.False(rig.Shown("Cell1"));

        // A tap on the second page picks the entry counted from the start of the list.
        rig.Tap("Cell0");
        Assert.Equal(40, rig.Screen.PickedIndex);
        Assert.Equal(ShopScreen.Picked, rig.Back(0).Color);
        rig.Tap("Pager/Next");
        Assert.Equal(0, rig.Screen.Page);
        // The same cell node serves both pages, so it has to lose the highlight of entry 40 when
        // the page changes.
        Assert.Equal(ShopScreen.SlotColor, rig.Back(0).Color);

        // Selling shows the first 40 bag items without a pager.
        rig.Tap("Pager/Prev");
        rig.Add(1, Sword);
        rig.Tap("SellTab");
        Assert.Equal(0, rig.Screen.Page);
        Assert.False(rig.Shown("Pager"));
        Assert.True(rig.Shown("Cell0"));
        Assert.False(rig.Shown("Cell1"));
    }

    [Fact]
    public void The_amount_stays_in_1_to_40_and_any_pick_or_tab_sets_it_back()
    {
        using var rig = new ShopRig(Mall);
        rig.Open(Make(2888, "Shopping Mall", true, [Robe, Gown, Draught, Coat]));
        rig.Tap("Cell0");
        rig.Tap("Detail/Amount/Less");
        Assert.Equal(1, rig.Screen.PurchaseAmount);
        // Unlimited, 45 steps up from 1 would reach 46; the amount stops at 40 and the tap on More
        // leaves it there.
        for (var i = 0; i < 45; i++)
        {
            rig.Screen.Amount(1);
        }

        rig.Tap("Detail/Amount/More");
        Assert.Equal("40", rig.Label("Detail/Amount/Value"));
        rig.Tap("Cell1");
        Assert.Equal(1, rig.Screen.PurchaseAmount);
        rig.Tap("Detail/Amount/More");
        rig.Tap("MallTab1");
        Assert.Equal((1, 1, -1), (rig.Screen.PurchaseAmount, rig.Screen.TabIndex, rig.Screen.PickedIndex));
    }

    [Fact]
    public void Totals_are_counted_in_64_bits_and_shown_only_from_two()
    {
        using var rig = new ShopRig();
        rig.Open(Make(1001, "Brina", false, [Dear]));
        rig.Tap("Cell0");
        Assert.Equal("2,000,000,000", rig.Label("Cell0/Price"));
        // The row has level 0, so the text has no level line, unlike the draught's.
        Assert.Equal("<b>Crown Jewel</b>\nTreasure\n\nPrice: 2,000,000,000 silver", rig.Detail);
        rig.Tap("Detail/Amount/More");
        rig.Tap("Detail/Amount/More");
        Assert.EndsWith("\n\nPrice: 2,000,000,000 silver\nTotal: 6,000,000,000 silver", rig.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void Buy_sends_merchant_type_and_amount_on_one_tap_and_keeps_the_pick()
    {
        using var rig = new ShopRig();
        rig.Open(Make(1001, "Brina", false, [Sword, Draught]));
        Assert.Equal("Brina   <size=24><color=#8a8494>125,000 silver</color></size>", rig.Title);
        // With nothing picked the detail shows a hint and the Buy button is hidden.
        Assert.Equal(ShopScreen.BuyHint, rig.Detail);
        Assert.False(rig.Shown("Detail/Buy"));
        rig.Tap("Cell1");
        Assert.Equal("<b>Minor Healing Draught</b>\nPotion\nLevel 1\n\nPrice: 20 silver", rig.Detail);
        rig.Tap("Detail/Amount/More");
        rig.Tap("Detail/Amount/More");
        rig.Tap("Detail/Buy");
        Assert.Equal([(1001u, Draught, ItemAction.BuyFromNpc, 3u)], rig.Sent);
        Assert.Equal((1, 3), (rig.Screen.PickedIndex, rig.Screen.PurchaseAmount));
        // The pick and the amount outlast a purchase, so another tap sends another request without
        // a new choice.
        rig.Tap("Detail/Buy");
        Assert.Equal(2, rig.Sent.Count);
    }

    [Fact]
    public void Sell_needs_a_second_tap_on_the_same_pick_and_a_tap_elsewhere_disarms()
    {
        using var rig = new ShopRig();
        rig.Add(7, Sword, plus: 2);
        rig.Add(8, Draught);
        rig.Open(Make(1001, "Brina", false, [Sword]));
        rig.Tap("SellTab");
        Assert.StartsWith("Sell to Brina", rig.Title, StringComparison.Ordinal);
        Assert.Equal(ShopScreen.SellHint, rig.Detail);
        // The window gives no price for bag items; the detail only says that the shop's price
        // applies.
        Assert.Equal("", rig.Label("Cell0/Price"));
        rig.Tap("Cell0");
        Assert.Equal("<b>Shortsword (+2)</b>\n\nSold for the shop's price in silver.", rig.Detail);
        Assert.False(rig.Shown("Detail/Amount"));

        rig.Tap("Detail/Sell");
        Assert.Empty(rig.Sent);
        Assert.Equal("Tap again to sell", rig.Label("Detail/Sell"));
        // Picking another cell disarms the sale, so after coming back to the first one it again
        // takes two taps to send.
        rig.Tap("Cell1");
        Assert.Equal("Sell", rig.Label("Detail/Sell"));
        rig.Tap("Cell0");
        rig.Tap("Detail/Sell");
        Assert.Empty(rig.Sent);
        rig.Tap("Detail/Sell");
        // A sale names the item by its uid, 7, and not by its type, and its amount is 0.
        Assert.Equal([(1001u, 7u, ItemAction.SellToNpc, 0u)], rig.Sent);
        Assert.Equal(-1, rig.Screen.PickedIndex);
        // The sale cleared the pick, and without one Sell does nothing.
        rig.Screen.Sell();
        Assert.Single(rig.Sent);
    }

    [Fact]
    public void A_locked_item_cannot_be_sold_and_says_why()
    {
        using var rig = new ShopRig();
        rig.Add(7, Sword, locked: true);
        rig.Open(Make(1001, "Brina", false, [Sword]));
        rig.Tap("SellTab");
        rig.Tap("Cell0");
        Assert.Equal("<b>Shortsword</b>\n\n" + ShopScreen.LockedText, rig.Detail);
        Assert.True(rig.Shown("Detail/Sell"));
        // The button stays visible but disabled, next to the text that gives the reason.
        Assert.False(rig.Enabled("Detail/Sell"));
        rig.Tap("Detail/Sell");
        rig.Tap("Detail/Sell");
        // Two direct calls would arm and send an unlocked item; here they must not even arm.
        rig.Screen.Sell();
        rig.Screen.Sell();
        Assert.Empty(rig.Sent);
        Assert.False(rig.Screen.SellArmed);
    }

    [Fact]
    public void The_bound_crown_merchant_prices_in_bound_crowns_under_a_crown_balance()
    {
        using var rig = new ShopRig();
        // The merchant's number alone selects this currency, as the shop is not marked as a Crown
        // shop. The price of 20 comes from the silver column, while the title shows the Crown
        // balance.
        rig.Open(Make(ShopScreen.BoundCrownShop, "Quartermaster", false, [Draught]));
        Assert.Equal("Quartermaster   <size=24><color=#8a8494>3,200 Crowns</color></size>", rig.Title);
        rig.Tap("Cell0");
        Assert.EndsWith("Price: 20 bound Crowns", rig.Detail, StringComparison.Ordinal);
        Assert.Equal("bound Crowns", rig.Screen.Currency);
    }

    [Fact]
    public void The_mall_loads_its_tabs_once_with_hot_and_new_badges_and_hides_buy_and_sell()
    {
        using var rig = new ShopRig(Mall);
        var shop = Make(2888, "Shopping Mall", true, [Robe, Gown, Draught, Coat]);
        rig.Open(shop);
        Assert.False(rig.Shown("BuyTab"));
        Assert.False(rig.Shown("SellTab"));
        // The file has no section for OTHER, so that tab is left out, and ALL comes last.
        Assert.Equal(["RECOMMEND", "ITEMS", "EQUIPMENT", "ALL"], shop.Tabs.Select(t => t.Title));
        Assert.Equal("Shopping Mall   <size=24><color=#8a8494>3,200 Crowns</color></size>", rig.Title);
        Assert.Equal(("RECOMMEND", "ALL"), (rig.Label("MallTab0"), rig.Label("MallTab3")));
        Assert.False(rig.Shown("MallTab4"));
        Assert.Equal(ShopScreen.Picked, rig.Node("MallTab0/Button").Get<Image>()!.Color);
        Assert.Equal(ShopScreen.TabIdle, rig.Node("MallTab1/Button").Get<Image>()!.Color);
        Assert.Equal("<color=#ff7a4a>HOT</color>", rig.Label("Cell0/Badge"));
        Assert.Equal("<color=#7ad0ff>NEW</color>", rig.Label("Cell1/Badge"));
        Assert.Equal("990", rig.Label("Cell0/Price"));

        rig.Tap("MallTab2");
        // The coat carries the word HOT in its [equip] line, yet it gets no badge.
        Assert.Equal(("", "1,100"), (rig.Label("Cell0/Badge"), rig.Label("Cell0/Price")));
        rig.Tap("MallTab3");
        // ALL lists the goods in the shop's own order. The draught has no badge because its hot
        // flag stands in the section of shop 1.
        Assert.Equal(["<color=#ff7a4a>HOT</color>", "<color=#7ad0ff>NEW</color>", "", ""], Enumerable.Range(0, 4).Select(i => rig.Label("Cell" + i + "/Badge")));

        // A second opening keeps the tabs the shop already has.
        shop.Tabs.RemoveAt(3);
        rig.Open(shop);
        Assert.Equal(3, shop.Tabs.Count);
        Assert.False(rig.Shown("MallTab3"));
        Assert.Equal(0, rig.Screen.TabIndex);
    }

    [Fact]
    public void Only_the_exact_word_hot_shows_hot_and_any_other_word_shows_new()
    {
        using var rig = new ShopRig();
        var shop = Make(1001, "Brina", false, [Robe, Gown, Coat, Sword]);
        // The flags are set on the shop directly, so this tests how the window draws them and not
        // how the file is read.
        shop.Flags[Robe] = "hot";
        shop.Flags[Gown] = "HOT";
        shop.Flags[Coat] = "sale";
        rig.Open(shop);
        string[] badges = ["<color=#ff7a4a>HOT</color>", "<color=#7ad0ff>NEW</color>", "<color=#7ad0ff>NEW</color>", ""];
        Assert.Equal(badges, Enumerable.Range(0, 4).Select(i => rig.Label("Cell" + i + "/Badge")));
        rig.Add(1, Robe);
        rig.Tap("SellTab");
        // The robe is still flagged, but badges are not drawn on the player's own items.
        Assert.Equal("", rig.Label("Cell0/Badge"));
    }

    [Fact]
    public void Only_five_mall_tabs_are_reachable()
    {
        using var rig = new ShopRig();
        var shop = Make(2888, "Shopping Mall", true, [Robe]);
        for (var i = 0; i < 7; i++)
        {
            // The shop already has tabs when it opens, so they are kept; seven are given, but the
            // window has controls for 0 to 4 only.
            shop.Tabs.Add(("T" + i, [Robe]));
        }

        rig.Open(shop);
        Assert.True(rig.Shown("MallTab4"));
        Assert.Null(rig.Screen.Root.FindChild("MallTab5"));
    }

    [Theory]
    [InlineData(1003u, Robe, true, "Try on", true)]
    [InlineData(1003u, Gown, false, "Ladies only", false)]
    [InlineData(1001u, Gown, true, "Try on", true)]
    [InlineData(1001u, Coat, false, "Men only", false)]
    [InlineData(1003u, Coat, true, "Try on", true)]
    public void Try_on_and_trade_in_follow_who_may_wear_a_garment(uint look, uint type, bool wear, string label, bool tradeIn)
    {
        using var rig = new ShopRig(Mall);
        rig.Hero!.Lookface = look;
        var tried = new List<uint>();
        var traded = new List<uint>();
        rig.Screen.TryOn = tried.Add;
        rig.Screen.TradeIn = traded.Add;
        rig.Open(Make(2888, "Shopping Mall", true, [Robe, Gown, Draught, Coat]));
        rig.Tap("MallTab3");
        // On the ALL tab a good's cell number is its position in the shop's list.
        rig.Tap("Cell" + Array.IndexOf([Robe, Gown, Draught, Coat], type));
        Assert.True(rig.Shown("Detail/TryOn"));
        Assert.Equal(label, rig.Label("Detail/TryOn"));
        Assert.Equal(wear, rig.Enabled("Detail/TryOn"));
        Assert.Equal(tradeIn, rig.Shown("Detail/TradeIn"));
        // The text's lower edge moves up by 52, from 230 to 282, when the trade-in button needs
        // room beneath it.
        Assert.Equal(tradeIn ? 282 : 230, rig.Node("Detail/Text").OffsetMin.Y);
        // For a garment the hero may not wear, the button is disabled and the tap must not reach
        // the callback.
        rig.Tap("Detail/TryOn");
        Assert.Equal(wear ? [type] : [], tried);
        if (tradeIn)
        {
            rig.Tap("Detail/TradeIn");
            Assert.Equal([type], traded);
        }
    }

    [Fact]
    public void Trade_in_is_only_in_the_mall_and_try_on_needs_its_callback()
    {
        using var rig = new ShopRig();
        rig.Screen.TradeIn = _ => { };
        rig.Open(Make(1001, "Brina", false, [Robe, Sword]));
        rig.Tap("Cell0");
        Assert.False(rig.Shown("Detail/TryOn"));
        Assert.False(rig.Shown("Detail/TradeIn"));
        // With neither button shown the text reaches down to 180.
        Assert.Equal(180, rig.Node("Detail/Text").OffsetMin.Y);
        rig.Screen.TryOn = _ => { };
        // The callback was set after the first pick, so the cell is tapped again to redraw the
        // detail with it.
        rig.Tap("Cell0");
        Assert.True(rig.Shown("Detail/TryOn"));
        Assert.False(rig.Shown("Detail/TradeIn"));
        // The robe has a price in Crowns only, so a silver merchant shows 0.
        Assert.EndsWith("Price: 0 silver", rig.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_type_shows_a_question_mark_and_its_number()
    {
        using var rig = new ShopRig();
        // Without a hero the title keeps its layout with an empty balance.
        rig.Hero = null;
        rig.Open(Make(1001, "Brina", false, [123456]));
        Assert.Equal("Brina   <size=24><color=#8a8494></color></size>", rig.Title);
        // A type missing from the catalog still gets a cell and can be picked; its number stands
        // in for the name and its price counts as 0.
        Assert.Equal("?", rig.Label("Cell0/Price"));
        rig.Tap("Cell0");
        Assert.Equal("<b>Item 123456</b>\n\n\nPrice: 0 silver", rig.Detail);
    }

    [Fact]
    public void The_window_redraws_on_an_inventory_or_balance_change_only()
    {
        using var rig = new ShopRig();
        rig.Open(Make(1001, "Br<ina", false, [Sword]));
        // A zero-width space after the < keeps the shop's name from being read as a markup tag.
        Assert.StartsWith("Br<\u200bina", rig.Title, StringComparison.Ordinal);
        var redraws = rig.Screen.Redraws;
        // A hundred frames without a change must not add a single redraw; after that each change
        // to the purse or the bag adds exactly one.
        for (var i = 0; i < 100; i++)
        {
            rig.Frame();
        }

        Assert.Equal(redraws, rig.Screen.Redraws);
        rig.Hero!.Money = 99;
        rig.Frame();
        Assert.Equal(redraws + 1, rig.Screen.Redraws);
        Assert.Contains(">99 silver<", rig.Title, StringComparison.Ordinal);
        rig.Add(3, Draught);
        rig.Frame();
        Assert.Equal(redraws + 2, rig.Screen.Redraws);
        // A hidden window does not redraw, even though the bag has changed.
        rig.Screen.Visible = false;
        rig.Add(4, Draught);
        rig.Frame();
        Assert.Equal(redraws + 2, rig.Screen.Redraws);
    }

    [Fact]
    public void The_auto_test_hooks_report_and_act_through_the_controls()
    {
        using var rig = new ShopRig(Mall);
        rig.Screen.TryOn = _ => { };
        Assert.Equal("shop closed", rig.Screen.AutoTestTab(0, 0));
        rig.Open(Make(2888, "Shopping Mall", true, [Robe, Gown, Draught, Coat]));
        Assert.Equal(
            "tabs=RECOMMEND(2),ITEMS(1),EQUIPMENT(1),ALL(4) tab=0 goods=2 badged=2 tryon=True | <b>Dusk Robe</b> / Garment / <color=#c9c2a8>Warm for winter</color> /  / Price: 990 Crowns",
            rig.Screen.AutoTestTab(0, 0));
        // The RECOMMEND tab has two goods, so index 2 lies past its end and gives 0.
        Assert.Equal((Gown, 0u), (rig.Screen.AutoTestGood(1), rig.Screen.AutoTestGood(2)));
        rig.Screen.AutoTestBuy(1);
        Assert.Equal([(2888u, Gown, ItemAction.BuyFromNpc, 1u)], rig.Sent);
        Assert.Contains(rig.Catalog.Lines, l => l.Line == "AUTOTEST buy 183315 from 2888");

        rig.Sent.Clear();
        rig.Add(5, Sword);
        rig.Open(Make(1001, "Brina", false, [Sword]));
        // The hook takes an item type and finds the bag entry itself: the sword is at 0 and its
        // uid 5 is sent. The draught is not in the bag, so -1 is logged and nothing goes out.
        rig.Screen.AutoTestSell(Sword);
        rig.Screen.AutoTestSell(Draught);
        Assert.Equal([(1001u, 5u, ItemAction.SellToNpc, 0u)], rig.Sent);
        Assert.Contains(rig.Catalog.Lines, l => l.Line == "AUTOTEST sell 410003 at 0 to 1001");
        Assert.Contains(rig.Catalog.Lines, l => l.Line == "AUTOTEST sell 1000000 at -1 to 1001");
    }
}
