using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>The item-details column and the floating tooltip.</summary>
public sealed partial class BagScreen
{
    /// <summary>Describes the items this window shows, against the hero it was given (none by default).</summary>
    public ItemTooltip Tooltip { get; init; } = new();

    /// <summary>Whether a type goes into the left hand: one-handed weapons, 601xxx and shields.</summary>
    public static bool LeftHanded(uint type) => type is (>= 400000 and <= 499999) or (>= 601000 and <= 601999) or (>= 900000 and <= 900999);

    private Item? PickedItem => _picked != 0 && _inventory.Items.TryGetValue(_picked, out var item) ? item : null;

    private void ShowDetail()
    {
        var shown = _question == null ? PickedItem : null;
        var inBag = shown != null && shown.Location == 0;
        Shown(_yes, _question != null);
        Shown(_no, _question != null);
        Shown(_use, inBag);
        Shown(_toAlt, inBag && _altShown && AltSlot(shown!) != 0);
        Shown(_left, inBag && LeftHanded(shown!.Type));
        Shown(_takeOff, shown != null && shown.Location != 0);
        ShowGemButtons(shown);

        var icon = shown != null ? IconOf(shown) : null;
        _detailIcon.Sprite = icon;
        _detailIcon.Enabled = icon != null;

        string text;
        string? tooltip = null;
        if (_question != null)
        {
            text = _question;
        }
        else if (shown != null)
        {
            tooltip = Tooltip.Describe(shown);
            var end = tooltip.IndexOf('\n', StringComparison.Ordinal);
            text = end < 0 ? tooltip : tooltip[..end];
        }
        else
        {
            text = _hint;
        }

        if (_detail.Value != text)
        {
            _detail.Value = text;
        }

        ShowTooltip(shown, tooltip);
    }

    /// <summary>
    /// Shows the tooltip beside the picked cell: on its right, or on its left when it would cross
    /// x 1202; its bottom at least 8 above the window's bottom; in front of everything in the window.
    /// No tooltip shows while an item is dragged.
    /// </summary>
    private void ShowTooltip(Item? item, string? text)
    {
        if (item == null || _pickedCell == null || _dragged != 0)
        {
            if (_tip.ActiveSelf)
            {
                _tip.SetActive(false);
            }

            return;
        }

        _tipText.Value = text ?? Tooltip.Describe(item);
        var tw = _tipText.PreferredWidth + 12 + 14;
        var th = _tipText.PreferredHeight + 8 + 10;
        _tip.Size = new Vector2(tw, th);

        var cell = _pickedCell;
        var left = cell.X + cell.Size + 6;
        if (left + tw > 1202)
        {
            left = cell.X - tw - 6;
        }

        left = Math.Max(left, 8);
        var top = Math.Min(cell.Y, Height - th - 8);
        _tip.AnchoredPosition = new Vector2(left, -top);
        _tip.SetActive(true);
        _tip.SetAsLastSibling();
    }

    /// <summary>The tooltip's place in window coordinates (left, top, width, height; y downwards), or null while hidden.</summary>
    internal (float Left, float Top, float Width, float Height)? TooltipPlace =>
        _tip.ActiveSelf ? (_tip.AnchoredPosition.X, -_tip.AnchoredPosition.Y, _tip.Size.X, _tip.Size.Y) : null;
}
