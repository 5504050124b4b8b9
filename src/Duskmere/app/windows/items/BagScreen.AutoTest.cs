using System.Globalization;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>Hooks only the auto-test driver calls.</summary>
public sealed partial class BagScreen
{
    /// <summary>Picks the first bag item of the type and logs its tooltip, or logs that there is none.</summary>
    public void AutoTestPickType(uint type)
    {
        var number = type.ToString(CultureInfo.InvariantCulture);
        var bag = _inventory.Bag();
        var index = bag.FindIndex(i => i.Type == type);
        if (index < 0)
        {
            Log.Info("AUTOTEST bag: no item of type " + number);
            return;
        }

        PickBag(index);
        Log.Info("AUTOTEST tooltip " + number + ":\n" + Tooltip.Describe(bag[index]));
    }

    /// <summary>Shows the window, types the amount into the silver box and taps Drop silver twice.</summary>
    public void AutoTestDropSilver(uint amount)
    {
        Visible = true;
        _silverAmount.Value = amount.ToString(CultureInfo.InvariantCulture);
        DropSilver();
        DropSilver();
    }
}
