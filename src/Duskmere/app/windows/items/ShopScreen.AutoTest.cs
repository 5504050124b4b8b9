using System.Globalization;
using System.Text;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The auto-test driver's hooks into the shop.</summary>
public sealed partial class ShopScreen
{
    /// <summary>Shows a mall tab (and picks an entry when <paramref name="pick"/> is 0 or more); returns what the window shows.</summary>
    public string AutoTestTab(int tab, int pick)
    {
        if (!Visible || _shop == null)
        {
            return "shop closed";
        }

        _tab = tab;
        _page = 0;
        _picked = -1;
        if (pick >= 0)
        {
            _sellArmed = false;
            _amount = 1;
            _picked = pick;
        }

        _shownVersion = -1;
        Tick();
        var inv = CultureInfo.InvariantCulture;
        var goods = Goods;
        var text = new StringBuilder("tabs=");
        text.AppendJoin(",", _shop.Tabs.Select(t => t.Title + "(" + t.Items.Count.ToString(inv) + ")"));
        text.Append(" tab=").Append(_tab.ToString(inv))
            .Append(" goods=").Append(goods.Count.ToString(inv))
            .Append(" badged=").Append(goods.Count(_shop.Flags.ContainsKey).ToString(inv))
            .Append(" tryon=").Append(_tryOn.Node.Parent!.ActiveSelf ? "True" : "False")
            .Append(" | ").Append(_detail.Value.Replace("\n", " / ", StringComparison.Ordinal));
        return text.ToString();
    }

    /// <summary>The item type at an index of the goods, 0 outside them.</summary>
    public uint AutoTestGood(int index)
    {
        var goods = Goods;
        return index >= 0 && index < goods.Count ? goods[index] : 0;
    }

    /// <summary>Picks the entry at an index of the page, buys it and logs what and where from.</summary>
    public void AutoTestBuy(int index)
    {
        if (!Visible || _shop == null)
        {
            return;
        }

        Pick(index);
        Buy();
        var inv = CultureInfo.InvariantCulture;
        Log.Info("AUTOTEST buy " + AutoTestGood(index).ToString(inv) + " from " + _shop.NpcId.ToString(inv));
    }

    /// <summary>Sells the first bag item of a type: picks it and taps Sell twice.</summary>
    public void AutoTestSell(uint type)
    {
        if (!Visible || _shop == null)
        {
            return;
        }

        SetSelling(true);
        var index = _inventory.Bag().FindIndex(i => i.Type == type);
        var inv = CultureInfo.InvariantCulture;
        Log.Info("AUTOTEST sell " + type.ToString(inv) + " at " + index.ToString(inv) + " to " + _shop.NpcId.ToString(inv));
        if (index >= 0)
        {
            Pick(index);
            Sell();
            Sell();
        }
    }
}
