/*
 * Keeps the warehouse window in step with the stored list, the bag and the pick. Tick compares a
 * key of that state with the last one drawn and calls Redraw when they differ; code that changes
 * something outside the key sets _shownVersion to -1 to force the next pass. Redraw first settles
 * the pick and page, then fills both grids through Show, the detail text and the Move button. The
 * constructor must have built the cells with BuildCell before that.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>Drawing the warehouse: both grids, the page row and the detail column.</summary>
public sealed partial class WarehouseScreen
{
    /// <summary>Describes the items this window shows, against the hero it was given (none by default).</summary>
    public ItemTooltip Tooltip { get; init; } = new();

    /// <summary>The per-frame redraw check over the inventory version, the stored count and the page.</summary>
    public void Tick()
    {
        // Three inputs fold into one number: version 7 with 41 stored items on page 1 gives 7 +
        // 4100000 + 10000000 = 14100007. A new pick alters none of them, which is why Pick resets
        // _shownVersion itself.
        var key = unchecked(_inventory.Version + (100000 * _items.Count) + (10000000 * _page));
        if (!Visible || key == _shownVersion)
        {
            return;
        }

        _shownVersion = key;
        Redraw();
    }

    private void Redraw()
    {
        Redraws++;
        var culture = CultureInfo.CurrentCulture;
        var bag = _inventory.Bag();
        // A picked bag item may have left the bag since the tap, so its pick is dropped here;
        // OnPacket does the same for stored picks.
        if (!_pickedStored && _picked != 0 && !bag.Exists(i => i.Uid == _picked))
        {
            _picked = 0;
        }

        _title.Value = "Warehouse  " + _items.Count.ToString(culture) + " items";
        var pages = Pages;
        // Removals can shrink the list under the current page: going from 41 items to 40 leaves
        // one page, so page 1 falls back to 0.
        _page = Math.Clamp(_page, 0, pages - 1);
        _pageLabel.Value = (_page + 1).ToString(culture) + " / " + pages.ToString(culture);
        _prev.Interactable = _page > 0;
        _next.Interactable = _page < pages - 1;

        for (var i = 0; i < PageSize; i++)
        {
            // Only the stored grid is paged: cell 3 of page 1 shows stored item 43, the same sum
            // Pick uses, while the bag grid starts at bag item 0.
            var at = (_page * PageSize) + i;
            Show(_storedCells[i], at < _items.Count ? _items[at] : null, _pickedStored);
            Show(_bagCells[i], i < bag.Count ? bag[i] : null, !_pickedStored);
        }

        Item? picked = null;
        if (_picked != 0)
        {
            picked = _pickedStored ? _items.Find(i => i.Uid == _picked) : bag.Find(i => i.Uid == _picked);
        }

        var text = picked == null ? Hint : Tooltip.Describe(picked);
        if (_detail.Value != text)
        {
            _detail.Value = text;
        }

        // The constructor hides this same parent node, so the button shows only while the pick
        // resolves to an item.
        var moveNode = _move.Node.Parent!;
        if (moveNode.ActiveSelf != (picked != null))
        {
            moveNode.SetActive(picked != null);
        }

        if (picked != null)
        {
            var label = _move.Node.FindComponent<Text>()!;
            var caption = _pickedStored ? "WITHDRAW to bag" : "DEPOSIT to warehouse";
            if (label.Value != caption)
            {
                label.Value = caption;
            }
        }
    }

    private void Show(StoreCell cell, Item? item, bool mayHighlight)
    {
        var back = item != null && mayHighlight && item.Uid == _picked ? PickedColor : Slot;
        if (cell.Back.Color != back)
        {
            cell.Back.Color = back;
        }

        var sprite = item == null ? null : IconOf(item);
        cell.Icon.Sprite = sprite;
        cell.Icon.Enabled = sprite != null;

        // A nonzero Plus wins over the stack count, which is read from Durability: Plus 5 shows
        // "+5", a stack of 20 shows "20", and a stack of 1 shows nothing.
        var corner = "";
        if (item != null && item.Plus != 0)
        {
            corner = "+" + item.Plus.ToString(CultureInfo.CurrentCulture);
        }
        else if (item != null && item.Stacks && item.Durability > 1)
        {
            corner = item.Durability.ToString(CultureInfo.CurrentCulture);
        }

        if (cell.Corner.Value != corner)
        {
            cell.Corner.Value = corner;
        }
    }

    private Sprite? IconOf(Item item) => _icons.Of(item);

    private StoreCell BuildCell(string name, float x, float y, Action tapped)
    {
        var frame = At(name, _root, x, y, Cell, Cell);
        var back = frame.Add<Image>();
        back.Color = Slot;
        frame.Add<CellTap>().Tapped = tapped;

        // Icon and corner label are not tap targets, leaving the tap to the frame that carries
        // CellTap.
        var icon = UiKit.Rect("Icon", frame, Vector2.Zero, Vector2.One, new Vector2(6, 6), new Vector2(-6, -6)).Add<Image>();
        icon.TapTarget = false;
        icon.Enabled = false;

        var corner = UiKit.Label(UiKit.Rect("Corner", frame, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-4, -2)), "", 18, TextAnchor.UpperRight, CornerColor);
        corner.TapTarget = false;
        corner.RichText = false;
        corner.Node.Add<Outline>().EffectColor = new Vector4(0, 0, 0, 1);
        return new StoreCell(back, icon, corner);
    }

    private sealed record StoreCell(Image Back, Image Icon, Text Corner);

    /// <summary>Calls <see cref="Tapped"/> for a tap on the node.</summary>
    private sealed class CellTap : Component, IPointerDown, IPointerClick
    {
        public Action? Tapped { get; set; }

        public bool OnPointerDown(PointerEvent e) => true;

        public bool OnPointerClick(PointerEvent e)
        {
            Tapped?.Invoke();
            return true;
        }
    }
}
