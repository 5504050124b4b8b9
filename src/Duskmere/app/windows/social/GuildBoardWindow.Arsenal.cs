/*
 * Keeps the guild's arsenals as the server last reported them and draws one of three lists: the
 * summary, one arsenal's items, or the bag gear that can be inscribed. _inscribing and _itemsType
 * choose the list, and buttons change these fields and then call Redraw. Requests leave through
 * Pole and AskItems; the answers come back as frames to OnArsenals and OnItems, which replace the
 * stored lists. Unlocking, inscribing and removing only send a request and leave the stored lists
 * untouched.
 */
using System.Globalization;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The board's ARSENAL tab: the summary, one arsenal's inscribed items page by page, and choosing bag gear to inscribe.</summary>
public sealed partial class GuildBoardWindow
{
    private const int ArsenalBytes = 24;
    private const int ItemBytes = 40;

    private readonly List<Arsenal> _arsenals = [];
    private readonly List<Inscribed> _inscribed = [];
    /// <summary>
    /// -1 stands for the summary; 0 or more is the arsenal whose items are shown or asked for.
    /// </summary>
    private int _itemsType = -1;
    private int _itemsTotal;
    /// <summary>
    /// Item numbers count from 1, so this never starts at 0.
    /// </summary>
    private int _itemsBegin = 1;
    private uint _guildBp;
    private uint _myArsenalDonation;
    private uint _myShare;
    /// <summary>
    /// Set by the first valid summary frame; it keeps the hint from quoting a donation before one
    /// has arrived.
    /// </summary>
    private bool _arsenalHeard;
    /// <summary>
    /// Outranks _itemsType, which keeps its value meanwhile so that leaving the bag list returns to
    /// the view it was opened from.
    /// </summary>
    private bool _inscribing;

    /// <summary>One arsenal of the guild.</summary>
    public sealed record Arsenal(int Type, uint Bp, uint Donation, bool Open);

    /// <summary>One item inscribed in an arsenal.</summary>
    public sealed record Inscribed(uint Item, uint Type, uint Points, int Position, string Owner, byte Plus, byte Gem1, byte Gem2);

    /// <summary>The arsenal summary received last.</summary>
    public IReadOnlyList<Arsenal> Arsenals => _arsenals;

    /// <summary>The inscribed items of the page received last.</summary>
    public IReadOnlyList<Inscribed> Items => _inscribed;

    /// <summary>The arsenal whose items show (−1 = the summary), its item total and the first item number asked for.</summary>
    public (int Type, int Total, int Begin) ItemsView => (_itemsType, _itemsTotal, _itemsBegin);

    /// <summary>The player is choosing bag gear to inscribe.</summary>
    public bool Inscribing => _inscribing;

    /// <summary>The catalog name of an item type, or "Item " + the type.</summary>
    public static string ItemName(uint type) =>
        ItemCatalog.Get(type) is { Name.Length: > 0 } info ? info.Name : "Item " + type.ToString(CultureInfo.InvariantCulture);

    /// <summary>What a bag item's sockets read: "2 sockets" when both hold, "1 socket" with the first only, else nothing.</summary>
    public static string Sockets(byte gem1, byte gem2) => gem1 == 0 ? string.Empty : gem2 is not 0 and not 255 ? "2 sockets" : "1 socket";

    /// <summary>
    /// Sends one arsenal action. Action 0 unlocks the arsenal type in d1, 1 inscribes and 2 removes
    /// the item id in d2, and 4 asks for the summary again. The numbers are part of the message, so
    /// they must not be renumbered.
    /// </summary>
    private void Pole(uint action, uint d1, uint d2) => _send(Msg.GuildArsenalAct, w => w.U32(action).U32(d1).U32(d2).Zeros(24));

    /// <summary>
    /// Asks for a page of items by its first and last number, for example 1 and 8, then 9 and 16.
    /// Call it only with _itemsType at 0 or more, because -1 would turn into a huge unsigned type.
    /// </summary>
    private void AskItems()
    {
        var (begin, type) = ((uint)_itemsBegin, (uint)_itemsType);
        _send(Msg.GuildArsenalItems, w => w.U32(0).U32(begin).U32(begin + 7).U32(type).Zeros(64));
    }

    /// <summary>
    /// Replaces the summary from a frame with a 24-byte header and 24 bytes per arsenal. Returns
    /// false, with nothing changed, when the header is incomplete.
    /// </summary>
    private bool OnArsenals(byte[] f)
    {
        if (f.Length < 24)
        {
            return false;
        }

        _arsenalHeard = true;
        _guildBp = U32(f, 8);
        _myArsenalDonation = U32(f, 12);
        _myShare = U32(f, 16);
        // Trusts the stated count only as far as whole entries are present: a frame of 80 bytes
        // has room for (80 - 24) / 24 = 2, whatever the count says.
        var count = (int)Math.Min(U32(f, 20), (uint)((f.Length - 24) / ArsenalBytes));
        _arsenals.Clear();
        for (var i = 0; i < Math.Min(count, MaxRows); i++)
        {
            var at = 24 + (ArsenalBytes * i);
            _arsenals.Add(new Arsenal((int)U32(f, at), U32(f, at + 4), U32(f, at + 12), f[at + 20] != 0));
        }

        // An open item page is asked for again along with each new summary, so the two stay in
        // step; this is skipped while the bag list is showing.
        if (_itemsType >= 0 && !_inscribing)
        {
            AskItems();
        }

        return true;
    }

    /// <summary>
    /// Replaces the item page from a frame with a 44-byte header and 40 bytes per item. First
    /// number, arsenal and total are taken from the answer, so the view follows what the server
    /// sent. A short frame returns false and changes nothing.
    /// </summary>
    private bool OnItems(byte[] f)
    {
        if (f.Length < 44)
        {
            return false;
        }

        _itemsBegin = (int)Math.Clamp(U32(f, 8), 1, int.MaxValue);
        // Capped before the cast, since a value above int.MaxValue would turn negative and read as
        // the summary view.
        _itemsType = (int)Math.Min(U32(f, 16), int.MaxValue);
        _itemsTotal = (int)Math.Min(U32(f, 20), int.MaxValue);
        // Same limit as for the summary: 124 bytes hold (124 - 44) / 40 = 2 items at most.
        var count = (int)Math.Min(U32(f, 40), (uint)((f.Length - 44) / ItemBytes));
        _inscribed.Clear();
        for (var i = 0; i < Math.Min(count, MaxRows); i++)
        {
            var at = 44 + (ItemBytes * i);
            _inscribed.Add(new Inscribed(U32(f, at), U32(f, at + 24), U32(f, at + 36), (int)U32(f, at + 4), Text(f, at + 8, 16), f[at + 29], f[at + 30], f[at + 31]));
        }

        return true;
    }

    private static string Plus(byte plus) => plus != 0 ? " +" + plus.ToString(CultureInfo.InvariantCulture) : string.Empty;

    /// <summary>
    /// Types outside 0 to 7 get a numbered name instead of an index past the name table.
    /// </summary>
    private static string ArsenalName(int type) => type is >= 0 and <= 7 ? ArsenalNames[type] : "Arsenal " + type.ToString(CultureInfo.InvariantCulture);

    private void StartInscribing()
    {
        _inscribing = true;
        Redraw();
    }

    /// <summary>
    /// The bag list is tested first because _itemsType can still hold an arsenal while the player
    /// is choosing gear.
    /// </summary>
    private void ArsenalRows(List<RowEntry> entries)
    {
        if (_inscribing)
        {
            BagRows(entries);
        }
        else if (_itemsType < 0)
        {
            SummaryRows(entries);
        }
        else
        {
            ItemRows(entries);
        }
    }

    private void SummaryRows(List<RowEntry> entries)
    {
        foreach (var a in _arsenals)
        {
            var name = ArsenalName(a.Type);
            var state = a.Open
                ? "BP " + a.Bp.ToString(CultureInfo.InvariantCulture) + "   donation <color=#f2c568>" + a.Donation.ToString("N0", CultureInfo.CurrentCulture) + "</color>"
                : "<color=#a6a8ae>Locked</color>";
            var text = "<b>" + name + "</b>   " + state;
            var type = a.Type;
            if (a.Open)
            {
                // The order matters: type and first number must be set before AskItems reads them,
                // and the old rows are cleared so another arsenal's items don't show while the
                // answer is on its way.
                entries.Add(new RowEntry(text, "ITEMS", () =>
                {
                    _itemsType = type;
                    _itemsBegin = 1;
                    _inscribed.Clear();
                    AskItems();
                    Redraw();
                }));
            }
            else if (IsLeader)
            {
                // Only the leader gets this button, and the request goes out only after the
                // confirmation.
                entries.Add(new RowEntry(text, "UNLOCK", () => _confirm("Unlock the " + name + " arsenal? Its price comes from the guild fund.", () => Pole(0, (uint)type, 0))));
            }
            else
            {
                entries.Add(new RowEntry(text));
            }
        }

        if (_arsenalHeard)
        {
            _hint.Value = "Your arsenal donation " + _myArsenalDonation.ToString("N0", CultureInfo.CurrentCulture) + ". Guild BP = the best 5 arsenals.";
        }

        Bottom("INSCRIBE", StartInscribing, "REFRESH", () => Pole(4, 0, 0), null, null);
    }

    private void ItemRows(List<RowEntry> entries)
    {
        var hero = HeroName;
        foreach (var item in _inscribed)
        {
            var name = UiKit.Escape(ItemName(item.Type));
            var text = "#" + item.Position.ToString(CultureInfo.InvariantCulture) + "   <b>" + name + "</b>" + Plus(item.Plus) + "   " + UiKit.Escape(item.Owner)
                + "   <color=#f2c568>" + item.Points.ToString("N0", CultureInfo.CurrentCulture) + "</color>";
            // Ownership is decided by comparing names; other members' items are listed without a
            // button.
            if (item.Owner == hero)
            {
                var uid = item.Item;
                var plain = ItemName(item.Type);
                entries.Add(new RowEntry(text, B: "REMOVE", DoB: () => _confirm("Take " + plain + " out of the arsenal?", () => Pole(2, 0, uid))));
            }
            else
            {
                entries.Add(new RowEntry(text));
            }
        }

        // The clamp keeps the index inside the name table, as OnItems accepts any type up to
        // int.MaxValue.
        _hint.Value = ArsenalNames[Math.Clamp(_itemsType, 0, 7)] + " arsenal: " + _itemsTotal.ToString(CultureInfo.InvariantCulture) + " items.";
        Bottom("BACK", () =>
        {
            // The summary is still held in _arsenals, so going back needs no request.
            _itemsType = -1;
            Redraw();
        }, "INSCRIBE", StartInscribing, null, null);
    }

    private void BagRows(List<RowEntry> entries)
    {
        foreach (var item in _inventory.Items.Values)
        {
            // The last digit of the item type is its quality: a type ending in 9 is listed as
            // Super, one ending in 8 as Elite, and the rest are skipped.
            var quality = item.Type % 10;
            if (item.Location != 0 || !item.IsEquipment || quality is not (8 or 9))
            {
                continue;
            }

            var sockets = Sockets(item.Gem1, item.Gem2);
            var text = "<b>" + UiKit.Escape(ItemName(item.Type)) + "</b>" + Plus(item.Plus) + "   " + (quality == 9 ? "Super" : "Elite")
                + (sockets.Length > 0 ? "   " + sockets : string.Empty);
            var uid = item.Uid;
            entries.Add(new RowEntry(text, "INSCRIBE", () =>
            {
                // Sends the item and closes the bag list at once, without waiting for the answer;
                // the redraw shows the summary or item page that was open before.
                Pole(1, 0, uid);
                _inscribing = false;
                Redraw();
            }));
        }

        _hint.Value = "The item stays yours; it leaves the arsenal if you trade, sell or lose it.";
        Bottom("BACK", () =>
        {
            _inscribing = false;
            Redraw();
        }, null, null, null, null);
    }
}
