/*
 * Turns the server's flower and ranking frames into the window's state and draws that state as one
 * of two lists. OnPacket picks the reader by frame type; OnRank and OnFlower store what they read
 * in fields, and the window is drawn again from those fields if it is visible. A nonzero SendToId
 * selects the send view, otherwise the ranking view shows. The four flower kinds share one index,
 * 0 to 3, across the totals, the player's own ranks and the bouquet item types.
 */
using System.Globalization;
using System.Text;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The server's answers and the two views.</summary>
public sealed partial class FlowerWindow
{
    private const int RankRow = 56;
    private const int RankRows = 24;

    /// <summary>Reads a flower (1150) or ranking (1151) frame; the window redraws when shown.</summary>
    public void OnPacket(ushort type, byte[] frame)
    {
        // The length check comes first because the readers below start with fields at fixed
        // offsets; a frame under 12 bytes changes nothing and causes no redraw.
        var r = new FrameReader(frame);
        if (r.Length < 12)
        {
            return;
        }

        if (type == MsgRank)
        {
            OnRank(frame);
        }
        else if (type == MsgFlower)
        {
            OnFlower(frame);
        }
        else
        {
            // An unknown type leaves before the redraw, since no state has changed.
            return;
        }

        if (Visible)
        {
            Redraw();
        }
    }

    /// <summary>Draws the send view while a lady is chosen, the ranking view otherwise.</summary>
    public void Redraw()
    {
        if (SendToId != 0)
        {
            DrawSend();
        }
        else
        {
            DrawRanking();
        }
    }

    /// <summary>
    /// Takes a ranking frame in one of two forms, told apart by byte 4: form 2 carries the player's
    /// own place, form 1 a page of the list. Both use the kind at offset 8 and the count at 16, so
    /// a frame shorter than the 24-byte header is dropped.
    /// </summary>
    private void OnRank(byte[] frame)
    {
        var r = new FrameReader(frame);
        if (r.Length < RankRows)
        {
            return;
        }

        var count = r.U32(16);
        var kind = KindOf(r.U32(8));
        switch (r.U8(4))
        {
            case 2:
                // A negative kind must not reach the array index, and a zero count leaves the
                // stored rank as it was.
                if (count != 0 && kind >= 0)
                {
                    // The length check covers only the 24 header bytes, so the rank just behind
                    // them is read with the variant that tolerates a missing value.
                    _myRank[kind] = (int)r.U32Or0(24);
                }

                break;
            case 1:
                _ranking.Clear();
                // Set even when no rows follow: a match with the open tab is what lets DrawRanking
                // say that nobody has received a flower instead of "Loading...".
                _rankKind = kind;
                for (var k = 0; k < Math.Min(count, ListWindow.RowCount); k++)
                {
                    var at = RankRows + (RankRow * k);
                    // The count comes from the frame, so each row is checked against the bytes
                    // present. Row 1 starts at 24 + 56 = 80 and needs the bytes up to 136; a
                    // cut-off row ends the list and the earlier ones stay.
                    if (!r.Has(at, RankRow))
                    {
                        break;
                    }

                    _ranking.Add(((int)r.U32(at), r.Fixed(at + 40, 16), r.U64(at + 8)));
                }

                break;
        }
    }

    private void OnFlower(byte[] frame)
    {
        var r = new FrameReader(frame);
        switch (r.U16(4))
        {
            case 1:
                // Totals are read only for a lady's hero and a frame of at least 48 bytes: four
                // pairs of total and today, 8 bytes each, from offset 16, the last pair at 40 and
                // 44. Other cases only set the flag that removes the grey note in DrawSend.
                if (_hero() is { } h && IsLady(h.Lookface) && r.Length >= 48)
                {
                    for (var i = 0; i < 4; i++)
                    {
                        _all[i] = (int)r.U32(16 + (8 * i));
                        _today[i] = (int)r.U32(20 + (8 * i));
                    }

                    _totalsKnown = true;
                }
                else
                {
                    _freeLeft = true;
                }

                break;
            case 0:
                // The last field read below, the kind at 52, ends at byte 56.
                if (r.Length < 56)
                {
                    return;
                }

                var sender = r.Fixed(16, 16);
                var receiver = r.Fixed(32, 16);
                var number = r.U32(48);
                // Capped at 3 so that it can index the four-entry totals.
                var kind = (int)Math.Min(r.U32(52), 3);
                var me = _hero()?.Name;
                var text = Flowers(number, kind) + "!";
                if (!string.IsNullOrEmpty(me) && receiver == me)
                {
                    // Adds the gift to the stored totals, so the redraw in OnPacket shows it
                    // without another request.
                    _all[kind] += (int)number;
                    _today[kind] += (int)number;
                    _say(UiKit.Escape(sender) + " sent you " + text);
                }

                if (!string.IsNullOrEmpty(me) && sender == me)
                {
                    _say(UiKit.Escape(receiver) + " has received your " + text);
                }

                break;
        }
    }

    /// <summary>
    /// Builds one line for the free daily rose, which is there even with an empty bag, then one for
    /// each bouquet in the bag. The rose is sent with item id 0, a bouquet with its own id, number
    /// and kind.
    /// </summary>
    private void DrawSend()
    {
        var lines = new List<ListWindow.Line>
        {
            new(
                "Free daily flower: 1 Red Rose" + (_freeLeft ? string.Empty : "   " + GreyTag + "(one a day above level 50; more with VIP)</color>"),
                "SEND",
                () => Send(0, 1, 0)),
        };
        var found = false;
        foreach (var item in _inventory.Items.Values)
        {
            if (item.Location != 0 || item.Type is < FirstBouquet or > LastBouquet)
            {
                continue;
            }

            found = true;
            // Id, number and kind are copied into locals of this pass, so each button sends its
            // own bouquet when pressed later.
            var uid = item.Uid;
            // The item type holds both kind and number: 752009 / 1000 - 751 gives kind 1, and
            // 752009 % 1000 gives 9 flowers.
            var kind = (int)((item.Type / 1000) - 751);
            var number = item.Type % 1000;
            var name = ItemCatalog.Get(item.Type)?.Name is { Length: > 0 } known ? UiKit.Escape(known) : "Bouquet";
            lines.Add(new(name + ": " + Flowers(number, kind), "SEND", () => Send(uid, number, (uint)kind)));
        }

        if (!found)
        {
            lines.Add(new(GreyTag + "No bouquets in your bag. Bouquets of roses, lilies, orchids and tulips are sold in the Shopping Mall.</color>"));
        }

        // The send list has no server pages; DrawRanking sets the label again when the ranking
        // returns.
        _w.ServerPage = string.Empty;
        _w.Set(
            "<b>Send flowers to " + UiKit.Escape(SendName) + "</b>\nPick the free daily Red Rose or a bouquet from your bag. She must stay in view.",
            lines,
            "Only a man can send flowers, and only to a lady. The flowers count in her rankings.");
    }

    private void DrawRanking()
    {
        var culture = CultureInfo.CurrentCulture;
        var summary = new StringBuilder();
        if (_hero() is { } h && IsLady(h.Lookface))
        {
            summary.Append("<b>Flowers you received</b>");
            if (!_totalsKnown)
            {
                summary.Append("  ").Append(GreyTag).Append("(asking the server...)</color>");
            }

            summary.Append('\n');
            for (var i = 0; i < Kinds.Count; i++)
            {
                summary.Append(i > 0 ? "     " : string.Empty).Append(Kinds[i]).Append("s ")
                    .Append(_all[i].ToString("N0", culture)).Append(" (today ").Append(_today[i].ToString(culture)).Append(')');
            }
        }
        else
        {
            summary.Append("<b>Flower rankings</b>\nSend flowers to a lady: tap her and choose Send flowers. You get one free Red Rose a day above level 50.");
        }

        // A rank of 0 or less counts as unranked and is left out; with none left, the whole line
        // is omitted.
        var ranks = Enumerable.Range(0, Kinds.Count).Where(i => _myRank[i] > 0).Select(i => Kinds[i] + " #" + _myRank[i].ToString(culture)).ToList();
        if (ranks.Count > 0)
        {
            summary.Append("\nYour ranks: ").AppendJoin(", ", ranks);
        }

        var tab = _w.Tab;
        var lines = new List<ListWindow.Line>();
        // The stored page may belong to another tab, so rows are drawn only when its kind matches
        // the open one; until then the list reads "Loading...".
        if (_rankKind == tab)
        {
            foreach (var (place, name, count) in _ranking)
            {
                lines.Add(new("<color=#f2c568>#" + place.ToString(culture) + "</color>   <b>" + UiKit.Escape(name) + "</b>   "
                    + count.ToString("N0", culture) + " " + Kinds[tab] + (count == 1 ? string.Empty : "s")));
            }
        }

        if (lines.Count == 0)
        {
            lines.Add(new(GreyTag + (_rankKind == tab ? "Nobody has received any " + Kinds[tab] + " yet." : "Loading...") + "</color>"));
        }

        // _rankPage counts from 0, the label from 1.
        _w.ServerPage = "Page " + (_rankPage + 1).ToString(culture) + " / " + RankPages.ToString(culture);
        _w.Set(summary.ToString(), lines, "The top 100 ladies of each flower, all time. The top 10 wear a flower charm.");
    }
}
