using System.Globalization;
using Duskmere.Game;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The alternate gear set: slots 21 to 29, kept ready without being worn.</summary>
public sealed partial class BagScreen
{
    /// <summary>The gear slot an item takes in the alternate set, by its kind (type / 1000); 0 when it does not go there.</summary>
    public static int AltSlot(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return (item.Type / 1000) switch
        {
            111 or 112 or 113 or 114 or 115 or 117 or 118 or 123 or 143 => 1,
            120 or 121 or 141 or 142 => 2,
            >= 130 and <= 136 => 3,
            150 or 151 or 152 => 6,
            160 => 8,
            181 or 182 or 183 or 184 or 187 or 191 or 193 or 194 => 9,
            410 or 420 or 421 or 430 or 440 or 450 or 460 or 480 or 481 or 490 or 500 or 510 or 530 or 540
                or 560 or 561 or 562 or 580 or 600 or 601 or 610 => 4,
            900 => 5,
            2100 => 7,
            _ => 0,
        };
    }

    /// <summary>Whether the item goes into alternate slot <paramref name="slot"/>; a one-handed weapon also goes into the left hand.</summary>
    public static bool FitsAlt(Item item, int slot)
    {
        var a = AltSlot(item);
        return (a != 0 && a == slot) || (slot == 5 && a == 4);
    }

    /// <summary>Shows the alternate set in place of the worn cells, or the worn cells again.</summary>
    public void ShowAlternate(bool on)
    {
        _altShown = on;
        foreach (var slot in Inventory.GearSlots)
        {
            _gearCells[slot]!.Frame.SetActive(!on);
        }

        for (var s = 1; s <= 9; s++)
        {
            _altCells[s]!.Frame.SetActive(on);
        }

        _altPanel.SetActive(on);
        UiKit.PillSelected(_altToggle, on);
        var label = _altToggle.Node.FindComponent<Text>();
        if (label != null)
        {
            label.Value = on ? "WORN SET" : "ALT. SET";
        }

        _picked = 0;
        _question = null;
        _onYes = null;
        _silverArmed = false;
        _feedArmed = 0;
        _unsocketArmed = false;
        ShowSilverDrop();
        _shownVersion = -1;
        _hint = on ? AltHint : Hint;
    }

    /// <summary>"To alt. set": a one-handed weapon goes into the left hand when the right hand is taken and the left free.</summary>
    private void PutInAlternate()
    {
        if (PickedItem is not { Location: 0 } item)
        {
            return;
        }

        var a = AltSlot(item);
        if (a == 0)
        {
            return;
        }

        if (a == 4 && LeftHanded(item.Type) && _inventory.Worn(24) != null && _inventory.Worn(25) == null)
        {
            a = 5;
        }

        OntoAlternate(item, a, NameOf(item));
    }

    /// <summary>Puts a bag item into an alternate slot, or says why not.</summary>
    internal void OntoAlternate(Item item, int slot, string name)
    {
        if (item.Location == slot + AltOffset)
        {
            return;
        }

        if (item.Location != 0)
        {
            Say("Take " + name + " off first: only bag items go into the alternate set.");
        }
        else if (FitsAlt(item, slot))
        {
            _send(item.Uid, (uint)(slot + AltOffset), ItemAction.Equip);
        }
        else
        {
            Say(name + " doesn't fit the alternate " + Inventory.SlotNames[slot] + " slot.");
        }
    }

    /// <summary>"SWITCH SETS": swaps the worn and the alternate set when the bag has room for the swap.</summary>
    private void SwitchEquipment()
    {
        var k = 0;
        var w = 0;
        for (var s = 1; s <= 9; s++)
        {
            k += _inventory.Worn(s + AltOffset) != null ? 1 : 0;
            w += _inventory.Worn(s) != null ? 1 : 0;
        }

        if (k + w == 0)
        {
            Say("Both equipment sets are empty.");
            return;
        }

        var free = Inventory.BagSize - _inventory.Bag().Count;
        if (free < k + 1)
        {
            Say("Free " + (k + 1).ToString(CultureInfo.InvariantCulture) + " bag slots to switch equipment.");
            return;
        }

        _send(0, 0, (ItemAction)SwitchSets);
        Say("Switching equipment sets...");
    }

    private static string NameOf(Item item)
    {
        var name = item.Info?.Name;
        return string.IsNullOrEmpty(name) ? "item " + item.Type.ToString(CultureInfo.InvariantCulture) : name;
    }
}
