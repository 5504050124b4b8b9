using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Gem sockets and talisman feeding: the socket rules, the gem and feed buttons of the detail
/// column, inserting a dropped gem and the auto-test hooks. Requests leave through
/// <see cref="SocketGem"/> and the item-action delegate; the window never waits for an answer,
/// it follows the item updates that arrive.
/// </summary>
public sealed partial class BagScreen
{
    /// <summary>Slot of the worn Fan.</summary>
    public const int FanSlot = 10;

    /// <summary>Slot of the worn Tower.</summary>
    public const int TowerSlot = 11;

    /// <summary>A socket byte that holds no gem but is open.</summary>
    public const byte OpenByte = 255;

    /// <summary>Whether the item is a gem (700000 to 700999).</summary>
    public static bool IsGem(Item? item) => item != null && IsGemType(item.Type);

    /// <summary>Whether the type is a gem (700000 to 700999).</summary>
    public static bool IsGemType(uint type) => type is >= 700000 and <= 700999;

    /// <summary>
    /// The socket a gem would go into: 1 when the first socket is open, 2 when the first holds a gem
    /// and the second is open; 0 otherwise (a second socket without a first is no open socket).
    /// </summary>
    public static int OpenSocket(Item? item)
    {
        if (item == null || item.Gem1 == 0)
        {
            return 0;
        }

        if (item.Gem1 == OpenByte)
        {
            return 1;
        }

        return item.Gem2 == OpenByte ? 2 : 0;
    }

    /// <summary>The socket whose gem a removal takes: 2 before 1; 0 when no socket holds a gem.</summary>
    public static int FilledSocket(Item? item)
    {
        if (item == null)
        {
            return 0;
        }

        if (item.Gem2 is not 0 and not OpenByte)
        {
            return 2;
        }

        return item.Gem1 is not 0 and not OpenByte ? 1 : 0;
    }

    /// <summary>
    /// Whether a gem type fits a gear type: thunder gems (codes 100 to 109) only Fans, glory gems
    /// (120 to 129) only Towers, the ordinary kinds (below 80) any gear but a talisman.
    /// </summary>
    public static bool GemFits(uint gear, uint gem)
    {
        if (!IsGemType(gem))
        {
            return false;
        }

        var code = gem % 1000;
        return code switch
        {
            >= 100 and <= 109 => gear is >= 201000 and <= 201999,
            >= 120 and <= 129 => gear is >= 202000 and <= 202999,
            < 80 => !Talisman.Is(gear) && !IsGemType(gear),
            _ => false,
        };
    }

    /// <summary>The bag's gems that fit the gear, in bag order; empty for no gear, a gem, or gear without an open socket.</summary>
    public List<Item> GemsFor(Item? gear)
    {
        if (gear == null || IsGem(gear) || OpenSocket(gear) == 0)
        {
            return [];
        }

        return _inventory.Bag().FindAll(i => IsGem(i) && GemFits(gear.Type, i.Type));
    }

    /// <summary>Sets a dropped gem into gear, or says why it cannot go in.</summary>
    internal void Insert(Item gem, Item gear)
    {
        var name = CatalogName(gear) ?? "the gear";
        var socket = OpenSocket(gear);
        if (socket == 0)
        {
            Say(name + " has no open socket.");
        }
        else if (!GemFits(gear.Type, gem.Type))
        {
            Say((CatalogName(gem) ?? "This gem") + " doesn't fit " + name + ".");
        }
        else
        {
            SocketGem?.Invoke(gear.Uid, gem.Uid, (ushort)socket, false);
            Say("Embedding " + (CatalogName(gem) ?? "the gem") + " in " + name + " (socket " + Num(socket) + ").");
        }
    }

    /// <summary>Refreshes the gem, feed and finish buttons for the shown item (null: all hidden).</summary>
    private void ShowGemButtons(Item? item)
    {
        var gems = GemsFor(item);
        if (_gemChoice < 0 || _gemChoice >= gems.Count)
        {
            _gemChoice = 0;
        }

        Shown(_embed, gems.Count > 0);
        Shown(_nextGem, gems.Count > 1);

        // "Embed gem" leaves room for "Next gem" only when there is a next gem to offer.
        var band = (RectNode)_embed.Node.Parent!;
        var right = gems.Count > 1 ? new Vector2(0.72f, 0) : new Vector2(1, 0);
        if (band.AnchorMax != right)
        {
            band.AnchorMax = right;
            band.OffsetMax = new Vector2(gems.Count > 1 ? -3 : -12, band.OffsetMax.Y);
        }
        if (gems.Count > 0)
        {
            var gem = gems[_gemChoice];
            Label(_embed, "Embed " + (CatalogName(gem) ?? "gem " + Num(gem.Type)) + " (socket " + Num(OpenSocket(item)) + ")");
        }

        var filled = FilledSocket(item);
        Shown(_unsocket, filled != 0);
        if (filled != 0)
        {
            Label(_unsocket, _unsocketArmed ? "Tap again: the gem is destroyed" : "Remove gem " + Num(filled));
        }

        ShowFeed(_feedFan, item, FanSlot, "Fan");
        ShowFeed(_feedTower, item, TowerSlot, "Tower");

        var finish = item != null && item.Location != 0 && Talisman.Is(item.Type)
            ? Talisman.FinishCost(item.SocketProgress, item.Gem1, item.Gem2)
            : 0;
        Shown(_finish, finish > 0);
        if (finish > 0)
        {
            Label(_finish, "Finish socket (" + finish.ToString("N0", CultureInfo.CurrentCulture) + " Crowns)");
        }
    }

    /// <summary>A Feed button: shown for feedable bag gear while the slot's talisman still has a socket to open.</summary>
    private void ShowFeed(Button button, Item? item, int slot, string name)
    {
        var talisman = _inventory.Worn(slot);
        var on = Talisman.Material(item) && talisman != null && Talisman.Is(talisman.Type) && talisman.Gem2 == 0;
        Shown(button, on);
        if (!on)
        {
            return;
        }

        Label(button, _feedArmed == talisman!.Uid
            ? "Tap again: use it up"
            : "Feed " + name + " +" + Talisman.Contribution(item!.Type, item.Plus, item.Gem1, item.Gem2).ToString("N0", CultureInfo.CurrentCulture));
    }

    /// <summary>"Embed gem": sets the chosen fitting gem into the picked item's open socket.</summary>
    private void Embed()
    {
        var item = PickedItem;
        var gems = GemsFor(item);
        if (gems.Count == 0 || SocketGem == null)
        {
            return;
        }

        var gem = gems[Math.Clamp(_gemChoice, 0, gems.Count - 1)];
        SocketGem(item!.Uid, gem.Uid, (ushort)OpenSocket(item), false);
    }

    /// <summary>"Next gem": offers the next fitting gem.</summary>
    private void NextGem()
    {
        _gemChoice++;
        _shownVersion = -1;
    }

    /// <summary>"Remove gem": the first tap arms, the second removes (and destroys) the gem of the last filled socket.</summary>
    private void Unsocket()
    {
        var item = PickedItem;
        var socket = FilledSocket(item);
        if (socket == 0)
        {
            return;
        }

        if (!_unsocketArmed)
        {
            _unsocketArmed = true;
            _shownVersion = -1;
            return;
        }

        _unsocketArmed = false;
        _shownVersion = -1;
        SocketGem?.Invoke(item!.Uid, 0, (ushort)socket, true);
    }

    /// <summary>"Feed Fan" / "Feed Tower": the first tap arms, the second sends the picked item to the talisman.</summary>
    private void Feed(int slot)
    {
        var item = PickedItem;
        var talisman = _inventory.Worn(slot);
        if (item == null || talisman == null)
        {
            return;
        }

        if (_feedArmed == talisman.Uid)
        {
            _feedArmed = 0;
            _shownVersion = -1;
            _send(talisman.Uid, item.Uid, ItemAction.TalismanSocket);
            return;
        }

        _feedArmed = talisman.Uid;
        _shownVersion = -1;
    }

    /// <summary>"Finish socket": spends Crowns at once on the picked worn talisman's open socket.</summary>
    private void Finish()
    {
        if (PickedItem is { Location: not 0 } item && Talisman.Is(item.Type))
        {
            _send(item.Uid, 0, ItemAction.TalismanFinishWithCrown);
        }
    }

    /// <summary>Bag gear dropped onto a worn talisman: asks to use it up, or says why not.</summary>
    private void FeedByDrop(Item item, Item talisman, int slot, string name)
    {
        var kind = slot == FanSlot ? "Fan" : "Tower";
        if (talisman.Gem2 != 0)
        {
            Say("Both sockets of the " + kind + " are open.");
            return;
        }

        if (!Talisman.Material(item))
        {
            Say(name + " can't open sockets (it needs Refined or better gear, unlocked).");
            return;
        }

        var points = Talisman.Contribution(item.Type, item.Plus, item.Gem1, item.Gem2);
        var target = talisman.Gem1 != 0 ? Talisman.SecondSocketPoints : Talisman.FirstSocketPoints;
        var question = "Use up " + name + PlusText(item) + " for the " + kind + "'s socket: +" + N0(points)
            + " points (" + N0(talisman.SocketProgress) + "/" + N0(target) + ")?";
        var talismanUid = talisman.Uid;
        var itemUid = item.Uid;
        Ask(question, () => _send(talismanUid, itemUid, ItemAction.TalismanSocket));
    }

    /// <summary>
    /// Picks the first item of the gear type (a worn one before a bag one) and embeds the first
    /// fitting gem of the gem type, or with gem type 0 removes a gem (arm, then remove).
    /// </summary>
    public void AutoTestGem(uint gearType, uint gemType)
    {
        Visible = true;
        Item? found = null;
        foreach (var i in _inventory.Items.Values.OrderBy(i => i.Uid))
        {
            if (i.Type == gearType && (found == null || (found.Location == 0 && i.Location != 0)))
            {
                found = i;
            }
        }

        if (found == null)
        {
            Log.Info("AUTOTEST gem: no item " + Num(gearType));
            return;
        }

        Pick(found.Uid);
        if (gemType == 0)
        {
            Unsocket();
            Unsocket();
            return;
        }

        var gems = GemsFor(found);
        var index = gems.FindIndex(g => g.Type == gemType);
        Log.Info("AUTOTEST gem: " + Num(gearType) + " socket " + Num(OpenSocket(found)) + " <- " + Num(gemType)
            + (index < 0 ? " (does not fit / not in bag)" : ""));
        if (index >= 0)
        {
            _gemChoice = index;
            Embed();
        }
    }

    /// <summary>Picks the first bag item of the type and taps the slot's Feed button twice.</summary>
    public void AutoTestFeed(uint type, int slot)
    {
        Visible = true;
        var item = _inventory.Bag().Find(i => i.Type == type);
        if (item == null)
        {
            Log.Info("AUTOTEST feed: no bag item " + Num(type));
            return;
        }

        Pick(item.Uid);
        Feed(slot);
        Feed(slot);
    }

    private static string? CatalogName(Item item) => string.IsNullOrEmpty(item.Info?.Name) ? null : item.Info!.Name;

    private static string PlusText(Item item) => item.Plus != 0 ? " (+" + Num(item.Plus) + ")" : "";

    private static string N0(uint n) => n.ToString("N0", CultureInfo.CurrentCulture);

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static void OneLine(Button b)
    {
        if (b.Node.FindComponent<Text>() is { } label)
        {
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.MaxSize = label.FontSize;
            label.MinSize = 14;
            label.BestFit = true;
        }
    }

    private static void Label(Button b, string text)
    {
        var label = b.Node.FindComponent<Text>();
        if (label != null && label.Value != text)
        {
            label.Value = text;
        }
    }
}
