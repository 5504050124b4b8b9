/*
 * Builds a fixed set of nodes once in the constructor; after that Redraw only rewrites their text,
 * visibility and row actions. Tick decides when to do so by comparing the inventory version and
 * the unscaled clock with _seen and _next, which Redraw itself sets. The worn steed and the bag
 * steeds are read from the inventory, while riding state, the riding skill and vigor are asked of
 * callbacks on each redraw. The buttons change no steed state here: they call delegates, and the
 * ride and mount buttons then set _next to zero so the next Tick shows the outcome.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The hero's steed: the one worn in the steed slot with its lineage, speed, coat and vigor, whether
/// the hero is mounted, up to five bag steeds that can be mounted, and the ride, Steed Keeper and
/// Mount Trainer buttons. While shown it redraws on an inventory change, after a button and every
/// half second of real time (mounting and vigor change without an inventory change). Main thread only.
/// </summary>
public sealed class SteedWindow
{
    /// <summary>Bag rows.</summary>
    public const int RowCount = 5;

    /// <summary>The steed slot.</summary>
    public const int SteedSlot = 12;

    /// <summary>Seconds of real time between two redraws while shown.</summary>
    public const float Period = 0.5f;

    /// <summary>Most vigor by lineage level 0 to 12.</summary>
    public static readonly IReadOnlyList<int> VigorCaps = [30, 80, 150, 230, 380, 680, 1030, 1430, 2030, 2830, 3130, 3530, 4030];

    /// <summary>
    /// Also the hint while no steed is worn, since the steed text then already tells how to get
    /// one.
    /// </summary>
    public const string RidingHint = "Riding costs 20 stamina. Composing raises the lineage at the Steed Keeper.";
    /// <summary>
    /// Shown only when a steed is worn but riding is not known, which is also when the ride button
    /// is disabled for want of the skill.
    /// </summary>
    public const string TrainerHint = "You haven't learned Riding: the Mount Trainer in Dazu Duvo teaches it.";

    private static readonly Vector4 CloseFace = UiKit.Danger;

    private readonly Inventory _inventory;
    private readonly Func<bool> _riding;
    private readonly Func<bool> _knowsRiding;
    private readonly Func<int> _vigor;
    private readonly Action _toggleRide;
    private readonly Action<uint> _mount;
    private readonly Action<uint, int, int, uint, string> _goTo;
    /// <summary>
    /// What each row's button does now, null for a row without a steed. Redraw replaces these
    /// entries, so the buttons themselves are built only once.
    /// </summary>
    private readonly Action?[] _rowAct = new Action?[RowCount];
    /// <summary>
    /// Button holds the parent of the button's own node, so switching it off hides the button with
    /// all that lies under that parent.
    /// </summary>
    private readonly (RectNode Row, Text Text, Node Button)[] _rows = new (RectNode, Text, Node)[RowCount];
    private readonly RectNode _root;
    private readonly Text _steed;
    private readonly Text _hint;
    private readonly Button _ride;
    private readonly Text _rideLabel;
    /// <summary>
    /// Inventory version at the last redraw; a different version makes Tick redraw.
    /// </summary>
    private int _seen = -1;
    /// <summary>
    /// Unscaled time from which Tick redraws even without an inventory change; zero means at the
    /// next Tick.
    /// </summary>
    private float _next;

    /// <summary>Builds the window, hidden, under <paramref name="hud"/>.</summary>
    public SteedWindow(Node hud, Inventory inventory, Func<bool> riding, Func<bool> knowsRiding, Func<int> vigor, Action toggleRide, Action<uint> mount, Action<uint, int, int, uint, string> goTo)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        _riding = riding ?? throw new ArgumentNullException(nameof(riding));
        _knowsRiding = knowsRiding ?? throw new ArgumentNullException(nameof(knowsRiding));
        _vigor = vigor ?? throw new ArgumentNullException(nameof(vigor));
        _toggleRide = toggleRide ?? throw new ArgumentNullException(nameof(toggleRide));
        _mount = mount ?? throw new ArgumentNullException(nameof(mount));
        _goTo = goTo ?? throw new ArgumentNullException(nameof(goTo));

        _root = UiKit.Box("SteedWindow", hud, 1200, 820, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 30);
        UiKit.Heading(_root, "Steed", "Your steed, its lineage and vigor");
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, CloseFace);

        var box = At("SteedText", _root, 30, 120, 1140, 210);
        UiKit.Surface(box).TapTarget = false;
        _steed = UiKit.Label(UiKit.Rect("Text", box, Vector2.Zero, Vector2.One, new Vector2(22, 12), new Vector2(-22, -12)), string.Empty, 24, TextAnchor.UpperLeft);
        _steed.LineSpacing = 1.2f;
        _steed.TapTarget = false;
        UiKit.Caption(_root, "STEEDS IN YOUR BAG", 30, 350, 600);

        for (var i = 0; i < RowCount; i++)
        {
            // The click handler needs its own copy: a for loop has one shared i, which would be
            // RowCount by the time a button is pressed and so lie outside _rowAct.
            var index = i;
            var row = At("Row" + i.ToString(CultureInfo.InvariantCulture), _root, 30, 390 + (62 * i), 1140, 56);
            UiKit.Surface(row).TapTarget = false;
            var text = UiKit.Label(UiKit.Rect("Text", row, Vector2.Zero, new Vector2(0.72f, 1), new Vector2(16, 0), Vector2.Zero), string.Empty, 22);
            text.TapTarget = false;
            // The handler looks up _rowAct at the moment of the click, so it runs the action of
            // the steed last drawn in this row.
            var button = UiKit.Button(UiKit.Rect("Mount", row, new Vector2(0.74f, 0), Vector2.One, new Vector2(0, 6), new Vector2(-8, -6)), "MOUNT ON", () => _rowAct[index]?.Invoke(), 21, UiKit.Positive);
            _rows[i] = (row, text, button.Node.Parent!);
        }

        _hint = UiKit.Label(UiKit.Rect("Hint", _root, Vector2.Zero, new Vector2(1, 0), new Vector2(30, 96), new Vector2(-30, 132)), string.Empty, 19, TextAnchor.MiddleLeft, UiKit.Muted);
        _hint.TapTarget = false;
        _ride = UiKit.Button(Above("Ride", _root, 30, 20, 300, 66), "RIDE", () =>
        {
            _toggleRide();
            // Makes the coming Tick redraw instead of waiting out the half second, so the caption
            // follows the riding state sooner.
            _next = 0;
        }, 24, UiKit.Positive);
        _rideLabel = _ride.Node.FindComponent<Text>()!;
        UiKit.Button(Above("Keeper", _root, 345, 20, 400, 66), "STEED KEEPER (COMPOSE)", () =>
        {
            _goTo(1006, 19, 27, 30381, "the Steed Keeper");
            Visible = false;
        }, 20);
        UiKit.Button(Above("Trainer", _root, 760, 20, 410, 66), "MOUNT TRAINER", () =>
        {
            _goTo(1002, 388, 386, 5600, "the Mount Trainer");
            Visible = false;
        }, 20);
        UiKit.ShowPanel(_root, false);
    }

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>The steed text now shown.</summary>
    public string SteedText => _steed.Value;

    /// <summary>The hint now shown.</summary>
    public string Hint => _hint.Value;

    /// <summary>Times the window was redrawn (tests).</summary>
    internal int Redraws { get; private set; }

    /// <summary>Whether the window is shown and in front; showing redraws at once.</summary>
    public bool Visible
    {
        // Read from the panel itself, so there is no separate flag to keep in step with it.
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
                _seen = -1;
                Redraw();
            }
        }
    }

    /// <summary>Shows the window when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>Every frame: redraws while shown on an inventory change or when the half second has passed.</summary>
    public void Tick()
    {
        // While hidden, inventory changes go unnoticed here; that loses nothing because showing
        // the window redraws it.
        if (Visible && (_inventory.Version != _seen || Now >= _next))
        {
            Redraw();
        }
    }

    /// <summary>A coat colour as text: "standard" for 0, else "#" and the lowest, second and third byte in hex.</summary>
    public static string Coat(uint colour) =>
        colour == 0 ? "standard" : string.Create(CultureInfo.InvariantCulture, $"#{colour & 0xFF:X2}{(colour >> 8) & 0xFF:X2}{(colour >> 16) & 0xFF:X2}");

    /// <summary>For the test log: the steed text on one line and the ride button's caption.</summary>
    public string Describe() => "steed: " + _steed.Value.Replace("\n", " / ", StringComparison.Ordinal) + " ride=" + _rideLabel.Value;

    /// <summary>
    /// Unscaled, so slowing or pausing game time does not stretch the redraw period.
    /// </summary>
    private float Now => _root.Stage.Clock.UnscaledTime;

    private void Redraw()
    {
        Redraws++;
        _seen = _inventory.Version;
        // Counted from this redraw, whatever caused it: an inventory change drawn at 10.2 s moves
        // the timed one to 10.7 s.
        _next = Now + Period;
        var culture = CultureInfo.CurrentCulture;
        var worn = _inventory.Worn(SteedSlot);
        var riding = _riding();
        if (worn != null)
        {
            // Keeps the index within the 13 entries of VigorCaps; SteedSpeed must reach index 12
            // too. A steed with Plus 15 would be titled (+15) but get lineage 12 and a cap of
            // 4030.
            var lineage = Math.Min((int)worn.Plus, 12);
            var vigor = _vigor();
            // SteedSpeed is a percentage of which the part above 100 is shown, so an entry of 130
            // would read as +30 %. A negative vigor means the value is not known and is drawn as a
            // question mark.
            _steed.Value = "<b>" + Name(worn) + (worn.Plus != 0 ? " (+" + worn.Plus.ToString(culture) + ")" : string.Empty) + "</b>\n"
                + "Lineage level " + lineage.ToString(culture) + ": speed +" + (CharacterModel.SteedSpeed[lineage] - 100).ToString(culture) + " %\n"
                + "Coat " + Coat(worn.SteedColor) + "\n"
                + "Vigor " + (vigor < 0 ? "?" : vigor.ToString(culture)) + " / " + VigorCaps[lineage].ToString(culture)
                + "   <color=#a6a8ae>(galloping uses 2 a stride; it refills while you walk or stand)</color>\n"
                + (riding ? "<color=#7ad07a>Mounted</color>" : "Not mounted");
        }
        else
        {
            _steed.Value = "No steed in the steed slot.\n<color=#a6a8ae>Mount one from your bag below, or get one: the Saddle from Plains Thieves swaps for a steed (Path Finding: Swap for the Steed), and steed packs from the Shopping Mall.</color>";
        }

        _rideLabel.Value = riding ? "DISMOUNT" : "RIDE";
        var knows = _knowsRiding();
        // The same condition governs the button under both captions, RIDE and DISMOUNT.
        _ride.Interactable = worn != null && knows;
        _hint.Value = worn != null && !knows ? TrainerHint : RidingHint;

        // Collects all matching steeds in the order the inventory yields them; the loop below
        // draws the first five, and further ones get no row.
        var steeds = new List<Item>();
        foreach (var item in _inventory.Items.Values)
        {
            // Location 0 is the bag, and both ends of the type range count as steeds. A steed worn
            // in the steed slot is therefore not listed again.
            if (item.Location == 0 && item.Type is >= 300000 and <= 300999)
            {
                steeds.Add(item);
            }
        }

        for (var i = 0; i < RowCount; i++)
        {
            var (row, text, button) = _rows[i];
            // Row 0 stays on even with no steed because it carries the empty-bag message. With two
            // steeds rows 0 and 1 show and rows 2 to 4 are hidden.
            row.SetActive(i == 0 || i < steeds.Count);
            if (i < steeds.Count)
            {
                var steed = steeds[i];
                text.Value = "<b>" + Name(steed) + "</b>" + (steed.Plus != 0 ? " +" + steed.Plus.ToString(culture) : string.Empty) + "   coat " + Coat(steed.SteedColor);
                button.SetActive(true);
                // The action keeps the uid of the steed drawn here, not its position, so a bag
                // that changes before the next redraw cannot make the click mount a different
                // steed.
                var uid = steed.Uid;
                _rowAct[i] = () =>
                {
                    _mount(uid);
                    _next = 0;
                };
            }
            else
            {
                text.Value = i == 0 ? "<color=#a6a8ae>No steeds in your bag.</color>" : string.Empty;
                button.SetActive(false);
                // Drops the action of a steed that has left the row, so a press would do nothing.
                _rowAct[i] = null;
            }
        }
    }

    /// <summary>
    /// Falls back to "Steed" when the catalog has no entry for the type or the entry has no name.
    /// </summary>
    private static string Name(Item item)
    {
        var name = ItemCatalog.Get(item.Type)?.Name;
        return string.IsNullOrEmpty(name) ? "Steed" : name;
    }

    /// <summary>
    /// Places a box by its distance from the parent's top left corner, with y counted downwards.
    /// Offsets grow upwards, hence the signs: x 30, y 452, w 1140, h 56 gives corners (30, -508)
    /// and (1170, -452).
    /// </summary>
    private static RectNode At(string name, Node parent, float x, float y, float w, float h) =>
        UiKit.Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -(y + h)), new Vector2(x + w, -y));

    /// <summary>
    /// Places a box from the parent's bottom left corner with y counted upwards: x 30, y 20, w 300,
    /// h 66 spans 30 to 330 across and 20 to 86 up.
    /// </summary>
    private static RectNode Above(string name, Node parent, float x, float y, float w, float h) =>
        UiKit.Rect(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(x + w, y + h));
}
