/*
 * Runs a shop window that shows one page of goods in a fixed grid and buys the picked good for
 * race points. The goods are read once, in the constructor. After that, taps, Open and SetPoints
 * change a few fields (page, pick, amount, armed flag, balance), and Redraw writes the widgets
 * from those fields. Buy only sends a request and leaves the balance alone; the new balance has to
 * come in through SetPoints. Open resets the choices before showing the window, while setting
 * Visible directly keeps them.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The race-points store: the goods of "Shops/racepointshop" priced in race points, 28 a page with
/// wrap-around paging, an amount of 1 to 40 and a BUY button that needs two taps. Purchases leave
/// as item action 1009 (6001, type, BuyFromNpc, amount); the balance comes from the server's
/// updates of attribute 47. Not ticked: it redraws after every change. Main thread only.
/// </summary>
public sealed class RaceStoreWindow
{
    public const uint Window = 464;
    public const uint StoreId = 6001;
    public const int RacePointsAttribute = 47;
    public const int Cols = 7;
    public const int Rows = 4;
    public const int PageSize = Cols * Rows;
    public const int MaxAmount = 40;
    public const string GoodsAsset = "Shops/racepointshop";

    public const string TapText = "Tap an item to see it.";
    public const string MissingText = "The store's goods list is missing from this build.";

    public static readonly Vector4 PriceColor = new(1.0f, 0.9f, 0.4f, 1);

    private readonly Action<ushort, Action<PacketWriter>> _send;
    private readonly Action<string> _status;
    private readonly List<(uint Type, uint Price)> _goods;
    /// <summary>
    /// Zero-based, kept within 0 to Pages - 1 by Page; the label shows it plus one.
    /// </summary>
    private int _pageNo;
    /// <summary>
    /// Index into the whole goods list, not into the current page; -1 means nothing is picked.
    /// </summary>
    private int _picked = -1;
    private int _amount = 1;
    /// <summary>
    /// True between the two BUY taps. No timer ends it: Open, Page, Amount, picking a different
    /// good and sending the purchase clear it.
    /// </summary>
    private bool _armed;
    private ulong _racePoints;
    /// <summary>
    /// False until the first SetPoints. It tells a balance of 0 from one not yet reported: while
    /// false, the label shows "..." and Buy does not refuse for lack of points.
    /// </summary>
    private bool _known;

    private readonly RectNode _root;
    private readonly Text _points;
    /// <summary>
    /// Built once and reused for each page; Redraw refills the cells and hides those past the end
    /// of the goods.
    /// </summary>
    private readonly Cell[] _cells = new Cell[PageSize];
    private readonly Text _pageLabel;
    private readonly Image _detailIcon;
    private readonly Text _detail;
    private readonly RectNode _amountRow;
    private readonly Text _amountLabel;
    private readonly Button _buy;
    private readonly Text _buyLabel;
    private readonly IconSprites _icons = new();

    /// <summary>Reads the goods and builds the window, hidden, under <paramref name="hud"/>.</summary>
    public RaceStoreWindow(Node hud, Action<ushort, Action<PacketWriter>> send, Action<string> status)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _status = status ?? throw new ArgumentNullException(nameof(status));
        // A null text gives an empty list, which Redraw shows as MissingText.
        _goods = ParseGoods(Resources.Current.Text(GoodsAsset));

        _root = UiKit.Box("RaceStore", hud, 1500, 860, UiKit.Panel);
        UiKit.Heading(_root, "Horse Race Store", "Spend the race points you win in Horse Racing");
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, UiKit.Danger);
        // The box is 1500 by 860, so these margins leave a body of 1440 by 700, in which the grid,
        // pager and detail panel are placed.
        var body = UiKit.Rect("Body", _root, Vector2.Zero, Vector2.One, new Vector2(30, 30), new Vector2(-30, -130));

        _points = UiKit.Label(TopLeft("Points", body, 0, 0, 700, 44), "", 26, TextAnchor.MiddleLeft, UiKit.Gold);
        _points.TapTarget = false;
        for (var i = 0; i < PageSize; i++)
        {
            _cells[i] = BuildCell(body, i);
        }

        var pager = UiKit.Rect("Pager", body, Vector2.Zero, Vector2.Zero, new Vector2(662, 0), new Vector2(992, 44));
        UiKit.Button(UiKit.Rect("Prev", pager, Vector2.Zero, new Vector2(0.3f, 1)), "<", () => Page(-1), 28);
        _pageLabel = UiKit.Label(UiKit.Rect("Page", pager, new Vector2(0.3f, 0), new Vector2(0.7f, 1)), "1 / 1", 22, TextAnchor.MiddleCenter, UiKit.Muted);
        _pageLabel.TapTarget = false;
        UiKit.Button(UiKit.Rect("Next", pager, new Vector2(0.7f, 0), Vector2.One), ">", () => Page(1), 28);

        // The panel takes the right 400 of the body's 1440, so it starts at x = 1040, clear of the
        // grid that ends at 992.
        var detail = UiKit.Rect("Detail", body, new Vector2(1, 0), Vector2.One, new Vector2(-400, 0), Vector2.Zero);
        UiKit.Surface(detail);
        UiKit.Caption(detail, "ITEM DETAILS", 20, 14, 340);
        _detailIcon = TopLeft("Icon", detail, 20, 56, 116, 160).Add<Image>();
        _detailIcon.TapTarget = false;
        _detailIcon.Enabled = false;
        _detail = UiKit.Label(UiKit.Rect("Text", detail, Vector2.Zero, Vector2.One, new Vector2(20, 180), new Vector2(-16, -176)), TapText, 23, TextAnchor.UpperLeft);
        _detail.TapTarget = false;
        _amountRow = UiKit.Rect("Amount", detail, Vector2.Zero, new Vector2(1, 0), new Vector2(16, 104), new Vector2(-16, 164));
        UiKit.Button(UiKit.Rect("Less", _amountRow, Vector2.Zero, new Vector2(0.28f, 1)), "-", () => Amount(-1), 32);
        _amountLabel = UiKit.Label(UiKit.Rect("Value", _amountRow, new Vector2(0.28f, 0), new Vector2(0.72f, 1)), "1", 28, TextAnchor.MiddleCenter);
        _amountLabel.TapTarget = false;
        UiKit.Button(UiKit.Rect("More", _amountRow, new Vector2(0.72f, 0), Vector2.One), "+", () => Amount(1), 32);
        var buy = UiKit.Rect("Buy", detail, Vector2.Zero, new Vector2(1, 0), new Vector2(16, 20), new Vector2(-16, 90));
        _buy = UiKit.Button(buy, "BUY", Buy, 26, UiKit.Positive);
        _buyLabel = _buy.Node.FindComponent<Text>()!;

        // Nothing is drawn yet; the cells stay inactive until Visible is set to true and Redraw
        // fills them.
        UiKit.ShowPanel(_root, false);
    }

    /// <summary>The goods, in the asset's order.</summary>
    public IReadOnlyList<(uint Type, uint Price)> Goods => _goods;

    /// <summary>The pages of goods, at least one.</summary>
    public int Pages => Math.Max(1, (_goods.Count + PageSize - 1) / PageSize);

    public RectNode Root => _root;

    /// <summary>The race points last reported by the server; 0 before any arrived.</summary>
    public ulong Points => _racePoints;

    public int PageNo => _pageNo;

    public int PickedIndex => _picked;

    public int PurchaseAmount => _amount;

    public bool Armed => _armed;

    /// <summary>Whether the window is shown; showing redraws it.</summary>
    public bool Visible
    {
        get => _root.ActiveSelf;
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
                Redraw();
            }
        }
    }

    /// <summary>
    /// The goods of the asset: tab-separated lines of item type and price (further fields ignored);
    /// lines with fewer than two fields or a field that is no unsigned 32-bit number are skipped.
    /// </summary>
    public static List<(uint Type, uint Price)> ParseGoods(string? text)
    {
        var goods = new List<(uint, uint)>();
        foreach (var raw in (text ?? "").Split('\n'))
        {
            // Trim also removes the carriage return left by Windows line ends. A line "700, tab,
            // 25, tab, x" gives type 700 at price 25.
            var fields = raw.Trim().Split('\t');
            if (fields.Length < 2)
            {
                continue;
            }

            var culture = CultureInfo.CurrentCulture;
            if (uint.TryParse(fields[0], NumberStyles.Integer, culture, out var type)
                && uint.TryParse(fields[1], NumberStyles.Integer, culture, out var price))
            {
                goods.Add((type, price));
            }
        }

        return goods;
    }

    /// <summary>Opens the store on its first page with nothing picked and the amount at 1.</summary>
    public void Open()
    {
        _armed = false;
        _amount = 1;
        _pageNo = 0;
        _picked = -1;
        // Set last, because the setter redraws from the fields reset above.
        Visible = true;
    }

    /// <summary>The balance from the server's attribute 47.</summary>
    public void SetPoints(ulong points)
    {
        _racePoints = points;
        _known = true;
        // While hidden, only the fields change; the Visible setter redraws them at the next
        // showing.
        if (_root.ActiveSelf)
        {
            Redraw();
        }
    }

    /// <summary>Picks cell <paramref name="cell"/> of the current page; another good disarms and resets the amount.</summary>
    public void Pick(int cell)
    {
        // Cell 2 on the second page (_pageNo 1) is good 1 * 28 + 2 = 30. With 30 goods the last
        // index is 29, so that tap is ignored.
        var index = (_pageNo * PageSize) + cell;
        if (cell < 0 || index >= _goods.Count)
        {
            return;
        }

        // Tapping the good already picked keeps both the armed state and the chosen amount.
        if (index != _picked)
        {
            _armed = false;
            _amount = 1;
        }

        _picked = index;
        Redraw();
    }

    /// <summary>Turns the page by <paramref name="delta"/>, wrapping at both ends; the pick is dropped.</summary>
    public void Page(int delta)
    {
        _armed = false;
        var pages = Pages;
        // The remainder takes the sign of its left side in C#, so the page count is added before a
        // second remainder. With 3 pages, going back from page 0 gives -1, then 2. Pages is at
        // least 1, so an empty list does not divide by zero.
        _pageNo = (((_pageNo + delta) % pages) + pages) % pages;
        _picked = -1;
        Redraw();
    }

    /// <summary>
    /// Steps the amount within 1 to MaxAmount and disarms, even when the limit leaves it unchanged,
    /// so a purchase armed for one amount is not confirmed for another.
    /// </summary>
    public void Amount(int delta)
    {
        _armed = false;
        _amount = Math.Clamp(_amount + delta, 1, MaxAmount);
        Redraw();
    }

    /// <summary>The first tap arms, the second sends the purchase; an unaffordable one says what it needs.</summary>
    public void Buy()
    {
        if (!ValidPick)
        {
            return;
        }

        var total = Total;
        // Checked on both taps, so a balance that drops after arming still stops the send. Redraw
        // turns the button off in the same case, but direct callers such as AutoTest still reach
        // this check.
        if (_known && _racePoints < total)
        {
            _status("You need " + total.ToString("N0", CultureInfo.CurrentCulture) + " race points.");
            return;
        }

        if (_armed)
        {
            // Disarmed before sending, while pick and amount stay, so buying the same again takes
            // two more taps.
            _armed = false;
            var (type, _) = _goods[_picked];
            _send(Msg.ItemAction, w => ItemActionPacket.Write(w, StoreId, type, ItemAction.BuyFromNpc, (uint)_amount));
        }
        else
        {
            _armed = true;
        }

        Redraw();
    }

    /// <summary>The auto-test hook: "pick:N", "buy" or "next", then one log line.</summary>
    public void AutoTest(string? step)
    {
        var s = step ?? "";
        // The number after "pick:" is a cell of the current page, as in Pick, not an index into
        // all goods. An unknown step changes nothing and is only logged.
        if (s.StartsWith("pick:", StringComparison.Ordinal) && int.TryParse(s.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            Pick(n);
        }
        else if (s == "buy")
        {
            Buy();
        }
        else if (s == "next")
        {
            Page(1);
        }

        var inv = CultureInfo.InvariantCulture;
        Log.Info("AUTOTEST racestore " + s + " picked=" + _picked.ToString(inv) + " points=" + (_known ? _racePoints.ToString(inv) : "?"));
    }

    private bool ValidPick => _picked >= 0 && _picked < _goods.Count;

    /// <summary>
    /// Widened to 64 bits before multiplying: the highest 32-bit price times 40 is about 172
    /// billion, which would overflow 32 bits.
    /// </summary>
    private ulong Total => ValidPick ? (ulong)_goods[_picked].Price * (ulong)_amount : 0;

    /// <summary>
    /// Writes all changing widgets from the fields: balance and grid first, then the detail panel,
    /// which is filled only for a valid pick.
    /// </summary>
    private void Redraw()
    {
        var culture = CultureInfo.CurrentCulture;
        _points.Value = "Race Points   " + (_known ? _racePoints.ToString("N0", culture) : "...");
        for (var i = 0; i < PageSize; i++)
        {
            var index = (_pageNo * PageSize) + i;
            var cell = _cells[i];
            var on = index < _goods.Count;
            if (cell.Frame.ActiveSelf != on)
            {
                cell.Frame.SetActive(on);
            }

            if (!on)
            {
                continue;
            }

            var (type, price) = _goods[index];
            cell.Back.Color = index == _picked ? UiKit.Selected : UiKit.Inset;
            var sprite = IconOf(type);
            cell.Icon.Sprite = sprite;
            // A good without a sprite keeps its cell and price and can still be picked; only the
            // image is turned off.
            cell.Icon.Enabled = sprite != null;
            cell.Price.Value = price.ToString("N0", culture);
        }

        _pageLabel.Value = (_pageNo + 1).ToString(culture) + " / " + Pages.ToString(culture);

        var valid = ValidPick;
        _detailIcon.Node.SetActive(valid);
        _buy.Node.Parent!.SetActive(valid);
        _amountRow.SetActive(valid);
        // Leaving here keeps the lines below from indexing the goods with -1. The icon, amount row
        // and buy button have just been hidden, so their old contents do not show.
        if (!valid)
        {
            _detail.Value = _goods.Count == 0 ? MissingText : TapText;
            return;
        }

        var (pickedType, pickedPrice) = _goods[_picked];
        var icon = IconOf(pickedType);
        _detailIcon.Sprite = icon;
        _detailIcon.Enabled = icon != null;
        var total = Total;
        // An unknown balance counts as enough, matching the check in Buy.
        var affordable = !_known || _racePoints >= total;
        _amountLabel.Value = _amount.ToString(culture);
        var info = ItemCatalog.Get(pickedType);
        // A good missing from the catalog, or with an empty name, appears as "Item" and its type
        // number, so it can still be bought.
        var text = "<b>" + (info?.Name is { Length: > 0 } name ? name : "Item " + pickedType.ToString(culture)) + "</b>\n" + (info?.TypeDesc ?? "");
        if (info is { LevelReq: > 0 })
        {
            text += "\nLevel " + info.LevelReq.ToString(culture);
        }

        text += "\n\nPrice: <color=#f2c568>" + pickedPrice.ToString("N0", culture) + "</color> race points";
        // For a single piece the total equals the price, so the line is left out.
        if (_amount >= 2)
        {
            text += "\nTotal: <color=#f2c568>" + total.ToString("N0", culture) + "</color>";
        }

        if (!affordable)
        {
            text += "\n<color=#e06060>Not enough race points.</color>";
        }

        _detail.Value = text;
        _buy.Interactable = affordable;
        _buyLabel.Value = _armed ? "TAP AGAIN TO BUY" : "BUY";
    }

    private Sprite? IconOf(uint type) => _icons.Of(type, 0);

    private Cell BuildCell(RectNode body, int i)
    {
        // Cells are 128 wide on a 144 step, which leaves gaps of 16. Cell 9 is column 2, row 1, so
        // its corner is at x = 288, y = 200. The last column ends at 992, level with the pager's
        // right edge.
        var x = 144 * (i % Cols);
        var y = 56 + (144 * (i / Cols));
        var frame = TopLeft("Cell" + i, body, x, y, x + 128, y + 128);
        var back = UiKit.Surface(frame);
        back.Color = UiKit.Inset;
        var button = frame.Add<Button>();
        button.TargetGraphic = back;
        button.Colors = UiKitDefaults.TintsWith(highlighted: new Vector4(1, 0.95f, 0.92f, 1), pressed: new Vector4(0.8f, 0.8f, 0.85f, 1));
        // The handler keeps only the cell number; Pick adds the current page at tap time, so
        // turning the page needs no new handlers.
        button.OnClick.AddListener(() =>
        {
            UiKit.Sounds?.Click();
            Pick(i);
        });

        var icon = UiKit.Rect("Icon", frame, new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-44, 30), new Vector2(44, -6)).Add<Image>();
        icon.TapTarget = false;
        icon.Enabled = false;
        var price = UiKit.Label(UiKit.Rect("Price", frame, Vector2.Zero, Vector2.One, new Vector2(0, 4), Vector2.Zero), "", 19, TextAnchor.LowerCenter, PriceColor);
        price.TapTarget = false;
        price.RichText = false;
        price.Node.Add<Outline>().EffectColor = new Vector4(0, 0, 0, 1);
        frame.SetActive(false);
        return new Cell(frame, back, icon, price);
    }

    /// <summary>
    /// Takes distances from the parent's top-left corner with y downwards and negates y for the
    /// upward axis. The points label (0, 0, 700, 44) becomes the corners (0, -44) and (700, 0).
    /// </summary>
    private static RectNode TopLeft(string name, Node parent, float x0, float y0, float x1, float y1) =>
        UiKit.Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x0, -y1), new Vector2(x1, -y0));

    private sealed record Cell(RectNode Frame, Image Back, Image Icon, Text Price);
}
