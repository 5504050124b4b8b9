using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The garment trade-in: a new mall garment bought with up to five old garments from the bag put
/// in, each worth the Crowns of "Shop/outerwearprice", off its price. On a list window; the trade
/// is asked through the prompt and sent as a hand-written 1009 body from the selection taken when
/// the question was asked. Main thread only.
/// </summary>
public sealed class GarmentTradeIn
{
    public const uint TradeInId = 6002;
    public const ushort ActionTradeIn = 53;
    public const int MaxOld = 5;
    public const string PriceAsset = "Shop/outerwearprice";

    /// <summary>Bytes of the request body before the uids.</summary>
    public const int HeadSize = 80;

    public const string HintText = "If the old garments are worth more than the new one, the excess is not refunded. Bound or locked garments can't be traded in.";
    public const string NoneText = "<color=#a6a8ae>No garment in your bag can be traded in. Only garments on the Garment Shop's trade-in list count.</color>";

    private static readonly ContextSlot<Dictionary<uint, int>?> ValuesSlot = new(() => null);

    private readonly ListWindow _w;
    private readonly Action<ushort, Action<PacketWriter>> _send;
    private readonly Func<HeroInfo?> _hero;
    private readonly Inventory _inventory;
    private readonly Action<string> _say;
    private readonly Action<string, Action> _ask;
    private readonly List<uint> _picked = [];
    private uint _newType;
    private int _seen = -1;
    private uint? _seenCrowns;

    public GarmentTradeIn(Node hud, Action<ushort, Action<PacketWriter>> send, Func<HeroInfo?> hero, Inventory inventory, Action<string> say, Action<string, Action> ask)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        _say = say ?? throw new ArgumentNullException(nameof(say));
        _ask = ask ?? throw new ArgumentNullException(nameof(ask));
        _w = new ListWindow(hud, "GarmentTradeIn", "Garment Trade-in", "Trade old garments towards a new one");
        _w.AddButton("TRADE IN", Confirm, UiKit.Positive);
        _w.AddButton("CLEAR", () =>
        {
            _picked.Clear();
            Redraw();
        });
    }

    /// <summary>The garment offered in exchange.</summary>
    public uint NewGarment => _newType;

    /// <summary>The uids put in, in the order put in.</summary>
    public IReadOnlyList<uint> Picked => _picked;

    public RectNode Root => _w.Root;

    /// <summary>The new garment's price in Crowns (0 when the catalog does not know it).</summary>
    public int Price => ItemCatalog.Get(_newType)?.PriceCrown ?? 0;

    /// <summary>The worth of the put-in garments the inventory still holds.</summary>
    public long Credit
    {
        get
        {
            long sum = 0;
            foreach (var uid in _picked)
            {
                if (_inventory.Items.TryGetValue(uid, out var item))
                {
                    sum += Value(item.Type);
                }
            }

            return sum;
        }
    }

    /// <summary>What the player pays: the price less the credit, never below 0.</summary>
    public long ToPay => Math.Max(0, Price - Credit);

    /// <summary>Whether the window is shown; showing redraws it.</summary>
    public bool Visible
    {
        get => _w.Visible;
        set
        {
            _w.Visible = value;
            if (value)
            {
                _seen = -1;
                Redraw();
            }
        }
    }

    /// <summary>The worth of an old garment of that type in Crowns; 0 when it is not on the list.</summary>
    public static int Value(uint type)
    {
        ValuesSlot.Value ??= ParseValues(Resources.Current.Text(PriceAsset));
        return ValuesSlot.Value.GetValueOrDefault(type);
    }

    /// <summary>Forgets the price table so that the next lookup reads the asset again (tests).</summary>
    internal static void ResetValues() => ValuesSlot.Value = null;

    /// <summary>"type=worth" lines (the "=" after the first character); a later line for a type wins; others are skipped.</summary>
    public static Dictionary<uint, int> ParseValues(string? text)
    {
        var values = new Dictionary<uint, int>();
        var culture = CultureInfo.CurrentCulture;
        foreach (var raw in (text ?? "").Split('\n'))
        {
            var line = raw.Trim();
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq < 1)
            {
                continue;
            }

            if (uint.TryParse(line.AsSpan(0, eq), NumberStyles.Integer, culture, out var type)
                && int.TryParse(line.AsSpan(eq + 1), NumberStyles.Integer, culture, out var worth))
            {
                values[type] = worth;
            }
        }

        return values;
    }

    /// <summary>Opens the trade-in for a new garment with nothing put in.</summary>
    public void Open(uint newGarment)
    {
        _newType = newGarment;
        _picked.Clear();
        _w.Visible = true;
        _seen = -1;
        Redraw();
    }

    /// <summary>Redraws when shown and the inventory or the hero's Crowns moved.</summary>
    public void Tick()
    {
        if (_w.Visible && (_inventory.Version != _seen || _hero()?.StormrealmPoints != _seenCrowns))
        {
            Redraw();
        }
    }

    /// <summary>Puts an old garment in or takes it out; a sixth is refused with a line.</summary>
    public void Toggle(uint uid)
    {
        if (!_picked.Remove(uid))
        {
            if (_picked.Count >= MaxOld)
            {
                _say("You can put in at most 5 old garments.");
                return;
            }

            _picked.Add(uid);
        }

        Redraw();
    }

    /// <summary>Asks the trade through the prompt; acceptance sends the selection of the moment of asking.</summary>
    public void Confirm()
    {
        if (_picked.Count == 0)
        {
            _say("Put in your old garment.");
            return;
        }

        var culture = CultureInfo.CurrentCulture;
        var pay = ToPay;
        var hero = _hero();
        if (hero != null && hero.StormrealmPoints < pay)
        {
            _say("You don't have enough Crowns.");
            return;
        }

        var uids = _picked.ToArray();
        var type = _newType;
        var heroId = hero?.Id ?? 0;
        var name = ItemCatalog.Get(type)?.Name is { Length: > 0 } n ? n : "the garment";
        var question = "Trade in " + uids.Length.ToString(culture) + " garment(s) and pay " + pay.ToString("N0", culture) + " Crowns for " + name + "?";
        if (Credit > Price)
        {
            question += " The excess value is not refunded.";
        }

        _ask(question, () =>
        {
            _send(Msg.ItemAction, w => Write(w, type, heroId, uids));
            _picked.Clear();
            _w.Visible = false;
        });
    }

    /// <summary>
    /// Appends the trade-in body: u32 6002, u32 new type, u16 53, u16 0, u32 clock ^ hero id,
    /// u32 n, u32 0, u8 1, 55 zero bytes, then the n uids (80 + 4n bytes).
    /// </summary>
    public static void Write(PacketWriter w, uint newType, uint heroId, IReadOnlyList<uint> uids)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(uids);
        w.U32(TradeInId).U32(newType).U16(ActionTradeIn).U16(0).U32(unchecked((uint)NetTicks.Now()) ^ heroId)
            .U32((uint)uids.Count).U32(0).U8(1).Zeros(55);
        foreach (var uid in uids)
        {
            w.U32(uid);
        }
    }

    public string Describe() => _w.Describe();

    /// <summary>Runs line <paramref name="line"/>'s button as a tap would (only an enabled one).</summary>
    public void AutoTestPress(int line) => _w.Press(line);

    public void AutoTestConfirm() => Confirm();

    private void Redraw()
    {
        _seen = _inventory.Version;
        var hero = _hero();
        _seenCrowns = hero?.StormrealmPoints;
        _picked.RemoveAll(uid => !_inventory.Items.TryGetValue(uid, out var item) || item.Location != 0);

        var culture = CultureInfo.CurrentCulture;
        var lines = new List<ListWindow.Line>();
        foreach (var item in _inventory.Bag())
        {
            var worth = Value(item.Type);
            if (worth == 0)
            {
                continue;
            }

            var uid = item.Uid;
            var picked = _picked.Contains(uid);
            var text = (picked ? "<color=#7ad07a>[x]</color> " : "[  ] ") + "<b>" + GarmentName(item.Type) + "</b>   worth "
                + worth.ToString("N0", culture) + " Crowns" + (item.Locked ? "   <color=#a6a8ae>(locked)</color>" : "");
            var enabled = picked || (_picked.Count < MaxOld && !item.Locked);
            lines.Add(new ListWindow.Line(text, picked ? "TAKE OUT" : "PUT IN", () => Toggle(uid), enabled));
        }

        if (lines.Count == 0)
        {
            lines.Add(new ListWindow.Line(NoneText));
        }

        var summary = "<b>New: " + GarmentName(_newType) + "</b>   price " + Price.ToString("N0", culture) + " Crowns\nOld garments put in: "
            + _picked.Count.ToString(culture) + " / " + MaxOld.ToString(culture) + ", worth " + Credit.ToString("N0", culture)
            + " Crowns.   <b>You pay " + ToPay.ToString("N0", culture) + " Crowns</b>";
        if (hero != null)
        {
            summary += "   (you have " + hero.StormrealmPoints.ToString("N0", culture) + ")";
        }

        _w.Set(summary, lines, HintText);
    }

    private static string GarmentName(uint type) =>
        ItemCatalog.Get(type)?.Name is { Length: > 0 } name ? name : "Garment " + type.ToString(CultureInfo.CurrentCulture);
}
