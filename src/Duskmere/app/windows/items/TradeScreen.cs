using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The window of a trade with one other player: both offers (items, silver, Crowns), both accept
/// marks, the item picker and the three buttons. The client keeps only a view of the offers; the
/// server checks balances, bag room and item rules and carries out the exchange. The one local
/// rule: locked equipment goes only to trade partners. Every change of either offer clears both
/// marks, so both marks stand only for the same final offers. No per-frame tick: it redraws when
/// one of its operations changes something. Main thread only.
/// </summary>
public sealed class TradeScreen
{
    public const byte Request = 1;
    public const byte Close = 2;
    public const byte ShowTable = 3;
    public const byte HideTable = 5;
    public const byte AddItem = 6;
    public const byte SetMoney = 7;
    public const byte ShowMoney = 8;
    public const byte Accept = 10;
    public const byte ShowStormrealmPoints = 12;
    public const byte SetStormrealmPoints = 13;

    /// <summary>Item icons drawn per side; later offers are kept but not drawn.</summary>
    public const int Shown = 20;

    /// <summary>The most bag items the picker lists.</summary>
    public const int PickerCells = 40;

    /// <summary>A trade frame is read only from this length on.</summary>
    public const int MinFrame = 12;

    public const string LockedText = "<color=#ff8080>This equipment is locked. You can only trade it to your trade partners.</color>";

    private static readonly Vector4 ColumnFill = new(0.12f, 0.10f, 0.15f, 0.95f);
    private static readonly Vector4 AcceptFill = new(0.2f, 0.42f, 0.22f, 1);
    private static readonly Vector4 CancelFill = new(0.45f, 0.2f, 0.17f, 1);
    private static readonly Vector4 PickerFill = new(0.06f, 0.05f, 0.08f, 0.98f);
    private static readonly Vector4 CloseFace = new(0.45f, 0.15f, 0.12f, 1);

    private readonly Inventory _inventory;
    private readonly Action<uint, uint> _send;
    private readonly Image[] _mineIcons = new Image[Shown];
    private readonly Image[] _theirIcons = new Image[Shown];
    private readonly List<uint> _myItems = [];
    private readonly List<(uint Type, byte Color, byte Plus)> _theirItems = [];
    private bool _theirsWarned;
    private readonly List<RectNode> _pickerRows = [];
    private uint _myMoney;
    private uint _myCrowns;
    private uint _theirMoney;
    private uint _theirCrowns;
    private bool _iAccepted;
    private bool _theyAccepted;
    private readonly Func<uint, bool>? _isTradePartner;

    // Sprites made for icon textures, so a redraw makes no new sprite for a picture shown before.
    private readonly Dictionary<Texture, Sprite> _sprites = [];

    private readonly RectNode _root;
    private readonly RectNode _picker;
    private readonly RectNode _list;
    private readonly Text _title;
    private readonly Text _mineHeader;
    private readonly Text _theirHeader;
    private readonly Text _status;
    private readonly InputField _silver;
    private readonly InputField _crowns;

    /// <summary>Builds the window and the picker, both hidden, under <paramref name="hud"/>.</summary>
    /// <param name="send">Sends a trade frame: the value and the trade type (a byte, widened).</param>
    /// <param name="isTradePartner">Whether the hero's social list holds the id as a trade partner.</param>
    public TradeScreen(Node hud, Inventory inventory, Action<uint, uint> send, Func<uint, bool> isTradePartner)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _isTradePartner = isTradePartner;

        _root = UiKit.Box("TradeScreen", hud, 1500, 760, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 40);
        _title = UiKit.Label(UiKit.Rect("Title", _root, new Vector2(0, 1), Vector2.One, new Vector2(30, -64), new Vector2(-30, -10)), "", 34, TextAnchor.MiddleLeft, UiKit.Accent);
        _title.TapTarget = false;
        _mineHeader = Column("Mine", new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(30, 184), new Vector2(-15, -80), _mineIcons);
        _theirHeader = Column("Theirs", new Vector2(0.5f, 0), Vector2.One, new Vector2(15, 184), new Vector2(-30, -80), _theirIcons);

        _silver = Amount("Silver", new Vector2(0, 0), new Vector2(0.25f, 0), new Vector2(30, 112), new Vector2(-6, 168), "Silver");
        _crowns = Amount("Crowns", new Vector2(0.25f, 0), new Vector2(0.5f, 0), new Vector2(6, 112), new Vector2(-15, 168), "Crowns");
        _silver.OnEndEdit.AddListener(text => Amount(text, ref _myMoney, SetMoney));
        _crowns.OnEndEdit.AddListener(text => Amount(text, ref _myCrowns, SetStormrealmPoints));
        _status = UiKit.Label(UiKit.Rect("Status", _root, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(15, 112), new Vector2(-30, 168)), "", 24, TextAnchor.MiddleLeft, UiKit.Muted);
        _status.TapTarget = false;

        var third = 1f / 3;
        UiKit.Button(UiKit.Rect("AddItem", _root, Vector2.Zero, new Vector2(third, 0), new Vector2(30, 24), new Vector2(-8, 96)), "ADD ITEM", OpenPicker, 26);
        UiKit.Button(UiKit.Rect("Accept", _root, new Vector2(third, 0), new Vector2(2 * third, 0), new Vector2(8, 24), new Vector2(-8, 96)), "ACCEPT", PressAccept, 26, AcceptFill);
        UiKit.Button(UiKit.Rect("Cancel", _root, new Vector2(2 * third, 0), new Vector2(1, 0), new Vector2(8, 24), new Vector2(-30, 96)), "CANCEL", PressCancel, 26, CancelFill);

        _picker = UiKit.Box("TradePicker", hud, 900, 640, PickerFill);
        var pickTitle = UiKit.Label(UiKit.Rect("Title", _picker, new Vector2(0, 1), Vector2.One, new Vector2(24, -64), new Vector2(-90, -10)), "Choose an item to offer", 30, TextAnchor.MiddleLeft, UiKit.Accent);
        pickTitle.TapTarget = false;
        UiKit.RoundButton(_picker, Vector2.One, new Vector2(-40, -40), 56, "X", HidePicker, 24, CloseFace);
        _list = UiKit.Rect("List", _picker, Vector2.Zero, Vector2.One, new Vector2(24, 24), new Vector2(-24, -80));

        UiKit.ShowPanel(_picker, false);
        UiKit.ShowPanel(_root, false);
    }

    /// <summary>The status line of the world (trade closed, a refused request); unset: not said.</summary>
    public Action<string>? Say { get; set; }

    /// <summary>Whether the stored setting refuses trade requests; unset: never.</summary>
    public Func<bool>? RefusesRequests { get; set; }

    /// <summary>The request prompt: the question and what accepting does; unset: requests are dropped.</summary>
    public Action<string, Action>? Prompt { get; set; }

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>Whether the trade window shows.</summary>
    public bool Visible => UiKit.PanelVisible(_root);

    /// <summary>Whether the item picker shows.</summary>
    public bool PickerVisible => UiKit.PanelVisible(_picker);

    /// <summary>The partner's player id; 0 while no trade is open.</summary>
    public uint Partner { get; private set; }

    /// <summary>The partner's name as given at opening.</summary>
    public string PartnerName { get; private set; } = "";

    /// <summary>The hero's and the partner's accept marks.</summary>
    public (bool Mine, bool Theirs) Accepted => (_iAccepted, _theyAccepted);

    /// <summary>Both offers: the hero's item uids, silver and Crowns; the partner's item types, silver and Crowns.</summary>
    public (IReadOnlyList<uint> Items, uint Money, uint Crowns) MyOffer => (_myItems, _myMoney, _myCrowns);

    public (IReadOnlyList<(uint Type, byte Color, byte Plus)> Items, uint Money, uint Crowns) TheirOffer => (_theirItems, _theirMoney, _theirCrowns);

    /// <summary>The status label's text.</summary>
    public string Status => _status.Value;

    /// <summary>Writes a trade frame's body: the value, the type widened to 32 bits and 8 reserved zero bytes.</summary>
    public static void Write(PacketWriter w, uint value, byte type)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(value).U32(type).U64(0);
    }

    /// <summary>Reads a trade frame: value at 4, the type's low byte at 8; false for a frame under 12 bytes.</summary>
    public static bool TryRead(ReadOnlySpan<byte> frame, out uint value, out byte type)
    {
        if (frame.Length < MinFrame)
        {
            (value, type) = (0, 0);
            return false;
        }

        var r = new FrameReader(frame);
        value = r.U32(4);
        type = r.U8(8);
        return true;
    }

    /// <summary>
    /// One trade frame from the server. <paramref name="name"/> is the name of the entity whose id is
    /// the value (null when it is not on the map).
    /// </summary>
    public void OnPacket(uint value, byte type, string? name)
    {
        var who = string.IsNullOrEmpty(name) ? "Someone" : name;
        switch (type)
        {
            case Request when !Visible:
                if (RefusesRequests?.Invoke() == true)
                {
                    Say?.Invoke("Refused a trade request from " + UiKit.Escape(who) + " (Settings).");
                }
                else
                {
                    Prompt?.Invoke(UiKit.Escape(who) + " wants to trade with you.", () => _send(value, Request));
                }

                break;
            case Close or HideTable:
                if (Visible)
                {
                    Say?.Invoke("Trade closed.");
                }

                End();
                break;
            case ShowTable:
                Open(value, who);
                break;
            case ShowMoney:
                TheirMoney(value);
                break;
            case Accept when value == Partner:
                TheyAccepted();
                break;
            case ShowStormrealmPoints:
                TheirCrowns(value);
                break;
        }
    }

    /// <summary>Starts a fresh trade with <paramref name="partner"/> and shows the window in front.</summary>
    public void Open(uint partner, string? name)
    {
        Partner = partner;
        PartnerName = name ?? "";
        _myItems.Clear();
        _theirItems.Clear();
        (_myMoney, _myCrowns, _theirMoney, _theirCrowns) = (0, 0, 0, 0);
        (_iAccepted, _theyAccepted) = (false, false);
        _silver.SetTextWithoutNotify("");
        _crowns.SetTextWithoutNotify("");
        UiKit.ShowPanel(_root, true);
        _root.SetAsLastSibling();
        Redraw();
    }

    /// <summary>Hides the window and the picker; the offers stay until the next opening.</summary>
    public void End()
    {
        UiKit.ShowPanel(_picker, false);
        UiKit.ShowPanel(_root, false);
        Partner = 0;
    }

    /// <summary>An item the partner offered.</summary>
    public void TheirItem(ItemInfoPacket item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (Game.ServerLimits.Full(_theirItems.Count, ref _theirsWarned, "Partner's trade items"))
        {
            return;
        }

        _theirItems.Add((item.ItemType, item.Color, item.Plus));
        Changed();
    }

    /// <summary>Items the partner offered (tests and diagnostics).</summary>
    internal int TheirCount => _theirItems.Count;

    /// <summary>The partner's silver offer.</summary>
    public void TheirMoney(uint amount)
    {
        _theirMoney = amount;
        Changed();
    }

    /// <summary>The partner's Crown offer.</summary>
    public void TheirCrowns(uint amount)
    {
        _theirCrowns = amount;
        Changed();
    }

    /// <summary>The partner accepted the offers as they stand.</summary>
    public void TheyAccepted()
    {
        _theyAccepted = true;
        Redraw();
    }

    /// <summary>True (with the locked message) when the item is locked and the partner is no trade partner.</summary>
    public bool LockedHere(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!item.Locked || _isTradePartner?.Invoke(Partner) == true)
        {
            return false;
        }

        SetStatus(LockedText);
        return true;
    }

    /// <summary>Refills the title, both headers, the icons and the status line.</summary>
    public void Redraw()
    {
        var partner = UiKit.Escape(PartnerName);
        Set(_title, "Trading with " + partner);
        Set(_mineHeader, "Your offer   <color=#d9b45a>" + N0(_myMoney) + " silver, " + N0(_myCrowns) + " Crowns</color>");
        Set(_theirHeader, partner + "'s offer   <color=#d9b45a>" + N0(_theirMoney) + " silver, " + N0(_theirCrowns) + " Crowns</color>");
        var pack = UiPack.Current;
        for (var i = 0; i < Shown; i++)
        {
            var mine = i < _myItems.Count && _inventory.Items.TryGetValue(_myItems[i], out var item) ? pack?.Icon(item) : null;
            ShowIcon(_mineIcons[i], mine);
            var theirs = i < _theirItems.Count ? pack?.Icon(_theirItems[i].Type, _theirItems[i].Color) : null;
            ShowIcon(_theirIcons[i], theirs);
        }

        SetStatus((_iAccepted, _theyAccepted) switch
        {
            (true, true) => "Both accepted...",
            (true, false) => "You accepted. Waiting for " + partner + ".",
            (false, true) => partner + " accepted. Check their offer, then accept.",
            _ => "Add items or money, then accept.",
        });
    }

    /// <summary>Lists the unoffered bag items (at most 40) and shows the picker in front.</summary>
    public void OpenPicker()
    {
        foreach (var row in _pickerRows)
        {
            row.DestroyNow();
        }

        _pickerRows.Clear();
        var pack = UiPack.Current;
        var n = 0;
        foreach (var item in _inventory.Bag())
        {
            if (n >= PickerCells)
            {
                break;
            }

            if (_myItems.Contains(item.Uid))
            {
                continue;
            }

            var uid = item.Uid;
            var cell = UiKit.Rect("Pick" + n.ToString(CultureInfo.InvariantCulture), _list, new Vector2(0, 1), new Vector2(0, 1), new Vector2(106 * (n % 8), -(106 * (n / 8)) - 96), new Vector2((106 * (n % 8)) + 96, -(106 * (n / 8))));
            var back = cell.Add<Image>();
            back.Color = ColumnFill;
            var button = cell.Add<Button>();
            button.TargetGraphic = back;
            button.OnClick.AddListener(() => Choose(uid));
            var icon = UiKit.Rect("Icon", cell, Vector2.Zero, Vector2.One, new Vector2(8, 8), new Vector2(-8, -8)).Add<Image>();
            icon.TapTarget = false;
            ShowIcon(icon, pack?.Icon(item));
            var refused = item.Locked && _isTradePartner?.Invoke(Partner) != true;
            icon.Color = new Vector4(1, 1, 1, refused ? 0.35f : 1);
            _pickerRows.Add(cell);
            n++;
        }

        UiKit.ShowPanel(_picker, true);
        _picker.SetAsLastSibling();
    }

    /// <summary>Offers a bag item by uid as the picker does; logs a local refusal.</summary>
    public void AutoTestAdd(uint uid)
    {
        if (Partner == 0 || _myItems.Contains(uid))
        {
            return;
        }

        if (_inventory.Items.TryGetValue(uid, out var item) && LockedHere(item))
        {
            Log.Info("AUTOTEST trade refused: " + _status.Value);
            return;
        }

        Offer(uid);
    }

    /// <summary>Accepts as the ACCEPT button does.</summary>
    public void AutoTestAccept()
    {
        if (Partner != 0)
        {
            PressAccept();
        }
    }

    private void Choose(uint uid)
    {
        if (_inventory.Items.TryGetValue(uid, out var item) && LockedHere(item))
        {
            HidePicker();
            return;
        }

        HidePicker();
        Offer(uid);
    }

    private void Offer(uint uid)
    {
        _myItems.Add(uid);
        (_iAccepted, _theyAccepted) = (false, false);
        _send(uid, AddItem);
        Redraw();
    }

    private void HidePicker() => UiKit.ShowPanel(_picker, false);

    private void PressAccept()
    {
        _iAccepted = true;
        _send(Partner, Accept);
        Redraw();
    }

    // The window stays open until the server's close arrives.
    private void PressCancel() => _send(Partner, Close);

    /// <summary>An amount leaves when editing ends, only when it reads and differs from the one offered.</summary>
    private void Amount(string text, ref uint offered, byte type)
    {
        if (!uint.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var amount) || amount == offered)
        {
            return;
        }

        offered = amount;
        (_iAccepted, _theyAccepted) = (false, false);
        _send(amount, type);
        Redraw();
    }

    private void Changed()
    {
        (_iAccepted, _theyAccepted) = (false, false);
        Redraw();
    }

    private Text Column(string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax, Image[] icons)
    {
        var column = UiKit.Rect(name, _root, aMin, aMax, oMin, oMax);
        var fill = column.Add<Image>();
        fill.Color = ColumnFill;
        var header = UiKit.Label(UiKit.Rect("Header", column, new Vector2(0, 1), Vector2.One, new Vector2(14, -46), new Vector2(-14, -6)), "", 24, TextAnchor.MiddleLeft, Vector4.One);
        header.TapTarget = false;
        header.RichText = true;
        for (var i = 0; i < icons.Length; i++)
        {
            var x = 14 + (70 * (i % 10));
            var y = 54 + (72 * (i / 10));
            var image = UiKit.Rect("Item" + i.ToString(CultureInfo.InvariantCulture), column, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -(y + 64)), new Vector2(x + 64, -y)).Add<Image>();
            image.TapTarget = false;
            image.Enabled = false;
            icons[i] = image;
        }

        return header;
    }

    private InputField Amount(string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax, string placeholder)
    {
        var input = UiKit.Input(UiKit.Rect(name, _root, aMin, aMax, oMin, oMax), placeholder);
        input.ContentType = ContentType.IntegerNumber;
        return input;
    }

    private void ShowIcon(Image image, Texture? texture)
    {
        Sprite? sprite = null;
        if (texture != null && !_sprites.TryGetValue(texture, out sprite))
        {
            sprite = Sprite.Whole(texture, 100);
            _sprites[texture] = sprite;
        }

        image.Sprite = sprite;
        image.Enabled = sprite != null;
    }

    private void SetStatus(string text) => Set(_status, text);

    private static void Set(Text label, string text)
    {
        if (label.Value != text)
        {
            label.Value = text;
        }
    }

    private static string N0(uint n) => n.ToString("N0", CultureInfo.CurrentCulture);
}
