using System.Globalization;
using System.Text;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Gear detained in PK: the hero's own (redeemed with Crowns within the term) and the gear the
/// hero may claim as the killer (the ransom once redeemed, the item once the term ran out). Kept
/// from 1034 (one entry) and 1035 (terms and removals); requests go out as 24-byte 1009 bodies.
/// </summary>
public sealed class DetainWindow
{


    /// <summary>The item actions of the redeem and claim requests and replies.</summary>
    public const ushort ActRedeem = 32, ActClaim = 33;

    /// <summary>Days of the term.</summary>
    public const int Term = 7;

    /// <summary>Records of a 1035 frame read at most.</summary>
    public const int MaxRecords = 64;

    private readonly Action<ushort, Action<PacketWriter>> _send;
    private readonly Func<HeroInfo?> _hero;
    private readonly Inventory _inventory;
    private readonly Action<string> _say;
    private readonly Action<string, Action> _ask;
    private readonly ListWindow _w;
    private readonly Dictionary<uint, Entry> _mine = [];
    private readonly Dictionary<uint, Entry> _won = [];
    private bool _fullWarned;
    private bool _told;

    /// <summary>Builds the hidden list window under <paramref name="hud"/>.</summary>
    public DetainWindow(Node hud, Action<ushort, Action<PacketWriter>> send, Func<HeroInfo?> hero, Inventory inventory, Action<string> say, Action<string, Action> ask)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        _say = say ?? throw new ArgumentNullException(nameof(say));
        _ask = ask ?? throw new ArgumentNullException(nameof(ask));
        _w = new ListWindow(hud, "Detained", "Detained Items", "Gear taken in PK, and what you can claim", ["MY DETAINED GEAR", "TO CLAIM"]);
        _w.TabChanged += _ => Redraw();
    }

    /// <summary>One detention record.</summary>
    public sealed record Entry(uint Id, uint ItemUid, uint Type, uint Cost, uint Ransom, byte Mode, byte Plus, string Owner, string Killer)
    {
        /// <summary>Days elapsed of the term.</summary>
        public uint Days { get; set; }
    }

    /// <summary>The monotonic clock in milliseconds the request bodies carry; null when it cannot be read.</summary>
    public Func<long?> Milliseconds { get; init; } = () => Environment.TickCount64;

    /// <summary>The list window.</summary>
    public ListWindow List => _w;

    /// <summary>The window's panel.</summary>
    public RectNode Root => _w.Root;

    /// <summary>The hero's own entries and the entries to claim, in order of arrival.</summary>
    public IReadOnlyCollection<Entry> Mine => _mine.Values;

    public IReadOnlyCollection<Entry> Won => _won.Values;

    /// <summary>Whether the window is shown; showing redraws.</summary>
    public bool Visible
    {
        get => _w.Visible;
        set
        {
            _w.Visible = value;
            if (value)
            {
                Redraw();
            }
        }
    }

    /// <summary>The term of an entry as the lines show it.</summary>
    public static string TermText(Entry e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return e.Days > Term ? "<color=#ff8a7a>Expired</color>"
            : e.Days == Term ? "<color=#ffb070>expires tomorrow</color>"
            : (Term - e.Days).ToString(CultureInfo.InvariantCulture) + " day(s) left";
    }

    /// <summary>The catalog name of the item (or "Item N") and its plus level.</summary>
    public static string ItemName(Entry e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var name = ItemCatalog.Get(e.Type)?.Name is { Length: > 0 } n ? n : "Item " + e.Type.ToString(CultureInfo.InvariantCulture);
        return e.Plus != 0 ? name + " (+" + e.Plus.ToString(CultureInfo.InvariantCulture) + ")" : name;
    }

    /// <summary>Frames 1034 and 1035.</summary>
    public void OnPacket(ushort type, byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var r = new FrameReader(frame);
        if (type == Msg.DetainInfo)
        {
            if (frame.Length < 112)
            {
                return;
            }

            var e = new Entry(r.U32(4), r.U32(8), r.U32(12), r.U32(104), r.U32(100), r.U8(20), r.U8(37), Ascii(frame, 60), Ascii(frame, 80)) { Days = r.U32(108) };
            _mine.Remove(e.Id);
            _won.Remove(e.Id);
            var into = e.Mode != 0 ? _won : _mine;
            if (Game.ServerLimits.Full(into.Count, ref _fullWarned, "Detained gear"))
            {
                return;
            }

            into[e.Id] = e;
            if (!_told)
            {
                _told = true;
                _say(e.Mode != 0
                    ? "You have something to claim in More > Social > DETAINED."
                    : "Some of your gear is detained: redeem it in More > Social > DETAINED within 7 days.");
            }
        }
        else if (type == Msg.DetainList)
        {
            if (frame.Length <= 11)
            {
                return;
            }

            var map = r.U32(4) == 0 ? _mine : _won;
            var count = Math.Min(r.U32(8), MaxRecords);
            for (var k = 0; k < count; k++)
            {
                var at = 12 + (12 * k);
                if (at + 12 > frame.Length)
                {
                    break;
                }

                var id = r.U32(at);
                if (frame[at + 8] == 0)
                {
                    map.Remove(id);
                }
                else if (map.TryGetValue(id, out var e))
                {
                    e.Days = r.U32(at + 4);
                }
            }
        }
        else
        {
            return;
        }

        if (Visible)
        {
            Redraw();
        }
    }

    /// <summary>An item action reply; true when it concerned this window.</summary>
    public bool OnItemAction(uint uid, ItemAction action)
    {
        var code = (int)action;
        bool took;
        if (code == ActClaim && _won.Remove(uid, out var won))
        {
            _say(won.Ransom > 0 ? "Ransom successfully claimed!" : "Equipment successfully claimed!");
            took = true;
        }
        else if (code == ActRedeem && _mine.Remove(uid))
        {
            _say("Equipment successfully redeemed!");
            took = true;
        }
        else
        {
            return false;
        }

        if (took && Visible)
        {
            Redraw();
        }

        return took;
    }

    /// <summary>The REDEEM button: checks the Crowns and the bag, then asks before sending.</summary>
    public void Redeem(Entry e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (_hero() is { } hero && hero.StormrealmPoints < e.Cost)
        {
            _say("You don't have enough Crowns to redeem it.");
            return;
        }

        if (_inventory.Bag().Count >= Inventory.BagSize)
        {
            _say("Your bag is full.");
            return;
        }

        _ask("Pay " + e.Cost.ToString("N0", CultureInfo.CurrentCulture) + " Crowns to redeem " + ItemName(e) + "?", () => Send(e.Id, ActRedeem));
    }

    /// <summary>The CLAIM button: a ransom always, an item only with room in the bag.</summary>
    public void Claim(Entry e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.Ransom > 0 || _inventory.Bag().Count < Inventory.BagSize)
        {
            Send(e.Id, ActClaim);
            return;
        }

        _say("Your bag is full.");
    }

    /// <summary>The request body: u32 entry, u32 0, u16 action, u16 0, u32 clock ^ hero id, 8 zero bytes.</summary>
    public static void Write(PacketWriter w, uint entry, ushort action, uint stamp)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(entry).U32(0).U16(action).U16(0).U32(stamp).Zeros(8);
    }

    /// <summary>Selects the tab, goes to page 0, shows the window and redraws.</summary>
    public void AutoTestTab(int tab)
    {
        _w.ShowTab(tab);
        Visible = true;
    }

    /// <summary>The entry counts and the list window's own description.</summary>
    public string Describe() =>
        "mine=" + _mine.Count.ToString(CultureInfo.InvariantCulture) + " won=" + _won.Count.ToString(CultureInfo.InvariantCulture) + " | " + _w.Describe();

    private void Send(uint entry, ushort action)
    {
        var clock = Milliseconds() is { } ms ? (uint)ms : 3_000_000_000u;
        var stamp = clock ^ (_hero()?.Id ?? 0);
        _send(Msg.ItemAction, w => Write(w, entry, action, stamp));
    }

    private void Redraw()
    {
        var lines = new List<ListWindow.Line>();
        var n0 = CultureInfo.CurrentCulture;
        if (_w.Tab == 0)
        {
            foreach (var e in _mine.Values)
            {
                var entry = e;
                lines.Add(new ListWindow.Line(
                    "<b>" + UiKit.Escape(ItemName(e)) + "</b>   by " + UiKit.Escape(e.Killer) + "   " + e.Cost.ToString("N0", n0) + " Crowns   " + TermText(e),
                    "REDEEM",
                    () => Redeem(entry),
                    e.Days < 8));
            }

            if (lines.Count == 0)
            {
                lines.Add(new ListWindow.Line("<color=#a6a8ae>None of your gear is detained.</color>"));
            }

            var summary = new StringBuilder("<b>Your detained gear</b>\nRed or black named heroes killed by a player lose gear here. Redeem it with Crowns within 7 days.");
            if (_hero() is { } hero)
            {
                summary.Append("\nYour Crowns: ").Append(hero.StormrealmPoints.ToString("N0", n0));
            }

            _w.Set(summary.ToString(), lines, "Not redeemed in time, the killer takes it (bound items are confiscated). Below 30 PK points nothing is detained.");
            return;
        }

        foreach (var e in _won.Values)
        {
            var entry = e;
            var state = e.Ransom > 0 ? "<color=#7ad07a>redeemed: " + e.Ransom.ToString("N0", n0) + " Crowns ransom</color>"
                : e.Days < 8 ? TermText(e) + " for " + UiKit.Escape(e.Owner) + " to redeem"
                : "<color=#7ad07a>not redeemed: the item is yours</color>";
            lines.Add(new ListWindow.Line("<b>" + UiKit.Escape(ItemName(e)) + "</b>   from " + UiKit.Escape(e.Owner) + "   " + state, "CLAIM", () => Claim(entry), e.Ransom > 0 || e.Days > 7));
        }

        if (lines.Count == 0)
        {
            lines.Add(new ListWindow.Line("<color=#a6a8ae>Nothing to claim.</color>"));
        }

        _w.Set("<b>To claim</b>\nGear detained from red or black named heroes you killed: the ransom once redeemed, the item after 7 days.", lines, "An expired item needs a free slot in your bag.");
    }

    private static string Ascii(byte[] f, int at)
    {
        var end = Array.IndexOf(f, (byte)0, at, 16);
        return Encoding.ASCII.GetString(f, at, (end < 0 ? at + 16 : end) - at);
    }
}
