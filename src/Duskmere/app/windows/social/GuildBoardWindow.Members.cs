/*
 * Fetches, stores and draws the guild's members and the donation rankings. Both take the same
 * path: a request goes out, OnPacket hands the answer to OnMembers or OnRanking to store, and
 * Redraw calls MemberRows or RankRows to build the row entries and bottom buttons. Members arrive
 * as a chain in which a full page triggers the request for the next, while a ranking is fetched
 * page by page as the user turns it. The picked name, the ranking kind and the shift are shared
 * with the tab and paging code.
 */
using System.Globalization;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The board's MEMBERS and DONATION tabs: the member chain, the officers' member actions, the rankings and the Crown donation.</summary>
public sealed partial class GuildBoardWindow
{
    private const int MemberBytes = 48;
    private const int RankBytes = 68;

    /// <summary>
    /// Keyed by the index of a page's first member, so pages read out in order however they arrive
    /// and a repeated page replaces itself.
    /// </summary>
    private readonly SortedDictionary<uint, List<MemberRow>> _members = [];
    private readonly Dictionary<int, List<RankRow>> _ranks = [];
    private readonly Dictionary<int, int> _rankTotal = [];
    private int _rankPage;

    // Rows 9 and 10 of a ranking page of ten: ">" first shows them (from the ninth row), then asks on.
    private int _rankShift;
    /// <summary>
    /// Set by Paging on each redraw; it keeps the "previous" button usable on page 0 while rows 9
    /// and 10 show.
    /// </summary>
    private bool _rankShiftShown;

    /// <summary>One member of the guild.</summary>
    public sealed record MemberRow(string Name, int Level, int Rank, int Nobility, uint Donation, bool Online);

    /// <summary>One line of a donation ranking: ten values, one per ranking kind.</summary>
    public sealed record RankRow(string Name, int Rank, int Place, IReadOnlyList<uint> Values);

    /// <summary>Every member over all pages received, in page order.</summary>
    public IReadOnlyList<MemberRow> Members => _members.Values.SelectMany(p => p).ToList();

    /// <summary>The ranking page asked for.</summary>
    public int RankingPage => _rankPage;

    /// <summary>The stored rows of a ranking kind, or null when none arrived.</summary>
    public IReadOnlyList<RankRow>? Ranking(int kind) => _ranks.GetValueOrDefault(kind);

    private void AskMembers(uint start) => _send(Msg.GuildMemberList, w => w.U16(0).U16(0).U32(start));

    // Kind and page go out as single bytes, as the server reads them.
    private void AskRanking()
    {
        var (kind, page) = ((byte)_kind, (byte)_rankPage);
        _send(Msg.GuildContribution, w => w.U8(kind).U8(page).U16(0).U32(0));
    }

    private void PickKind(int kind)
    {
        _kind = kind;
        _rankPage = 0;
        _rankShift = 0;
        AskRanking();
        Redraw();
    }

    /// <summary>
    /// With ten rows stored, the first "&gt;" moves the shift from 0 to 8 without a request; the
    /// second asks for the next page at shift 0. "&lt;" undoes a shift before it turns back a page.
    /// After a request the redraw comes with the answer.
    /// </summary>
    private void TurnRanking(int by)
    {
        var rows = _ranks.TryGetValue(_kind, out var r) ? r.Count : 0;
        if (by > 0 && _rankShift == 0 && rows > RowCount)
        {
            _rankShift = RowCount;
            Redraw();
            return;
        }

        if (by < 0 && _rankShift > 0)
        {
            _rankShift = 0;
            Redraw();
            return;
        }

        _rankPage = Math.Max(0, _rankPage + by);
        _rankShift = 0;
        AskRanking();
    }

    private bool OnMembers(byte[] f)
    {
        if (f.Length < 16 || U16(f, 4) != 0)
        {
            return false;
        }

        var start = U32(f, 8);
        // Start 0 begins a new listing, so pages of the previous one must go or departed members
        // would linger.
        if (start == 0)
        {
            _members.Clear();
            _warned = false;
        }

        // Leaves out the page being replaced, so a repeated page does not count twice against the
        // row limit.
        var have = _members.Where(p => p.Key != start).Sum(p => p.Value.Count);
        // Takes the smaller of the claimed count and the whole rows present, compared unsigned so
        // that a huge claim cannot turn negative. A frame of 592 bytes holds (592 - 16) / 48 = 12
        // rows.
        var count = (int)Math.Min(U32(f, 12), (uint)((f.Length - 16) / MemberBytes));
        var kept = Allowed(have, count, MemberBytes);
        var rows = new List<MemberRow>(kept);
        for (var i = 0; i < kept; i++)
        {
            var at = 16 + (MemberBytes * i);
            rows.Add(new MemberRow(Text(f, at, 16), (int)U32(f, at + 24), (int)U32(f, at + 28), (int)U32(f, at + 16), U32(f, at + 36), f[at + 40] != 0));
        }

        _members[start] = rows;
        // A short page ends the chain, and so does one that Allowed cut: after 83 full pages 996
        // rows are held, the next keeps 4 of 12 and nothing more is asked. The last test stops the
        // start from wrapping round to 0, which would restart the listing.
        if (count == ServerPage && kept == count && start <= uint.MaxValue - ServerPage)
        {
            AskMembers(start + ServerPage);
        }

        return true;
    }

    private bool OnRanking(byte[] f)
    {
        if (f.Length < 12)
        {
            return false;
        }

        // Rows are filed under the kind named in the answer, so a late answer for another kind
        // does not overwrite the one on show.
        int kind = f[4];
        var count = Math.Min(f[6], (f.Length - 12) / RankBytes);
        var rows = new List<RankRow>(count);
        for (var i = 0; i < count; i++)
        {
            var at = 12 + (RankBytes * i);
            var values = new uint[10];
            // The ten values fill bytes 12 to 51 of the row, right up to the name at 52.
            for (var v = 0; v < values.Length; v++)
            {
                values[v] = U32(f, at + 12 + (4 * v));
            }

            rows.Add(new RankRow(Text(f, at + 52, 16), (int)U32(f, at + 4), (int)U32(f, at + 8), values));
        }

        _ranks[kind] = rows;
        _rankTotal[kind] = f.Length >= 10 ? U16(f, 8) : 0;
        return true;
    }

    private void MemberRows(List<RowEntry> entries)
    {
        var all = Members;
        foreach (var m in all)
        {
            var name = m.Name;
            var text = (name == _picked ? "<color=#f2c568>> </color>" : string.Empty)
                + "<b>" + UiKit.Escape(name) + "</b>   Lv " + m.Level.ToString(CultureInfo.InvariantCulture) + "   " + RankName(m.Rank) + "   "
                + m.Donation.ToString("N0", CultureInfo.CurrentCulture) + "   "
                + (m.Online ? "<color=#7ad07a>Online</color>" : "<color=#a6a8ae>Offline</color>");
            entries.Add(new RowEntry(text, Tap: () =>
            {
                _picked = _picked == name ? null : name;
                Redraw();
            }));
        }

        if (all.Count > 0)
        {
            _hint.Value = all.Count(m => m.Online).ToString(CultureInfo.InvariantCulture) + " of " + all.Count.ToString(CultureInfo.InvariantCulture) + " online. Tap a member to pick them.";
        }

        // The pick is held by name and looked up anew each time, so a member who has left the
        // list, or the hero, gets just the refresh button.
        var picked = _picked == null ? null : all.FirstOrDefault(m => m.Name == _picked);
        if (picked == null || picked.Name == HeroName)
        {
            Bottom("REFRESH", () => Show(TabMembers), null, null, null, null);
            return;
        }

        // A leader may expel ranks below 1000, a deputy those below 980; a deputy at 990 therefore
        // cannot expel another deputy.
        var expel = IsLeader ? picked.Rank < Leader : IsOfficer && picked.Rank < Officer;
        Action? doExpel = expel ? () => Expel(picked) : null;
        var expelLabel = expel ? "EXPEL" : null;
        if (IsLeader)
        {
            // The button toggles: a member at 200 is offered 990, a deputy at 990 is offered 200.
            var toDeputy = picked.Rank < Officer;
            Bottom(
                toDeputy ? "MAKE DEPUTY" : "MAKE MEMBER",
                () => Appoint(picked, toDeputy ? Deputy : Member),
                "HAND OVER",
                () => _confirm("Hand the guild over to " + picked.Name + "? You become a member.", () => Appoint(picked, Leader)),
                expelLabel,
                doExpel);
        }
        else
        {
            Bottom("REFRESH", () => Show(TabMembers), null, null, expelLabel, doExpel);
        }
    }

    private void Appoint(MemberRow m, int rank)
    {
        if (!m.Online)
        {
            // Redraw has to come before Toast, because it empties the hint line that Toast fills.
            Redraw();
            Toast(m.Name + " is offline: appointments need the member online.");
            return;
        }

        _send(Msg.Guild, w => GuildPacket.WriteText(w, 28, (uint)rank, m.Name));
        _picked = null;
    }

    private void Expel(MemberRow m) => _confirm("Expel " + m.Name + " from the guild?", () =>
    {
        _send(Msg.Guild, w => GuildPacket.WriteText(w, 4, 0, m.Name));
        _picked = null;
    });

    private void RankRows(List<RowEntry> entries)
    {
        if (_ranks.TryGetValue(_kind, out var rows))
        {
            // The kind can lie outside the name list, since AutoTest sets it unchecked; the name
            // is then empty and the value 0.
            var kindName = _kind >= 0 && _kind < KindNames.Count ? KindNames[_kind] : string.Empty;
            foreach (var r in rows)
            {
                var name = UiKit.Escape(r.Name);
                if (r.Name == HeroName)
                {
                    name = "<color=#f2c568>" + name + "</color>";
                }

                var value = _kind >= 0 && _kind < r.Values.Count ? r.Values[_kind] : 0;
                entries.Add(new RowEntry(
                    "#" + (r.Place + 1).ToString(CultureInfo.InvariantCulture) + "   <b>" + name + "</b>   " + RankName(r.Rank)
                    + "   <color=#f2c568>" + value.ToString("N0", CultureInfo.CurrentCulture) + "</color> " + kindName + (_kind == 1 ? " Donation" : string.Empty)));
            }
        }

        // ShowInput resets the content type to plain text, so the integer type must be set after
        // it.
        ShowInput("Crowns to donate (1 Crown = 20 Crown Donation)");
        _input.ContentType = ContentType.IntegerNumber;
        Bottom("DONATE Crowns", DonateCrown, null, null, null, null);
    }

    /// <summary>Asks to donate the typed number of Crowns; a number that does not parse, or 0, does nothing.</summary>
    public void DonateCrown()
    {
        if (!uint.TryParse(_input.Value.Trim(), NumberStyles.Integer, CultureInfo.CurrentCulture, out var amount) || amount == 0)
        {
            return;
        }

        // The amount is fixed before the question is asked, so later typing does not change what
        // is sent; declining leaves the typed number in place.
        _confirm("Donate " + amount.ToString("N0", CultureInfo.CurrentCulture) + " Crowns to the guild's Crown fund?", () =>
        {
            _send(Msg.Guild, w => GuildPacket.Write(w, 20, amount));
            _input.Value = string.Empty;
        });
    }
}
