using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The quest tracker at the HUD's top-left: the Newcomer Road's current step (read from the
/// server's system lines; a tap starts the walk), up to five traced quests (a tap travels to
/// the quest), a book tab that opens the journal, a flag tab that folds the tracker, and the
/// "Done" banner of a finished quest. Main thread only.
/// </summary>
public sealed class QuestHud
{
    public const string Label = "Newcomer Road: ";
    public const string Orders = "orders: ";
    public const int TabW = 120;
    public const int TabH = 48;
    public const int TabGap = 5;
    public const int RowsGap = 5;
    public const int RowsH = 62;
    public const int RowsPad = 12;
    public const int RowsMinW = 245;
    public const int RowsMaxW = 440;
    public const int TraceH = 56;
    public const int TraceGap = 4;

    private static readonly TimeSpan Timeout = QuestWindow.MatchTimeout;
    private static readonly Regex StepLine = new(@"^(.+?) \(step (\d+)/(\d+)\)\.", RegexOptions.None, Timeout);
    private static readonly Regex Progress = new(@"Progress: (\d+)/(\d+)\.", RegexOptions.None, Timeout);
    private static readonly Regex KillLine = new(@"^\S+ (\d+)/(\d+)$", RegexOptions.None, Timeout);
    private static readonly Regex DoneLine = new("^\"(.+)\" complete:", RegexOptions.None, Timeout);

    private readonly RectNode _tracker;
    private readonly Button _book;
    private readonly Button _flag;
    private readonly RectNode _rows;
    private readonly Text _title;
    private readonly Text _state;
    private readonly (RectNode Row, Text Title, Text Objective)[] _traceRows = new (RectNode, Text, Text)[5];
    private readonly RectNode _banner;
    private readonly CanvasGroup _bannerFade;
    private readonly Text _bannerLine;
    private readonly Text _doneWord;
    private readonly Action _walk;
    private Action? _dialogTick;
    private string? _step;
    private int _count;
    private int _need;
    private bool _moving;
    private bool _folded;
    private IReadOnlyList<QuestWindow.TraceRow> _traced = [];
    private float _bannerUntil;
    private string? _doneTitle;
    private float _doneAt = float.NegativeInfinity;

    /// <summary>Builds the tracker, hidden, under the HUD root; <paramref name="walk"/> starts the road walk.</summary>
    public QuestHud(Node parent, Action walk)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _walk = walk ?? throw new ArgumentNullException(nameof(walk));

        _tracker = QuestStyle.Corner("QuestTracker", parent, new Vector2(0, 1), new Vector2(20, -258), new Vector2(440, 115));
        var book = QuestStyle.Corner("Book", _tracker, new Vector2(0, 1), Vector2.Zero, new Vector2(TabW, TabH));
        _book = QuestStyle.Press(book, QuestStyle.Gold, TapBook);
        Glyph(book, true);
        var flag = QuestStyle.Corner("Flag", _tracker, new Vector2(0, 1), new Vector2(TabW + TabGap, 0), new Vector2(TabW, TabH));
        _flag = QuestStyle.Press(flag, QuestStyle.Hud, () => Fold(true));
        Glyph(flag, false);

        _rows = QuestStyle.Corner("RoadStep", _tracker, new Vector2(0, 1), new Vector2(0, -(TabH + RowsGap)), new Vector2(RowsMinW, RowsH));
        QuestStyle.Press(_rows, QuestStyle.Hud, TapStep);
        _title = Half(_rows, true, string.Empty, 20, Vector4.One);
        _title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        _title.RichText = true;
        _state = Half(_rows, false, string.Empty, 18, QuestStyle.Gold);
        _rows.SetActive(false);

        for (var i = 0; i < _traceRows.Length; i++)
        {
            var index = i;
            var row = QuestStyle.Corner("Trace" + i.ToString(CultureInfo.InvariantCulture), _tracker, new Vector2(0, 1), new Vector2(0, -53 - ((TraceH + TraceGap) * i)), new Vector2(RowsMaxW, TraceH));
            QuestStyle.Press(row, QuestStyle.Hud, () => TapTrace(index));
            var title = Half(row, true, string.Empty, 18, QuestStyle.Ivory);
            title.RichText = true;
            title.VerticalOverflow = VerticalWrapMode.Truncate;
            var objective = Half(row, false, string.Empty, 16, new Vector4(0.78f, 0.80f, 0.83f, 1));
            objective.RichText = true;
            objective.HorizontalOverflow = HorizontalWrapMode.Wrap;
            objective.VerticalOverflow = VerticalWrapMode.Truncate;
            _traceRows[i] = (row, title, objective);
            row.SetActive(false);
        }

        _tracker.SetActive(false);

        _banner = QuestStyle.Corner("QuestDone", parent, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(900, 160));
        _bannerFade = _banner.Add<CanvasGroup>();
        _bannerFade.BlocksTaps = false;
        _bannerFade.Interactable = false;
        var strip = UiKit.Rect("Strip", _banner, new Vector2(0, 1), Vector2.One, new Vector2(0, -44), Vector2.Zero);
        QuestStyle.Fill(strip, QuestStyle.Hud, false);
        _bannerLine = QuestStyle.Words(strip, string.Empty, 26, TextAnchor.MiddleCenter, QuestStyle.Ivory);
        Outline(_bannerLine);
        var rest = UiKit.Rect("Word", _banner, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -44));
        _doneWord = QuestStyle.Words(rest, "Done", 62, TextAnchor.MiddleCenter, QuestStyle.Gold);
        _doneWord.Bold = true;
        _doneWord.Node.Add<Slant>();
        Outline(_doneWord);
        foreach (var s in new[] { -1, 1 })
        {
            var rule = QuestStyle.Corner("Rule", _banner, new Vector2(0.5f, 0.5f), new Vector2(170 * s, -22), new Vector2(120, 2));
            rule.Pivot = new Vector2(0.5f, 0.5f);
            QuestStyle.Fill(rule, QuestStyle.PlateEdge, false);
            var diamond = QuestStyle.Corner("Diamond", _banner, new Vector2(0.5f, 0.5f), new Vector2(104 * s, -22), new Vector2(14, 14));
            diamond.Pivot = new Vector2(0.5f, 0.5f);
            diamond.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
            QuestStyle.Fill(diamond, QuestStyle.Gold, false);
        }

        _banner.SetActive(false);
    }

    /// <summary>Toggles the quest journal (the book tab).</summary>
    public Action? OpenList { get; set; }

    /// <summary>The road-mission hint: the words and the title of the finished step.</summary>
    public Action<string, string?>? OnMission { get; set; }

    /// <summary>Travels to a traced quest (a trace row's tap).</summary>
    public Action<uint>? GoTo { get; set; }

    /// <summary>A road walk is moving and a step text is set.</summary>
    public bool Moving => _moving && _step != null;

    /// <summary>Times the tracker was reset.</summary>
    public int Resets { get; private set; }

    /// <summary>The whole tracker.</summary>
    public RectNode Tracker => _tracker;

    /// <summary>The book tab.</summary>
    public Button Book => _book;

    /// <summary>The flag tab.</summary>
    public Button Flag => _flag;

    /// <summary>The road step panel.</summary>
    public RectNode StepPanel => _rows;

    /// <summary>The road step's title line.</summary>
    public string StepTitle => _title.Value;

    /// <summary>The road step's state line ("Moving" or "Tap to walk on").</summary>
    public string StepState => _state.Value;

    /// <summary>The five trace rows.</summary>
    public IReadOnlyList<(RectNode Row, Text Title, Text Objective)> TraceRows => _traceRows;

    /// <summary>The "Done" banner.</summary>
    public RectNode BannerPanel => _banner;

    /// <summary>The banner's opacity.</summary>
    public float BannerAlpha => _bannerFade.Alpha;

    /// <summary>The banner's top line.</summary>
    public string BannerLine => _bannerLine.Value;

    /// <summary>The tracker is folded.</summary>
    public bool Folded => _folded;

    /// <summary>The time source, unscaled seconds (tests set a fake clock).</summary>
    internal Func<float>? Clock { get; set; }

    private float Now => Clock?.Invoke() ?? _tracker.Stage?.Clock.UnscaledTime ?? 0;

    /// <summary>Keeps an action to run at the start of every tick.</summary>
    public void TickAlso(Action action) => _dialogTick = action ?? throw new ArgumentNullException(nameof(action));

    /// <summary>Shows the traced rows (none counts as empty).</summary>
    public void SetTraced(IReadOnlyList<QuestWindow.TraceRow>? rows)
    {
        _traced = rows ?? [];
        for (var i = 0; i < _traced.Count && i < _traceRows.Length; i++)
        {
            _traceRows[i].Title.Value = _traced[i].Title;
            _traceRows[i].Objective.Value = _traced[i].Objective;
        }

        Layout();
    }

    /// <summary>Every frame: the dialog's tick, then the banner's fade.</summary>
    public void Tick()
    {
        _dialogTick?.Invoke();
        if (!_banner.ActiveSelf)
        {
            return;
        }

        var left = _bannerUntil - Now;
        if (left <= 0)
        {
            _banner.SetActive(false);
        }
        else
        {
            _bannerFade.Alpha = Math.Clamp(2 * left, 0, 1);
        }
    }

    /// <summary>Forgets the road step and the traced rows and hides the banner (entry into the world).</summary>
    public void Reset()
    {
        Resets++;
        _step = null;
        _moving = false;
        _need = 0;
        _traced = [];
        Layout();
        _banner.SetActive(false);
    }

    /// <summary>Shows the banner for three seconds, fading during the last half second.</summary>
    public void Banner(string line)
    {
        _bannerLine.Value = line ?? string.Empty;
        _bannerFade.Alpha = 1;
        _bannerUntil = Now + 3;
        _banner.SetActive(true);
        _banner.SetAsLastSibling();
    }

    /// <summary>Folds (rows hidden, tabs kept) or unfolds the tracker.</summary>
    public void Fold(bool folded)
    {
        _folded = folded;
        Layout();
        if (_book.TargetGraphic != null)
        {
            _book.TargetGraphic.Color = folded ? QuestStyle.Hud : QuestStyle.Gold;
        }

        if (_flag.TargetGraphic != null)
        {
            _flag.TargetGraphic.Color = folded ? QuestStyle.Gold : QuestStyle.Hud;
        }
    }

    /// <summary>Shows the tracker, the step panel and the trace rows that apply.</summary>
    public void Layout()
    {
        var step = _step != null;
        _tracker.SetActive(step || _traced.Count > 0);
        _rows.SetActive(step && !_folded);
        _rows.AnchoredPosition = new Vector2(0, -(TabH + RowsGap));
        var max = step ? 4 : 5;
        var y = step ? -120f : -53f;
        for (var i = 0; i < _traceRows.Length; i++)
        {
            var show = i < _traced.Count && i < max && !_folded;
            _traceRows[i].Row.SetActive(show);
            if (show)
            {
                _traceRows[i].Row.AnchoredPosition = new Vector2(0, y);
                y -= TraceH + TraceGap;
            }
        }
    }

    /// <summary>Writes the step title and state and sizes the step panel to the title.</summary>
    public void Refresh()
    {
        _title.Value = _need <= 0
            ? UiKit.Escape(_step)
            : UiKit.Escape(_step) + " " + _count.ToString(CultureInfo.InvariantCulture) + "/" + _need.ToString(CultureInfo.InvariantCulture);
        _state.Value = _moving ? "Moving" : "Tap to walk on";
        var width = Math.Clamp(MathF.Ceiling(_title.PreferredWidth) + (2 * RowsPad) + 2, RowsMinW, RowsMaxW);
        _rows.Size = new Vector2(width, RowsH);
        Layout();
    }

    /// <summary>Reads the road and quest announcements of a system line (type 2005); every other line is ignored.</summary>
    public void OnTalk(TalkMessage line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Type != ChatType.System || string.IsNullOrEmpty(line.Words))
        {
            return;
        }

        try
        {
            Read(line.Words);
        }
        catch (RegexMatchTimeoutException)
        {
            Log.Warn("Quest tracker: a system line took too long to read; it was skipped.");
        }
        catch (OverflowException)
        {
            Log.Warn("Quest tracker: a road line's numbers do not fit; it was skipped.");
        }
    }

    private void Read(string words)
    {
        if (words.StartsWith("Auto-hunt stopped:", StringComparison.Ordinal))
        {
            if (_step != null)
            {
                _moving = false;
                Refresh();
            }

            return;
        }

        if (!words.StartsWith(Label, StringComparison.Ordinal))
        {
            return;
        }

        var rest = words[Label.Length..];
        if (rest.StartsWith("your hero now walks", StringComparison.Ordinal))
        {
            _moving = true;
            Refresh();
            return;
        }

        if (rest.StartsWith("finished!", StringComparison.Ordinal))
        {
            Banner("[System] Newcomer Road finished.");
            _step = null;
            _moving = false;
            Refresh();
            return;
        }

        if (DoneLine.Match(rest) is { Success: true } done)
        {
            _doneTitle = done.Groups[1].Value;
            _doneAt = Now;
            Banner("[System] Quest completed: " + UiKit.Escape(_doneTitle) + ".");
            return;
        }

        var orders = rest.StartsWith(Orders, StringComparison.Ordinal);
        if (orders)
        {
            rest = rest[Orders.Length..];
        }

        if (_step != null && KillLine.Match(rest) is { Success: true } kill)
        {
            var (count, need) = (Number(kill.Groups[1].Value), Number(kill.Groups[2].Value));
            (_count, _need) = (count, need);
            Refresh();
            return;
        }

        if (StepLine.Match(rest) is not { Success: true } stepLine)
        {
            return;
        }

        var progress = Progress.Match(rest);
        var (c, n) = progress.Success ? (Number(progress.Groups[1].Value), Number(progress.Groups[2].Value)) : (0, 0);
        _step = stepLine.Groups[1].Value;
        (_count, _need) = (c, n);
        Refresh();
        var recent = _doneTitle != null && Now - _doneAt < 2;
        if (recent || orders)
        {
            OnMission?.Invoke(rest, recent ? _doneTitle : null);
        }
    }

    private static int Number(string digits) => int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);

    private static Text Half(RectNode row, bool upper, string text, int size, Vector4 colour)
    {
        var rt = upper
            ? UiKit.Rect("Title", row, new Vector2(0, 0.5f), Vector2.One, new Vector2(RowsPad, 0), new Vector2(-RowsPad, -3))
            : UiKit.Rect("State", row, Vector2.Zero, new Vector2(1, 0.5f), new Vector2(RowsPad, 3), new Vector2(-RowsPad, 0));
        return QuestStyle.Words(rt, text, size, TextAnchor.MiddleLeft, colour);
    }

    private static void Outline(Text label)
    {
        var outline = label.Node.Add<Outline>();
        outline.EffectColor = QuestStyle.Night;
        outline.Distance = UiKitDefaults.OutlineDistance;
    }

    /// <summary>Draws the book (pages, lines, spine) or the flag (pole, cloth) of small rectangles on a tab.</summary>
    private static void Glyph(RectNode tab, bool book)
    {
        const float k = 0.6315789f;
        void Piece(Vector2 at, Vector2 size, float degrees, Vector4 colour)
        {
            var rt = UiKit.Rect("Glyph", tab, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            rt.Size = size * k;
            rt.AnchoredPosition = at * k;
            rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
            QuestStyle.Fill(rt, colour, false);
        }

        if (!book)
        {
            Piece(new Vector2(-14, 0), new Vector2(4, 42), 0, QuestStyle.Ivory);
            Piece(new Vector2(4, 9), new Vector2(34, 22), 0, QuestStyle.Ivory);
            return;
        }

        foreach (var s in new[] { -1, 1 })
        {
            Piece(new Vector2(16 * s, 0), new Vector2(30, 36), 9 * s, QuestStyle.Ink);
            foreach (var d in new[] { 8f, 0f, -8f })
            {
                Piece(new Vector2(16 * s, d + (0.02f * s * d) + 1), new Vector2(20, 3), 9 * s, QuestStyle.Gold);
            }
        }

        Piece(new Vector2(0, -3), new Vector2(3, 38), 0, QuestStyle.Ink);
    }

    private void TapBook()
    {
        if (!_folded && OpenList != null)
        {
            OpenList();
        }
        else
        {
            Fold(false);
        }
    }

    private void TapStep()
    {
        if (!_moving)
        {
            _walk();
        }
    }

    private void TapTrace(int index)
    {
        if (index < _traced.Count && GoTo != null)
        {
            GoTo(_traced[index].Id);
        }
    }
}
