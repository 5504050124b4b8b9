using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The hero's bag and equipment window: sixteen worn-gear cells, the nine-slot alternate set,
/// the forty bag cells, the item-details column with the item actions, the silver drop, the
/// wallet line and a floating tooltip beside the picked cell. Every request leaves through the
/// item-action delegate or the public hooks; the window never touches the network. It redraws
/// only when the inventory's version moves or a state change forces it. Main thread only.
/// </summary>
public sealed partial class BagScreen
{
    public const int Cols = 8;
    public const int Rows = 5;
    public const float Cell = 104;
    public const float GearCell = 88;
    public const uint MaxSilverDrop = 10_000_000;
    public const byte AltOffset = 20;
    public const uint SwitchSets = 45;
    public const float DetailLeft = 1210;

    /// <summary>Window size on the reference canvas.</summary>
    public const float Width = 1560;
    public const float Height = 800;

    public const string Hint = "Tap an item, or drag it.";
    public const string AltHint = "The alternate set: drag gear onto a slot, or tap a bag item.";

    /// <summary>Frame of an empty or unpicked cell.</summary>
    public static readonly Vector4 SlotColor = UiKit.Inset;

    /// <summary>Frame of the cell whose item is picked.</summary>
    public static readonly Vector4 Picked = UiKit.Selected;

    private static readonly Vector4 CloseFace = new(0.45f, 0.15f, 0.12f, 1);
    private static readonly Vector4 SilverFill = new(0.6f, 0.45f, 0.15f, 1);
    private static readonly Vector4 ConfirmFill = new(0.6f, 0.25f, 0.2f, 1);
    private static readonly Vector4 BlueFill = new(0.18f, 0.36f, 0.5f, 1);
    private static readonly Vector4 FinishFill = new(0.5f, 0.38f, 0.12f, 1);
    private static readonly Vector4 EmbedFill = new(0.15f, 0.42f, 0.25f, 1);
    private static readonly Vector4 UnsocketFill = new(0.5f, 0.22f, 0.18f, 1);

    private readonly RectNode _root;
    private readonly Inventory _inventory;
    private readonly Action<uint, uint, ItemAction> _send;
    private readonly Text _title;
    private readonly Text _detail;
    private readonly Text _wallet;
    private readonly Image _detailIcon;
    private readonly Button _use;
    private readonly Button _takeOff;
    private readonly Button _left;
    private readonly Button _feedFan;
    private readonly Button _feedTower;
    private readonly Button _finish;
    private readonly Button _embed;
    private readonly Button _nextGem;
    private readonly Button _unsocket;
    private readonly Button _yes;
    private readonly Button _no;
    private string? _question;
    private Action? _onYes;
    private string _hint = Hint;
    private readonly Image _ghost;
    private uint _dragged;
    private uint _feedArmed;
    private readonly InputField _silverAmount;
    private readonly Button _dropSilver;
    private bool _silverArmed;
    private int _gemChoice;
    private bool _unsocketArmed;
    private readonly BagCell[] _bagCells = new BagCell[Cols * Rows];
    private readonly BagCell?[] _gearCells = new BagCell?[Inventory.MaxGearSlot + 1];
    private readonly BagCell?[] _altCells = new BagCell?[10];
    private readonly RectNode _altPanel;
    private readonly Button _altToggle;
    private readonly Button _toAlt;
    private bool _altShown;
    private int _shownVersion = -1;
    private uint _picked;
    private readonly RectNode _tip;
    private readonly Text _tipText;
    private BagCell? _pickedCell;

    // The balances the wallet line shows, so an unchanged wallet formats nothing.
    private (uint Silver, uint Crowns, uint Bound)? _shownWallet;

    /// <summary>Builds the whole window, hidden, under <paramref name="hud"/>.</summary>
    public BagScreen(Node hud, Inventory inventory, Action<uint, uint, ItemAction> send)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        _send = send ?? throw new ArgumentNullException(nameof(send));

        _root = UiKit.Box("Bag", hud, Width, Height, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 40);
        _title = UiKit.Heading(_root, "Bag", "Equipment, inventory and item actions");
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, CloseFace);
        UiKit.Caption(_root, "EQUIPPED", 30, 112, 270);
        UiKit.Caption(_root, "INVENTORY", 320, 112, 860);
        UiKit.Caption(_root, "ITEM DETAILS", DetailLeft, 112, 300);

        BuildGear();
        _altToggle = UiKit.Pill(At("AltToggle", _root, 186, 109, 126, 32), "ALT. SET", () => ShowAlternate(!_altShown), 16);
        _altPanel = BuildAltPanel();
        BuildBagGrid();

        _wallet = UiKit.Label(Above("Wallet", _root, 320, 866, 8, 56), "", 22, TextAnchor.MiddleLeft);
        _wallet.TapTarget = false;

        // Three large balances do not fit 546 units at size 22: the line shrinks rather than wraps.
        _wallet.HorizontalOverflow = HorizontalWrapMode.Overflow;
        _wallet.BestFit = true;
        _wallet.MinSize = 14;
        _wallet.MaxSize = 22;
        _silverAmount = UiKit.Input(Above("SilverAmount", _root, 872, 1030, 10, 54), "Silver");
        _silverAmount.CharacterLimit = 8;
        _silverAmount.ContentType = ContentType.IntegerNumber;
        _silverAmount.TextComponent!.FontSize = 24;
        if (_silverAmount.Placeholder is Text placeholder)
        {
            placeholder.FontSize = 24;
        }

        _silverAmount.OnValueChanged.AddListener(_ => SilverEdited());
        _dropSilver = UiKit.Button(Above("DropSilver", _root, 1036, 1200, 10, 54), "Drop silver", DropSilver, 20, SilverFill);

        var column = UiKit.Rect("Details", _root, Vector2.Zero, Vector2.One, new Vector2(DetailLeft, 30), new Vector2(-24, -146));
        UiKit.Surface(column);
        _detailIcon = At("Icon", column, 14, 14, 96, 96).Add<Image>();
        _detailIcon.TapTarget = false;
        _detailIcon.Enabled = false;
        var detailText = UiKit.Rect("Text", column, new Vector2(0, 1), new Vector2(1, 1), new Vector2(14, -250), new Vector2(-12, -116));
        _detail = UiKit.Label(detailText, "Tap an item.", 21, TextAnchor.UpperLeft);
        _detail.TapTarget = false;

        _use = Half(column, "Use", true, 62, "Use / Equip", Use, 24);
        _takeOff = Half(column, "TakeOff", true, 62, "Take off", TakeOff, 24);
        _yes = Half(column, "Confirm", true, 62, "Confirm", Confirm, 24, ConfirmFill);
        _toAlt = Half(column, "ToAlt", false, 62, "To alt. set", PutInAlternate, 22, BlueFill);
        _no = Half(column, "Cancel", false, 62, "Cancel", Cancel, 24);
        _left = Full(column, "Left", 114, "Equip in left hand", EquipLeft, 24);
        _feedFan = Half(column, "FeedFan", true, 166, "Feed Fan", () => Feed(FanSlot), 22, BlueFill);
        _feedTower = Half(column, "FeedTower", false, 166, "Feed Tower", () => Feed(TowerSlot), 22, BlueFill);
        _finish = Full(column, "Finish", 166, "Finish socket", Finish, 22, FinishFill);
        _embed = Band(column, "Embed", 0, 0.72f, 218, "Embed gem", Embed, 21, EmbedFill);
        _nextGem = Band(column, "NextGem", 0.72f, 1, 218, "Next gem", NextGem, 21, null);
        _unsocket = Full(column, "Unsocket", 270, "Remove gem", Unsocket, 21, UnsocketFill);
        foreach (var b in DetailButtons())
        {
            Shown(b, false);
        }

        // Gem names and Crown costs make long labels: they shrink to one line rather than wrap.
        foreach (var b in new[] { _feedFan, _feedTower, _finish, _embed, _unsocket })
        {
            OneLine(b);
        }

        (_tip, _tipText) = BuildTooltip();
        var ghost = At("Ghost", _root, 0, 0, Cell, Cell);
        _ghost = ghost.Add<Image>();
        _ghost.Color = new Vector4(1, 1, 1, 0.8f);
        _ghost.TapTarget = false;
        ghost.SetActive(false);
        MakeDraggable();

        UiKit.ShowPanel(_root, false);
    }

    /// <summary>Returns silver, Crowns and bound Crowns of the hero; unset: no wallet line and no silver drop.</summary>
    public Func<(uint Money, uint Premium, uint BoundPremium)>? Wallet { get; set; }

    /// <summary>Drops that much silver on the ground.</summary>
    public Action<uint>? DropMoney { get; set; }

    /// <summary>Embeds (remove false) or removes a gem: item uid, gem uid, socket, remove.</summary>
    public Action<uint, uint, ushort, bool>? SocketGem { get; set; }

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>The uid of the picked item, 0 for none.</summary>
    public uint PickedUid => _picked;

    /// <summary>How many full redraws the window has made (tests and figures).</summary>
    internal int Redraws { get; private set; }

    /// <summary>Uid of the item being dragged, 0 for none.</summary>
    internal uint Dragged => _dragged;

    /// <summary>Two-tap states of the talisman feed and the gem removal, and the gem offered for embedding.</summary>
    internal (uint FeedArmed, bool UnsocketArmed, int GemChoice) GemState => (_feedArmed, _unsocketArmed, _gemChoice);

    /// <summary>Whether the alternate set is on screen.</summary>
    public bool AlternateShown => _altShown;

    /// <summary>
    /// Whether the window is shown. Showing brings it in front, resets the hint and redraws;
    /// hiding disarms the silver drop.
    /// </summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
                _hint = Hint;
                _shownVersion = -1;
            }
            else if (_silverArmed)
            {
                _silverArmed = false;
                ShowSilverDrop();
            }
        }
    }

    /// <summary>Shows the window when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>Per-frame upkeep: the wallet line, then a redraw when the inventory changed or one is forced.</summary>
    public void Tick()
    {
        if (!Visible)
        {
            return;
        }

        if (Wallet != null)
        {
            var balances = Wallet();
            if (_shownWallet != balances)
            {
                _shownWallet = balances;
                var text = string.Format(
                    System.Globalization.CultureInfo.CurrentCulture,
                    "<color=#e6c35c>Silver</color> {0:N0}     <color=#8fd0ff>Crowns</color> {1:N0}     <color=#c9a0ff>Bound Crowns</color> {2:N0}",
                    balances.Money,
                    balances.Premium,
                    balances.BoundPremium);
                if (_wallet.Value != text)
                {
                    _wallet.Value = text;
                }
            }
        }

        if (_inventory.Version == _shownVersion)
        {
            return;
        }

        Redraw();
    }

    /// <summary>Opens the bag for a gem-embedding NPC with the hint to drag a gem onto gear with an open socket.</summary>
    public void OpenEmbed(string npc)
    {
        Visible = true;
        _question = null;
        _onYes = null;
        _picked = 0;
        _shownVersion = -1;
        var tail = "drag a gem onto gear (or the worn Fan / Tower) with an open socket to embed it.";
        _hint = string.IsNullOrEmpty(npc) ? tail : UiKit.Escape(npc) + ": " + tail;
    }

    /// <summary>Shows a hint in the detail column and clears the pick.</summary>
    public void Say(string text)
    {
        _hint = text ?? "";
        _picked = 0;
        _shownVersion = -1;
    }

    /// <summary>Asks a question in the detail column; Confirm runs <paramref name="yes"/>. A question clears the pick.</summary>
    public void Ask(string? question, Action? yes)
    {
        _question = question;
        _onYes = yes;
        if (question != null)
        {
            _picked = 0;
        }

        _shownVersion = -1;
    }

    private void Redraw()
    {
        Redraws++;
        _shownVersion = _inventory.Version;
        var bag = _inventory.Bag();
        _title.Value = "Bag  " + bag.Count.ToString(System.Globalization.CultureInfo.CurrentCulture) + "/" + Inventory.BagSize.ToString(System.Globalization.CultureInfo.CurrentCulture);
        for (var j = 0; j < _bagCells.Length; j++)
        {
            Show(_bagCells[j], j < bag.Count ? bag[j] : null);
        }

        foreach (var slot in Inventory.GearSlots)
        {
            Show(_gearCells[slot]!, _inventory.Worn(slot));
        }

        for (var s = 1; s <= 9; s++)
        {
            Show(_altCells[s]!, _inventory.Worn(s + AltOffset));
        }

        if (_picked != 0 && !_inventory.Items.ContainsKey(_picked))
        {
            _picked = 0;
        }

        ShowDetail();
    }

    private IEnumerable<Button> DetailButtons() =>
        [_use, _takeOff, _left, _feedFan, _feedTower, _finish, _embed, _nextGem, _unsocket, _yes, _no, _toAlt];

    private static void Shown(Button b, bool on)
    {
        if (b.Node.ActiveSelf != on)
        {
            b.Node.SetActive(on);
        }
    }
}
