using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The "Artifacts" window: purify gear with a soul, refine it with a refinery material, make a
/// temporary bonus permanent with Permanent Stones, and read what the worn gear carries. Four tabs
/// share one list of six rows a page, a detail text, a status line and a go button that needs two
/// taps within four seconds. Requests leave through the send delegate; the server's verdict comes
/// back as item updates, item-state lists and system lines, which the window shows for five seconds
/// after a request. Main thread only; every timer runs on the stage's unscaled clock.
/// </summary>
public sealed partial class PurifyWindow
{
    public const int TabPurify = 0;
    public const int TabRefinery = 1;
    public const int TabStabilize = 2;
    public const int TabWorn = 3;
    public const uint WindowPurify = 455;
    public const uint WindowStabilize = 459;
    public const int Rows = 6;
    public const double CaptureSeconds = 5.0;

    /// <summary>Seconds the go button stays armed after its first tap.</summary>
    public const double ConfirmSeconds = 4.0;

    public const string TapAgain = "TAP AGAIN";

    /// <summary>The colour a row's text takes when the row cannot be used.</summary>
    public const string GreyOpen = "<color=#7a7a82>";

    public const float Width = 1400;
    public const float Height = 900;

    public static readonly Vector4 PointsFill = new(0.8f, 0.62f, 0.25f, 1);

    private readonly Func<HeroInfo?> _hero;
    private readonly Action<ushort, Action<PacketWriter>> _send;
    private readonly Action<string> _status;
    private readonly World _world;
    private readonly Inventory _inventory;
    private readonly TimeProvider _clock;
    private readonly List<Row> _list = [];
    private readonly List<uint> _stones = [];

    private readonly RectNode _root;
    private readonly RectNode _listRegion;
    private readonly RectNode _detailRegion;
    private readonly RectNode _wornRegion;
    private readonly Button[] _tabs = new Button[4];
    private readonly RowWidget[] _rows = new RowWidget[Rows];
    private readonly Text _hint;
    private readonly Text _detail;
    private readonly Text _worn;
    private readonly Text _statusLine;
    private readonly RectNode _pager;
    private readonly Text _pageLabel;
    private readonly Button _go;
    private readonly Text _goLabel;
    private readonly Button _back;
    private readonly Text _backLabel;
    private readonly RectNode _autoStones;
    private readonly RectNode _bar;
    private readonly Image _barFill;
    private readonly Text _barCaption;
    private readonly IconSprites _icons = new();

    private int _tab;
    private int _offset;
    private int _seenInventory = -1;
    private int _seenState = -1;
    private uint _pick;
    private uint _target;
    private bool _stabSoul;
    private double _confirmUntil;
    private double _captureUntil;
    private double _redrawAt;

    /// <summary>Builds the window, hidden, under <paramref name="hud"/> and makes it <see cref="Current"/>.</summary>
    /// <param name="clock">The UTC clock by which temporary bonuses end; the system clock when null.</param>
    public PurifyWindow(Node hud, Func<HeroInfo?> hero, Action<ushort, Action<PacketWriter>> send, Action<string> status, World world, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _status = status ?? throw new ArgumentNullException(nameof(status));
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _inventory = world.Inventory;
        _clock = clock ?? TimeProvider.System;
        State = new ArtifactState(_clock);

        _root = UiKit.Box("Artifacts", hud, Width, Height, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 30);
        UiKit.Heading(_root, "Artifacts", "Purify gear with Dragon / Martial Souls, refine it, and make it permanent");
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, UiKit.Danger);

        for (var i = 0; i < _tabs.Length; i++)
        {
            var tab = i;
            var x = 30 + (215 * i);
            _tabs[i] = UiKit.Pill(TopLeft("Tab" + i, _root, x, 118, x + 200, 170), TabNames[i], () => Open(tab), 22);
        }

        _listRegion = TopLeft("List", _root, 30, 184, 770, 790);
        _hint = UiKit.Label(UiKit.Rect("Hint", _listRegion, new Vector2(0, 1), Vector2.One, new Vector2(0, -44), Vector2.Zero), "", 22, TextAnchor.MiddleLeft, UiKit.Muted);
        _hint.TapTarget = false;
        for (var i = 0; i < Rows; i++)
        {
            _rows[i] = BuildRow(i);
        }

        _pager = UiKit.Rect("Pager", _listRegion, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 52));
        UiKit.Button(UiKit.Rect("Prev", _pager, Vector2.Zero, new Vector2(0.3f, 1)), "<", () => Page(-1), 30);
        _pageLabel = UiKit.Label(UiKit.Rect("Page", _pager, new Vector2(0.3f, 0), new Vector2(0.7f, 1)), "1 / 1", 22, TextAnchor.MiddleCenter, UiKit.Muted);
        _pageLabel.TapTarget = false;
        UiKit.Button(UiKit.Rect("Next", _pager, new Vector2(0.7f, 0), Vector2.One), ">", () => Page(1), 30);
        _pager.SetActive(false);

        _detailRegion = UiKit.Rect("Detail", _root, new Vector2(0, 1), Vector2.One, new Vector2(790, -680), new Vector2(-30, -184));
        UiKit.Surface(_detailRegion);
        _detail = UiKit.Label(UiKit.Rect("Text", _detailRegion, Vector2.Zero, Vector2.One, new Vector2(18, 12), new Vector2(-18, -12)), "", 22, TextAnchor.UpperLeft);
        _detail.LineSpacing = 1.1f;
        _detail.TapTarget = false;

        _bar = UiKit.Rect("PointsBar", _root, new Vector2(0, 1), Vector2.One, new Vector2(790, -730), new Vector2(-30, -694));
        (_barFill, _barCaption) = UiKit.Bar("Points", _bar, PointsFill, 20);
        _bar.SetActive(false);
        _autoStones = TopLeft("AutoStones", _root, 790, 742, 1050, 792);
        UiKit.Button(_autoStones, "AUTO STONES", AutoStones, 22);
        _autoStones.SetActive(false);

        _wornRegion = TopLeft("Worn", _root, 30, 184, Width - 30, 790);
        UiKit.Surface(_wornRegion);
        _worn = UiKit.ScrollBody(_wornRegion, 20);
        _worn.FontSize = 22;
        _worn.RichText = true;
        _wornRegion.SetActive(false);

        _statusLine = UiKit.Label(UiKit.Rect("Status", _root, Vector2.Zero, new Vector2(1, 0), new Vector2(30, 14), new Vector2(-560, 90)), "", 22, TextAnchor.MiddleLeft, UiKit.Accent);
        _statusLine.TapTarget = false;

        var back = UiKit.Rect("Back", _root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-540, 22), new Vector2(-340, 78));
        _back = UiKit.Button(back, "BACK", Back, 24);
        _backLabel = _back.Node.FindComponent<Text>()!;
        var go = UiKit.Rect("Go", _root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-330, 22), new Vector2(-30, 78));
        _go = UiKit.Button(go, "", Go, 24, UiKit.Positive);
        _goLabel = _go.Node.FindComponent<Text>()!;

        UiKit.ShowPanel(_root, false);
        Current = this;
    }

    /// <summary>The tab names, in tab order.</summary>
    public static IReadOnlyList<string> TabNames { get; } = ["PURIFY", "REFINERY", "STABILIZE", "WORN"];

    /// <summary>The artifact state of the hero's items, fed by the item-state lists.</summary>
    public ArtifactState State { get; }

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>The current tab, <see cref="TabPurify"/> to <see cref="TabWorn"/>.</summary>
    public int Tab => _tab;

    /// <summary>Whether a second tap on the go button now confirms.</summary>
    public bool Armed => Now < _confirmUntil;

    /// <summary>The picked soul, material or gear (0: none).</summary>
    internal uint Picked => _pick;

    /// <summary>The gear that is to take the picked soul or material (0: none).</summary>
    internal uint Target => _target;

    /// <summary>The stones put in, in the order put in.</summary>
    internal IReadOnlyList<uint> Stones => _stones;

    /// <summary>Whether the window is shown. Hiding disarms the go button and ends the capture.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            if (!value)
            {
                _confirmUntil = 0;
                _captureUntil = 0;
                UiKit.ShowPanel(_root, false);
                return;
            }

            var wasActive = _root.ActiveSelf;
            UiKit.ShowPanel(_root, true);
            if (!wasActive)
            {
                _root.SetAsLastSibling();
                _statusLine.Value = "";
                Refresh();
            }
        }
    }

    private float Now => _root.Stage?.Clock.UnscaledTime ?? 0;

    /// <summary>Hides the window when shown, else opens it at the current tab.</summary>
    public void Toggle()
    {
        if (Visible)
        {
            Visible = false;
        }
        else
        {
            Open(_tab);
        }
    }

    /// <summary>Opens a tab (clamped to the four) with nothing picked.</summary>
    public void Open(int tab)
    {
        _pick = 0;
        _target = 0;
        _stones.Clear();
        _tab = Math.Clamp(tab, TabPurify, TabWorn);
        _offset = 0;
        _confirmUntil = 0;
        Visible = true;
        Refresh();
    }

    /// <summary>Opens PURIFY for window 455 and STABILIZE for 459; false for any other window.</summary>
    public bool OpenServerWindow(uint window)
    {
        switch (window)
        {
            case WindowPurify:
                Open(TabPurify);
                return true;
            case WindowStabilize:
                Open(TabStabilize);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Whether the item type is a soul, a refinery material or a Permanent Stone.</summary>
    public static bool Handles(uint type) => Artifacts.Soul(type) != null || Artifacts.Material(type) != null || Artifacts.IsStone(type);

    /// <summary>Opens the window with an item: a soul at PURIFY, a material at REFINERY, a stone at STABILIZE.</summary>
    public void OpenWith(uint itemUid)
    {
        if (!_inventory.Items.TryGetValue(itemUid, out var item))
        {
            Open(_tab);
            return;
        }

        if (Artifacts.Soul(item.Type) != null)
        {
            Open(TabPurify);
            _pick = itemUid;
        }
        else if (Artifacts.Material(item.Type) != null)
        {
            Open(TabRefinery);
            _pick = itemUid;
        }
        else
        {
            Open(TabStabilize);
        }

        _offset = 0;
        Refresh();
    }

    /// <summary>
    /// A whole item-state list: each entry goes into <see cref="State"/>, and while a request's
    /// answer is awaited the set and made-permanent entries write the status line.
    /// </summary>
    public void OnItemState(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        foreach (var e in PurifyPacket.Parse(data))
        {
            State.Apply(e);
            if (!Visible || Now > _captureUntil)
            {
                continue;
            }

            var line = e.Mode switch
            {
                0 => "Refined: " + MaterialName(e.Id) + ", " + Left(e.Seconds) + ".",
                3 => "The refinery " + MaterialName(e.Id) + " is now permanent.",
                5 => "Purified: " + SoulName(e.Id) + " (phase " + N(e.Value12) + "), " + Left(e.Seconds) + ".",
                9 => SoulName(e.Id) + " is now permanent.",
                _ => null,
            };
            if (line != null)
            {
                Say("<color=#7fdc7f>" + line + "</color>");
            }
        }
    }

    /// <summary>A talk line at the end of the talk routing: a system line shortly after a request becomes the status line.</summary>
    public void Heard(TalkMessage? m)
    {
        if (m == null || !Visible || Now > _captureUntil || string.IsNullOrEmpty(m.Words))
        {
            return;
        }

        if (m.IsSystemLine)
        {
            Say(UiKit.Escape(m.Words));
        }
    }

    /// <summary>The per-frame upkeep: the go button's time, version changes and the one-second countdown redraw.</summary>
    public void Tick()
    {
        if (!Visible)
        {
            return;
        }

        var now = Now;
        if (_confirmUntil != 0 && now >= _confirmUntil)
        {
            _confirmUntil = 0;
            Refresh();
            return;
        }

        if (_inventory.Version == _seenInventory && State.Version == _seenState && now < _redrawAt)
        {
            return;
        }

        var items = _inventory.Items;
        if (_pick != 0 && !items.ContainsKey(_pick))
        {
            _pick = 0;
            _target = 0;
            _stones.Clear();
        }

        if (_target != 0 && !items.ContainsKey(_target))
        {
            _target = 0;
        }

        for (var i = _stones.Count - 1; i >= 0; i--)
        {
            if (!items.ContainsKey(_stones[i]))
            {
                _stones.RemoveAt(i);
            }
        }

        Refresh();
    }

    /// <summary>The auto-test hook: a tab name, "auto", "back", "go" or "tap N"; then one line describing the window.</summary>
    public void AutoTest(string? what)
    {
        var w = (what ?? "").Trim();
        switch (w)
        {
            case "purify":
                Open(TabPurify);
                break;
            case "refinery":
                Open(TabRefinery);
                break;
            case "stabilize":
                Open(TabStabilize);
                break;
            case "worn":
                Open(TabWorn);
                break;
            case "auto":
                AutoStones();
                break;
            case "back":
                Back();
                break;
            case "go":
                Go();
                break;
            default:
                if (w.StartsWith("tap", StringComparison.Ordinal)
                    && int.TryParse(w.AsSpan(3), NumberStyles.Integer, CultureInfo.InvariantCulture, out var row))
                {
                    Tap(row);
                }

                break;
        }

        var rows = string.Join("; ", _list.Select(r => (r.Enabled ? "" : "x ") + (r.Item == null ? "?" : ItemName(r.Item))));
        Log.Info("AUTOTEST artifacts tab=" + TabNames[_tab] + " pick=" + N(_pick) + " target=" + N(_target)
            + " stones=" + N(_stones.Count) + " hint=" + _hint.Value + " status=" + _statusLine.Value + " list=[" + rows + "]");
    }

    private void Say(string text) => _statusLine.Value = text;

    private void Capture(string text)
    {
        Say(text);
        _status(text);
        _captureUntil = Now + CaptureSeconds;
    }

    private void Page(int step)
    {
        var last = Math.Max(0, (_list.Count - 1) / Rows * Rows);
        _offset = Math.Clamp(_offset + (Rows * step), 0, last);
        Refresh();
    }

    private void Tap(int row)
    {
        var entry = _offset + row;
        if (row < 0 || entry >= _list.Count)
        {
            return;
        }

        _confirmUntil = 0;
        _list[entry].Tap?.Invoke();
        Refresh();
    }

    private void ClearPicks()
    {
        _pick = 0;
        _target = 0;
        _stones.Clear();
        _offset = 0;
        _confirmUntil = 0;
    }

    private void Back()
    {
        _confirmUntil = 0;
        if (_target != 0)
        {
            _target = 0;
        }
        else if (_tab == TabStabilize && _stones.Count > 0)
        {
            _stones.Clear();
        }
        else
        {
            _pick = 0;
            _offset = 0;
        }

        Refresh();
    }

    private void SetGo(bool shown, string label, bool enabled)
    {
        var node = _go.Node.Parent!;
        if (node.ActiveSelf != shown)
        {
            node.SetActive(shown);
        }

        if (_goLabel.Value != label)
        {
            _goLabel.Value = label;
        }

        _go.Interactable = enabled;
    }

    /// <summary>The go button: the first tap arms it for four seconds, a second tap within them sends the tab's request.</summary>
    private void Go()
    {
        if (!_go.Interactable || !_go.Node.ActiveInHierarchy)
        {
            return;
        }

        if (!Armed)
        {
            _confirmUntil = Now + ConfirmSeconds;
            Refresh();
            return;
        }

        _confirmUntil = 0;
        if (_tab == TabPurify && _pick != 0 && _target != 0)
        {
            var (gear, soul) = (_target, _pick);
            _send(PurifyPacket.Apply, w => PurifyPacket.WriteApply(w, true, gear, soul));
            Capture("Purifying...");
            Log.Info("Artifacts: purify gear " + N(gear) + " with soul " + N(soul));
            _target = 0;
        }
        else if (_tab == TabRefinery && _pick != 0 && _target != 0)
        {
            var (gear, material) = (_target, _pick);
            _send(PurifyPacket.Apply, w => PurifyPacket.WriteApply(w, false, gear, material));
            Capture("Refining...");
            Log.Info("Artifacts: refine gear " + N(gear) + " with material " + N(material));
            _target = 0;
        }
        else if (_tab == TabStabilize && _pick != 0)
        {
            var (gear, soul, stones) = (_pick, _stabSoul, _stones.ToArray());
            _send(PurifyPacket.Stabilize, w => PurifyPacket.WriteStabilize(w, soul, gear, stones));
            Capture("Stabilizing...");
            Log.Info("Artifacts: stabilize " + (soul ? "soul" : "refinery") + " of gear " + N(gear) + " with " + N(stones.Length) + " stones");
        }

        Refresh();
    }

    /// <summary>Redraws the whole window from the inventory and the artifact state.</summary>
    private void Refresh()
    {
        _seenInventory = _inventory.Version;
        _seenState = State.Version;
        _redrawAt = Now + 1;

        for (var i = 0; i < _tabs.Length; i++)
        {
            UiKit.PillSelected(_tabs[i], i == _tab);
        }

        var worn = _tab == TabWorn;
        Active(_wornRegion, worn);
        Active(_listRegion, !worn);
        Active(_detailRegion, !worn);
        Active(_bar, false);
        Active(_autoStones, false);

        _list.Clear();
        var detail = _tab switch
        {
            TabPurify => BuildPurify(),
            TabRefinery => BuildRefinery(),
            TabStabilize => BuildStabilize(),
            _ => BuildWorn(),
        };
        if (_detail.Value != detail)
        {
            _detail.Value = detail;
        }

        if (worn)
        {
            Active(_go.Node.Parent!, false);
            Active(_back.Node.Parent!, false);
            return;
        }

        if (_offset >= _list.Count)
        {
            _offset = 0;
        }

        for (var i = 0; i < Rows; i++)
        {
            var entry = _offset + i;
            var widget = _rows[i];
            Active(widget.Frame, entry < _list.Count);
            if (entry >= _list.Count)
            {
                continue;
            }

            var row = _list[entry];
            var sprite = row.Item == null ? null : IconOf(row.Item);
            widget.Icon.Sprite = sprite;
            widget.Icon.Enabled = sprite != null;
            widget.Back.Color = row.Selected ? UiKit.Selected : UiKit.Inset;
            widget.Text.Value = row.Enabled ? row.Text : GreyOpen + row.Text + "</color>";
        }

        Active(_pager, _list.Count > Rows);
        _pageLabel.Value = N((_offset / Rows) + 1) + " / " + N(Math.Max(1, (_list.Count + Rows - 1) / Rows));

        Active(_back.Node.Parent!, _pick != 0);
        _backLabel.Value = _target != 0 || _stones.Count > 0 ? "CLEAR" : "BACK";
    }

    private Sprite? IconOf(Item item) => _icons.Of(item);

    /// <summary>One list row: a framed surface that takes taps, an icon and a rich-text label.</summary>
    private RowWidget BuildRow(int i)
    {
        var top = 50 + (76 * i);
        var frame = UiKit.Rect("Row" + i, _listRegion, new Vector2(0, 1), Vector2.One, new Vector2(0, -(top + 68)), new Vector2(0, -top));
        var back = UiKit.Surface(frame);
        back.Color = UiKit.Inset;
        var button = frame.Add<Button>();
        button.TargetGraphic = back;
        button.Colors = UiKitDefaults.TintsWith(highlighted: new Vector4(1, 0.95f, 0.92f, 1), pressed: new Vector4(0.8f, 0.8f, 0.85f, 1));
        button.OnClick.AddListener(() =>
        {
            UiKit.Sounds?.Click();
            Tap(i);
        });

        var icon = UiKit.Rect("Icon", frame, Vector2.Zero, new Vector2(0, 1), new Vector2(6, 4), new Vector2(66, -4)).Add<Image>();
        icon.TapTarget = false;
        icon.Enabled = false;
        var text = UiKit.Label(UiKit.Rect("Text", frame, Vector2.Zero, Vector2.One, new Vector2(78, 0), new Vector2(-10, 0)), "", 21);
        text.TapTarget = false;
        frame.SetActive(false);
        return new RowWidget(frame, back, icon, text);
    }

    private static void Active(Node node, bool on)
    {
        if (node.ActiveSelf != on)
        {
            node.SetActive(on);
        }
    }

    /// <summary>A rectangle from (x0, y0) to (x1, y1) measured from the parent's top-left corner, y downwards.</summary>
    private static RectNode TopLeft(string name, Node parent, float x0, float y0, float x1, float y1) =>
        UiKit.Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x0, -y1), new Vector2(x1, -y0));

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>One list row of the current tab.</summary>
    public sealed record Row(Item? Item, string Text, bool Enabled, bool Selected, Action? Tap);

    private sealed record RowWidget(RectNode Frame, Image Back, Image Icon, Text Text);
}
