using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>Showing items in cells and picking them.</summary>
public sealed partial class BagScreen
{
    // Sprites made for icon textures, so a redraw makes no new sprite for a picture shown before.
    private readonly IconSprites _icons = new();

    /// <summary>Picks the index-th bag item (ascending uid), or nothing when that cell is empty.</summary>
    public void PickBag(int index)
    {
        var bag = _inventory.Bag();
        _picked = index >= 0 && index < bag.Count && index < _bagCells.Length ? bag[index].Uid : 0;
        _pickedCell = index >= 0 && index < _bagCells.Length ? _bagCells[index] : null;
        PickChanged();
    }

    /// <summary>Picks the item worn in a gear slot.</summary>
    public void PickSlot(int slot)
    {
        _picked = _inventory.Worn(slot)?.Uid ?? 0;
        if (slot >= 0 && slot < _gearCells.Length && _gearCells[slot] is { } cell)
        {
            _pickedCell = cell;
        }

        PickChanged();
    }

    /// <summary>Picks the item in alternate slot <paramref name="slot"/> (1 to 9).</summary>
    public void PickAlt(int slot)
    {
        _picked = _inventory.Worn(slot + AltOffset)?.Uid ?? 0;
        if (slot is >= 1 and <= 9)
        {
            _pickedCell = _altCells[slot];
        }

        PickChanged();
    }

    /// <summary>Picks an item by uid and keeps the cell picked last.</summary>
    public void Pick(uint uid)
    {
        _picked = uid;
        PickChanged();
    }

    /// <summary>Picks the first bag item.</summary>
    public void PickFirst() => PickBag(0);

    private void PickChanged()
    {
        _question = null;
        _onYes = null;
        _feedArmed = 0;
        _gemChoice = 0;
        _unsocketArmed = false;
        _shownVersion = -1;
    }

    private void Show(BagCell cell, Item? item)
    {
        var frame = item != null && item.Uid == _picked ? Picked : SlotColor;
        if (cell.FrameImage.Color != frame)
        {
            cell.FrameImage.Color = frame;
        }

        var sprite = item != null ? IconOf(item) : null;
        cell.Icon.Sprite = sprite;
        cell.Icon.Enabled = sprite != null;
        var corner = item == null ? "" : CornerText(item, sprite != null);
        if (cell.Corner.Value != corner)
        {
            cell.Corner.Value = corner;
        }
    }

    /// <summary>
    /// An item without a picture shows its short name; else its plus level; else a stack's count
    /// above 1; else nothing.
    /// </summary>
    private static string CornerText(Item item, bool hasIcon)
    {
        if (!hasIcon)
        {
            var name = item.Info?.Name;
            if (string.IsNullOrEmpty(name))
            {
                name = item.Type.ToString(CultureInfo.InvariantCulture);
            }

            return name.Length > 9 ? name[..9] : name;
        }

        if (item.Plus != 0)
        {
            return "+" + item.Plus.ToString(CultureInfo.InvariantCulture);
        }

        return item.Stacks && item.Durability > 1 ? item.Durability.ToString(CultureInfo.InvariantCulture) : "";
    }

    private Sprite? IconOf(Item item) => _icons.Of(item);
}
