using System.Globalization;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The plain item actions, confirmations and the silver drop.</summary>
public sealed partial class BagScreen
{
    /// <summary>"Use / Equip": the artifact window takes souls and refinery materials; anything else is used.</summary>
    private void Use()
    {
        if (PickedItem is not { } item)
        {
            return;
        }

        if (PurifyWindow.TryOpenWith(_inventory, item.Uid))
        {
            return;
        }

        _send(item.Uid, 0, ItemAction.Use);
    }

    private void EquipLeft()
    {
        if (PickedItem is { } item)
        {
            _send(item.Uid, 5, ItemAction.Equip);
        }
    }

    private void TakeOff()
    {
        if (PickedItem is { Location: not 0 } item)
        {
            _send(item.Uid, item.Location, ItemAction.Unequip);
        }
    }

    private void Confirm()
    {
        var yes = _onYes;
        _question = null;
        _onYes = null;
        _shownVersion = -1;
        yes?.Invoke();
    }

    private void Cancel()
    {
        _question = null;
        _onYes = null;
        _shownVersion = -1;
    }

    /// <summary>The silver box read as an unsigned number in the current culture; 0 when unreadable.</summary>
    private uint SilverToDrop() =>
        uint.TryParse(_silverAmount.Value, NumberStyles.Integer, CultureInfo.CurrentCulture, out var a) ? a : 0;

    private void ShowSilverDrop()
    {
        var label = _dropSilver.Node.FindComponent<Text>()!;
        var text = _silverArmed ? "Tap: drop " + SilverToDrop().ToString("N0", CultureInfo.CurrentCulture) : "Drop silver";
        if (label.Value != text)
        {
            label.Value = text;
        }
    }

    private void SilverEdited()
    {
        _silverArmed = false;
        ShowSilverDrop();
    }

    /// <summary>"Drop silver": the first valid tap arms, the second drops; a refusal is told in the detail column.</summary>
    private void DropSilver()
    {
        var a = SilverToDrop();
        var b = Wallet?.Invoke().Money ?? 0;
        if (Wallet != null && a <= MaxSilverDrop && a >= 1 && a <= b)
        {
            if (!_silverArmed)
            {
                _silverArmed = true;
            }
            else
            {
                _silverArmed = false;
                DropMoney?.Invoke(a);
                _silverAmount.Value = "";
            }

            ShowSilverDrop();
            return;
        }

        _detail.Value = a > MaxSilverDrop ? "At most 10,000,000 silver per drop."
            : b < a ? "You don't carry that much silver."
            : "Type how much silver to drop.";
        _silverArmed = false;
        ShowSilverDrop();
    }
}
