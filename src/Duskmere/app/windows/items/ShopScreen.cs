using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The NPC shop and the premium mall: a 40-cell goods grid that pages with wrap-around, BUY and
/// SELL modes (buying only in a premium shop), up to five mall tabs with HOT and NEW badges, a
/// detail column with the amount row, Buy, a two-tap Sell, Try on and the garment trade-in.
/// Requests leave through the send delegate as (merchant, item, action, amount); the window
/// never touches the network and redraws only when the inventory's version or the balance in
/// its title moves, or a control forces it. Main thread only.
/// </summary>
public sealed partial class ShopScreen
{
    public const int Cols = 8;
    public const int Rows = 5;
    public const float Cell = 104;
    public const uint BoundCrownShop = 30330;

    /// <summary>The mall merchant: the only shop with the garment trade-in.</summary>
    public const uint MallNpc = 2888;

    public const int PageSize = Cols * Rows;
    public const int MaxAmount = 40;
    public const int MaxTabs = 5;
    public const float Width = 1560;
    public const float Height = 800;

    public const string BuyHint = "Tap an item to buy it.";
    public const string SellHint = "Tap an item in your bag to sell it.";
    public const string LockedText = "This equipment is locked. It can't be sold. Unlock it in More > Item Locks.";

    public static readonly Vector4 SlotColor = UiKit.Inset;
    public static readonly Vector4 Picked = UiKit.Selected;
    public static readonly Vector4 TabIdle = new(0.22f, 0.20f, 0.27f, 1);

    private static readonly Vector4 CloseFace = new(0.45f, 0.15f, 0.12f, 1);
    private static readonly Vector4 BuyFill = new(0.20f, 0.42f, 0.22f, 1);
    private static readonly Vector4 SellFill = new(0.60f, 0.25f, 0.20f, 1);
    private static readonly Vector4 TryOnFill = new(0.18f, 0.36f, 0.50f, 1);
    private static readonly Vector4 TradeInFill = new(0.42f, 0.32f, 0.12f, 1);
    private static readonly Vector4 PriceColor = new(1.0f, 0.9f, 0.4f, 1);

    private readonly Inventory _inventory;
    private readonly Action<uint, uint, ItemAction, uint> _send;
    private readonly Func<HeroInfo?> _hero;
    private Shop? _shop;
    private bool _selling;
    private int _picked = -1;
    private int _shownVersion = -1;
    private int _page;
    private int _amount = 1;
    private bool _sellArmed;
    private int _tab;

    // The balance last put in the title, so a money-only update redraws at once.
    private (bool Known, uint Value) _shownBalance;

    private readonly RectNode _root;
    private readonly Text _title;
    private readonly Text _detail;
    private readonly RectNode _detailTextRect;
    private readonly Text _amountLabel;
    private readonly Image _detailIcon;
    private readonly Button _buy;
    private readonly Button _sell;
    private readonly Button _buyTab;
    private readonly Button _sellTab;
    private readonly RectNode _amountRow;
    private readonly RectNode _pager;
    private readonly Text _pageLabel;
    private readonly GoodsCell[] _cells = new GoodsCell[PageSize];
    private readonly Button[] _mallTabs = new Button[MaxTabs];
    private readonly Button _tryOn;
    private readonly Button _tradeIn;
    private readonly IconSprites _icons = new();

    /// <summary>Builds the whole window, hidden, under <paramref name="hud"/>.</summary>
    public ShopScreen(Node hud, Inventory inventory, Func<HeroInfo?> hero, Action<uint, uint, ItemAction, uint> send)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _send = send ?? throw new ArgumentNullException(nameof(send));

        _root = UiKit.Box("Shop", hud, Width, Height, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 40);
        _title = UiKit.Heading(_root, "Shop", "Browse goods, compare details and manage purchases");

        _buyTab = UiKit.Button(At("BuyTab", _root, 600, 12, 180, 54), "BUY", () => SetSelling(false), 26, TabIdle);
        _sellTab = UiKit.Button(At("SellTab", _root, 790, 12, 180, 54), "SELL", () => SetSelling(true), 26, TabIdle);
        _pager = At("Pager", _root, 990, 12, 180, 54);
        UiKit.Button(UiKit.Rect("Prev", _pager, Vector2.Zero, new Vector2(0.3f, 1)), "<", () => Turn(-1), 30);
        _pageLabel = UiKit.Label(UiKit.Rect("Page", _pager, new Vector2(0.3f, 0), new Vector2(0.7f, 1)), "1/1", 22, TextAnchor.MiddleCenter, UiKit.Muted);
        _pageLabel.TapTarget = false;
        UiKit.Button(UiKit.Rect("Next", _pager, new Vector2(0.7f, 0), Vector2.One), ">", () => Turn(1), 30);
        _pager.SetActive(false);
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, CloseFace);

        for (var i = 0; i < MaxTabs; i++)
        {
            var tab = i;
            _mallTabs[i] = UiKit.Button(At("MallTab" + i, _root, 190 + (166 * i), 100, 156, 42), "", () => ChooseTab(tab), 20, TabIdle);
            _mallTabs[i].Node.Parent!.SetActive(false);
        }

        UiKit.Caption(_root, "CATALOG", 30, 112, 1100);
        UiKit.Caption(_root, "ITEM DETAILS", 1180, 112, 330);
        for (var k = 0; k < PageSize; k++)
        {
            _cells[k] = BuildCell(k);
        }

        var panel = UiKit.Rect("Detail", _root, Vector2.Zero, Vector2.One, new Vector2(1180, 30), new Vector2(-24, -146));
        UiKit.Surface(panel);
        _detailIcon = At("Icon", panel, 14, 14, 96, 96).Add<Image>();
        _detailIcon.TapTarget = false;
        _detailIcon.Enabled = false;
        _detailTextRect = UiKit.Rect("Text", panel, Vector2.Zero, Vector2.One, new Vector2(14, 180), new Vector2(-12, -120));
        _detail = UiKit.Label(_detailTextRect, BuyHint, 23, TextAnchor.UpperLeft);
        _detail.TapTarget = false;

        _buy = UiKit.Button(Band("Buy", panel, 50, 104), "Buy", Buy, 26, BuyFill);
        _sell = UiKit.Button(Band("Sell", panel, 50, 104), "Sell", Sell, 26, SellFill);
        _amountRow = Band("Amount", panel, 116, 170);
        UiKit.Button(UiKit.Rect("Less", _amountRow, Vector2.Zero, new Vector2(0.25f, 1)), "-", () => Amount(-1), 30);
        _amountLabel = UiKit.Label(UiKit.Rect("Value", _amountRow, new Vector2(0.25f, 0), new Vector2(0.75f, 1)), "1", 30, TextAnchor.MiddleCenter);
        _amountLabel.TapTarget = false;
        UiKit.Button(UiKit.Rect("More", _amountRow, new Vector2(0.75f, 0), Vector2.One), "+", () => Amount(1), 30);
        _tryOn = UiKit.Button(Band("TryOn", panel, 176, 222), "Try on", TryOnPicked, 24, TryOnFill);
        _tradeIn = UiKit.Button(Band("TradeIn", panel, 228, 274), "Trade in old garments", TradeInPicked, 22, TradeInFill);
        foreach (var node in new[] { _buy.Node, _sell.Node, _tryOn.Node, _tradeIn.Node })
        {
            node.Parent!.SetActive(false);
        }

        _amountRow.SetActive(false);
        UiKit.ShowPanel(_root, false);
    }

    /// <summary>Previews a garment type on the hero; unset: no Try on button.</summary>
    public Action<uint>? TryOn { get; set; }

    /// <summary>Opens the garment trade-in for a type; unset: no Trade in button.</summary>
    public Action<uint>? TradeIn { get; set; }

    /// <summary>The shop shown, none before the first <see cref="Open"/>.</summary>
    public Shop? Shop => _shop;

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>Whether the window is shown; showing brings it in front of its siblings.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
            }
        }
    }

    /// <summary>Selling from the bag rather than buying.</summary>
    public bool Selling => _selling;

    /// <summary>The picked entry of the shown list, -1 for none.</summary>
    public int PickedIndex => _picked;

    /// <summary>The page of the goods, from 0.</summary>
    public int Page => _page;

    /// <summary>The purchase amount, 1 to 40.</summary>
    public int PurchaseAmount => _amount;

    /// <summary>The current mall tab.</summary>
    public int TabIndex => _tab;

    /// <summary>Whether the first Sell tap was made for the pick.</summary>
    public bool SellArmed => _sellArmed;

    /// <summary>How many full redraws the window has made (tests and figures).</summary>
    internal int Redraws { get; private set; }

    /// <summary>The goods of the current tab, or the shop's items when it has no tabs.</summary>
    public IReadOnlyList<uint> Goods
    {
        get
        {
            if (_shop == null)
            {
                return [];
            }

            if (_shop.Tabs.Count == 0)
            {
                return _shop.Items;
            }

            return _shop.Tabs[Math.Clamp(_tab, 0, _shop.Tabs.Count - 1)].Items;
        }
    }

    /// <summary>Pages of the goods, at least 1.</summary>
    public int Pages => _shop == null ? 1 : Math.Max(1, (Goods.Count + PageSize - 1) / PageSize);

    /// <summary>The currency the shop prices in.</summary>
    public string Currency => _shop?.NpcId == BoundCrownShop ? "bound Crowns" : _shop?.ForCrown == true ? "Crowns" : "silver";

    /// <summary>Garments: types 181000 to 194999.</summary>
    public static bool IsGarment(uint type) => type is >= 181000 and <= 194999;

    /// <summary>Shows a shop in buying mode; a premium shop without tabs loads its mall tabs first.</summary>
    public void Open(Shop shop)
    {
        ArgumentNullException.ThrowIfNull(shop);
        _shop = shop;
        _buyTab.Node.Parent!.SetActive(!shop.ForCrown);
        _sellTab.Node.Parent!.SetActive(!shop.ForCrown);
        if (shop.ForCrown && shop.Tabs.Count == 0)
        {
            shop.LoadMallTabs();
        }

        _tab = 0;
        for (var i = 0; i < MaxTabs; i++)
        {
            var shown = i < shop.Tabs.Count;
            _mallTabs[i].Node.Parent!.SetActive(shown);
            if (shown)
            {
                SetLabel(_mallTabs[i], shop.Tabs[i].Title);
            }
        }

        SetSelling(false);
        Visible = true;
    }

    /// <summary>Shows the window when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>Switches between buying (false) and selling (true), clearing the pick, amount, arming and page.</summary>
    public void SetSelling(bool selling)
    {
        _picked = -1;
        _selling = selling;
        _amount = 1;
        _sellArmed = false;
        _shownVersion = -1;
        _page = 0;
        TabColour(_buyTab, !selling);
        TabColour(_sellTab, selling);
        Tick();
    }

    /// <summary>Picks cell <paramref name="cell"/> of the grid (on the current page while buying).</summary>
    public void Pick(int cell)
    {
        _picked = cell + (_selling ? 0 : _page * PageSize);
        _sellArmed = false;
        _amount = 1;
        _shownVersion = -1;
        Tick();
    }

    /// <summary>Turns the goods page by <paramref name="delta"/>, wrapping at both ends.</summary>
    public void Turn(int delta)
    {
        var pages = Pages;
        _page = (((_page + delta) % pages) + pages) % pages;
        _amount = 1;
        _picked = -1;
        _shownVersion = -1;
        Tick();
    }

    /// <summary>Changes the purchase amount, kept in 1 to 40.</summary>
    public void Amount(int delta)
    {
        _amount = Math.Clamp(_amount + delta, 1, MaxAmount);
        _amountLabel.Value = TextTable.Decimal((uint)_amount);
        _shownVersion = -1;
        Tick();
    }

    /// <summary>Buys the picked good in the chosen amount; the pick and amount stay.</summary>
    public void Buy()
    {
        var goods = Goods;
        if (_shop == null || _selling || _picked < 0 || _picked >= goods.Count)
        {
            return;
        }

        _send(_shop.NpcId, goods[_picked], ItemAction.BuyFromNpc, (uint)_amount);
    }

    /// <summary>Sells the picked bag item: the first tap arms, the second sends; a locked item never sells.</summary>
    public void Sell()
    {
        var bag = _inventory.Bag();
        if (_shop == null || !_selling || _picked < 0 || _picked >= bag.Count || bag[_picked].Locked)
        {
            return;
        }

        if (!_sellArmed)
        {
            _sellArmed = true;
            _shownVersion = -1;
            Tick();
            return;
        }

        _send(_shop.NpcId, bag[_picked].Uid, ItemAction.SellToNpc, 0);
        _sellArmed = false;
        _picked = -1;
    }

    private void ChooseTab(int tab)
    {
        _tab = tab;
        _page = 0;
        _picked = -1;
        _amount = 1;
        _shownVersion = -1;
        Tick();
    }

    private void TryOnPicked()
    {
        var goods = Goods;
        if (_picked >= 0 && _picked < goods.Count && TryOn != null)
        {
            TryOn(goods[_picked]);
        }
    }

    private void TradeInPicked()
    {
        var goods = Goods;
        if (_picked >= 0 && _picked < goods.Count && TradeIn != null)
        {
            TradeIn(goods[_picked]);
        }
    }

    private static void TabColour(Button tab, bool on)
    {
        if (tab.TargetGraphic != null)
        {
            tab.TargetGraphic.Color = on ? Picked : TabIdle;
        }
    }

    private static void SetLabel(Button button, string text)
    {
        var label = button.Node.FindComponent<Text>();
        if (label != null && label.Value != text)
        {
            label.Value = text;
        }
    }

    private static void Shown(Button button, bool on)
    {
        var node = button.Node.Parent!;
        if (node.ActiveSelf != on)
        {
            node.SetActive(on);
        }
    }

    /// <summary>A rectangle placed by its top-left corner, y downwards from the parent's top edge.</summary>
    private static RectNode At(string name, Node parent, float x, float y, float w, float h) =>
        UiKit.Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -(y + h)), new Vector2(x + w, -y));

    /// <summary>A band of the detail panel, 12 inside its sides, from b0 to b1 above its bottom.</summary>
    private static RectNode Band(string name, Node parent, float b0, float b1) =>
        UiKit.Rect(name, parent, Vector2.Zero, new Vector2(1, 0), new Vector2(12, b0), new Vector2(-12, b1));
}
