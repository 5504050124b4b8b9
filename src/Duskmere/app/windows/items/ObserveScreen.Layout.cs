/*
 * Lays out the observe window's fixed panel: two columns of gear cells around a turnable figure,
 * with a tooltip on top. Build creates the node tree under the HUD, fills the widget fields on the
 * way and returns the root. BuildCell and BuildTip hang their parts on that root, and At turns
 * top-left coordinates into anchor offsets. Cells are stored by gear slot number, not by row, so a
 * tap, its rectangle and its widgets share one index. Nobility art, gear icons and tooltip start
 * hidden or disabled, and names start as NotEquipped.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>The observe window's panel: slot cells on both sides, the figure in the middle, the tooltip.</summary>
public sealed partial class ObserveScreen
{
    public const float Width = 1440;
    public const float Height = 900;

    /// <summary>Gear slots of the left column, top to bottom.</summary>
    public static readonly IReadOnlyList<int> LeftColumn = [1, 3, 8, 9, 7, 12, 17, 18];

    /// <summary>Gear slots of the right column, top to bottom.</summary>
    public static readonly IReadOnlyList<int> RightColumn = [4, 15, 5, 16, 2, 6, 10, 11];

    private static readonly Vector4 CloseFace = new(0.45f, 0.15f, 0.12f, 1);
    private static readonly Vector4 TipFill = new(0.16f, 0.16f, 0.16f, 0.92f);
    private static readonly Vector4 TipOutline = new(0.62f, 0.62f, 0.62f, 0.9f);

    private readonly RectNode _root;
    /// <summary>
    /// Indexed by gear slot number. Slots in neither column, such as 0, 13 and 14, stay null, so
    /// check before use.
    /// </summary>
    private readonly Slot[] _slots = new Slot[Inventory.MaxGearSlot + 1];
    /// <summary>
    /// Cell rectangles in panel units, measured from the panel's top-left corner with y downwards;
    /// slots without a cell keep an empty rectangle.
    /// </summary>
    private readonly RectF[] _cells = new RectF[Inventory.MaxGearSlot + 1];
    /// <summary>
    /// This and the widget fields below stay null until Build has run, despite their non-null
    /// types.
    /// </summary>
    private Text _title = null!;
    private PaperDollPreview _paperDoll = null!;
    private RawImage _nobleIcon = null!;
    private RawImage _nobleTitle = null!;
    private RectNode _nobleBadge = null!;
    private RectNode _tip = null!;
    private Text _tipText = null!;

    private RectNode Build(Node hud)
    {
        var root = UiKit.Box("Observe", hud, Width, Height, UiKit.Panel);
        root.AnchoredPosition = new Vector2(0, 40);
        _title = UiKit.Heading(root, "Outfit", "Character paper doll and equipment  /  Drag to rotate");
        UiKit.RoundButton(root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, CloseFace);
        UiKit.Caption(root, "ARMOR & STEED", 30, 112, 320);
        UiKit.Caption(root, "CHARACTER", 390, 112, 640);
        UiKit.Caption(root, "WEAPONS & ACCESSORIES", 1090, 112, 320);

        // Insets of 390 on both sides leave the figure 660 of the 1440 units, 40 clear of the
        // cells that end at x 350 and start again at 1090.
        var middle = UiKit.Rect("Character", root, Vector2.Zero, Vector2.One, new Vector2(390, 44), new Vector2(-390, -146));
        UiKit.Surface(middle).TapTarget = false;
        var doll = UiKit.Rect("PaperDoll", middle, Vector2.Zero, Vector2.One, new Vector2(20, 62), new Vector2(-20, -84));
        doll.Add<RawImage>();
        _paperDoll = doll.Add<PaperDollPreview>();
        _paperDoll.Appearance = PreviewLook;

        // Emblem and title share this parent, so one SetActive hides both; each image also has its
        // own Enabled flag, which Art leaves off.
        _nobleBadge = UiKit.Stretch("Nobility", middle);
        _nobleIcon = Art(UiKit.Rect("Emblem", _nobleBadge, new Vector2(0, 1), new Vector2(0, 1), new Vector2(18, -134), new Vector2(134, -18)));
        _nobleTitle = Art(UiKit.Rect("TitleArt", _nobleBadge, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-64, -112), new Vector2(64, 16)));
        _nobleBadge.SetActive(false);

        var foot = UiKit.Rect("Drag", middle, Vector2.Zero, new Vector2(1, 0), new Vector2(16, 12), new Vector2(-16, 52));
        UiKit.Label(foot, "DRAG TO ROTATE", 20, TextAnchor.MiddleCenter, UiKit.Muted).TapTarget = false;

        // One index walks both columns, so they must be equally long. Rows are 88 apart for cells
        // 84 high: the eighth starts at 766 and ends at 850, inside the panel's 900.
        for (var i = 0; i < LeftColumn.Count; i++)
        {
            BuildCell(root, LeftColumn[i], 30, 150 + (88 * i));
            BuildCell(root, RightColumn[i], 1090, 150 + (88 * i));
        }

        BuildTip(root);
        return root;
    }

    private static RawImage Art(RectNode at)
    {
        var image = at.Add<RawImage>();
        image.TapTarget = false;
        image.Enabled = false;
        return image;
    }

    private void BuildCell(RectNode root, int slot, float x, float y)
    {
        var cell = At("Slot" + slot.ToString(CultureInfo.InvariantCulture), root, x, y, 320, 84);
        _cells[slot] = new RectF(x, y, 320, 84);
        var back = UiKit.Surface(cell);
        var button = cell.Add<Button>();
        button.TargetGraphic = back;
        button.Colors = UiKitDefaults.TintsWith(highlighted: new Vector4(1, 0.95f, 0.88f, 1), pressed: new Vector4(0.75f, 0.75f, 0.8f, 1));
        // The handler captures this call's own slot parameter, so each button opens the tip of its
        // own gear slot.
        button.OnClick.AddListener(() =>
        {
            UiKit.Sounds?.Click();
            ShowTip(slot);
        });

        UiKit.Caption(cell, SlotNames[slot].ToUpperInvariant(), 90, 6, 220);
        var icon = Art(UiKit.Rect("Icon", cell, Vector2.Zero, new Vector2(0, 1), new Vector2(6, 4), new Vector2(78, -4)));
        var name = UiKit.Label(UiKit.Rect("Name", cell, Vector2.Zero, Vector2.One, new Vector2(90, 10), new Vector2(-10, -36)), NotEquipped, 22);
        name.TapTarget = false;
        _slots[slot] = new Slot(icon, name);
    }

    private void BuildTip(RectNode root)
    {
        _tip = UiKit.Rect("Tooltip", root, new Vector2(0, 1), new Vector2(0, 1));
        // With the pivot at the top-left corner, the tip's position is that corner and a larger
        // size extends it right and down.
        _tip.Pivot = new Vector2(0, 1);
        var fill = _tip.Add<Image>();
        fill.Color = TipFill;
        fill.TapTarget = false;
        // Edge parents its strip to _tip, so _tip must be assigned first. The strips stretch with
        // the tip and stay 2 units thick.
        Edge("Top", new Vector2(0, 1), Vector2.One, new Vector2(0, -2), Vector2.Zero);
        Edge("Bottom", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 2));
        Edge("Left", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(2, 0));
        Edge("Right", new Vector2(1, 0), Vector2.One, new Vector2(-2, 0), Vector2.Zero);
        // The insets take 26 units of width and 18 of height, which a tip sized to its text has to
        // add.
        _tipText = UiKit.Label(UiKit.Rect("Text", _tip, Vector2.Zero, Vector2.One, new Vector2(12, 10), new Vector2(-14, -8)), string.Empty, 22, TextAnchor.UpperLeft);
        _tipText.TapTarget = false;
        _tipText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        _tip.SetActive(false);
    }

    private void Edge(string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax)
    {
        var edge = UiKit.Rect(name, _tip, aMin, aMax, oMin, oMax).Add<Image>();
        edge.Color = TipOutline;
        edge.TapTarget = false;
    }

    /// <summary>A rectangle placed by its top-left corner, y downwards from the parent's top edge.</summary>
    private static RectNode At(string name, Node parent, float x, float y, float w, float h) =>
        UiKit.Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -(y + h)), new Vector2(x + w, -y));

    private sealed record Slot(RawImage Icon, Text Name);
}
