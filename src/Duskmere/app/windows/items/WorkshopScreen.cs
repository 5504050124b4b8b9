using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The workshop: the player picks a piece of gear from the bag and feeds it one or two minor items
/// (composing raises its plus level), or repairs worn gear. The window never sends anything itself:
/// requests leave through the delegates, the verdict comes back as item updates (picked up by the
/// inventory's version) and as system lines that <see cref="Take"/> shows for a few seconds after
/// each request. Main thread only.
/// </summary>
public sealed partial class WorkshopScreen
{
    /// <summary>Item rows on one page.</summary>
    public const int Rows = 8;

    /// <summary>How long after a request system lines replace the status line.</summary>
    public const float CaptureSeconds = 3.0f;

    /// <summary>How long the go button stays armed after its first tap.</summary>
    public const float ConfirmSeconds = 4.0f;

    /// <summary>The window's two modes.</summary>
    public enum Mode
    {
        Compose = 0,
        Repair = 1,
    }

    private readonly Inventory _inventory;
    private readonly Func<uint> _silver;
    private readonly Action<uint, uint[]> _compose;
    private readonly Action<uint> _repair;
    private readonly List<Item> _list = [];
    private readonly List<uint> _minors = [];
    private Mode _mode;
    private Item? _main;
    private int _offset;
    private int _seen = -1;
    private uint _seenSilver;
    private float _captureUntil;
    private float _confirmUntil;

    /// <summary>Builds the window, hidden, under <paramref name="hud"/>.</summary>
    public WorkshopScreen(Node hud, Inventory inventory, Func<uint> silver, Action<uint, uint[]> compose, Action<uint> repair)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        _silver = silver ?? throw new ArgumentNullException(nameof(silver));
        _compose = compose ?? throw new ArgumentNullException(nameof(compose));
        _repair = repair ?? throw new ArgumentNullException(nameof(repair));
        _root = Build(hud);
        UiKit.ShowPanel(_root, false);
    }

    /// <summary>Opens the artifacts window on its first tab; set by the controller.</summary>
    public Action? OpenArtifacts { get; set; }

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>The current mode.</summary>
    public Mode Current => _mode;

    /// <summary>The picked main item, or null.</summary>
    public Item? Main => _main;

    /// <summary>The picked minors' unique ids in picking order.</summary>
    public IReadOnlyList<uint> Minors => _minors;

    /// <summary>The items listed, in display order.</summary>
    public IReadOnlyList<Item> Listed => _list;

    /// <summary>The window's heading.</summary>
    public string Title => _title.Value;

    /// <summary>The hint line's text.</summary>
    public string Hint => _hint.Value;

    /// <summary>The status line's text.</summary>
    public string Status => _status.Value;

    /// <summary>The go button's label.</summary>
    public string GoLabel => _goLabel.Value;

    /// <summary>How many redraws the window has made (tests).</summary>
    internal int Redraws { get; private set; }

    /// <summary>
    /// Whether the window is shown and in front. Showing a hidden window brings it to the front,
    /// clears the status and enters its mode afresh; hiding ends any capture.
    /// </summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            if (value)
            {
                var wasActive = _root.ActiveSelf;
                UiKit.ShowPanel(_root, true);
                if (!wasActive)
                {
                    _root.SetAsLastSibling();
                    _status.Value = string.Empty;
                    SetMode(_mode);
                }
            }
            else
            {
                UiKit.ShowPanel(_root, false);
                _captureUntil = 0;
            }
        }
    }

    /// <summary>Shows the window when hidden (keeping its mode), hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>The server's request (or the VIP service) to compose: shown, in compose mode.</summary>
    public void OpenCompose()
    {
        Visible = true;
        _status.Value = string.Empty;
        SetMode(Mode.Compose);
        Log.Info("Workshop: compose window opened by the server");
    }

    /// <summary>Per frame: ends an unanswered confirmation and follows the inventory (and the silver shown).</summary>
    public void Tick()
    {
        if (!Visible)
        {
            return;
        }

        if (_confirmUntil != 0 && Now >= _confirmUntil)
        {
            _confirmUntil = 0;
            Refresh();
        }

        if (_inventory.Version != _seen)
        {
            if (_main != null)
            {
                _main = _inventory.Items.GetValueOrDefault(_main.Uid);
            }

            _minors.RemoveAll(uid => !_inventory.Items.ContainsKey(uid));
            Refresh();
        }
        else if (_mode == Mode.Repair && _silver() != _seenSilver)
        {
            Refresh();
        }
    }

    /// <summary>
    /// Takes a system line said by "SYSTEM" into the status line while a capture is open; a taken
    /// line does not reach the chat. The capture stays open, so each line in turn replaces the status.
    /// </summary>
    public bool Take(TalkMessage m)
    {
        ArgumentNullException.ThrowIfNull(m);
        if (!Visible || Now > _captureUntil || m.Speaker != "SYSTEM" || !m.IsSystemLine || string.IsNullOrEmpty(m.Words))
        {
            return false;
        }

        _status.Value = UiKit.Escape(m.Words);
        return true;
    }

    /// <summary>The auto-test hook: "compose", "repair", "go", "tap N", "pick=NAME"; then one AUTOTEST line.</summary>
    public void AutoTest(string what)
    {
        what ??= string.Empty;
        if (what == "compose")
        {
            SetMode(Mode.Compose);
        }
        else if (what == "repair")
        {
            SetMode(Mode.Repair);
        }
        else if (what == "go")
        {
            Go();
        }
        else if (what.StartsWith("tap", StringComparison.Ordinal)
            && int.TryParse(what.AsSpan(3), NumberStyles.Integer, CultureInfo.InvariantCulture, out var row))
        {
            Tap(row);
        }
        else if (what.StartsWith("pick=", StringComparison.Ordinal))
        {
            var prefix = what[5..];
            var at = _list.FindIndex(i => Name(i).StartsWith(prefix, StringComparison.Ordinal) && !_minors.Contains(i.Uid));
            if (at >= 0)
            {
                _offset = at / Rows * Rows;
                Refresh();
                Tap(at - _offset);
            }
        }

        var inv = CultureInfo.InvariantCulture;
        var list = string.Join("; ", _list.Select(i => Name(i) + " dur " + i.Durability.ToString(inv) + "/" + i.MaxDurability.ToString(inv)));
        Log.Info("AUTOTEST workshop " + _mode + " main=" + (_main == null ? "-" : Name(_main)) + " minors=" + _minors.Count.ToString(inv)
            + " hint=" + _hint.Value + " status=" + _status.Value + " list=[" + list + "]");
    }

    private float Now => _root.Stage.Clock.UnscaledTime;

    private bool Armed => _confirmUntil != 0 && Now < _confirmUntil;

    private void SetMode(Mode mode)
    {
        _main = null;
        _minors.Clear();
        _mode = mode;
        _offset = 0;
        _confirmUntil = 0;
        UiKit.Tab(_composeTab, mode == Mode.Compose);
        UiKit.Tab(_repairTab, mode == Mode.Repair);
        Refresh();
    }

    private void Page(int step)
    {
        var last = Math.Max(0, (_list.Count - 1) / Rows * Rows);
        _offset = Math.Clamp(_offset + (Rows * step), 0, last);
        Refresh();
    }

    private void Tap(int row)
    {
        var at = _offset + row;
        if (row < 0 || at >= _list.Count)
        {
            return;
        }

        var item = _list[at];
        _confirmUntil = 0;
        if (_mode == Mode.Repair)
        {
            _repair(item.Uid);
            _status.Value = "Repairing " + Name(item) + "...";
            _captureUntil = Now + CaptureSeconds;
        }
        else if (_main != null)
        {
            if (!_minors.Remove(item.Uid) && _minors.Count < 2)
            {
                _minors.Add(item.Uid);
            }
        }
        else
        {
            _main = item;
            _offset = 0;
        }

        Refresh();
    }

    private void Go()
    {
        if (_mode == Mode.Compose && _minors.Count == 0)
        {
            _main = null;
            Refresh();
            return;
        }

        if (!Armed)
        {
            _confirmUntil = Now + ConfirmSeconds;
            Refresh();
            return;
        }

        _confirmUntil = 0;
        if (_mode == Mode.Repair)
        {
            var items = _list.ToArray();
            foreach (var item in items)
            {
                _repair(item.Uid);
            }

            _status.Value = "Repairing " + items.Length.ToString(CultureInfo.CurrentCulture) + " item(s)...";
        }
        else if (_main != null)
        {
            _compose(_main.Uid, [.. _minors]);
            _status.Value = "Composing " + Name(_main) + "...";
            _minors.Clear();
        }

        _captureUntil = Now + CaptureSeconds;
        Refresh();
    }
}
