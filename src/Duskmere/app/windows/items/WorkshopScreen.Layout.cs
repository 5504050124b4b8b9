/*
 * Lays out the workshop panel once and then redraws it from the inventory. The constructor calls
 * Build, which creates hidden rows, a pager and a go button; Refresh later refilters and sorts the
 * items, fills one page of rows and rewrites the hint and button label. Taps go to Tap, Page, Go
 * or SetMode, which change the shared mode, main, minors and offset and then call Refresh, so the
 * widgets hold no state of their own. Tick also calls Refresh when the inventory changes.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>The workshop's panel and its redraw from the inventory.</summary>
public sealed partial class WorkshopScreen
{
    public const float Width = 1240;
    public const float Height = 900;

    /// <summary>Background of a picked minor's row.</summary>
    public static readonly Vector4 PickedGold = new(0.45f, 0.36f, 0.14f, 0.95f);

    private static readonly Vector4 CloseFace = new(0.45f, 0.15f, 0.12f, 1);

    private readonly RectNode _root;
    /// <summary>
    /// Build assigns this and the other null! fields, so they are usable only once the constructor
    /// has run it.
    /// </summary>
    private Text _title = null!;
    private Text _hint = null!;
    private Text _status = null!;
    private Text _page = null!;
    private RectNode _pager = null!;
    private Button _go = null!;
    /// <summary>
    /// Hidden by Build, yet it must exist because SetMode restyles both mode tabs on each change.
    /// </summary>
    private Button _composeTab = null!;
    private Button _repairTab = null!;
    private Text _goLabel = null!;
    private readonly Row[] _rows = new Row[Rows];

    /// <summary>
    /// Runs before _root is assigned, so nothing here may read Visible or Now directly; the
    /// handlers may, since they run only on a tap.
    /// </summary>
    private RectNode Build(Node hud)
    {
        var root = UiKit.Box("Workshop", hud, Width, Height, UiKit.Panel);
        root.AnchoredPosition = new Vector2(0, 40);
        _title = UiKit.Heading(root, "Workshop", "Compose equipment and +stones");

        _composeTab = Tab(root, "Compose", 0, () => SetMode(Mode.Compose));
        _repairTab = Tab(root, "Repair", 1, () => SetMode(Mode.Repair));
        Tab(root, "Artifacts", 2, () =>
        {
            Visible = false;
            OpenArtifacts?.Invoke();
        });
        // The button sits in a child of the rectangle made for it, so the parent is what gets
        // hidden. The go button is switched the same way in Refresh.
        _composeTab.Node.Parent!.SetActive(false);
        _repairTab.Node.Parent!.SetActive(false);

        // Built after the tabs, so it draws over the "Artifacts" tab and takes the taps where they overlap.
        UiKit.RoundButton(root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, CloseFace);

        _hint = Line(At("Hint", root, 30, 124, Width - 60, 60), UiKit.Muted);
        for (var i = 0; i < Rows; i++)
        {
            _rows[i] = BuildRow(root, i);
        }

        var status = UiKit.Rect("Status", root, Vector2.Zero, new Vector2(1, 0), new Vector2(30, 76), new Vector2(-30, 136));
        _status = Line(status, UiKit.Accent);

        _pager = UiKit.Rect("Pager", root, Vector2.Zero, Vector2.Zero, new Vector2(30, 14), new Vector2(330, 66));
        UiKit.Button(UiKit.Rect("Prev", _pager, Vector2.Zero, new Vector2(0.3f, 1)), "<", () => Page(-1), 30);
        _page = UiKit.Label(UiKit.Rect("Page", _pager, new Vector2(0.3f, 0), new Vector2(0.7f, 1)), "1 / 1", 22, TextAnchor.MiddleCenter, UiKit.Muted);
        _page.TapTarget = false;
        UiKit.Button(UiKit.Rect("Next", _pager, new Vector2(0.7f, 0), Vector2.One), ">", () => Page(1), 30);
        _pager.SetActive(false);

        var go = UiKit.Rect("Go", root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-480, 14), new Vector2(-30, 66));
        _go = UiKit.Button(go, string.Empty, Go, 26);
        _goLabel = _go.Node.FindComponent<Text>()!;
        go.SetActive(false);
        return root;
    }

    private static Button Tab(RectNode root, string text, int index, Action pressed)
    {
        // Tabs are 220 wide with a gap of 12, starting at 496: the third (index 2) begins at 496 +
        // 464 = 960.
        var x = (0.4f * Width) + ((220 + 12) * index);
        return UiKit.Button(At(text + "Tab", root, x, 14, 220, 52), text, pressed, 26);
    }

    private static Text Line(RectNode at, Vector4 colour)
    {
        var t = UiKit.Label(at, string.Empty, 24, TextAnchor.MiddleLeft, colour);
        t.TapTarget = false;
        return t;
    }

    /// <summary>
    /// Taking the index as a parameter gives each handler its own copy; a lambda capturing the loop
    /// variable in Build would see its final value, Rows, on every tap.
    /// </summary>
    private Row BuildRow(RectNode root, int index)
    {
        // Row tops step by 66, so the eighth row ends at 196 + 462 + 60 = 718, above the status
        // line, whose top is at 900 - 136 = 764. A ninth would end at 784 and overlap it.
        var rect = At("Row" + index.ToString(CultureInfo.InvariantCulture), root, 30, 196 + (66 * index), Width - 60, 60);
        var back = UiKit.Surface(rect);
        var button = rect.Add<Button>();
        button.TargetGraphic = back;
        button.Colors = UiKitDefaults.TintsWith(highlighted: new Vector4(1, 0.95f, 0.88f, 1), pressed: new Vector4(0.75f, 0.75f, 0.8f, 1));
        button.OnClick.AddListener(() =>
        {
            UiKit.Sounds?.Click();
            Tap(index);
        });

        var icon = UiKit.Rect("Icon", rect, Vector2.Zero, new Vector2(0, 1), new Vector2(4, 3), new Vector2(58, -3)).Add<RawImage>();
        icon.TapTarget = false;
        icon.Enabled = false;
        var text = UiKit.Label(UiKit.Rect("Text", rect, Vector2.Zero, Vector2.One, new Vector2(70, 0), new Vector2(-12, 0)), string.Empty, 24);
        // Neither icon nor text takes taps, so a tap anywhere on the row reaches its button.
        text.TapTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        rect.SetActive(false);
        return new Row(rect, back, icon, text);
    }

    private void Refresh()
    {
        Redraws++;
        // Tick compares this with the live version, so recording it here prevents another redraw
        // until the inventory changes again.
        _seen = _inventory.Version;
        _list.Clear();
        foreach (var item in _inventory.Items.Values)
        {
            // Composing has two steps: with no main the list offers candidates for it, and
            // afterwards the minors that fit it.
            var listed = _mode == Mode.Repair ? NeedsRepair(item) : _main == null ? CanBeMain(item) : CanBeMinor(_main, item);
            if (listed)
            {
                _list.Add(item);
            }
        }

        if (_mode == Mode.Repair)
        {
            // List.Sort is not stable, so the Uid tie-break keeps equal items from swapping rows
            // between redraws.
            _list.Sort((a, b) => a.Location != b.Location ? a.Location.CompareTo(b.Location) : a.Uid.CompareTo(b.Uid));
        }
        else
        {
            _list.Sort(static (a, b) =>
            {
                // Comparing b with a reverses the order, since false sorts before true: stones
                // come first, and below that higher plus levels.
                var stones = IsStone(b.Type).CompareTo(IsStone(a.Type));
                if (stones != 0)
                {
                    return stones;
                }

                return a.Plus != b.Plus ? b.Plus.CompareTo(a.Plus) : a.Uid.CompareTo(b.Uid);
            });
        }

        // A shrunken list can leave the offset past its end: with 9 items and offset 8, losing one
        // returns to the first page.
        if (_offset >= _list.Count)
        {
            _offset = 0;
        }

        for (var i = 0; i < Rows; i++)
        {
            var at = _offset + i;
            ShowRow(_rows[i], at < _list.Count ? _list[at] : null);
        }

        var culture = CultureInfo.CurrentCulture;
        _pager.SetActive(_list.Count > Rows);
        // Rounds the page count up: 17 items give (17 + 7) / 8 = 3, and offset 8 is page 2. An
        // empty list still reads 1 / 1.
        _page.Value = ((_offset / Rows) + 1).ToString(culture) + " / " + Math.Max(1, (_list.Count + Rows - 1) / Rows).ToString(culture);

        var goNode = _go.Node.Parent!;
        if (_mode == Mode.Repair)
        {
            // Kept so Tick can redraw the hint when the silver changes without an inventory
            // change.
            _seenSilver = _silver();
            // Each cost is 32 bits wide, so the sum is kept in 64 to avoid overflow.
            ulong total = 0;
            foreach (var item in _list)
            {
                total += RepairCost(item);
            }

            _hint.Value = _list.Count > 0
                ? "Tap an item to repair it, or repair everything. You carry " + _seenSilver.ToString("N0", culture) + " silver."
                : "Nothing needs repair.";
            goNode.SetActive(_list.Count > 0);
            _goLabel.Value = Armed ? "TAP AGAIN TO PAY " + total.ToString("N0", culture) : "REPAIR ALL (" + total.ToString("N0", culture) + ")";
        }
        else if (_main == null)
        {
            _hint.Value = _list.Count > 0
                ? "1. Pick the item to improve (from the bag)."
                : "No gear in the bag can take a + (level 15+ gear below +12).";
            goNode.SetActive(false);
        }
        else
        {
            ulong points = 0;
            foreach (var uid in _minors)
            {
                // Minors are held by id and looked up afresh, so one that has left the inventory
                // adds nothing.
                if (_inventory.Items.TryGetValue(uid, out var minor))
                {
                    points += Points(minor);
                }
            }

            var head = "2. " + Name(_main) + " " + Progress(_main);
            if (_minors.Count == 0)
            {
                _hint.Value = head + (_list.Count > 0 ? ". Pick one or two minor items." : ". No minor in the bag (a +stone or + gear of the same kind).");
            }
            else
            {
                _hint.Value = head + "  ->  " + Outcome(_main, points);
            }

            goNode.SetActive(true);
            // The empty case is tested before Armed, as in Go, so label and action still agree if
            // Tick drops the last minor during a confirmation.
            _goLabel.Value = _minors.Count == 0 ? "BACK"
                : Armed ? "TAP AGAIN TO COMPOSE"
                : string.Format(culture, "COMPOSE (+{0:N0} pts)", points);
        }
    }

    private void ShowRow(Row row, Item? item)
    {
        row.Rect.SetActive(item != null);
        if (item == null)
        {
            return;
        }

        // With no icon pack or no icon for the item, the image is disabled.
        var icon = UiPack.Current?.Icon(item);
        row.Icon.Texture = icon;
        row.Icon.Enabled = icon != null;
        row.Back.Color = _minors.Contains(item.Uid) ? PickedGold : UiKit.Inset;

        var culture = CultureInfo.CurrentCulture;
        // Durability is shown in whole hundreds, rounded down, so 2650 of 2690 reads 26/26
        // although the item still needs repair.
        row.Text.Value = _mode == Mode.Repair
            ? Name(item) + string.Format(culture, "   durability {0}/{1}   <color=#e6c35c>{2:N0} silver</color>", item.Durability / 100, item.MaxDurability / 100, RepairCost(item))
            : _main != null
                ? Name(item) + string.Format(culture, "   <color=#8a8494>adds {0:N0} pts</color>", Points(item))
                : Name(item) + "   <color=#8a8494>" + Progress(item) + "</color>";
    }

    /// <summary>A rectangle placed by its top-left corner, y downwards from the parent's top edge.</summary>
    private static RectNode At(string name, Node parent, float x, float y, float w, float h) =>
        UiKit.Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -(y + h)), new Vector2(x + w, -y));

    /// <summary>
    /// Handles to one row's widgets, kept so redraws update them in place.
    /// </summary>
    private sealed record Row(RectNode Rect, Image Back, RawImage Icon, Text Text);
}
