using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The warehouse: the keeper's stored items in pages of 40 beside the first 40 bag items, a
/// detail column whose Move button deposits or withdraws the picked item, and a silver panel
/// that deposits or withdraws silver and asks for the stored balance after each transfer. The
/// stored list lives only here and is rebuilt from the server's answers after every
/// <see cref="Open"/>; the window redraws when the inventory's version, the stored count or the
/// page moves, or a control forces it. Main thread only.
/// </summary>
public sealed partial class WarehouseScreen
{
    public const int Cols = 5;
    public const int Rows = 8;
    public const int PageSize = 40;
    public const float Cell = 74;
    public const float Width = 1560;
    public const float Height = 760;

    /// <summary>The most stored items the window keeps; further entries are dropped with one warning.</summary>
    public const int MaxStored = 1000;

    public const string Hint = "Tap an item to deposit or withdraw it.";

    /// <summary>Background of cells and panels.</summary>
    public static readonly Vector4 Slot = new(0.12f, 0.10f, 0.15f, 0.95f);

    /// <summary>Background of the picked cell.</summary>
    public static readonly Vector4 PickedColor = new(0.78f, 0.62f, 0.30f, 1);

    private static readonly Vector4 CloseFace = new(0.45f, 0.15f, 0.12f, 1);
    private static readonly Vector4 CornerColor = new(1.0f, 0.9f, 0.4f, 1);
    private static readonly Vector4 SilverColor = new(0.90f, 0.76f, 0.36f, 1);

    private readonly Inventory _inventory;
    private readonly Action<uint, byte, uint> _warehouse;
    private readonly Action<uint, uint, ItemAction> _item;
    private readonly List<Item> _items = [];
    private uint _npc;
    private uint _picked;
    private bool _pickedStored;
    private bool _cleared;
    private int _shownVersion = -1;
    private int _page;
    private bool _warnedFull;

    private readonly RectNode _root;
    private readonly Text _title;
    private readonly Text _detail;
    private readonly Text _silver;
    private readonly Text _pageLabel;
    private readonly Button _move;
    private readonly Button _prev;
    private readonly Button _next;
    private readonly InputField _amount;
    private readonly StoreCell[] _storedCells = new StoreCell[PageSize];
    private readonly StoreCell[] _bagCells = new StoreCell[PageSize];
    private readonly IconSprites _icons = new();

    /// <summary>Builds the whole window, hidden, under <paramref name="hud"/>.</summary>
    public WarehouseScreen(Node hud, Inventory inventory, Action<uint, byte, uint> warehouse, Action<uint, uint, ItemAction> item)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        _warehouse = warehouse ?? throw new ArgumentNullException(nameof(warehouse));
        _item = item ?? throw new ArgumentNullException(nameof(item));

        _root = UiKit.Box("Warehouse", hud, Width, Height, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 30);
        _title = UiKit.Label(At("Title", _root, 30, 10, 400, 54), "Warehouse", 34, TextAnchor.MiddleLeft, UiKit.Accent);
        _title.TapTarget = false;
        _title.RichText = false;
        _prev = UiKit.Button(At("Prev", _root, 440, 10, 90, 56), "<", () => Turn(-1), 30);
        _next = UiKit.Button(At("Next", _root, 720, 10, 90, 56), ">", () => Turn(1), 30);
        _pageLabel = UiKit.Label(At("Page", _root, 536, 10, 178, 56), "1 / 1", 26, TextAnchor.MiddleCenter);
        _pageLabel.TapTarget = false;
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, CloseFace);
        UiKit.Label(At("BagCaption", _root, 440, 70, 360, 30), "Bag", 24, TextAnchor.MiddleLeft, UiKit.Muted).TapTarget = false;

        for (var i = 0; i < PageSize; i++)
        {
            var index = i;
            var x = 80 * (i % Cols);
            var y = 104 + (80 * (i / Cols));
            _storedCells[i] = BuildCell("Stored" + i, 30 + x, y, () => Pick(index, true));
            _bagCells[i] = BuildCell("Bag" + i, 440 + x, y, () => Pick(index, false));
        }

        var panel = UiKit.Rect("Detail", _root, Vector2.Zero, Vector2.One, new Vector2(850, 150), new Vector2(-24, -80));
        panel.Add<Image>().Color = Slot;
        _detail = UiKit.Label(UiKit.Rect("Text", panel, Vector2.Zero, Vector2.One, new Vector2(16, 80), new Vector2(-16, -12)), Hint, 22, TextAnchor.UpperLeft);
        _detail.TapTarget = false;
        _move = UiKit.Button(UiKit.Rect("Move", panel, Vector2.Zero, new Vector2(1, 0), new Vector2(16, 12), new Vector2(-16, 68)), "", Move, 26);
        _move.Node.Parent!.SetActive(false);

        var silver = UiKit.Rect("Silver", _root, Vector2.Zero, new Vector2(1, 0), new Vector2(850, 24), new Vector2(-24, 134));
        silver.Add<Image>().Color = Slot;
        _silver = UiKit.Label(UiKit.Rect("Stored", silver, new Vector2(0, 0.5f), Vector2.One, new Vector2(16, 0), new Vector2(-16, -4)), "Stored silver: ...", 24, TextAnchor.MiddleLeft, SilverColor);
        _silver.TapTarget = false;
        _silver.RichText = false;
        _amount = UiKit.Input(UiKit.Rect("Amount", silver, Vector2.Zero, new Vector2(0.4f, 0.5f)), "Silver amount");
        _amount.ContentType = ContentType.IntegerNumber;
        UiKit.Button(UiKit.Rect("Deposit", silver, new Vector2(0.4f, 0), new Vector2(0.7f, 0.5f)), "Deposit", () => MoveSilver(ItemAction.WarehouseDeposit), 22);
        UiKit.Button(UiKit.Rect("Withdraw", silver, new Vector2(0.7f, 0), new Vector2(1, 0.5f)), "Withdraw", () => MoveSilver(ItemAction.WarehouseWithdraw), 22);

        UiKit.ShowPanel(_root, false);
    }

    /// <summary>The keeper (NPC or depot id) of the open warehouse.</summary>
    public uint Npc => _npc;

    /// <summary>The stored silver last reported by the server.</summary>
    public uint Silver { get; private set; }

    /// <summary>The stored items in arrival order.</summary>
    public IReadOnlyList<Item> Stored => _items;

    /// <summary>The uid of the picked item, 0 for none.</summary>
    public uint PickedUid => _picked;

    /// <summary>Whether the pick is a stored item (else a bag item).</summary>
    public bool PickedStored => _pickedStored;

    /// <summary>The stored page, from 0.</summary>
    public int Page => _page;

    /// <summary>Pages of the stored list, at least 1.</summary>
    public int Pages => Math.Max(1, (_items.Count + PageSize - 1) / PageSize);

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>How many full redraws the window has made (tests and figures).</summary>
    internal int Redraws { get; private set; }

    /// <summary>Whether the window is shown; showing brings it in front and redraws.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
                _shownVersion = -1;
            }
        }
    }

    /// <summary>Shows the window when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>Opens a keeper's warehouse afresh and asks for its items and its silver.</summary>
    public void Open(uint npc)
    {
        _npc = npc;
        _items.Clear();
        _warnedFull = false;
        _picked = 0;
        _page = 0;
        _silver.Value = "Stored silver: ...";
        Visible = true;
        _warehouse(npc, WarehousePacket.List, 0);
        _item(npc, 0, ItemAction.ViewWarehouse);
    }

    /// <summary>Applies one warehouse answer; actions other than list, add, remove and clear change nothing.</summary>
    public void OnPacket(WarehousePacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        switch (packet.Action)
        {
            case WarehousePacket.List:
                if (!_cleared)
                {
                    _items.Clear();
                    _warnedFull = false;
                }

                _cleared = false;
                Append(packet.Items);
                break;
            case WarehousePacket.Add:
                Append(packet.Items);
                break;
            case WarehousePacket.Remove:
                _items.RemoveAll(i => i.Uid == packet.Count);
                break;
            case WarehousePacket.Clear:
                _items.Clear();
                _warnedFull = false;
                _cleared = true;
                break;
            default:
                return;
        }

        if (_pickedStored && _picked != 0 && !_items.Exists(i => i.Uid == _picked))
        {
            _picked = 0;
        }

        _shownVersion = -1;
    }

    /// <summary>Shows the stored silver the server reported.</summary>
    public void OnSilver(uint amount)
    {
        Silver = amount;
        _silver.Value = string.Format(CultureInfo.CurrentCulture, "Stored silver: {0:N0}", amount);
    }

    /// <summary>Picks stored cell <paramref name="cell"/> of the page (stored) or bag cell <paramref name="cell"/>.</summary>
    public void Pick(int cell, bool stored)
    {
        Item? item = null;
        if (stored)
        {
            var at = (_page * PageSize) + cell;
            item = cell >= 0 && cell < PageSize && at < _items.Count ? _items[at] : null;
        }
        else
        {
            var bag = _inventory.Bag();
            item = cell >= 0 && cell < PageSize && cell < bag.Count ? bag[cell] : null;
        }

        _picked = item?.Uid ?? 0;
        _pickedStored = stored;
        _shownVersion = -1;
    }

    /// <summary>Withdraws the stored pick or deposits the bag pick; the pick clears, the items move on the server's answer.</summary>
    public void Move()
    {
        if (_picked == 0)
        {
            return;
        }

        _warehouse(_npc, _pickedStored ? WarehousePacket.Remove : WarehousePacket.Add, _picked);
        _picked = 0;
        _shownVersion = -1;
    }

    /// <summary>Turns the stored page by <paramref name="delta"/>, kept inside the pages.</summary>
    public void Turn(int delta)
    {
        _page = Math.Clamp(_page + delta, 0, Pages - 1);
        _shownVersion = -1;
    }

    /// <summary>
    /// Deposits (<see cref="ItemAction.WarehouseDeposit"/>) or withdraws the amount typed, then asks
    /// for the stored silver; an amount that does not read as a positive number sends nothing.
    /// </summary>
    public void MoveSilver(ItemAction action)
    {
        const NumberStyles style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
        if (!uint.TryParse(_amount.Value, style, CultureInfo.CurrentCulture, out var amount) || amount == 0)
        {
            return;
        }

        _item(_npc, amount, action);
        _amount.Value = "";
        _item(_npc, 0, ItemAction.ViewWarehouse);
    }

    /// <summary>Shows a page counted from 1 and logs what it holds.</summary>
    public void AutoTestPage(int page)
    {
        _page = Math.Clamp(page - 1, 0, Pages - 1);
        _shownVersion = -1;
        Tick();
        var inv = CultureInfo.InvariantCulture;
        var shows = Math.Clamp(_items.Count - (PageSize * _page), 0, PageSize);
        Log.Info("AUTOTEST warehouse " + _items.Count.ToString(inv) + " items, page " + (_page + 1).ToString(inv) + "/" + Pages.ToString(inv) + " shows " + shows.ToString(inv));
    }

    private void Append(List<Item> items)
    {
        foreach (var item in items)
        {
            if (_items.Exists(i => i.Uid == item.Uid))
            {
                continue;
            }

            if (_items.Count >= MaxStored)
            {
                if (!_warnedFull)
                {
                    _warnedFull = true;
                    Log.Warn("warehouse list full at " + MaxStored.ToString(CultureInfo.InvariantCulture) + " items; further items dropped");
                }

                return;
            }

            _items.Add(item);
        }
    }

    /// <summary>A rectangle placed by its top-left corner, y downwards from the parent's top edge.</summary>
    private static RectNode At(string name, Node parent, float x, float y, float w, float h) =>
        UiKit.Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -(y + h)), new Vector2(x + w, -y));
}
