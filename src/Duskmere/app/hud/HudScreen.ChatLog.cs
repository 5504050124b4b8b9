using System.Numerics;
using System.Text;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The chat log panel above the chat row: one page of the lines of the current tab, the tab pills,
/// UP and DOWN, the scroll bar, the three log sizes and the hidden flag (both kept in the stored
/// settings), and the width of the chat row, which the combat pad narrows.
/// </summary>
public sealed partial class HudScreen
{
    /// <summary>Visible lines of the three log sizes, in the order the size button cycles them.</summary>
    public static readonly IReadOnlyList<int> LogSizes = [7, 11, 4];

    /// <summary>Bottom edge of the log panel.</summary>
    public const float LogBottom = 124;

    /// <summary>Left edge of the log panel.</summary>
    public const float ChatLeft = 490.4f;

    /// <summary>Left edge of the chat row.</summary>
    public const float ChatBarLeft = 263.4f;

    /// <summary>Scale of the chat bar: its normal width is 720 times this.</summary>
    public const float ChatBarScale = 1.65f;

    /// <summary>Width kept free on the right for the combat pad in combat layout.</summary>
    public const float CombatPadReach = 520;

    /// <summary>Width of the chat row in normal layout (720 × <see cref="ChatBarScale"/>).</summary>
    public const float ChatBarWidth = 720 * ChatBarScale;

    /// <summary>The narrowest chat row of the combat layout.</summary>
    public const float ChatBarMinWidth = 720;

    /// <summary>Height of one log line above the panel's base.</summary>
    public const float LogLineHeight = 27;

    /// <summary>Height of the panel without lines (tabs, hint and margins).</summary>
    public const float LogBase = 199;

    /// <summary>Line spacing of the log label: rows of about 26 units, so a page fits the panel's 27 a line.</summary>
    public const float LogRowSpacing = 0.94f;

    /// <summary>The shortest scroll bar handle, as a fraction of the bar.</summary>
    public const float LogHandleMin = 0.4f;

    /// <summary>The hint under the tabs.</summary>
    public const string LogHint = "Tap the chat box to type; tap a name to answer them.";

    /// <summary>Colour of UP and DOWN.</summary>
    public static readonly Vector4 LogButton = new(0.16f, 0.16f, 0.18f, 0.90f);

    /// <summary>Colour of DOWN while lines arrived below the page ("NEW").</summary>
    public static readonly Vector4 LogNewLine = new(0.46f, 0.08f, 0.08f, 0.95f);

    /// <summary>Fill of the log panel.</summary>
    public static readonly Vector4 LogFill = new(0.03f, 0.03f, 0.035f, 0.84f);

    private readonly List<(string Text, string? Reply)> _shown = [];
    private readonly StringBuilder _logBuilder = new(1024);
    private readonly List<Button> _tabButtons = [];
    private int _tab;
    private int _logBack;
    private bool _logNew;
    private int _logSize;
    private bool _logHidden;
    private int _logOverflow;
    private bool? _barCombat;
    private float _barRootWidth;
    private RectNode _logPanel = null!;
    private Text _logText = null!;
    private ChatEmotionIcons _logIcons = null!;
    private ChatLogTaps _logTaps = null!;
    private Button _logUp = null!;
    private Button _logDown = null!;
    private Text _logDownLabel = null!;
    private Scrollbar _logBar = null!;

    /// <summary>The log size as the chat bar shows it: 1, 2 or 3.</summary>
    public int LogSizeStep => _logSize + 1;

    /// <summary>Visible lines of the current log size.</summary>
    public int LogLines => LogSizes[_logSize];

    /// <summary>Whether the player hid the log.</summary>
    public bool LogHidden => _logHidden;

    /// <summary>The current tab's index in <see cref="LogTabs"/>.</summary>
    public int LogTab => _tab;

    /// <summary>How many matching lines, counted from the newest, the page skips.</summary>
    public int LogBack => _logBack;

    /// <summary>Whether lines of the current tab arrived while scrolled back.</summary>
    public bool LogNew => _logNew;

    /// <summary>The lines on the page (as drawn) with their reply names, oldest first.</summary>
    public IReadOnlyList<(string Text, string? Reply)> ShownLines => _shown;

    /// <summary>The log panel.</summary>
    internal RectNode LogPanel => _logPanel;

    /// <summary>The log label.</summary>
    internal Text LogText => _logText;

    /// <summary>The chat log panel's top edge while it shows, else null.</summary>
    private float? LogPanelTop => _logPanel.ActiveSelf ? _logPanel.OffsetMax.Y : null;

    /// <summary>
    /// Redraws the page: the current tab's lines from <see cref="LogBack"/> back, the scroll bar
    /// (handle at least 0.4, set without telling its listeners), which of UP, DOWN and the bar can
    /// be used, DOWN's "NEW" mark and the selected tab.
    /// </summary>
    public void RefreshLog()
    {
        var page = LogLines;
        var shows = LogTabs[_tab].Shows;
        var matching = 0;
        foreach (var line in _lines)
        {
            if (shows(line.Type, line.System))
            {
                matching++;
            }
        }

        var overflow = Math.Max(0, matching - page);
        _logOverflow = overflow;
        _logBack = Math.Clamp(_logBack, 0, overflow);
        if (_logBack == 0)
        {
            _logNew = false;
        }

        _shown.Clear();
        var skip = _logBack;
        for (var i = _lines.Count - 1; i >= 0 && _shown.Count < page; i--)
        {
            var line = _lines[i];
            if (!shows(line.Type, line.System))
            {
                continue;
            }

            if (skip > 0)
            {
                skip--;
                continue;
            }

            _shown.Add((line.Text, line.Reply));
        }

        _shown.Reverse();
        _logIcons.Shown.Clear();
        var b = _logBuilder.Clear();
        for (var i = 0; i < _shown.Count; i++)
        {
            var drawn = ChatEmotions.Encode(_shown[i].Text, _logIcons.Shown) ?? string.Empty;
            _shown[i] = (drawn, _shown[i].Reply);
            if (i > 0)
            {
                b.Append('\n');
            }

            b.Append(drawn);
        }

        _logText.Value = b.ToString();
        _tapRowsWidth = float.NaN;

        if (overflow > 0)
        {
            _logBar.Size = Math.Clamp(page / (float)(overflow + page), LogHandleMin, 1);
            _logBar.SetValueWithoutNotify(_logBack / (float)overflow);
        }
        else
        {
            _logBar.Size = 1;
            _logBar.SetValueWithoutNotify(0);
        }

        _logUp.Interactable = overflow > 0;
        _logBar.Interactable = overflow > 0;
        _logDown.Interactable = _logBack > 0;
        _logDownLabel.Value = _logNew ? "NEW" : "DOWN";
        if (_logDown.TargetGraphic != null)
        {
            _logDown.TargetGraphic.Color = _logNew ? LogNewLine : LogButton;
        }

        for (var i = 0; i < _tabButtons.Count; i++)
        {
            UiKit.PillSelected(_tabButtons[i], i == _tab);
        }
    }

    /// <summary>Scrolls back by <paramref name="lines"/> (forward when negative) and redraws.</summary>
    public void ScrollLog(int lines)
    {
        _logBack += lines;
        RefreshLog();
    }

    /// <summary>Shows the tab at <paramref name="index"/> from its newest line.</summary>
    public void ShowLogTab(int index)
    {
        _tab = Math.Clamp(index, 0, LogTabs.Count - 1);
        _logBack = 0;
        RefreshLog();
    }

    /// <summary>Hides or shows the log, and stores the choice.</summary>
    public void ToggleLog() => SetLogHidden(!_logHidden);

    /// <summary>Stores the hidden flag ("chatLogHidden" 1 or 0); the panel shows only when not hidden and a line exists.</summary>
    public void SetLogHidden(bool hidden)
    {
        _logHidden = hidden;
        StoredSettings.SaveFlag(SettingsKeys.ChatLogHidden, hidden);
        ShowLogPanel();
    }

    /// <summary>Sets the log size (clamped to 0..2): the panel's top moves to 27 per line above 199; the page returns to the newest line.</summary>
    public void SetLogSize(int size)
    {
        _logSize = Math.Clamp(size, 0, LogSizes.Count - 1);
        _logPanel.OffsetMax = new Vector2(_logPanel.OffsetMax.X, (LogLineHeight * LogLines) + LogBase);
        _logBack = 0;
        RefreshLog();
    }

    /// <summary>Moves to the next log size, stores it ("chatLogSize") and returns its step (1, 2 or 3).</summary>
    public int NextLogSize()
    {
        SetLogSize((_logSize + 1) % LogSizes.Count);
        StoredSettings.Save(SettingsKeys.ChatLogSize, _logSize);
        return LogSizeStep;
    }

    /// <summary>
    /// Fits the chat row and the log to the HUD's width: 1188 wide in normal layout; in combat
    /// layout the width less the combat pad's reach, 720 to 1188. Nothing changes while the width
    /// and the layout repeat.
    /// </summary>
    public void FitChatBar(bool combat)
    {
        var w = Root.Rect.Width;
        if (_barCombat == combat && _barRootWidth == w)
        {
            return;
        }

        _barCombat = combat;
        _barRootWidth = w;
        var width = combat ? Math.Clamp(w - CombatPadReach - ChatBarLeft, ChatBarMinWidth, ChatBarWidth) : ChatBarWidth;
        var right = ChatBarLeft + width;
        ChatRow.OffsetMax = new Vector2(right, ChatRow.OffsetMax.Y);
        _logPanel.OffsetMax = new Vector2(right, _logPanel.OffsetMax.Y);
    }

    private void ShowLogPanel()
    {
        var shown = !_logHidden && _lines.Count > 0;
        if (_logPanel.ActiveSelf != shown)
        {
            _logPanel.SetActive(shown);
        }
    }

    private void OnLogBarMoved(float value)
    {
        _logBack = (int)Math.Round(_logOverflow * (double)value, MidpointRounding.ToEven);
        RefreshLog();
    }

    private void BuildLog()
    {
        // The right edge follows the chat row once it is fitted; the top edge follows the log size.
        var panel = UiKit.Rect("Chat", Root, Vector2.Zero, Vector2.Zero, new Vector2(ChatLeft, LogBottom), new Vector2(1130.4f, 364));
        var fill = panel.Add<Image>();
        fill.Color = LogFill;
        fill.TapTarget = false;
        panel.Add<ThemeSurface>();
        panel.Add<RectMask>();
        _logPanel = panel;

        // The panel gives each line 27 units; the font's 24-unit line is a little taller, so the rows
        // are drawn that close. Lines run up past the label's top (a wrapped line pushes the oldest
        // out) and are clipped just under the hint rather than drawn over it and the tabs.
        var clip = UiKit.Rect("LogClip", panel, Vector2.Zero, Vector2.One, new Vector2(12, 8), new Vector2(-94, -70));
        clip.Add<RectMask>();
        var area = UiKit.Rect("Log", clip, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -2));
        _logText = UiKit.Label(area, string.Empty, 24, TextAnchor.LowerLeft, Vector4.One);
        _logText.VerticalOverflow = VerticalWrapMode.Overflow;
        _logText.LineSpacing = LogRowSpacing;
        Outlined(_logText, new Vector4(0, 0, 0, 0.9f), new Vector2(1.5f, -1.5f));
        _logIcons = _logText.Node.Add<ChatEmotionIcons>();
        _logTaps = _logText.Node.Add<ChatLogTaps>();
        _logTaps.NameAt = ReplyAt;
        _logTaps.Tapped = name => ReplyTo?.Invoke(name);

        var hint = UiKit.Rect("Hint", panel, new Vector2(0, 1), Vector2.One, new Vector2(12, -70), new Vector2(-94, -46));
        NoTaps(UiKit.Label(hint, LogHint, 18, TextAnchor.MiddleLeft, UiKit.Muted));

        var x = 10f;
        for (var i = 0; i < LogTabs.Count; i++)
        {
            var name = LogTabs[i].Name;
            var width = (11 * name.Length) + 28;
            var rt = UiKit.Rect("Tab" + name, panel, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -40), new Vector2(x + width, -8));
            var index = i;
            _tabButtons.Add(UiKit.Pill(rt, name, () => ShowLogTab(index), 18));
            x += width + 6;
        }

        var up = UiKit.Rect("LogOlder", panel, Vector2.One, Vector2.One, new Vector2(-86, -100), new Vector2(-6, -48));
        _logUp = UiKit.Button(up, "UP", () => ScrollLog(LogLines - 1), 20, LogButton);
        var down = UiKit.Rect("LogNewer", panel, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-86, 6), new Vector2(-6, 58));
        _logDown = UiKit.Button(down, "DOWN", () => ScrollLog(-(LogLines - 1)), 20, LogButton);
        _logDownLabel = _logDown.Node.FindChild("Label")!.Get<Text>()!;

        // The bar sits centred in the column of UP and DOWN, between them.
        var bar = UiKit.Rect("LogBar", panel, new Vector2(1, 0), Vector2.One, new Vector2(-60, 62), new Vector2(-32, -104));
        bar.Add<Image>().Color = new Vector4(0, 0, 0, 0.55f);
        var sliding = UiKit.Rect("Sliding Area", bar, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var handle = UiKit.Rect("Handle", sliding, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var handleImage = handle.Add<Image>();
        handleImage.Color = new Vector4(0.62f, 0.64f, 0.70f, 0.95f);
        _logBar = bar.Add<Scrollbar>();
        _logBar.TargetGraphic = handleImage;
        _logBar.HandleRect = handle;
        _logBar.Direction = SliderDirection.BottomToTop;
        _logBar.OnValueChanged.AddListener(OnLogBarMoved);

        panel.SetActive(false);
        _logHidden = StoredSettings.Flag(SettingsKeys.ChatLogHidden, 0);
        SetLogSize(Settings.Current.GetInt(SettingsKeys.ChatLogSize, 0));
    }
}
