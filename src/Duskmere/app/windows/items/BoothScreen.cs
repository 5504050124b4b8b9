using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The player stall in two views: the own stall (stall window plus a bag panel for pricing) and a
/// browsed stall (stall window with Buy buttons). Drawn from the UI pack's "booth/" art, placed in
/// art pixels times a scale. One request awaits an answer at a time; 3 seconds of silence count as
/// a refusal. Own listings are added only on the server's echo. Main thread only.
/// </summary>
public sealed partial class BoothScreen
{
    /// <summary>Describes the items this window shows, against the hero it was given (none by default).</summary>
    public ItemTooltip Tooltip { get; init; } = new();

    public const ushort StallNpc = 14;
    public const ushort FreeCarpet = 16;
    public const int SellerCellsEast = 2;
    public const float S = 2.0f;
    public const float BagS = 1.6f;
    public const float AnswerWait = 3.0f;
    public const int PerPage = 6;
    public const int BagCols = 5;
    public const int BagRows = 8;
    public const float BagCell = 43.0f;
    public const string BoothOf = "'s booth";

    public const string LockedText = "This equipment is locked. It can't be sold in the booth.";
    public const string BothPrices = "Only silver and Crowns can be set as the price! Fill in one of them.";
    public const string NoPrice = "Enter the amount.";
    public const string BagFull = "Your bag is full.";
    public const string RemoveRefused = "The server didn't take it off. Try again.";
    public const string BuyRefused = "That sale didn't go through; it may already be sold.";

    private readonly Func<HeroInfo?> _hero;
    private readonly Action<uint, uint, ItemAction> _send;
    private readonly Action _close;
    private readonly Action<string> _hawkSend;
    private readonly Action<string> _say;
    private readonly Action<string, Action> _ask;
    private readonly Inventory _inventory;
    private readonly Slot[] _slots = new Slot[PerPage];
    private readonly Image[] _bagIcons = new Image[BagCols * BagRows];
    private readonly Text[] _bagGrades = new Text[BagCols * BagRows];
    private readonly List<(Image Image, string Key)> _art = [];
    private readonly Dictionary<uint, Listing> _mine = [];
    private readonly List<Listing> _goods = [];
    private readonly HashSet<uint> _goodUids = [];
    private bool _goodsWarned;
    private List<Listing> _rows = [];
    private List<Item> _bagItems = [];
    private bool _browsing;
    private bool _dirty;
    private bool _artDone;
    private uint _stall;
    private uint _waitingFor;
    private (uint Money, uint Crowns) _shownMoney;
    private uint _pricing;
    private string _seller = "";
    private string _waitingWhat = "";
    private float _waitUntil;
    private int _pageIndex;
    private int _shownVersion = -1;

    /// <summary>Builds every widget, all hidden, under <paramref name="hud"/>.</summary>
    /// <param name="send">Sends an item action 1009: uid, id word, action (amount 0).</param>
    /// <param name="close">Asks the world to close the own stall.</param>
    /// <param name="hawk">Sends the stall's cry line.</param>
    /// <param name="say">Shows a line in the world's status line.</param>
    /// <param name="ask">The accept / decline prompt; the action runs on acceptance.</param>
    public BoothScreen(Node hud, Inventory inventory, Func<HeroInfo?> hero, Action<uint, uint, ItemAction> send, Action close, Action<string> hawk, Action<string> say, Action<string, Action> ask)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _close = close ?? throw new ArgumentNullException(nameof(close));
        _hawkSend = hawk ?? throw new ArgumentNullException(nameof(hawk));
        _say = say ?? throw new ArgumentNullException(nameof(say));
        _ask = ask ?? throw new ArgumentNullException(nameof(ask));
        Build(hud);
        HideAll();
    }

    /// <summary>One good on a stall.</summary>
    public sealed record Listing(Item Item, uint Price, bool Crown);

    /// <summary>The widgets of one goods slot.</summary>
    private sealed record Slot(Image Icon, Image Coin, Text Price, Text Grade, RectNode Remove, RectNode Buy, RectNode Box);

    /// <summary>True while the hero's own stall is open.</summary>
    public bool Selling { get; set; }

    /// <summary>The own stall's id; 0 when none.</summary>
    public uint MyStall { get; set; }

    /// <summary>Times the stall was closed (a close action sent while selling).</summary>
    public int ClosedCount { get; private set; }

    /// <summary>The stall window panel.</summary>
    public RectNode Root => _window;

    /// <summary>Whether the browsing view is on.</summary>
    public bool Browsing => _browsing;

    /// <summary>The own listings as the server confirmed them, by uid.</summary>
    public IReadOnlyDictionary<uint, Listing> Mine => _mine;

    /// <summary>The browsed stall's goods in arrival order.</summary>
    public IReadOnlyList<Listing> Goods => _goods;

    /// <summary>The uid whose request awaits an answer; 0 for none.</summary>
    public uint Awaiting => _waitingFor;

    /// <summary>The page shown, from 0.</summary>
    public int Page => _pageIndex;

    /// <summary>Whether the stall window shows. Showing places the current view in front and redraws at once.</summary>
    public bool Visible
    {
        get => _window.ActiveSelf;
        set
        {
            if (!value)
            {
                HideAll();
                return;
            }

            LoadArt();
            _bagPanel.SetActive(!_browsing);
            // The own stall and its bag stand side by side left of the side menu's grid (which begins
            // 330 in from the right edge), so the bag does not cover the menu.
            _window.AnchoredPosition = _browsing ? new Vector2(0, 40) : new Vector2(-280, 40);
            _bagPanel.AnchoredPosition = new Vector2(404, 0);
            _window.SetActive(true);
            _window.Parent!.SetAsLastSibling();
            _bagPanel.SetAsLastSibling();
            _window.SetAsLastSibling();
            _dirty = true;
            Tick();
        }
    }

    /// <summary>The own stall is open with id <paramref name="carpet"/>.</summary>
    public void Opened(uint carpet)
    {
        MyStall = carpet;
        Selling = true;
        _mine.Clear();
        ShowMine();
    }

    /// <summary>The own stall closed; the window hides unless it is browsing another stall.</summary>
    public void Closed()
    {
        var wasSelling = Selling;
        Selling = false;
        MyStall = 0;
        _mine.Clear();
        ClosedCount++;
        if (wasSelling && !_browsing)
        {
            HideAll();
        }
    }

    /// <summary>As <see cref="Closed"/>, and the browsed goods, the view and any awaited request are dropped.</summary>
    public void Reset()
    {
        Selling = false;
        MyStall = 0;
        _mine.Clear();
        _goods.Clear();
        _goodUids.Clear();
        _browsing = false;
        _waitingFor = 0;
        HideAll();
    }

    /// <summary>Switches to the own-stall view and shows it.</summary>
    public void ShowMine()
    {
        _browsing = false;
        _pageIndex = 0;
        _waitingFor = 0;
        var name = _hero()?.Name;
        _title.Value = string.IsNullOrEmpty(name) ? BoothOf : UiKit.Escape(name) + BoothOf;
        _tip.SetActive(false);
        Visible = true;
    }

    /// <summary>Switches to browsing stall <paramref name="stall"/> of <paramref name="seller"/> and asks for its goods.</summary>
    public void Browse(uint stall, string? seller)
    {
        _browsing = true;
        _stall = stall;
        _seller = seller ?? "";
        _goods.Clear();
        _goodUids.Clear();
        _pageIndex = 0;
        _waitingFor = 0;
        _title.Value = UiKit.Escape(_seller) + BoothOf;
        _priceDialog.SetActive(false);
        _hawkPanel.SetActive(false);
        _tip.SetActive(false);
        Visible = true;
        _send(stall, 0, ItemAction.BoothQuery);
    }

    /// <summary>A booth item record: taken only while browsing the stall it belongs to.</summary>
    public void AddGood(VendorItemPacket good)
    {
        ArgumentNullException.ThrowIfNull(good);
        if (!_browsing || good.Owner != _stall)
        {
            return;
        }

        // Only a good described again is searched for (and moves to the end); a new one is known
        // new by its uid, so a stall of many goods fills in linear time.
        if (!_goodUids.Add(good.Uid))
        {
            _goods.RemoveAll(g => g.Item.Uid == good.Uid);
        }
        else if (Game.ServerLimits.Full(_goods.Count, ref _goodsWarned, "Booth goods"))
        {
            _goodUids.Remove(good.Uid);
            return;
        }

        _goods.Add(new Listing(good.ToItem(), good.Price, good.ViewType == VendorItemPacket.CrownView));
        _dirty = true;
    }

    /// <summary>Takes the stall's item action replies (add, delete, buy); false for any other.</summary>
    public bool OnItemAction(ItemActionPacket action)
    {
        ArgumentNullException.ThrowIfNull(action);
        switch (action.Action)
        {
            case ItemAction.BoothAdd or ItemAction.BoothAddCrown:
                if (_inventory.Items.TryGetValue(action.Uid, out var item))
                {
                    _mine[action.Uid] = new Listing(item, action.Id, action.Action == ItemAction.BoothAddCrown);
                }

                break;
            case ItemAction.BoothDelete:
                _mine.Remove(action.Uid);
                break;
            case ItemAction.BoothBuy:
                _goods.RemoveAll(g => g.Item.Uid == action.Uid);
                _goodUids.Remove(action.Uid);
                break;
            default:
                return false;
        }

        if (_waitingFor == action.Uid)
        {
            _waitingFor = 0;
        }

        _tip.SetActive(false);
        _dirty = true;
        return true;
    }

    /// <summary>Per frame: a missing answer, then a redraw when marked or when the bag or the balances changed.</summary>
    public void Tick()
    {
        if (_waitingFor != 0 && Now > _waitUntil)
        {
            _say(_waitingWhat);
            _waitingFor = 0;
            _dirty = true;
            if (_browsing)
            {
                _goods.Clear();
                _goodUids.Clear();
                _send(_stall, 0, ItemAction.BoothQuery);
            }
        }

        if (!_window.ActiveSelf)
        {
            return;
        }

        // Silver and Crowns compared as a pair: 100 / 0 and 0 / 100 are different purses.
        var hero = _hero();
        var money = hero == null ? (0u, 0u) : (hero.Money, hero.StormrealmPoints);
        if (_dirty || _inventory.Version != _shownVersion || money != _shownMoney)
        {
            _shownVersion = _inventory.Version;
            _shownMoney = money;
            _dirty = false;
            Redraw();
        }
    }

    private float Now => _window.Stage.Clock.UnscaledTime;

    private void Redraw()
    {
        if (_browsing)
        {
            _rows = [.. _goods];
        }
        else
        {
            foreach (var gone in _mine.Keys.Where(uid => !_inventory.Items.ContainsKey(uid)).ToList())
            {
                _mine.Remove(gone);
            }

            _rows = [.. _mine.Values.OrderBy(l => l.Item.Uid)];
        }

        var pages = Pages;
        _pageIndex = Math.Clamp(_pageIndex, 0, pages - 1);
        _page.Value = pages >= 2 ? Num(_pageIndex + 1) + "/" + Num(pages) : "";
        _hawkButton.SetActive(!_browsing);

        var pack = UiPack.Current;
        for (var i = 0; i < PerPage; i++)
        {
            var slot = _slots[i];
            var row = ListingAt(i);
            if (row == null)
            {
                SetIcon(slot.Icon, null);
                slot.Coin.Node.SetActive(false);
                slot.Price.Value = "";
                ShowGrade(slot.Grade, null);
                slot.Remove.SetActive(false);
                slot.Buy.SetActive(false);
                continue;
            }

            SetIcon(slot.Icon, pack?.Icon(row.Item.Type, row.Item.Color));
            slot.Coin.Node.SetActive(true);
            slot.Coin.Sprite = ArtSprite(row.Crown ? "crown" : "silver");
            slot.Coin.Enabled = slot.Coin.Sprite != null;
            slot.Price.Value = N0(row.Price);
            ShowGrade(slot.Grade, row.Item);
            slot.Remove.SetActive(!_browsing);
            slot.Buy.SetActive(_browsing);
        }

        if (_browsing)
        {
            return;
        }

        var hero = _hero();
        _silverLabel.Value = hero == null ? "" : N0(hero.Money);
        _crownLabel.Value = hero == null ? "" : N0(hero.StormrealmPoints);
        _bagItems = _inventory.Bag();
        for (var n = 0; n < _bagIcons.Length; n++)
        {
            var item = n < _bagItems.Count ? _bagItems[n] : null;
            SetIcon(_bagIcons[n], item != null ? pack?.Icon(item) : null);
            _bagIcons[n].Color = new Vector4(1, 1, 1, item != null && _mine.ContainsKey(item.Uid) ? 0.35f : 1);
            ShowGrade(_bagGrades[n], item);
        }
    }

    private int Pages => Math.Max(1, (_rows.Count + PerPage - 1) / PerPage);

    private Listing? ListingAt(int slot)
    {
        var index = slot + (PerPage * _pageIndex);
        return index < _rows.Count ? _rows[index] : null;
    }

    /// <summary>The grade letter of a gem: N, R or S by its last digit (1 to 3); empty for anything else.</summary>
    public static (string Letter, Vector4 Color) Grade(Item? item)
    {
        if (item is { Type: >= 700000 and <= 700999 } && item.Type % 10 is >= 1 and <= 3 and var d)
        {
            return d switch
            {
                1 => ("N", Vector4.One),
                2 => ("R", new Vector4(0.5f, 1, 0.5f, 1)),
                _ => ("S", new Vector4(1, 0.92f, 0.3f, 1)),
            };
        }

        return ("", Vector4.One);
    }

    private static void ShowGrade(Text label, Item? item)
    {
        var (letter, color) = Grade(item);
        label.Value = letter;
        label.Color = color;
    }

    private void Turn(int delta)
    {
        _pageIndex = Math.Clamp(_pageIndex + delta, 0, Pages - 1);
        _tip.SetActive(false);
        _dirty = true;
        Tick();
    }

    private void PressGood(int slot)
    {
        var row = ListingAt(slot);
        if (row == null)
        {
            return;
        }

        var text = Tooltip.Describe(row.Item);
        if (_tip.ActiveSelf && _tipText.Value.Contains(text, StringComparison.Ordinal))
        {
            _tip.SetActive(false);
            return;
        }

        Tip(row.Item, "<color=#ffff00>Price: " + PriceText(row) + "</color>", _slots[slot].Box, slot % 2 == 1);
    }

    private void PressRemove(int slot)
    {
        if (ListingAt(slot) is not { } row || _waitingFor != 0)
        {
            return;
        }

        Wait(row.Item.Uid, RemoveRefused);
        _send(row.Item.Uid, 0, ItemAction.BoothDelete);
    }

    private void PressBuy(int slot)
    {
        if (ListingAt(slot) is not { } row || _waitingFor != 0)
        {
            return;
        }

        var price = PriceText(row);
        if (_hero() is { } hero && (row.Crown ? hero.StormrealmPoints : hero.Money) < row.Price)
        {
            _say("You need " + price + ".");
            return;
        }

        if (_inventory.Bag().Count >= Inventory.BagSize)
        {
            _say(BagFull);
            return;
        }

        var uid = row.Item.Uid;
        _ask("Buy " + (ItemCatalog.Get(row.Item.Type)?.Name ?? "this item") + " for " + price + "?", () =>
        {
            Wait(uid, BuyRefused);
            _send(uid, 0, ItemAction.BoothBuy);
        });
    }

    private void PressBag(int index)
    {
        if (index < 0 || index >= _bagItems.Count || index >= _bagIcons.Length)
        {
            return;
        }

        var item = _bagItems[index];
        if (!_mine.ContainsKey(item.Uid))
        {
            if (item.Locked)
            {
                _say(LockedText);
                return;
            }

            OpenPrice(item);
        }

        Tip(item, null, (RectNode)_bagIcons[index].Node.Parent!, true);
    }

    private void OpenPrice(Item item)
    {
        _pricing = item.Uid;
        _question.Value = "Set a price for " + (ItemCatalog.Get(item.Type)?.Name ?? "this item");
        _silverPrice.Value = "";
        _crownPrice.Value = "";
        _priceDialog.AnchoredPosition = _window.AnchoredPosition + new Vector2(0, -113);
        _priceDialog.SetActive(true);
        _priceDialog.SetAsLastSibling();
    }

    private void SubmitPrice()
    {
        var silver = Read(_silverPrice.Value);
        var crowns = Read(_crownPrice.Value);
        if (silver != 0 && crowns != 0)
        {
            _say(BothPrices);
            return;
        }

        if (silver == 0 && crowns == 0)
        {
            _say(NoPrice);
            return;
        }

        _priceDialog.SetActive(false);
        _tip.SetActive(false);
        var name = _inventory.Items.TryGetValue(_pricing, out var item) && ItemCatalog.Get(item.Type)?.Name is { Length: > 0 } n ? n : "That item";
        Wait(_pricing, name + " can't be sold in a booth.");
        if (silver != 0)
        {
            _send(_pricing, silver, ItemAction.BoothAdd);
        }
        else
        {
            _send(_pricing, crowns, ItemAction.BoothAddCrown);
        }
    }

    /// <summary>Starts waiting for the answer to a request about <paramref name="uid"/>; silence says <paramref name="refused"/>.</summary>
    private void Wait(uint uid, string refused)
    {
        _waitingFor = uid;
        _waitingWhat = refused;
        _waitUntil = Now + AnswerWait;
    }

    private void OpenHawk()
    {
        _hawkPanel.SetActive(true);
        _hawkPanel.SetAsLastSibling();
    }

    private void SendHawk()
    {
        var text = _hawkInput.Value.Trim();
        if (text.Length == 0)
        {
            return;
        }

        _hawkSend(text);
        _hawkPanel.SetActive(false);
    }

    private void ToggleHelp()
    {
        if (_tip.ActiveSelf)
        {
            _tip.SetActive(false);
            return;
        }

        _tipText.Value = _browsing
            ? "Tap an item to see it. Buy takes it for the price beside it."
            : "Tap an item in your bag to set its price, in silver or Crowns.\nRemove takes it off the booth; it stays in your bag.\nHawk calls out to passers-by. Close ends the booth; the X only hides this window.";
        SizeTip();
        _tip.Pivot = new Vector2(0.5f, 1);
        _tip.AnchoredPosition = _window.AnchoredPosition - new Vector2(0, (_window.Height / 2) + 8);
        _tip.SetActive(true);
        _tip.SetAsLastSibling();
    }

    private void PressClose()
    {
        if (!_browsing && Selling)
        {
            _ask("Close your booth? Your goods stay in your bag.", _close);
            return;
        }

        HideAll();
    }

    private void HideAll()
    {
        _window.SetActive(false);
        _bagPanel.SetActive(false);
        _priceDialog.SetActive(false);
        _hawkPanel.SetActive(false);
        _tip.SetActive(false);
    }

    /// <summary>
    /// Shows the tip beside a widget: level with its top edge in the upper half of the screen and
    /// with its bottom edge in the lower half, on its left or right.
    /// </summary>
    private void Tip(Item item, string? extra, RectNode beside, bool toTheLeft)
    {
        var text = Tooltip.Describe(item);
        _tipText.Value = extra == null ? text : extra + "\n" + text;
        SizeTip();
        var parent = (RectNode)_tip.Parent!;
        var c = parent.WorldToLocal(beside.LocalToWorld(new Vector3(beside.Rect.Center, 0)));
        var centre = parent.Rect.Center;
        var a = c.Y - centre.Y;
        _tip.Pivot = new Vector2(toTheLeft ? 1 : 0, a > 0 ? 1 : 0);
        var x = c.X - centre.X + ((beside.Width / 2 + 8) * (toTheLeft ? -1 : 1));
        var y = a + (beside.Height / 2 * (a > 0 ? 1 : -1));
        _tip.AnchoredPosition = new Vector2(x, y);
        _tip.SetActive(true);
        _tip.SetAsLastSibling();
    }

    private void SizeTip() =>
        _tip.Size = new Vector2(_tipText.PreferredWidth + 12 + 14, _tipText.PreferredHeight + 8 + 10);

    private static string PriceText(Listing row) => N0(row.Price) + (row.Crown ? " Crowns" : " silver");

    private static uint Read(string text) =>
        uint.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var n) ? n : 0;

    private static string N0(uint n) => n.ToString("N0", CultureInfo.CurrentCulture);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
