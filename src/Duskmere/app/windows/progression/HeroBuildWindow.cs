using System.Globalization;
using System.Numerics;
using System.Text;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The hero guide: a paged guide the server writes line by line on talk type 2620 ("HB|" words),
/// one tab per titled page, a scrolling body in the guide's own small markup and up to twelve
/// command buttons. The client holds no guide of its own: <see cref="Toggle"/> asks for it with
/// "/herobuild" and the window opens when the server's end line says so. Button commands go back
/// as chat commands, except page turns, which the window performs itself. Main thread only.
/// </summary>
public sealed partial class HeroBuildWindow
{
    /// <summary>The talk type of guide lines.</summary>
    public const ushort Chat = 2620;

    /// <summary>Button columns.</summary>
    public const int Columns = 4;

    /// <summary>Button rows, so at most <see cref="Columns"/> x <see cref="ButtonRows"/> buttons a page.</summary>
    public const int ButtonRows = 3;

    /// <summary>The width the tab buttons share.</summary>
    public const float TabsWidth = 1500f;

    /// <summary>The chat command that asks the server for the guide.</summary>
    public const string OpenCommand = "/herobuild";

    /// <summary>Pages a guide can hold (page numbers 0..31).</summary>
    public const int MaxPages = 32;

    /// <summary>Lines and buttons one guide may gather before further ones are dropped.</summary>
    public const int MaxRows = 1000;

    /// <summary>Text (UTF-8 bytes) one guide may gather before further lines are dropped.</summary>
    public const int MaxBytes = 256 * 1024;

    private const string Title = "Hero Guide";
    private const int TabFont = 24;
    private const int TabFontMin = 12;
    private static readonly Vector4 CloseColour = new(0.45f, 0.15f, 0.12f, 1);

    /// <summary>The colour of a VIP button.</summary>
    public static readonly Vector4 VipColour = new(0.16f, 0.16f, 0.16f, 1);

    private readonly Action<string> _send;
    private readonly RectNode _root;
    private readonly Text _title;
    private readonly RectNode _tabs;
    private readonly Text _body;
    private readonly ScrollRect? _scroll;
    private readonly RectNode _buttons;
    private readonly List<(Button Button, Text Label, int Page)> _tabList = [];
    private readonly List<(Button Button, Text Label, string Command)> _buttonList = [];
    private List<Page> _pages = [];
    private List<Page>? _incoming;
    private string _hero = string.Empty;
    private int _page;
    private int _rows;
    private int _bytes;
    private bool _warned;

    /// <summary>Builds the window, hidden, under <paramref name="hud"/>; <paramref name="send"/> sends a chat command.</summary>
    public HeroBuildWindow(Node hud, Action<string> send)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _send = send ?? throw new ArgumentNullException(nameof(send));

        _root = UiKit.Box("HeroBuild", hud, 1560, 960, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 30);
        _title = UiKit.Heading(_root, Title, string.Empty);
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, CloseColour);

        _tabs = UiKit.Rect("Tabs", _root, new Vector2(0, 1), Vector2.One, new Vector2(30, -186), new Vector2(-30, -120));

        var body = UiKit.Rect("Body", _root, Vector2.Zero, Vector2.One, new Vector2(30, 262), new Vector2(-30, -200));
        UiKit.Surface(body);
        _body = UiKit.ScrollBody(body, 20);
        _body.FontSize = 26;
        _body.RichText = true;
        _scroll = body.Get<ScrollRect>();

        _buttons = UiKit.Rect("Buttons", _root, Vector2.Zero, new Vector2(1, 0), new Vector2(30, 24), new Vector2(-30, 246));
        UiKit.ShowPanel(_root, false);
    }

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>The pages in use (index = page number); empty until the first complete guide.</summary>
    public IReadOnlyList<Page> Pages => _pages;

    /// <summary>True while a guide is being received (between its begin and end lines).</summary>
    public bool Receiving => _incoming != null;

    /// <summary>The current page index.</summary>
    public int CurrentPage => _page;

    /// <summary>The line describing the hero, as the server sent it.</summary>
    public string Hero => _hero;

    /// <summary>The header title.</summary>
    public string TitleText => _title.Value;

    /// <summary>The subtitle under the header.</summary>
    public string Subtitle => _root.FindChild("WindowSubtitle")?.FindComponent<Text>()?.Value ?? string.Empty;

    /// <summary>The body text of the page shown.</summary>
    public string BodyText => _body.Value;

    /// <summary>The tabs shown: button, caption and the page each opens.</summary>
    public IReadOnlyList<(Button Button, Text Label, int Page)> Tabs => _tabList;

    /// <summary>The command buttons shown: button, caption and command.</summary>
    public IReadOnlyList<(Button Button, Text Label, string Command)> Buttons => _buttonList;

    /// <summary>Whether the panel is shown; showing brings it to the front.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
            }
        }
    }

    /// <summary>
    /// Without a guide, asks the server for one (the window opens when it arrives); otherwise hides
    /// a shown window or shows the current page.
    /// </summary>
    public void Toggle()
    {
        if (_pages.Count == 0)
        {
            _send(OpenCommand);
            return;
        }

        if (Visible)
        {
            Visible = false;
            return;
        }

        Visible = true;
        Show(_page);
    }

    /// <summary>
    /// Forgets the guide and the hero line and hides the window: a new stay in the world (another
    /// hero, perhaps) asks the server again.
    /// </summary>
    public void Reset()
    {
        _pages = [];
        _incoming = null;
        _hero = string.Empty;
        _page = 0;
        _tabs.DestroyChildrenNow();
        _tabList.Clear();
        _buttons.DestroyChildrenNow();
        _buttonList.Clear();
        _body.Value = string.Empty;
        _title.Value = Title;
        UiKit.Description(_root, string.Empty);
        UiKit.ShowPanel(_root, false);
    }

    /// <summary>
    /// Claims every guide-channel line the server wrote (the chat log then never shows it); only
    /// "HB|" words are read, the others are dropped. Lines of other channels, and 2620 lines from
    /// a speaker other than the server, are left for the others.
    /// </summary>
    public bool Take(TalkMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if ((ushort)message.Type != Chat || !message.IsSystemLine)
        {
            return false;
        }

        var words = message.Words ?? string.Empty;
        if (words.StartsWith("HB|", StringComparison.Ordinal))
        {
            Feed(words.Split('|'));
        }

        return true;
    }

    /// <summary>Applies one guide line split on "|" (field 0 is "HB"); malformed lines change nothing.</summary>
    public void Feed(string[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (fields.Length < 2)
        {
            return;
        }

        var record = fields[1];
        if (record == "BEGIN")
        {
            _incoming = [];
            _rows = 0;
            _bytes = 0;
            _warned = false;
            return;
        }

        if (record == "HERO" && fields.Length >= 6)
        {
            _hero = fields[2] + "  -  " + fields[5] + ", level " + fields[3] + (fields[4] == "0" ? string.Empty : ", rebirth " + fields[4]);
            return;
        }

        if (_incoming == null)
        {
            return;
        }

        if (record == "END")
        {
            End(fields);
            return;
        }

        if (fields.Length < 4 || !Number(fields[2], out var n) || n < 0 || n >= MaxPages)
        {
            return;
        }

        while (_incoming.Count <= n)
        {
            _incoming.Add(new Page());
        }

        var page = _incoming[n];
        switch (record)
        {
            case "PAGE":
                if (Fits(fields[3], false))
                {
                    page.Title = fields[3];
                }

                break;
            case "LINE":
                if (Fits(fields[3], true))
                {
                    page.Lines.Add(fields[3]);
                }

                break;
            case "MORE":
                if (page.Lines.Count == 0)
                {
                    if (Fits(fields[3], true))
                    {
                        page.Lines.Add(fields[3]);
                    }
                }
                else if (Fits(fields[3], false))
                {
                    page.Lines[^1] += fields[3];
                }

                break;
            case "BTN":
                if (fields.Length >= 6 && Fits(fields[3] + fields[4], true))
                {
                    page.Buttons.Add((fields[3], fields[4], Number(fields[5], out var kind) ? kind : 0));
                }

                break;
        }
    }

    /// <summary>
    /// Shows a page (clamped to the pages there are): title, tabs, the rendered body scrolled to the
    /// top and the page's first twelve buttons. Nothing without pages.
    /// </summary>
    public void Show(int page)
    {
        if (_pages.Count == 0)
        {
            return;
        }

        _page = Math.Clamp(page, 0, _pages.Count - 1);
        var current = _pages[_page];
        UiKit.Description(_root, Guard(_hero));
        _title.Value = current.Title.Length == 0 ? Title : Title + "  -  " + Guard(current.Title);
        FillTabs();
        var text = new StringBuilder();
        foreach (var line in current.Lines)
        {
            text.Append(Render(line));
        }

        _body.Value = text.ToString().TrimEnd();
        if (_scroll != null)
        {
            _scroll.VerticalNormalizedPosition = 1;
        }

        FillButtons(current);
    }

    /// <summary>
    /// Runs a button's command: "/herobuild page N" (three parts split on single spaces, N a decimal
    /// integer) turns the page here; any other command is sent to the server as it stands.
    /// </summary>
    public void Press(string command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var parts = command.Trim().Split(' ');
        if (parts.Length == 3 && parts[0] == OpenCommand && parts[1] == "page" && Number(parts[2], out var page))
        {
            Show(page);
            return;
        }

        _send(command);
    }

    /// <summary>The end line: the received pages replace the shown ones; an open field "1" shows the window at the given page.</summary>
    private void End(string[] fields)
    {
        _pages = _incoming!;
        _incoming = null;
        var open = false;
        var page = 0;
        if (fields.Length >= 3)
        {
            open = fields[2] == "1";
            if (fields.Length >= 4 && Number(fields[3], out var at))
            {
                page = at;
            }
        }

        if (open)
        {
            _page = page;
            Visible = true;
        }

        if (Visible)
        {
            Show(open ? page : _page);
        }
    }

    /// <summary>
    /// Whether one more piece of text (a new row when <paramref name="row"/>) stays within the
    /// guide's bounds; past them the piece is dropped, with one warning a guide.
    /// </summary>
    private bool Fits(string text, bool row)
    {
        var bytes = Encoding.UTF8.GetByteCount(text);
        if ((row && _rows >= MaxRows) || _bytes + bytes > MaxBytes)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warn("hero guide: too many lines, the rest of this guide is dropped");
            }

            return false;
        }

        _rows += row ? 1 : 0;
        _bytes += bytes;
        return true;
    }

    private void FillTabs()
    {
        _tabs.DestroyChildrenNow();
        _tabList.Clear();
        var titled = new List<int>();
        for (var i = 0; i < _pages.Count; i++)
        {
            if (_pages[i].Title.Length > 0)
            {
                titled.Add(i);
            }
        }

        var k = Math.Max(1, titled.Count);
        var limit = (TabsWidth / k) - 22;
        for (var j = 0; j < titled.Count; j++)
        {
            var page = titled[j];
            var slot = UiKit.Rect(
                "Tab" + page.ToString(CultureInfo.InvariantCulture),
                _tabs,
                new Vector2((float)j / k, 0),
                new Vector2((float)(j + 1) / k, 1),
                new Vector2(3, 0),
                new Vector2(-3, 0));
            var button = UiKit.Button(slot, Guard(_pages[page].Title), () => Show(page), TabFont);
            var label = button.Node.FindComponent<Text>()!;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            while (label.FontSize > TabFontMin && label.PreferredWidth > limit)
            {
                label.FontSize--;
            }

            UiKit.Tab(button, page == _page);
            _tabList.Add((button, label, page));
        }
    }

    private void FillButtons(Page page)
    {
        _buttons.DestroyChildrenNow();
        _buttonList.Clear();
        var count = Math.Min(page.Buttons.Count, Columns * ButtonRows);
        for (var i = 0; i < count; i++)
        {
            var (label, command, kind) = page.Buttons[i];
            var column = i % Columns;
            var row = i / Columns;
            var slot = UiKit.Rect(
                "Button" + i.ToString(CultureInfo.InvariantCulture),
                _buttons,
                new Vector2((float)column / Columns, 1),
                new Vector2((float)(column + 1) / Columns, 1),
                new Vector2(4, -((row * 74) + 68)),
                new Vector2(-4, -(row * 74)));
            var caption = Guard(label) + (kind == 2 ? " (VIP)" : string.Empty);
            Vector4? face = kind switch
            {
                1 => UiKit.Selected,
                2 => VipColour,
                _ => null,
            };
            var button = UiKit.Button(slot, caption, () => Press(command), 22, face);
            var text = button.Node.FindComponent<Text>()!;
            if (kind == 1)
            {
                text.Color = UiKit.Accent;
            }
            else if (kind == 2)
            {
                text.Color = UiKit.Muted;
            }

            _buttonList.Add((button, text, command));
        }
    }

    private static bool Number(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>One guide page: its title (no tab when empty), its lines and its buttons, in order.</summary>
    public sealed class Page
    {
        /// <summary>The title; a page without one gets no tab.</summary>
        public string Title { get; set; } = string.Empty;

        /// <summary>The lines, in order.</summary>
        public List<string> Lines { get; } = [];

        /// <summary>The buttons (label, command, kind), in order.</summary>
        public List<(string Label, string Command, int Kind)> Buttons { get; } = [];
    }
}
