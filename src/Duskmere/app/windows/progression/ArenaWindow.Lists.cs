/*
 * Runs two list pages of the arena window. For rankings, ShowRanking stores the kind and page,
 * clears the list, draws a waiting text and sends a request; OnRanking or OnSeason later checks
 * the reply against the kind still shown, replaces the list and redraws. For Class PK there is no
 * reply packet here: RunPk opens a timed capture, Take picks matching talk lines into _pkLines,
 * and RedrawPk draws the slice that starts at _pkOffset. The build methods create the row widgets
 * that the redraws fill, so a page must be built before it is drawn.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The RANKING and CLASS PK pages: server lists shown ten and eight rows a page.</summary>
public sealed partial class ArenaWindow
{
    /// <summary>
    /// Doubles as a marker: the ticker in BuildClassPk compares the drawn text with this constant
    /// to tell whether the end of the capture has already been shown.
    /// </summary>
    private const string NoAnswer = "No answer from the server.";

    private readonly Button[] _kinds = new Button[3];
    private readonly Text[] _header = new Text[5];
    /// <summary>
    /// Row widgets are made once by BuildRanking and reused; RedrawRanking rewrites their cells and
    /// hides the ones it has no data for.
    /// </summary>
    private readonly (RectNode Row, Text[] Cells)[] _rankRows = new (RectNode, Text[])[RankRows];
    private readonly (RectNode Row, Text Label)[] _pkRows = new (RectNode, Text)[PkRows];
    private Text _rankEmpty = null!;
    private RectNode _rankPager = null!;
    private Text _rankPageLabel = null!;
    private Text _pkEmpty = null!;
    private RectNode _pkPager = null!;
    private Text _pkPageLabel = null!;

    /// <summary>The ranking kind shown: 0 today, 1 honor, 2 season.</summary>
    public int RankKind => _rankKind;

    /// <summary>The ranking page shown, from 1.</summary>
    public int RankPage => _rankPageNo;

    /// <summary>The number of ranking pages.</summary>
    public int RankPages => _rankPages;

    /// <summary>The shown ranking rows' cells, as drawn.</summary>
    public IReadOnlyList<string[]> RankShown =>
        _rankRows.Where(r => r.Row.ActiveSelf).Select(r => r.Cells.Select(c => c.Value).ToArray()).ToList();

    /// <summary>The ranking's empty text, or empty when hidden.</summary>
    public string RankEmpty => _rankEmpty.Node.ActiveSelf ? _rankEmpty.Value : string.Empty;

    /// <summary>Whether the ranking pager shows.</summary>
    public bool RankPagerShown => _rankPager.ActiveSelf;

    /// <summary>The captured Class PK lines, in arrival order.</summary>
    public IReadOnlyList<string> PkLines => _pkLines;

    /// <summary>The shown Class PK rows, as drawn.</summary>
    public IReadOnlyList<string> PkShown => _pkRows.Where(r => r.Row.ActiveSelf).Select(r => r.Label.Value).ToList();

    /// <summary>The Class PK empty text, or empty when hidden.</summary>
    public string PkEmpty => _pkEmpty.Node.ActiveSelf ? _pkEmpty.Value : string.Empty;

    /// <summary>The Class PK page label, or empty while the pager is hidden.</summary>
    public string PkPageText => _pkPager.ActiveSelf ? _pkPageLabel.Value : string.Empty;

    /// <summary>Shows a ranking kind's page (held to the pages known) and asks the server for it.</summary>
    public void ShowRanking(int kind, int page)
    {
        kind = Math.Clamp(kind, 0, 2);
        // The known page count belongs to the old kind. Going from kind 0 with 7 pages to kind 1
        // at page 5 resets the count to 1, so the clamp below gives page 1 until the server
        // reports a new total.
        if (kind != _rankKind)
        {
            _rankPages = 1;
        }

        _rankKind = kind;
        // The pager passes page - 1 and page + 1 unchecked and relies on this clamp: with 4 pages,
        // 5 becomes 4 and 0 becomes 1. The request still goes out, so a tap at either end reloads
        // that page.
        _rankPageNo = Math.Clamp(page, 1, Math.Max(_rankPages, 1));
        // The list must be emptied before the redraw, since the waiting text is visible only when
        // no rows are left.
        _rankList.Clear();
        RedrawRanking("Asking the server...");
        if (kind == 2)
        {
            _send(ArenaPacket.Season, ArenaPacket.WriteSeason);
        }
        else
        {
            // The packet writer gets copies in the types it takes, so it writes the page asked for
            // here whenever the lambda runs.
            var (k, p) = ((ushort)kind, (ushort)_rankPageNo);
            _send(ArenaPacket.Ranking, w => ArenaPacket.WriteRanking(w, k, p));
        }
    }

    /// <summary>Sends a Class PK command and captures the system lines of the next 3 seconds.</summary>
    public void RunPk(string command)
    {
        ArgumentNullException.ThrowIfNull(command);
        _pkLines.Clear();
        // Cleared for each command, so every capture can log its own warning about dropped lines.
        _pkCapped = false;
        _pkOffset = 0;
        _command(command);
        // Set before RedrawPk, which compares it with Now to choose between the waiting text and
        // the no-answer text.
        _captureUntil = Now + CaptureSeconds;
        RedrawPk();
    }

    /// <summary>
    /// Offers a talk line; true when the Class PK capture takes it (it then stays out of the chat
    /// log). Only while shown on CLASS PK within 3 s of a command, and only system lines spoken by
    /// exactly "SYSTEM"; "GM:" lines and repeats are taken but not listed.
    /// </summary>
    public bool Take(TalkMessage m)
    {
        ArgumentNullException.ThrowIfNull(m);
        // A line arriving exactly at the deadline still counts. Returning false leaves the line to
        // the caller, so a mismatch in any of these tests means it is not captured.
        if (!Visible || _tab != TabClassPk || _captureUntil <= 0 || Now > _captureUntil || m.Speaker != "SYSTEM" || !m.IsSystemLine || string.IsNullOrEmpty(m.Words))
        {
            return false;
        }

        var words = m.Words;
        // Repeats are found by exact comparison with the lines listed so far; MaxPkLines bounds
        // that scan.
        if (words.StartsWith("GM:", StringComparison.Ordinal) || _pkLines.Contains(words))
        {
            return true;
        }

        // Lines over the limit are still reported as taken, and the flag keeps the log to one
        // warning per command.
        if (_pkLines.Count >= MaxPkLines)
        {
            if (!_pkCapped)
            {
                _pkCapped = true;
                Log.Warn("Class PK: more than " + D(MaxPkLines) + " lines; the rest are dropped");
            }

            return true;
        }

        _pkLines.Add(words);
        // _pkOffset is left alone, so someone reading a later page stays there while more lines
        // arrive.
        RedrawPk();
        return true;
    }

    /// <summary>Moves the Class PK page by <paramref name="step"/>, held to the first and the last.</summary>
    public void PkPage(int step)
    {
        // Offset of the first line on the last page. With 8 rows, 17 lines give 16 / 8 * 8 = 16,
        // while 16 lines give 15 / 8 * 8 = 8; subtracting 1 avoids an empty page after a full one.
        var last = _pkLines.Count == 0 ? 0 : (_pkLines.Count - 1) / PkRows * PkRows;
        _pkOffset = Math.Clamp(_pkOffset + (PkRows * step), 0, last);
        RedrawPk();
    }

    /// <summary>
    /// Creates the pills, header, empty rows and pager once. No server data is read here;
    /// RedrawRanking supplies the cell texts, the empty text and the page label.
    /// </summary>
    private RectNode BuildRanking(RectNode body)
    {
        var page = UiKit.Stretch("Ranking", body);
        for (var k = 0; k < _kinds.Length; k++)
        {
            // Each handler needs its own copy. The loop variable is shared by the lambdas and ends
            // at 3, which ShowRanking would clamp to 2, so all three pills would open the season
            // list.
            var kind = k;
            var at = UiKit.Rect("Kind" + k, page, new Vector2(0, 1), new Vector2(0, 1), new Vector2(210 * k, -48), new Vector2((210 * k) + 190, 0));
            _kinds[k] = UiKit.Pill(at, KindNames[k], () => ShowRanking(kind, 1), 20);
        }

        var header = UiKit.Rect("Header", page, new Vector2(0, 1), Vector2.One, new Vector2(0, -100), new Vector2(0, -64));
        string[] titles = ["Rank", "Name", "Class", "Level", "Arena Points"];
        for (var c = 0; c < 5; c++)
        {
            _header[c] = Cell(header, c, titles[c], 20, UiKit.Muted);
        }

        for (var r = 0; r < RankRows; r++)
        {
            // Rows are 46 high on a pitch of 50: row 0 spans -110 to -156 and row 1 starts at
            // -160.
            var top = -110 - (50 * r);
            var row = UiKit.Rect("Row" + r, page, new Vector2(0, 1), Vector2.One, new Vector2(0, top - 46), new Vector2(0, top));
            UiKit.Surface(row);
            var cells = new Text[5];
            for (var c = 0; c < 5; c++)
            {
                cells[c] = Cell(row, c, string.Empty, 23, Vector4.One);
            }

            _rankRows[r] = (row, cells);
        }

        // The pager handlers below read _rankKind and _rankPageNo when tapped, not when built, so
        // they follow the page number the server last confirmed.
        _rankEmpty = EmptyLabel(page);
        (_rankPager, _rankPageLabel) = Pager(page, "Pager", () => ShowRanking(_rankKind, _rankPageNo - 1), () => ShowRanking(_rankKind, _rankPageNo + 1));
        return page;
    }

    /// <summary>
    /// Builds one button per entry of PkCommands, the reusable line rows, the pager, and a ticker
    /// that notices when a capture ends without lines.
    /// </summary>
    private RectNode BuildClassPk(RectNode body)
    {
        var page = UiKit.Stretch("ClassPk", body);
        for (var i = 0; i < PkCommands.Count; i++)
        {
            // Copied out of the list per pass, so each button keeps its own command. Buttons take
            // a fifth of the width (i = 1 spans 0.2 to 0.4), which leaves room for five across.
            var command = PkCommands[i].Command;
            var at = UiKit.Rect("Pk" + i, page, new Vector2(i / 5f, 1), new Vector2((i + 1) / 5f, 1), new Vector2(0, -64), new Vector2(-10, 0));
            UiKit.Button(at, PkCommands[i].Label, () => RunPk(command), 24);
        }

        for (var r = 0; r < PkRows; r++)
        {
            var top = -80 - (66 * r);
            var row = UiKit.Rect("Row" + r, page, new Vector2(0, 1), Vector2.One, new Vector2(0, top - 62), new Vector2(0, top));
            UiKit.Surface(row);
            var label = UiKit.Label(UiKit.Rect("Text", row, Vector2.Zero, Vector2.One, new Vector2(20, 4), new Vector2(-20, -4)), string.Empty, 24, TextAnchor.MiddleLeft);
            // A line too long for its row is cut at the row's height instead of running into the
            // row below.
            label.VerticalOverflow = VerticalWrapMode.Truncate;
            label.TapTarget = false;
            _pkRows[r] = (row, label);
        }

        _pkEmpty = EmptyLabel(page);
        (_pkPager, _pkPageLabel) = Pager(page, "Pager", () => PkPage(-1), () => PkPage(1));

        // The waiting text turns into "no answer" once the capture ends, while the page shows.
        page.Add<EmotionTicker>().Tick = () =>
        {
            // Nothing else triggers a redraw when time simply runs out. The last test stops the
            // work after one pass, because RedrawPk then sets the text to NoAnswer; without it the
            // page would be redrawn on every tick.
            if (_pkLines.Count == 0 && _captureUntil > 0 && Now > _captureUntil && _pkEmpty.Value != NoAnswer)
            {
                RedrawPk();
            }
        };
        return page;
    }

    /// <summary>
    /// Column c runs from Columns[c] to Columns[c + 1], so the five columns need six boundaries.
    /// Header and rows both use this method, which keeps them aligned.
    /// </summary>
    private static Text Cell(RectNode row, int c, string text, int size, Vector4 colour)
    {
        var at = UiKit.Rect("Cell" + c, row, new Vector2(Columns[c], 0), new Vector2(Columns[c + 1], 1), new Vector2(14, 0), new Vector2(-6, 0));
        var label = UiKit.Label(at, text, size, TextAnchor.MiddleLeft, colour);
        label.TapTarget = false;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return label;
    }

    private static Text EmptyLabel(RectNode page)
    {
        var label = UiKit.Label(UiKit.Rect("Empty", page, Vector2.Zero, Vector2.One, new Vector2(40, 60), new Vector2(-40, -110)), string.Empty, 26, TextAnchor.MiddleCenter, UiKit.Muted);
        label.RichText = false;
        label.TapTarget = false;
        return label;
    }

    /// <summary>
    /// Returns the pager with an empty label; the redraw methods write the page text and decide
    /// whether the pager is visible.
    /// </summary>
    private static (RectNode Pager, Text Label) Pager(RectNode page, string name, Action prev, Action next)
    {
        var pager = UiKit.Rect(name, page, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-330, 0), new Vector2(0, 44));
        UiKit.Button(UiKit.Rect("Prev", pager, Vector2.Zero, new Vector2(0.3f, 1)), "<", prev, 28);
        var label = UiKit.Label(UiKit.Rect("Page", pager, new Vector2(0.3f, 0), new Vector2(0.7f, 1)), string.Empty, 22, TextAnchor.MiddleCenter, UiKit.Muted);
        label.RichText = false;
        label.TapTarget = false;
        UiKit.Button(UiKit.Rect("Next", pager, new Vector2(0.7f, 0), Vector2.One), ">", next, 28);
        return (pager, label);
    }

    /// <summary>
    /// Accepts a reply only if it parses and matches the kind on screen, because the user may have
    /// switched pills while it was on its way. The page number is taken from the reply, not from
    /// the request.
    /// </summary>
    private void OnRanking(byte[] frame)
    {
        var rows = new List<ArenaPacket.RankRow>();
        if (!ArenaPacket.ParseRanking(frame, out var kind, out var page, out var total, rows) || _rankKind == 2 || kind != _rankKind)
        {
            return;
        }

        _rankList.Clear();
        _rankList.AddRange(rows);
        _rankPageNo = Math.Max(page, 1);
        // Rounds up to pages of ten: a total of 10 gives 1, 11 gives 2, and 0 gives 0, which Max
        // lifts to 1.
        _rankPages = Math.Max((total + 9) / 10, 1);
        RedrawRanking(null);
    }

    /// <summary>
    /// Season results come as one list without paging, so page and count are both fixed at 1. A
    /// reply that arrives after the user has left the season kind is dropped.
    /// </summary>
    private void OnSeason(byte[] frame)
    {
        var rows = new List<ArenaPacket.RankRow>();
        if (_rankKind != 2 || !ArenaPacket.ParseSeason(frame, rows))
        {
            return;
        }

        _rankList.Clear();
        _rankList.AddRange(rows);
        _rankPageNo = 1;
        _rankPages = 1;
        RedrawRanking(null);
    }

    /// <summary>
    /// Draws _rankList into the fixed rows. A non-null text is shown while waiting; null means a
    /// reply has been handled, and the empty text is then chosen by kind.
    /// </summary>
    private void RedrawRanking(string? empty)
    {
        for (var k = 0; k < _kinds.Length; k++)
        {
            UiKit.PillSelected(_kinds[k], k == _rankKind);
        }

        var season = _rankKind == 2;
        _header[4].Value = season ? "Points  (W / L)" : _rankKind == 1 ? "Honor earned" : "Arena Points";
        var me = _hero()?.Name;
        for (var r = 0; r < RankRows; r++)
        {
            var (row, cells) = _rankRows[r];
            row.SetActive(r < _rankList.Count);
            // Hidden rows keep their old cell texts, which is why RankShown filters on the active
            // flag.
            if (r >= _rankList.Count)
            {
                continue;
            }

            var e = _rankList[r];
            var rank = "#" + D(e.Rank);
            // The name is escaped before the colour tags go round it; the other order would escape
            // those tags too.
            var name = UiKit.Escape(e.Name);
            if (!string.IsNullOrEmpty(me) && e.Name == me)
            {
                rank = "<color=#f2c568>" + rank + "</color>";
                name = "<color=#f2c568>" + name + "</color>";
            }

            cells[0].Value = rank;
            cells[1].Value = name;
            cells[2].Value = ClassNames.Of((byte)e.Class);
            cells[3].Value = D(e.Level);
            cells[4].Value = N0(e.Value) + (season ? "  (" + D(e.Win) + " / " + D(e.Lose) + ")" : string.Empty);
        }

        _rankEmpty.Node.SetActive(_rankList.Count == 0);
        _rankEmpty.Value = empty ?? _rankKind switch
        {
            1 => "Nobody has earned Honor Points yet.",
            2 => "No season has finished yet.",
            _ => "Nobody has fought in the Qualifier today.",
        };
        // Also hides the pager just after a change of kind, when the count has been reset to 1.
        _rankPager.SetActive(!season && _rankPages > 1);
        _rankPageLabel.Value = D(_rankPageNo) + " / " + D(_rankPages);
    }

    private void RedrawPk()
    {
        var count = _pkLines.Count;
        // An offset beyond the list would draw a blank page, so it falls back to the first one.
        if (_pkOffset >= count)
        {
            _pkOffset = 0;
        }

        for (var r = 0; r < PkRows; r++)
        {
            var (row, label) = _pkRows[r];
            var k = _pkOffset + r;
            row.SetActive(k < count);
            if (k < count)
            {
                label.Value = UiKit.Escape(_pkLines[k]);
            }
        }

        _pkEmpty.Node.SetActive(count == 0);
        _pkEmpty.Value = _captureUntil > 0 && Now <= _captureUntil ? "Asking the server..." : NoAnswer;
        _pkPager.SetActive(count > PkRows);
        // With 8 rows, offset 8 and 17 lines this reads 8 / 8 + 1 = 2 and (17 + 7) / 8 = 3, shown
        // as "2 / 3".
        _pkPageLabel.Value = D((_pkOffset / PkRows) + 1) + " / " + D(Math.Max((count + PkRows - 1) / PkRows, 1));
    }
}
