/*
 * Creates the nodes of the bag window once, from the constructor, and leaves filling them to the
 * redraw. The constructor must create the root before it calls the builders, since they hang their
 * nodes under it. Each cell goes through one factory that wires a tap to a pick method and returns
 * a record, which is kept in an array: bag cells by position, worn and alternate cells by slot
 * number. Button helpers only place and create; the constructor hides the detail buttons
 * afterwards.
 */
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>Building the window: placement helpers, the cell grids, the alternate panel and the tooltip.</summary>
public sealed partial class BagScreen
{
    private static readonly Vector4 TipFill = new(0.16f, 0.16f, 0.16f, 0.86f);
    private static readonly Vector4 TipOutline = new(0.62f, 0.62f, 0.62f, 0.9f);
    private static readonly Vector4 CornerColor = new(1, 0.9f, 0.4f, 1);

    /// <summary>
    /// A rectangle placed by its top-left corner in window coordinates, which run from the
    /// parent's top-left corner with y downwards; every top-measured place goes through here.
    /// </summary>
    private static RectNode At(string name, Node parent, float x, float y, float w, float h) =>
        UiKit.Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -(y + h)), new Vector2(x + w, -y));

    /// <summary>A rectangle from x0 to x1, from b0 to b1 above the parent's bottom edge.</summary>
    private static RectNode Above(string name, Node parent, float x0, float x1, float b0, float b1) =>
        UiKit.Rect(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(x0, b0), new Vector2(x1, b1));

    // Detail buttons stand in bands measured above the column's bottom edge, 46 high.
    private static Button Half(RectNode column, string name, bool leftHalf, float bottom, string text, Action? act, int size, Vector4? fill = null)
    {
        // The halves meet at the column's middle with an inset of 6 each, a gap of 12 that equals
        // the outer margin.
        var rt = leftHalf
            ? UiKit.Rect(name, column, Vector2.Zero, new Vector2(0.5f, 0), new Vector2(12, bottom), new Vector2(-6, bottom + 46))
            : UiKit.Rect(name, column, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(6, bottom), new Vector2(-12, bottom + 46));
        return UiKit.Button(rt, text, act, size, fill);
    }

    /// <summary>
    /// Spans the column less 12 on each side. Callers step the bottom by 52 (62, 114, 166), so
    /// bands 46 high keep 6 between them.
    /// </summary>
    private static Button Full(RectNode column, string name, float bottom, string text, Action? act, int size, Vector4? fill = null) =>
        UiKit.Button(UiKit.Rect(name, column, Vector2.Zero, new Vector2(1, 0), new Vector2(12, bottom), new Vector2(-12, bottom + 46)), text, act, size, fill);

    private static Button Band(RectNode column, string name, float from, float to, float bottom, string text, Action? act, int size, Vector4? fill)
    {
        // An edge on the column's border gets the margin of 12, an inner edge only 3. Embed (0 to
        // 0.72) and Next gem (0.72 to 1) thus stand 6 apart. ShowGemButtons sets the same -3 or
        // -12 when it resizes Embed, so change both together.
        var rt = UiKit.Rect(name, column, new Vector2(from, 0), new Vector2(to, 0), new Vector2(from == 0 ? 12 : 3, bottom), new Vector2(to == 1 ? -12 : -3, bottom + 46));
        return UiKit.Button(rt, text, act, size, fill);
    }

    private void BuildGear()
    {
        // The list position decides the place on screen, while the slot number is the array index
        // and the argument of the pick. The redraw expects a cell for every listed slot.
        var slots = Inventory.GearSlots;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var (x, y) = GearPlace(i);
            _gearCells[slot] = CellAt(_root, "Gear" + slot, x, y, GearCell, Inventory.SlotNames[slot], () => PickSlot(slot));
        }

        for (var s = 1; s <= 9; s++)
        {
            // A for loop has one variable for all its rounds, so the tap action needs this copy;
            // capturing s itself would make each tap pick slot 10, its value after the loop.
            var slot = s;
            var (x, y) = GearPlace(s - 1);
            var cell = CellAt(_root, "Alt" + s, x, y, GearCell, Inventory.SlotNames[s], () => PickAlt(slot));
            // Alternate cells occupy the first nine places of the gear grid, so they start hidden.
            cell.Frame.SetActive(false);
            _altCells[s] = cell;
        }
    }

    /// <summary>
    /// Three columns, filled row by row with integer division: index 4 is column 1, row 1, which
    /// gives x 30 + 94 = 124 and y 146 + 104 = 250.
    /// </summary>
    private static (float X, float Y) GearPlace(int i) => (30 + (i % 3 * 94), 146 + (i / 3 * 104));

    private RectNode BuildAltPanel()
    {
        // The third row of alternate cells ends at 146 + 208 + 88 = 442, so the panel starts 20
        // below it. It is returned, not stored here, because a readonly field can only be assigned
        // in the constructor.
        var panel = At("AltPanel", _root, 30, 462, 282, 298);
        // The bottom 64 stay free for the switch button, which is 56 high.
        var textRect = UiKit.Rect("Text", panel, Vector2.Zero, Vector2.One, new Vector2(0, 64), Vector2.Zero);
        var text = UiKit.Label(
            textRect,
            "Kept ready, not worn: no stats. Drag gear here from the bag, or tap it and choose Put in alternate set. SWITCH SETS swaps it with what you wear.",
            17,
            TextAnchor.UpperLeft,
            UiKit.Muted);
        text.TapTarget = false;
        UiKit.Button(UiKit.Rect("Switch", panel, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 56)), "SWITCH SETS", SwitchEquipment, 22, UiKit.Positive);
        panel.SetActive(false);
        return panel;
    }

    private void BuildBagGrid()
    {
        for (var j = 0; j < _bagCells.Length; j++)
        {
            var index = j;
            // A step of 110 leaves 6 between cells of 104. Index 13 is column 5, row 1: x 320 +
            // 550 = 870, y 146 + 110 = 256.
            var x = 320 + (j % Cols * 110);
            var y = 146 + (j / Cols * 110);
            _bagCells[j] = CellAt(_root, "Cell" + j, x, y, Cell, null, () => PickBag(index));
        }
    }

    /// <summary>A cell: the frame (tap target), the icon inset 8, the corner label and, for gear, the caption.</summary>
    private static BagCell CellAt(RectNode parent, string name, float x, float y, float size, string? caption, Action tapped)
    {
        var frame = At(name, parent, x, y, size, size);
        var image = UiKit.Surface(frame);
        image.Color = SlotColor;
        // The frame alone takes taps; icon, corner label and caption are turned off as tap targets
        // so they don't intercept them.
        frame.Add<CellTap>().Tapped = tapped;

        var iconRect = UiKit.Rect("Icon", frame, Vector2.Zero, Vector2.One, new Vector2(8, 8), new Vector2(-8, -8));
        var icon = iconRect.Add<Image>();
        icon.TapTarget = false;
        // Disabled until there is an item to draw, so an empty cell shows just its frame.
        icon.Enabled = false;

        var cornerRect = UiKit.Rect("Corner", frame, Vector2.Zero, Vector2.One, new Vector2(0, 0), new Vector2(-6, -2));
        var corner = UiKit.Label(cornerRect, "", 20, TextAnchor.UpperRight, CornerColor);
        corner.TapTarget = false;
        corner.RichText = false;
        corner.Node.Add<Outline>().EffectColor = new Vector4(0, 0, 0, 1);

        if (caption != null)
        {
            var captionRect = UiKit.Rect("Caption", frame, Vector2.Zero, Vector2.One, new Vector2(0, 2), Vector2.Zero);
            var label = UiKit.Label(captionRect, caption, 15, TextAnchor.LowerCenter, UiKit.Muted);
            label.TapTarget = false;
            label.Node.Add<Outline>().EffectColor = new Vector4(0, 0, 0, 1);
        }

        return new BagCell(frame, image, icon, corner, x, y, size);
    }

    /// <summary>The floating tooltip: a grey panel with a light outline that sizes itself to its text and ignores the pointer.</summary>
    private (RectNode Tip, Text Text) BuildTooltip()
    {
        var tip = UiKit.Rect("Tooltip", _root, new Vector2(0, 1), new Vector2(0, 1));
        // With anchor and pivot both at the top left, a change of size grows the tooltip right and
        // down while that corner stays put.
        tip.Pivot = new Vector2(0, 1);
        var fill = tip.Add<Image>();
        fill.Color = TipFill;
        fill.TapTarget = false;
        // The four edges are anchored to the tooltip's sides, so the outline of 2 follows each
        // change of size.
        Edge(tip, "Top", new Vector2(0, 1), Vector2.One, new Vector2(0, -2), Vector2.Zero);
        Edge(tip, "Bottom", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 2));
        Edge(tip, "Left", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(2, 0));
        Edge(tip, "Right", new Vector2(1, 0), Vector2.One, new Vector2(-2, 0), Vector2.Zero);

        var textRect = UiKit.Rect("Text", tip, Vector2.Zero, Vector2.One, new Vector2(12, 10), new Vector2(-14, -8));
        var text = UiKit.Label(textRect, "", 22, TextAnchor.UpperLeft);
        text.TapTarget = false;
        // Lines break only where the text itself does, so the tooltip has to be as wide as its
        // longest line plus the insets of 12 and 14.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.LineSpacing = 1.05f;
        tip.SetActive(false);
        return (tip, text);
    }

    private static void Edge(RectNode tip, string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax)
    {
        var edge = UiKit.Rect(name, tip, aMin, aMax, oMin, oMax).Add<Image>();
        edge.Color = TipOutline;
        edge.TapTarget = false;
    }

    /// <summary>One cell: its frame, icon and corner label, and its place in window coordinates.</summary>
    private sealed record BagCell(RectNode Frame, Image FrameImage, Image Icon, Text Corner, float X, float Y, float Size);

    /// <summary>Calls <see cref="Tapped"/> for a tap on the node.</summary>
    private sealed class CellTap : Component, IPointerDown, IPointerClick
    {
        public Action? Tapped { get; set; }

        /// <summary>
        /// The press itself does nothing; the action waits for the click.
        /// </summary>
        public bool OnPointerDown(PointerEvent e) => true;

        public bool OnPointerClick(PointerEvent e)
        {
            Tapped?.Invoke();
            return true;
        }
    }
}
