using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// A general window for features the server answers in system talk lines rather than in packets
/// of their own. A caller opens it with a title, action buttons, chat commands to send at once and
/// a waiting text; the panel sends the commands, then for 3 seconds captures the system lines that
/// arrive and lists them in pages of 8 rows. A caller may also fill the rows itself, add rows that
/// come first, and make captured rows tappable. Rows show plain text: server words are never read
/// as markup.
/// </summary>
public sealed class InfoPanel
{
    public const int MaxRows = 8;
    public const float CaptureSeconds = 3;

    private readonly RectNode _root;
    private readonly RectNode _actions;
    private readonly Text _title;
    private readonly Text _empty;
    private readonly (Button Row, Text Label)[] _rows = new (Button, Text)[MaxRows];
    private readonly List<(string Text, Action? Tap)> _lines = [];
    private readonly HashSet<string> _captured = new(StringComparer.Ordinal);
    private int _capturedBytes;
    private bool _fullWarned;
    private readonly List<(string Text, Action? Tap)> _intro = [];
    private readonly List<(string Text, Action? Tap)> _shown = [];
    private readonly List<Button> _actionButtons = [];
    private readonly RectNode _pager;
    private readonly Text _page;
    private readonly Action<string> _send;
    private Func<string, Action?>? _rowTap;
    private int _offset;
    private float _captureUntil;

    /// <summary>Builds the hidden window under <paramref name="hud"/>; <paramref name="send"/> sends a chat command.</summary>
    public InfoPanel(Node hud, Action<string> send)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _root = UiKit.Box("Info", hud, 1360, 900, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 40);
        _title = UiKit.Heading(_root, string.Empty, "Information and actions");
        _title.RichText = false;
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, new Vector4(0.45f, 0.15f, 0.12f, 1));

        _actions = UiKit.Rect("Actions", _root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(30, -184), new Vector2(-30, -120));
        for (var i = 0; i < MaxRows; i++)
        {
            var index = i;
            var top = -214 - (72 * i);
            var row = UiKit.Rect("Row", _root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(30, top - 68), new Vector2(-30, top));
            UiKit.Surface(row);
            var button = row.Add<Button>();
            button.OnClick.AddListener(() => TapRow(index));
            var textAt = UiKit.Rect("Text", row, Vector2.Zero, Vector2.One, new Vector2(20, 6), new Vector2(-20, -6));
            var label = UiKit.Label(textAt, string.Empty, 25, TextAnchor.MiddleLeft);
            label.LineSpacing = 1.1f;
            label.VerticalOverflow = VerticalWrapMode.Truncate;
            label.Ellipsis = true;
            label.RichText = false;
            label.TapTarget = false;
            _rows[i] = (button, label);
        }

        _pager = UiKit.Rect("Pager", _root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-330, 12), new Vector2(-30, 52));
        UiKit.Button(UiKit.Rect("Prev", _pager, Vector2.Zero, new Vector2(0.3f, 1)), "<", () => Page(-1), 30);
        var counter = UiKit.Rect("Page", _pager, new Vector2(0.3f, 0), new Vector2(0.7f, 1));
        _page = UiKit.Label(counter, string.Empty, 22, TextAnchor.MiddleCenter, UiKit.Muted);
        _page.TapTarget = false;
        UiKit.Button(UiKit.Rect("Next", _pager, new Vector2(0.7f, 0), Vector2.One), ">", () => Page(1), 30);

        var empty = UiKit.Rect("Empty", _root, Vector2.Zero, Vector2.One, new Vector2(70, 100), new Vector2(-70, -210));
        _empty = UiKit.Label(empty, string.Empty, 26, TextAnchor.MiddleCenter, UiKit.Muted);
        _empty.RichText = false;
        _empty.TapTarget = false;
        Show();
        _root.SetActive(false);
    }

    /// <summary>The window.</summary>
    public RectNode Root => _root;

    /// <summary>Whether the window is shown and in front; hiding it ends the capture.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (!value)
            {
                _captureUntil = 0;
            }
        }
    }

    /// <summary>The title while the window shows; empty while it is hidden.</summary>
    public string Title => Visible ? _title.Value : string.Empty;

    /// <summary>Unscaled time at which the capture ends; 0 when not capturing.</summary>
    public float CaptureUntil
    {
        get => _captureUntil;
        set => _captureUntil = value;
    }

    /// <summary>The rows as last drawn: the caller's first rows, then the captured or set ones.</summary>
    public IReadOnlyList<(string Text, Action? Tap)> Shown => _shown;

    /// <summary>The index of the first row on screen.</summary>
    public int Offset => _offset;

    /// <summary>The page counter, "1 / 2".</summary>
    public string PageText => _page.Value;

    /// <summary>Whether the pager shows.</summary>
    public bool PagerShown => _pager.ActiveSelf;

    /// <summary>The action buttons in order.</summary>
    public IReadOnlyList<Button> ActionButtons => _actionButtons;

    private float Now => _root.Stage.Clock.UnscaledTime;

    /// <summary>
    /// Opens the window with <paramref name="title"/>, one button per action (its command runs
    /// when tapped), the optional row-tap maker and the waiting text, then runs the commands.
    /// </summary>
    public void Open(string title, IReadOnlyList<string>? commands, IReadOnlyList<(string Label, string Command)>? actions, Func<string, Action?>? rowTap, string waiting)
    {
        title ??= string.Empty;
        _title.Value = title;
        UiKit.Description(_root, Describe(title));
        _rowTap = rowTap;
        _actions.DestroyChildrenNow();
        _actionButtons.Clear();
        var n = actions?.Count ?? 0;
        for (var i = 0; i < n; i++)
        {
            var (label, command) = actions![i];
            var at = UiKit.Rect("Action", _actions, new Vector2((float)i / n, 0), new Vector2((float)(i + 1) / n, 1), Vector2.Zero, new Vector2(-10, 0));
            var button = UiKit.Button(at, label, () => Run([command]), 24);
            _actionButtons.Add(button);
        }

        ClearLines();
        _intro.Clear();
        _offset = 0;
        _empty.Value = waiting ?? string.Empty;
        Show();
        Visible = true;
        Run(commands);
    }

    /// <summary>Hides the window and forgets its title, rows and capture (the log-out road).</summary>
    public void Forget()
    {
        Visible = false;
        _title.Value = string.Empty;
        _rowTap = null;
        _actions.DestroyChildrenNow();
        _actionButtons.Clear();
        _lines.Clear();
        _intro.Clear();
        _offset = 0;
        _empty.Value = string.Empty;
        Show();
    }

    /// <summary>Sends the commands and captures the system lines of the next 3 seconds; nothing
    /// for no commands or an empty first one.</summary>
    public void Run(IReadOnlyList<string>? commands)
    {
        if (commands == null || commands.Count == 0 || string.IsNullOrEmpty(commands[0]))
        {
            return;
        }

        ClearLines();
        Show();
        foreach (var c in commands)
        {
            _send(c);
        }

        _captureUntil = Now + CaptureSeconds;
    }

    /// <summary>Offers a received talk line; true when the panel took it (it then stays out of the chat log).</summary>
    public bool Take(TalkMessage m)
    {
        ArgumentNullException.ThrowIfNull(m);
        if (!Visible || _captureUntil <= 0 || Now > _captureUntil || m.Speaker != "SYSTEM" || !m.IsSystemLine || string.IsNullOrEmpty(m.Words))
        {
            return false;
        }

        var words = m.Words;
        if (words.StartsWith("GM:", StringComparison.Ordinal))
        {
            return true;
        }

        // A line already shown is taken again silently; past the list's bound further lines
        // are taken and dropped, so a flood of system lines neither grows it nor slows each line.
        if (_captured.Contains(words))
        {
            return true;
        }

        var bytes = System.Text.Encoding.UTF8.GetByteCount(words);
        if (_lines.Count >= ServerLimits.MaxRows || _capturedBytes + bytes > ServerLimits.MaxBytes)
        {
            ServerLimits.Full(ServerLimits.MaxRows, ref _fullWarned, "Information panel lines");
            return true;
        }

        _captured.Add(words);
        _capturedBytes += bytes;
        _lines.Add((words, _rowTap?.Invoke(words)));
        Show();
        return true;
    }

    private void ClearLines()
    {
        _lines.Clear();
        _captured.Clear();
        _capturedBytes = 0;
    }

    /// <summary>Captured and set rows (tests and diagnostics).</summary>
    internal int LineCount => _lines.Count;

    /// <summary>Makes the action button at <paramref name="index"/> run <paramref name="run"/> instead; nothing without that button.</summary>
    public void SetAction(int index, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (index < 0 || index >= _actionButtons.Count)
        {
            return;
        }

        var button = _actionButtons[index];
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            UiKit.Sounds?.Click();
            run();
        });
    }

    /// <summary>Replaces the rows with <paramref name="rows"/> and the empty text, and redraws.</summary>
    public void SetLines(IReadOnlyList<(string Text, Action? Tap)> rows, string empty)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ClearLines();
        _lines.AddRange(rows);
        foreach (var (text, _) in rows)
        {
            _captured.Add(text);
        }
        _empty.Value = empty ?? string.Empty;
        Show();
    }

    /// <summary>Adds rows that show before every captured one, and redraws.</summary>
    public void Prepend(IReadOnlyList<(string Text, Action? Tap)> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        _intro.AddRange(lines);
        Show();
    }

    /// <summary>Redraws the current page.</summary>
    public void Show()
    {
        _shown.Clear();
        _shown.AddRange(_intro);
        _shown.AddRange(_lines);
        var count = _shown.Count;
        if (_offset >= count)
        {
            _offset = 0;
        }

        for (var r = 0; r < MaxRows; r++)
        {
            var k = _offset + r;
            var (row, label) = _rows[r];
            var on = k < count;
            row.Node.SetActive(on);
            if (!on)
            {
                continue;
            }

            var (text, tap) = _shown[k];
            label.Value = text;
            label.Color = tap != null ? UiKit.Accent : Vector4.One;
            row.Interactable = tap != null;
        }

        _empty.Node.SetActive(count == 0);
        _pager.SetActive(count > MaxRows);
        _page.Value = ((_offset / MaxRows) + 1).ToString(CultureInfo.InvariantCulture) + " / " + ((count + MaxRows - 1) / MaxRows).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Moves by <paramref name="step"/> pages, held to the first and the last, and redraws.</summary>
    public void Page(int step)
    {
        var count = _intro.Count + _lines.Count;
        var last = count == 0 ? 0 : (count - 1) / MaxRows * MaxRows;
        _offset = Math.Clamp(_offset + (step * MaxRows), 0, last);
        Show();
    }

    /// <summary>The header's description for a title, by its case-sensitive beginning.</summary>
    public static string Describe(string title)
    {
        ArgumentNullException.ThrowIfNull(title);
        return title.StartsWith("Arena", StringComparison.Ordinal) ? "CLASS PK  /  Tournament entry and rewards"
            : title.StartsWith("Events", StringComparison.Ordinal) ? "WORLD EVENTS  /  Encounters, locations and tournament information"
            : title.StartsWith("Guild", StringComparison.Ordinal) ? "GUILD HALL  /  Members, treasury and contributions"
            : title.StartsWith("Rank", StringComparison.Ordinal) ? "NOBILITY  /  Standings, contributions and donations"
            : "Account information and available actions";
    }

    private void TapRow(int row)
    {
        var k = _offset + row;
        if (k < _shown.Count && _shown[k].Tap is { } tap)
        {
            tap();
        }
    }
}
