/*
 * Draws the shop window from the state its controls leave behind. Tick compares the inventory
 * version and the balance with those last drawn and calls Redraw when either differs; a control
 * forces a redraw by setting the stored version to -1 before it calls Tick. Redraw writes the
 * title, pager, tab colours and grid cells, then hands over to ShowDetail for the buttons and text
 * of the picked entry. BuildCell makes the cells once and ShowCell refills them, so paging or
 * switching mode creates no nodes.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>Drawing the shop: the cells, the title and the detail column.</summary>
public sealed partial class ShopScreen
{
    private const string HotBadge = "<color=#ff7a4a>HOT</color>";
    private const string NewBadge = "<color=#7ad0ff>NEW</color>";

    /// <summary>The per-frame redraw check; also run after every control that changes the state.</summary>
    public void Tick()
    {
        if (!Visible || _shop == null)
        {
            return;
        }

        var balance = Balance();
        // A hidden window returns above without storing anything, so a change made meanwhile is
        // still noticed on the first Tick after it is shown.
        if (_inventory.Version == _shownVersion && balance == _shownBalance)
        {
            return;
        }

        _shownVersion = _inventory.Version;
        _shownBalance = balance;
        Redraw(balance);
    }

    /// <summary>
    /// The bound Crown shop counts as a Crown shop here even when its ForCrown flag is off. Needs a
    /// shop, which Tick has checked.
    /// </summary>
    private bool InCrowns => _shop!.ForCrown || _shop.NpcId == BoundCrownShop;

    /// <summary>
    /// Known separates a missing hero from an empty purse: (false, 0) and (true, 0) differ, so the
    /// hero's arrival triggers a redraw even with no money.
    /// </summary>
    private (bool Known, uint Value) Balance()
    {
        var hero = _hero();
        return hero == null ? (false, 0) : (true, InCrowns ? hero.StormrealmPoints : hero.Money);
    }

    private void Redraw((bool Known, uint Value) balance)
    {
        Redraws++;
        var shop = _shop!;
        var culture = CultureInfo.CurrentCulture;
        var bag = _inventory.Bag();

        // With no hero the balance is left blank rather than shown as 0.
        var shown = balance.Known ? balance.Value.ToString("N0", culture) + (InCrowns ? " Crowns" : " silver") : "";
        var title = (_selling ? "Sell to " : "") + UiKit.Escape(shop.Name) + "   <size=24><color=#8a8494>" + shown + "</color></size>";
        if (_title.Value != title)
        {
            _title.Value = title;
        }

        // 41 goods make 2 pages. The pager is hidden for a single page and while selling, where
        // the page number is not used.
        var pages = Pages;
        var pager = pages > 1 && !_selling;
        if (_pager.ActiveSelf != pager)
        {
            _pager.SetActive(pager);
        }

        if (pager)
        {
            _pageLabel.Value = (_page + 1).ToString(culture) + "/" + pages.ToString(culture);
        }

        for (var i = 0; i < MaxTabs; i++)
        {
            TabColour(_mallTabs[i], i == _tab);
        }

        var goods = Goods;
        for (var i = 0; i < PageSize; i++)
        {
            // Key 0 marks an empty cell, which ShowCell hides.
            uint key = 0;
            var colour = 0;
            var entry = i;
            if (_selling)
            {
                if (i < bag.Count)
                {
                    key = bag[i].Type;
                    colour = bag[i].Color;
                }
            }
            else
            {
                // Index into the whole goods list, the same numbering Pick stores: cell 3 on page
                // 1 is entry 43. While selling, the entry is the cell number itself.
                entry = (_page * PageSize) + i;
                if (entry < goods.Count)
                {
                    key = goods[entry];
                }
            }

            ShowCell(_cells[i], key, colour, entry == _picked);
        }

        ShowDetail(bag);
    }

    private void ShowCell(GoodsCell cell, uint key, int colour, bool picked)
    {
        var on = key != 0;
        if (cell.Frame.ActiveSelf != on)
        {
            cell.Frame.SetActive(on);
        }

        // An empty cell keeps its old contents while hidden; they are overwritten when it is next
        // filled.
        if (!on)
        {
            return;
        }

        var badge = "";
        if (!_selling && _shop!.Flags.TryGetValue(key, out var word))
        {
            // Only the word "hot" gives HOT; any other flag word gives NEW.
            badge = word == "hot" ? HotBadge : NewBadge;
        }

        if (cell.Badge.Value != badge)
        {
            cell.Badge.Value = badge;
        }

        var frame = picked ? Picked : SlotColor;
        if (cell.Back.Color != frame)
        {
            cell.Back.Color = frame;
        }

        var sprite = IconOf(key, colour);
        cell.Icon.Sprite = sprite;
        cell.Icon.Enabled = sprite != null;

        var price = "";
        if (!_selling)
        {
            var info = ItemCatalog.Get(key);
            // An item missing from the catalogue shows "?" instead of a price.
            price = info == null ? "?" : (_shop!.ForCrown ? info.PriceCrown : info.Price).ToString("N0", CultureInfo.CurrentCulture);
        }

        if (cell.Price.Value != price)
        {
            cell.Price.Value = price;
        }
    }

    /// <summary>
    /// Resolves the pick to an item type. A pick beyond the end of its list, as when the bag has
    /// shrunk, leaves type 0, which hides the action buttons and brings back the hint.
    /// </summary>
    private void ShowDetail(List<Item> bag)
    {
        var shop = _shop!;
        var goods = Goods;
        uint type = 0;
        var plus = 0;
        Item? sold = null;
        if (_picked >= 0)
        {
            if (_selling && _picked < bag.Count)
            {
                sold = bag[_picked];
                type = sold.Type;
                plus = sold.Plus;
            }
            else if (!_selling && _picked < goods.Count)
            {
                type = goods[_picked];
            }
        }

        Shown(_buy, !_selling && type != 0);
        Shown(_sell, _selling && type != 0);
        // True as well when nothing is being sold, since the pattern rejects only a locked item.
        _sell.Interactable = sold is not { Locked: true };
        if (_amountRow.ActiveSelf != (!_selling && type != 0))
        {
            _amountRow.SetActive(!_selling && type != 0);
        }

        var info = type == 0 ? null : ItemCatalog.Get(type);
        var female = _hero()?.Female == true;
        var gender = info?.GenderReq ?? 0;
        // 0 fits everyone, 2 needs a female hero and any other value a male one. A missing hero
        // counts as male.
        var mayWear = gender == 0 || (gender == 2 ? female : !female);
        // A garment of the wrong gender keeps this button, disabled and relabelled, whereas the
        // trade-in button disappears.
        var tryOn = !_selling && IsGarment(type) && TryOn != null;
        Shown(_tryOn, tryOn);
        _tryOn.Interactable = mayWear;
        SetLabel(_tryOn, mayWear ? "Try on" : gender == 2 ? "Ladies only" : "Men only");
        var tradeIn = mayWear && !_selling && IsGarment(type) && TradeIn != null && shop.ForCrown && shop.NpcId == MallNpc;
        Shown(_tradeIn, tradeIn);
        // Lifts the bottom of the text clear of the highest button band in use: the bands end at
        // 274 for trade-in, 222 for try-on and 170 for the amount row.
        var inset = tradeIn ? 282 : tryOn ? 230 : 180;
        if (_detailTextRect.OffsetMin.Y != inset)
        {
            _detailTextRect.OffsetMin = new Vector2(14, inset);
        }

        var icon = type == 0 ? null : IconOf(type, 0);
        _detailIcon.Sprite = icon;
        _detailIcon.Enabled = icon != null;

        SetText(type == 0 ? (_selling ? SellHint : BuyHint) : DetailText(type, plus, info, sold));
    }

    /// <summary>
    /// Also updates the Sell button and the amount label. Call it only with a non-zero type; while
    /// selling, that means sold is set.
    /// </summary>
    private string DetailText(uint type, int plus, ItemInfo? info, Item? sold)
    {
        var culture = CultureInfo.CurrentCulture;
        var name = string.IsNullOrEmpty(info?.Name) ? "Item " + type.ToString(culture) : info.Name;
        if (plus != 0)
        {
            name += " (+" + plus.ToString(culture) + ")";
        }

        if (_selling)
        {
            _sell.Interactable = !sold!.Locked;
            // The label follows the arming done by the first tap in Sell, which forces this
            // redraw.
            SetLabel(_sell, _sellArmed ? "Tap again to sell" : "Sell");
            return "<b>" + name + "</b>\n\n" + (sold.Locked ? LockedText : "Sold for the shop's price in silver.");
        }

        var price = info == null ? 0 : _shop!.ForCrown ? info.PriceCrown : info.Price;
        _amountLabel.Value = _amount.ToString(culture);
        var text = new StringBuilder("<b>").Append(name).Append("</b>\n").Append(info?.TypeDesc ?? "");
        if (info?.GenderReq == 1)
        {
            text.Append("\n<color=#9fc8ff>Men only</color>");
        }
        else if (info?.GenderReq == 2)
        {
            text.Append("\n<color=#ff9fc0>Ladies only</color>");
        }

        if (info?.LevelReq >= 1)
        {
            text.Append("\nLevel ").Append(info.LevelReq.ToString(culture));
        }

        if (_shop!.Blurbs.TryGetValue(type, out var blurb))
        {
            text.Append("\n<color=#c9c2a8>").Append(blurb).Append("</color>");
        }

        text.Append("\n\nPrice: ").Append(price.ToString("N0", culture)).Append(' ').Append(Currency);
        if (_amount >= 2)
        {
            // The cast keeps the product in 64 bits: 40 items at 100,000,000 total 4,000,000,000,
            // more than an int holds.
            var total = (long)_amount * price;
            text.Append("\nTotal: ").Append(total.ToString("N0", culture)).Append(' ').Append(Currency);
        }

        return text.ToString();
    }

    private void SetText(string text)
    {
        if (_detail.Value != text)
        {
            _detail.Value = text;
        }
    }

    private Sprite? IconOf(uint type, int colour) => _icons.Of(type, colour);

    /// <summary>A goods cell: the background (tap target), the icon, the price and the badge.</summary>
    private GoodsCell BuildCell(int k)
    {
        // Fills rows from the left: cell 11 is column 3, row 1, at x 450, y 264. Steps of 140 and
        // 118 leave gaps of 8 and 14 between cells.
        var frame = At("Cell" + k, _root, 30 + (140 * (k % Cols)), 146 + (118 * (k / Cols)), 132, Cell);
        var back = UiKit.Surface(frame);
        back.Color = SlotColor;
        // Passes the cell number, not a goods index; Pick adds the page offset at tap time, so the
        // handler stays right after paging.
        frame.Add<GoodsTap>().Tapped = () => Pick(k);

        var icon = UiKit.Rect("Icon", frame, new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-40, 22), new Vector2(40, -4)).Add<Image>();
        icon.TapTarget = false;
        icon.Enabled = false;

        var price = UiKit.Label(UiKit.Rect("Price", frame, Vector2.Zero, Vector2.One, new Vector2(0, 2), Vector2.Zero), "", 20, TextAnchor.LowerCenter, PriceColor);
        price.TapTarget = false;
        // The price is plain text, unlike the badge, whose colour comes from tags in its string.
        price.RichText = false;
        price.Node.Add<Outline>().EffectColor = new Vector4(0, 0, 0, 1);

        var badge = UiKit.Label(At("Badge", frame, 2, 2, 52, 22), "", 16, TextAnchor.MiddleCenter);
        badge.TapTarget = false;
        badge.Node.Add<Outline>().EffectColor = new Vector4(0, 0, 0, 1);
        // Starts hidden until ShowCell gives it an item.
        frame.SetActive(false);
        return new GoodsCell(frame, back, icon, price, badge);
    }

    private sealed record GoodsCell(RectNode Frame, Image Back, Image Icon, Text Price, Text Badge);

    /// <summary>Calls <see cref="Tapped"/> for a tap on the node.</summary>
    private sealed class GoodsTap : Component, IPointerDown, IPointerClick
    {
        public Action? Tapped { get; set; }

        public bool OnPointerDown(PointerEvent e) => true;

        public bool OnPointerClick(PointerEvent e)
        {
            // Without a handler the tap does nothing, yet true is still returned.
            Tapped?.Invoke();
            return true;
        }
    }
}
