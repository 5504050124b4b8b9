using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The emotion and action panel that opens from the chat bar's face: three tabs in the "talkact"
/// art, the body actions the hero performs at once, the grid of animated chat emotions that writes a
/// code into the chat line, and a note on couple actions. Laid out in art units of a 720-unit-wide
/// chat row and scaled to stand just above the right end of the HUD chat row. Its per-frame work runs
/// through an <see cref="EmotionTicker"/> on the panel, so only while it is shown.
/// This file: state, the operations and the per-frame step.
/// </summary>
public sealed partial class TalkActPanel
{
    /// <summary>Panel width in art units.</summary>
    public const float W = 226;

    /// <summary>Panel height in art units.</summary>
    public const float H = 172;

    /// <summary>Height of the tab strip.</summary>
    public const float Tabs = 21;

    public const int Columns = 8;

    public const int Rows = 6;

    /// <summary>Emotions a page.</summary>
    public const int PerPage = 48;

    /// <summary>The body actions in their button order: name and action code.</summary>
    public static readonly IReadOnlyList<(string Name, uint Code)> Acts =
    [
        ("Cool", 230), ("Kneel", 210), ("Lie", 270), ("Dance", 1), ("Wave", 190), ("Bow", 200), ("Sit", 250),
    ];

    /// <summary>Tab keys: body actions, emotions, couple actions.</summary>
    public static readonly IReadOnlyList<string> TabKeys = ["act", "phiz", "mut"];

    private static readonly Dictionary<Texture, Sprite> SpriteCache = [];

    private readonly RectNode _panel;
    private readonly RectNode _row;
    private readonly Image _frame;
    private readonly InputField _line;
    private readonly Action<uint> _act;
    private readonly Action<string> _say;
    private readonly RectNode[] _pages = new RectNode[3];
    private readonly List<(Image Image, string Key)> _art = [];
    private readonly List<(RawImage Picture, int Code)> _icons = [];
    private int _tab = 1;
    private int _page;
    private bool _artDone;
    private bool _built;

    /// <summary>The panel, hidden; <paramref name="act"/> performs a body action, <paramref name="say"/> writes the status line.</summary>
    public TalkActPanel(Node hud, RectNode chatRow, InputField line, Action<uint> act, Action<string> say)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _row = chatRow ?? throw new ArgumentNullException(nameof(chatRow));
        _line = line ?? throw new ArgumentNullException(nameof(line));
        _act = act ?? throw new ArgumentNullException(nameof(act));
        _say = say ?? throw new ArgumentNullException(nameof(say));

        _panel = UiKit.Rect("TalkAct", hud, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        _panel.Pivot = new Vector2(1, 0);
        _panel.Size = new Vector2(W, H);
        _frame = BuildBody();
        BuildTabs();
        BuildPages();
        _panel.Add<EmotionTicker>().Tick = Tick;
        _panel.SetActive(false);
    }

    /// <summary>The panel (for the owner's layout and tests).</summary>
    public RectNode Root => _panel;

    /// <summary>Whether the panel is shown.</summary>
    public bool Visible => _panel.ActiveSelf;

    /// <summary>The current tab: 0 actions, 1 emotions, 2 couple actions.</summary>
    public int Tab => _tab;

    /// <summary>The current emotion page, 0 or 1.</summary>
    public int Page => _page;

    /// <summary>Hides a shown panel; shows a hidden one in front, on its last tab, and steps it at once.</summary>
    public void Toggle()
    {
        if (Visible)
        {
            Hide();
            return;
        }

        _panel.SetActive(true);
        _panel.SetAsLastSibling();
        ShowTab(_tab);
        Tick();
    }

    public void Hide() => _panel.SetActive(false);

    /// <summary>Shows tab <paramref name="tab"/> (held to 0..2); its art is redone on the next step.</summary>
    public void ShowTab(int tab)
    {
        _tab = Math.Clamp(tab, 0, 2);
        for (var i = 0; i < _pages.Length; i++)
        {
            _pages[i].SetActive(i == _tab);
        }

        _artDone = false;
    }

    /// <summary>Appends the emotion code ("#" and two digits) to the chat line, unless it would pass a positive character limit, and hides the panel.</summary>
    public void Pick(int code)
    {
        UiKit.Sounds?.Click();
        var text = "#" + code.ToString("00", CultureInfo.InvariantCulture);
        var limit = _line.CharacterLimit;
        if (limit <= 0 || _line.Value.Length + text.Length <= limit)
        {
            _line.Value += text;
        }

        Hide();
    }

    /// <summary>Turns the emotion page by <paramref name="step"/>, held to pages 0 and 1.</summary>
    public void Turn(int step)
    {
        _page = Math.Clamp(_page + step, 0, 1);
        ShowPage();
    }

    /// <summary>Shows exactly the emotion cells of the current page.</summary>
    public void ShowPage()
    {
        foreach (var (picture, code) in _icons)
        {
            var cell = picture.Node.Parent!;
            var shown = code / PerPage == _page;
            if (cell.ActiveSelf != shown)
            {
                cell.SetActive(shown);
            }
        }
    }

    /// <summary>The per-frame step while shown: follow the row, build the grid once the UI pack is loaded, animate, redo the art when asked.</summary>
    public void Tick()
    {
        Follow();
        var pack = UiPack.Current;
        if (pack == null)
        {
            return;
        }

        if (!_built)
        {
            Build();
        }

        var now = _panel.Stage.Clock.UnscaledTime;
        foreach (var (picture, _) in _icons)
        {
            if (picture.Node.ActiveInHierarchy)
            {
                ChatEmotions.ShowFrame(picture, picture.Texture, now);
            }
        }

        if (!_artDone)
        {
            _artDone = true;
            ShowArt(pack);
        }
    }

    /// <summary>Scales the panel by the row's width / 720 and stands its bottom-right corner 8 art units above the row's top-right corner.</summary>
    public void Follow()
    {
        if (_panel.Parent is not RectNode parent)
        {
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        _row.GetWorldCorners(corners);
        var left = parent.WorldToLocal(corners[1]);
        var right = parent.WorldToLocal(corners[2]);
        var scale = (right.X - left.X) / 720f;
        if (!(scale > 0))
        {
            return;
        }

        var s = new Vector3(scale, scale, 1);
        if (_panel.LocalScale != s)
        {
            _panel.LocalScale = s;
        }

        var centre = parent.Rect.Center;
        var at = new Vector2(right.X - centre.X, right.Y - centre.Y + (8 * scale));
        if (_panel.AnchoredPosition != at)
        {
            _panel.AnchoredPosition = at;
        }
    }

    /// <summary>A sprite of the whole texture, pivot at its centre, 100 pixels per unit; one per texture.</summary>
    public static Sprite SpriteOf(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!SpriteCache.TryGetValue(texture, out var sprite))
        {
            sprite = Sprite.Whole(texture, 100);
            SpriteCache[texture] = sprite;
        }

        return sprite;
    }
}
