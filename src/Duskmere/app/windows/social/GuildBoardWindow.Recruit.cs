/*
 * Shows the recruitment ads one server page at a time, lets a hero without a guild join through
 * one, and lets officers post their own. OnAds and OnOwnAd store what OnPacket hands them, and
 * AdRows draws from those fields at the next redraw. Joining and paid posting pass through the
 * confirm callback before anything is sent.
 */
using System.Buffers.Binary;
using System.Globalization;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The board's RECRUIT tab: the paged ads, joining through one, and the officers' own ad.</summary>
public sealed partial class GuildBoardWindow
{
    private const int AdBytes = 344;

    private readonly List<Ad> _ads = [];
    /// <summary>
    /// Turn moves this before asking, and OnAds then overwrites it with the start the server
    /// reports, which also sets the page number shown.
    /// </summary>
    private int _adStart;
    private int _adTotal;
    private string _myAd = string.Empty;
    private long _myAdDue;

    /// <summary>One recruitment ad.</summary>
    public sealed record Ad(uint Guild, string Text, string Name, string Leader, uint Members, long Fund, bool Auto, int Level, int Reborn);

    /// <summary>The ads of the page received last.</summary>
    public IReadOnlyList<Ad> Ads => _ads;

    /// <summary>Index of the first ad asked for.</summary>
    public int AdStart => _adStart;

    /// <summary>Ads on the server.</summary>
    public int AdTotal => _adTotal;

    /// <summary>The own guild's ad text and its end stamp (0 = not posted).</summary>
    public (string Text, long Due) MyAd => (_myAd, _myAdDue);

    /// <summary>An end stamp whose digits are YYMMDDhhmm as "2025-07-04 18:30"; 0 gives an empty text.</summary>
    public static string Due(long stamp)
    {
        if (stamp == 0)
        {
            return string.Empty;
        }

        var c = CultureInfo.InvariantCulture;
        // Each pair of digits is cut out by division and remainder: 2507041830 gives 25 + 2000,
        // then 2507 % 100 = 07, 250704 % 100 = 04, 18 and 30.
        return ((stamp / 100000000) + 2000).ToString(c) + "-" + (stamp / 1000000 % 100).ToString("00", c) + "-" + (stamp / 10000 % 100).ToString("00", c)
            + " " + (stamp / 100 % 100).ToString("00", c) + ":" + (stamp % 100).ToString("00", c);
    }

    /// <summary>What an ad asks of a joiner: "Any level" or "Lv 70+", a reborn count, and how joining goes.</summary>
    public static string Requirement(Ad ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        return (ad.Level <= 0 ? "Any level" : "Lv " + ad.Level.ToString(CultureInfo.InvariantCulture) + "+")
            + (ad.Reborn <= 0 ? string.Empty : ", reborn " + ad.Reborn.ToString(CultureInfo.InvariantCulture) + "+")
            + (ad.Auto ? ", joins at once" : ", an officer accepts");
    }

    private void AskAds()
    {
        var start = (uint)_adStart;
        _send(Msg.GuildRecruitBoard, w => w.U32(start));
    }

    private bool OnAds(byte[] f)
    {
        if (f.Length < 24)
        {
            return false;
        }

        // Capped before the cast, so a value above the int range cannot become a negative index or
        // total.
        _adStart = (int)Math.Min(U32(f, 4), int.MaxValue);
        _adTotal = (int)Math.Min(U32(f, 12), int.MaxValue);
        // Limits the claimed count to the whole ads present; four ads need 24 + 4 * 344 = 1400
        // bytes. The 64-bit read below relies on this, as it throws past the frame's end where U32
        // and U16 return 0.
        var count = (int)Math.Min(U32(f, 8), (uint)((f.Length - 24) / AdBytes));
        count = Math.Min(count, MaxRows);
        _ads.Clear();
        for (var i = 0; i < count; i++)
        {
            var at = 24 + (AdBytes * i);
            _ads.Add(new Ad(
                U32(f, at), Text(f, at + 4, 255), Text(f, at + 259, 36), Text(f, at + 295, 16), U32(f, at + 316),
                BinaryPrimitives.ReadInt64LittleEndian(f.AsSpan(at + 320)), U16(f, at + 328) != 0, U16(f, at + 330), U16(f, at + 332)));
        }

        return true;
    }

    private bool OnOwnAd(byte[] f)
    {
        // 272 bytes reach just past the end stamp at 268, the last field read.
        if (f.Length < 272)
        {
            return false;
        }

        _myAd = Text(f, 8, 255);
        _myAdDue = U32(f, 268);
        return true;
    }

    private void AdRows(List<RowEntry> entries)
    {
        var inGuild = InGuild;
        foreach (var ad in _ads)
        {
            var text = "<b>" + UiKit.Escape(ad.Name) + "</b>   " + ad.Members.ToString(CultureInfo.InvariantCulture) + " members   Leader " + UiKit.Escape(ad.Leader)
                + "   <color=#a6a8ae>" + Requirement(ad) + "</color>\n<size=19>" + UiKit.Escape(Clip(ad.Text, 80)) + "</size>";
            if (inGuild)
            {
                entries.Add(new RowEntry(text));
                continue;
            }

            // Holds this row's ad for the button, so a confirmation accepted later still joins the
            // guild named in the question even if a new page has replaced the list.
            var joined = ad;
            entries.Add(new RowEntry(text, "JOIN", () => _confirm("Join " + joined.Name + "?", () => _send(Msg.GuildRecruitAct, w => w.U16(1).U16(0).U32(joined.Guild)))));
        }

        if (inGuild && MyRank >= Officer)
        {
            ShowInput("Your guild's ad (" + (_myAdDue != 0 ? "posted until " + Due(_myAdDue) : "not posted") + ")");
            // Fills in an empty line alone, so text being typed survives the redraws that arriving
            // packets cause.
            if (_input.Value.Length == 0 && _myAd.Length != 0)
            {
                _input.Value = _myAd;
            }

            // Updating the text is offered while an ad is posted, and goes out as a bid of 0.
            Bottom("POST (500,000)", () => PostAd(RecruitBid), _myAdDue != 0 ? "UPDATE TEXT" : null, _myAdDue != 0 ? () => PostAd(0) : null, null, null);
        }
        else
        {
            _hint.Value = inGuild ? "Your guild's leader or a deputy posts its ad here." : "Ads run 7 days; the highest bids are listed first.";
        }
    }

    /// <summary>Posts the typed ad with a bid from the guild fund (0 updates the running ad's text).</summary>
    public void PostAd(uint bid)
    {
        var text = _input.Value.Trim();
        if (text.Length == 0)
        {
            Toast("Write the ad first.");
            return;
        }

        var g = _guild();
        // A bid of 0 skips the fund check; with 500,000 asked, a fund of 499,999 is refused and
        // 500,000 passes.
        if (bid > 0 && g.Fund < bid)
        {
            _input.Value = text;
            Toast("The guild fund needs " + bid.ToString("N0", CultureInfo.CurrentCulture) + " silver.");
            return;
        }

        var id = g.GuildId;
        // The guild id and the text, cut to 250 characters to stay below the 256 of its field, are
        // fixed here, so edits made while the question is open do not reach the packet.
        var ad = text.Length > 250 ? text[..250] : text;
        void Post() => _send(Msg.GuildRecruitPost, w => w.U32(id).Fixed(ad, 256).U32(bid).Zeros(4).U16(1).Zeros(10));
        // A text update takes no silver from the fund, so it is sent without a question.
        if (bid == 0)
        {
            Post();
        }
        else
        {
            _confirm("Post the ad for 7 days? " + bid.ToString("N0", CultureInfo.CurrentCulture) + " silver comes from the guild fund.", Post);
        }
    }
}
