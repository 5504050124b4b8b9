/*
 * Checks how the detained-gear window turns server frames into two lists, Mine for the hero's own
 * gear and Won for gear taken from someone else, and which requests it sends back. Tests pass
 * frames from `Info` and `List` to OnPacket, then read the lists or Describe(), press or claim,
 * and look at what landed in the recorders _sent, _said and _asked. Sending a redeem request
 * leaves the entry in place; OnItemAction, standing for the server's reply, takes it out. xUnit
 * builds a new instance for each test case, so the window and recorders start empty every time.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

/// <summary>The detained-gear window over hand-built 1034 and 1035 frames, a recorded send, say and ask, and a fake clock.</summary>
public sealed class DetainWindowTests : OwnContext
{
    private readonly UiRig _rig = new();
    /// <summary>
    /// Saved by the initializer, which runs before the constructor body switches to the invariant
    /// culture; saved any later, Dispose would put back the wrong one.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly List<byte[]> _sent = [];
    private readonly List<string> _said = [];
    private readonly List<(string Question, Action Yes)> _asked = [];
    private readonly Inventory _inventory = new();
    /// <summary>
    /// The window shows these points as Crowns, so with 600 of them a price of 601 is the lowest
    /// that must be refused.
    /// </summary>
    private readonly HeroInfo _hero = new() { Id = 1000005, StormrealmPoints = 600 };
    private readonly DetainWindow _window;

    public DetainWindowTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _window = new DetainWindow(
            UiKit.Stretch("Hud", _rig.Canvas),
            (type, body) => _sent.Add(PacketWriter.Build(type, body)),
            () => _hero,
            _inventory,
            _said.Add,
            (q, yes) => _asked.Add((q, yes)))
        {
            // A fixed clock makes the stamp in a request predictable: the claim test expects this
            // value XORed with the hero's id.
            Milliseconds = () => 0x12345678,
        };
    }

    protected override void Dispose(bool disposing)
    {
        CultureInfo.CurrentCulture = _culture;
        _rig.Dispose();
    }

    /// <summary>A 1034 frame of <paramref name="length"/> bytes.</summary>
    public static byte[] Info(uint id, byte mode, uint days, uint cost = 300, uint ransom = 0, int length = 112)
    {
        // The full 112 bytes are laid out first and then cut or zero-padded to `length`, so a
        // shortened frame still states 112 in its length word and only the array is too small.
        var f = new byte[length];
        var full = new byte[112];
        BitConverter.GetBytes((ushort)112).CopyTo(full, 0);
        BitConverter.GetBytes(Msg.DetainInfo).CopyTo(full, 2);
        BitConverter.GetBytes(id).CopyTo(full, 4);
        BitConverter.GetBytes(id + 7).CopyTo(full, 8);
        BitConverter.GetBytes(480001u).CopyTo(full, 12);
        // Mode 0 files the entry under Mine, whose lines show the name at offset 80; mode 1 files
        // it under Won, whose lines show the name at offset 60.
        full[20] = mode;
        full[37] = 3;
        "Greymantle"u8.CopyTo(full.AsSpan(60));
        "Garrick<b>"u8.CopyTo(full.AsSpan(80));
        BitConverter.GetBytes(ransom).CopyTo(full, 100);
        BitConverter.GetBytes(cost).CopyTo(full, 104);
        BitConverter.GetBytes(days).CopyTo(full, 108);
        Array.Copy(full, f, Math.Min(length, 112));
        return f;
    }

    /// <summary>A 1035 frame: list, count, and the records given (id, days, keep).</summary>
    public static byte[] List(uint list, uint count, IEnumerable<(uint Id, uint Days, bool Keep)> records, int cut = 0)
    {
        // Header and record are 12 bytes each (4 + 4 + 1 + 3 for a record). `count` is written as
        // given, so it can promise more records than follow, and `cut` drops bytes from the end to
        // leave the last record incomplete.
        var w = new PacketWriter();
        w.U16(0).U16(Msg.DetainList).U32(list).U32(count);
        foreach (var (id, days, keep) in records)
        {
            w.U32(id).U32(days).U8(keep ? (byte)1 : (byte)0).Zeros(3);
        }

        var f = w.ToArray();
        return cut > 0 ? f[..^cut] : f;
    }

    /// <summary>
    /// The term is 7 minus the days passed: 6 leaves 1 day, 7 is the last day and can still be
    /// redeemed, 8 is expired and turns the button off.
    /// </summary>
    [Theory]
    [InlineData(6u, "1 day(s) left", "REDEEM]")]
    [InlineData(7u, "<color=#ffb070>expires tomorrow</color>", "REDEEM]")]
    [InlineData(8u, "<color=#ff8a7a>Expired</color>", "REDEEM off]")]
    public void Own_gear_shows_its_term_and_redeems_only_within_it(uint days, string term, string button)
    {
        _window.OnPacket(Msg.DetainInfo, Info(1023500001, 0, days));
        Assert.Equal(["Some of your gear is detained: redeem it in More > Social > DETAINED within 7 days."], _said);
        _window.AutoTestTab(0);
        var text = _window.Describe();
        // The zero-width space after "<" keeps a player's name from being read as markup.
        Assert.Contains("<b>Item 480001 (+3)</b>   by Garrick<\u200Bb>   300 Crowns   " + term + " [" + button, text, StringComparison.Ordinal);
        Assert.Contains("Your Crowns: 600", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Lists_read_at_most_64_records_and_stop_at_one_that_does_not_fit()
    {
        for (uint i = 0; i < 70; i++)
        {
            _window.OnPacket(Msg.DetainInfo, Info(1000 + i, 0, 1));
        }

        // All 70 records say not to keep the entry, but only the first 64 are read: ids 1000 to
        // 1063 go and 1064 to 1069 stay, which makes 6.
        _window.OnPacket(Msg.DetainList, List(0, 100, Enumerable.Range(0, 70).Select(i => (1000u + (uint)i, 0u, false))));
        Assert.Equal(6, _window.Mine.Count);

        // One missing byte spoils only the third record. The first two set their days to 5, while
        // 1066 keeps its 1 day and is not removed.
        _window.OnPacket(Msg.DetainList, List(0, 3, [(1064, 5, true), (1065, 5, true), (1066, 0, false)], cut: 1));
        Assert.Equal([5u, 5u, 1u], _window.Mine.Where(e => e.Id is 1064 or 1065 or 1066).Select(e => e.Days));
        // Eleven bytes are one short of the header, so the list must be ignored whole.
        _window.OnPacket(Msg.DetainList, List(0, 1, [(1064, 0, false)]).AsSpan(0, 11).ToArray());
        Assert.Equal(6, _window.Mine.Count);
    }

    [Fact]
    public void A_short_info_changes_nothing_and_another_mode_moves_the_entry()
    {
        _window.OnPacket(Msg.DetainInfo, Info(1023500001, 0, 1, length: 111));
        Assert.Empty(_window.Mine);
        Assert.Empty(_said);
        _window.OnPacket(Msg.DetainInfo, Info(1023500001, 0, 1));
        // The same id under mode 1 leaves Mine for Won, without a second chat line. With 5 days
        // passed the loser has 7 - 5 = 2 left to redeem, so claiming is still off.
        _window.OnPacket(Msg.DetainInfo, Info(1023500001, 1, 5));
        Assert.Empty(_window.Mine);
        Assert.Single(_window.Won);
        Assert.Single(_said);
        _window.AutoTestTab(1);
        Assert.Contains("from Greymantle   2 day(s) left for Greymantle to redeem [CLAIM off]", _window.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_ransom_claims_with_a_full_bag_an_item_does_not()
    {
        // Forty items fill the bag, which blocks taking an item but not taking a ransom.
        for (uint i = 1; i <= 40; i++)
        {
            _inventory.Items[i] = new Item { Uid = i };
        }

        _window.OnPacket(Msg.DetainInfo, Info(1023500002, 1, 2, ransom: 200));
        _window.OnPacket(Msg.DetainInfo, Info(1023500003, 1, 9));
        _window.Claim(_window.Won.First());
        Assert.Single(_sent);
        _window.Claim(_window.Won.Last());
        Assert.Single(_sent);
        Assert.Equal("Your bag is full.", _said[^1]);

        // Skips the 4-byte frame header, so the offsets below count from the body.
        var body = _sent[0][4..];
        Assert.Equal(24, body.Length);
        Assert.Equal(1023500002u, BitConverter.ToUInt32(body, 0));
        Assert.Equal((ushort)33, BitConverter.ToUInt16(body, 8));
        Assert.Equal(0x12345678u ^ 1000005u, BitConverter.ToUInt32(body, 12));
        Assert.Equal(new byte[8], body[16..]);

        Assert.True(_window.OnItemAction(1023500002, (ItemAction)33));
        Assert.Equal("Ransom successfully claimed!", _said[^1]);
        // The first reply removed the entry, so a repeated one finds nothing and returns false.
        Assert.False(_window.OnItemAction(1023500002, (ItemAction)33));
    }

    [Fact]
    public void Redeeming_checks_the_crowns_and_the_bag_asks_and_only_the_reply_removes()
    {
        _window.OnPacket(Msg.DetainInfo, Info(1023500001, 0, 6, cost: 601));
        _window.AutoTestTab(0);
        _window.List.Press(0);
        Assert.Equal("You don't have enough Crowns to redeem it.", _said[^1]);

        // A new info for a known id replaces its price. The earlier press was refused before any
        // question, hence the single entry in _asked.
        _window.OnPacket(Msg.DetainInfo, Info(1023500001, 0, 6, cost: 300));
        _window.List.Press(0);
        var (question, yes) = Assert.Single(_asked);
        Assert.Equal("Pay 300 Crowns to redeem Item 480001 (+3)?", question);
        yes();
        // Offset 12 in the whole frame is body offset 8, the action field that holds 33 for a
        // claim.
        Assert.Equal((ushort)32, BitConverter.ToUInt16(_sent.Single(), 12));
        Assert.Single(_window.Mine);
        Assert.True(_window.OnItemAction(1023500001, (ItemAction)32));
        Assert.Equal("Equipment successfully redeemed!", _said[^1]);
        Assert.Contains("None of your gear is detained.", _window.Describe(), StringComparison.Ordinal);
    }
}
