/*
 * Keeps a local picture of the hero's sub-classes and draws it as one row per entry of
 * SubClassPacket.Classes. The buttons only pass an action and a class to the send delegate;
 * OnPacket later applies the answers to _active, _classes and _study. A list answer replaces all
 * standings, while the other actions change a single value or class. Redraw derives all texts and
 * button states from these fields and the current hero record, and it runs on showing the window
 * and after an applied answer while visible. Answers that come while it is hidden are still
 * stored.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The seven sub-classes with the hero's standing in each: joined or not, phase, level, the phase's
/// bonus, the next phase's requirement and the Study Points the next level costs. USE, UPG and
/// DEACTIVATE only send requests; the window changes on the server's 2320 answers. Main thread only.
/// </summary>
public sealed class SubClassWindow
{
    private readonly Func<HeroInfo?> _hero;
    private readonly Action<ushort, byte> _send;
    /// <summary>
    /// Standing by class id; having an entry is what marks a class as joined.
    /// </summary>
    private readonly Dictionary<byte, (byte Phase, byte Level)> _classes = [];
    /// <summary>
    /// Reused buffer for parsing a list, kept apart from _classes so that a list that fails to
    /// parse leaves the known standings as they were.
    /// </summary>
    private readonly List<(byte Class, byte Phase, byte Level)> _rowsRead = [];
    /// <summary>
    /// In the order of SubClassPacket.Classes, so one index serves both. Use is the parent of its
    /// button's node, which hides the whole button when switched off.
    /// </summary>
    private readonly (Text Text, Node Use, Button Upgrade, Text UpgradeLabel)[] _rows;
    private readonly RectNode _root;
    private readonly Text _summary;
    private readonly Node _deactivate;
    private ulong _study;
    private byte _active;

    /// <summary>Builds the window, hidden, under <paramref name="hud"/>; <paramref name="send"/> writes a 2320 request (action, class).</summary>
    public SubClassWindow(Node hud, Func<HeroInfo?> hero, Action<ushort, byte> send)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _send = send ?? throw new ArgumentNullException(nameof(send));

        _root = UiKit.Box("SubClassWindow", hud, 1400, 900, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 30);
        UiKit.Heading(_root, "Sub-class", "Activate a joined sub-class or raise its level with Study Points");
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, UiKit.Danger);
        _summary = UiKit.Label(UiKit.Rect("Summary", _root, new Vector2(0, 1), Vector2.One, new Vector2(30, -170), new Vector2(-330, -110)), string.Empty, 30, TextAnchor.MiddleLeft, UiKit.Accent);
        _summary.TapTarget = false;
        // Deactivating is the same request as USE, but with class 0, which stands for no
        // sub-class.
        _deactivate = UiKit.Button(UiKit.Rect("Deactivate", _root, Vector2.One, Vector2.One, new Vector2(-310, -170), new Vector2(-30, -110)), "DEACTIVATE", () => _send(SubClassPacket.Activate, 0), 26).Node.Parent!;
        _deactivate.SetActive(false);

        _rows = new (Text, Node, Button, Text)[SubClassPacket.Classes.Count];
        for (var i = 0; i < _rows.Length; i++)
        {
            // Declared inside the loop, so the two handlers of each row capture that row's own id.
            var id = SubClassPacket.Classes[i].Id;
            // Rows are 100 apart and 92 high, leaving a gap of 8; the seventh runs from 785 to 877
            // in the 900 high window.
            var y = 185 + (100 * i);
            var row = UiKit.Rect("Row" + i.ToString(CultureInfo.InvariantCulture), _root, new Vector2(0, 1), Vector2.One, new Vector2(30, -(y + 92)), new Vector2(-30, -y));
            UiKit.Surface(row).TapTarget = false;
            var text = UiKit.Label(UiKit.Rect("Text", row, Vector2.Zero, new Vector2(0.68f, 1), new Vector2(16, 4), new Vector2(-8, -4)), string.Empty, 24);
            text.TapTarget = false;
            var use = UiKit.Button(UiKit.Rect("Use", row, new Vector2(0.68f, 0), new Vector2(0.84f, 1), new Vector2(4, 12), new Vector2(-4, -12)), "USE", () => _send(SubClassPacket.Activate, id), 24, UiKit.Positive);
            var upgrade = UiKit.Button(UiKit.Rect("Upgrade", row, new Vector2(0.84f, 0), Vector2.One, new Vector2(4, 12), new Vector2(-8, -12)), "UPG", () => _send(SubClassPacket.Upgrade, id), 24);
            _rows[i] = (text, use.Node.Parent!, upgrade, upgrade.Node.FindComponent<Text>()!);
        }

        UiKit.ShowPanel(_root, false);
    }

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>The hero's Study Points as told.</summary>
    public ulong Study => _study;

    /// <summary>The active sub-class, 0 for none.</summary>
    public byte ActiveClass => _active;

    /// <summary>The joined sub-classes with their phase and level.</summary>
    public IReadOnlyDictionary<byte, (byte Phase, byte Level)> Joined => _classes;

    /// <summary>The summary line.</summary>
    public string Summary => _summary.Value;

    /// <summary>Whether the window is shown and in front; showing asks for the list and redraws.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
                // Redraw does not wait for the answer: the last known standings appear at once,
                // and the list refreshes them through OnPacket when it arrives.
                _send(SubClassPacket.Info, 0);
                Redraw();
            }
        }
    }

    /// <summary>Shows the window when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>The text of row <paramref name="index"/> (in the order of <see cref="SubClassPacket.Classes"/>).</summary>
    public string RowText(int index) => _rows[index].Text.Value;

    /// <summary>Applies one 2320 frame; frames shorter than 8 bytes, unknown actions and lists that do not parse change nothing.</summary>
    public void OnPacket(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // Bytes 6 and 7 are read below before the action is known, so a frame must hold at least 8
        // bytes.
        if (frame.Length < 8)
        {
            return;
        }

        var id = frame[6];
        var value = frame[7];
        switch (SubClassPacket.Action(frame))
        {
            case SubClassPacket.Active:
                // Taken as sent, even for a class with no entry in _classes; 0 clears the active
                // class.
                _active = id;
                break;
            case SubClassPacket.LevelUp:
                // A level for a class not known as joined is dropped; no entry is made up for it.
                if (_classes.TryGetValue(id, out var up))
                {
                    // Raises the level by one and stops at 9: level 4 becomes 5, level 9 stays 9.
                    // The phase is kept.
                    _classes[id] = (up.Phase, (byte)Math.Min(up.Level + 1, 9));
                }

                break;
            case SubClassPacket.Joined:
                // Starts the class at level 1 and at phase 1 or above: a value of 0 gives phase 1,
                // a value of 3 gives phase 3. An existing entry is overwritten.
                _classes[id] = (Math.Max(value, (byte)1), 1);
                break;
            case SubClassPacket.Promoted:
                if (_classes.TryGetValue(id, out var promoted))
                {
                    // The value is the new phase itself, not a step to add; the level stays.
                    _classes[id] = (value, promoted.Level);
                }

                break;
            case SubClassPacket.List:
                _rowsRead.Clear();
                // Must succeed before any field changes; on failure the return also skips the
                // redraw.
                if (!SubClassPacket.ParseList(frame, out var study, _rowsRead))
                {
                    return;
                }

                _study = study;
                // The list is complete, so classes missing from it stop being joined. It does not
                // touch _active.
                _classes.Clear();
                foreach (var (cls, phase, level) in _rowsRead)
                {
                    _classes[cls] = (phase, level);
                }

                break;
            case SubClassPacket.Study:
                if (!SubClassPacket.ParseStudy(frame, out var total, out _))
                {
                    return;
                }

                _study = total;
                break;
            default:
                return;
        }

        // When hidden only the fields change; the setter of Visible redraws on the next showing.
        if (Visible)
        {
            Redraw();
        }
    }

    /// <summary>Refills every text and button.</summary>
    public void Redraw()
    {
        var culture = CultureInfo.CurrentCulture;
        var active = "none";
        if (_active != 0)
        {
            // The active class may be told before its standing is; the summary then reads Phase 0
            // until an entry exists.
            var phase = _classes.TryGetValue(_active, out var a) ? a.Phase : 0;
            active = SubClassPacket.Name(_active) + " (Phase " + phase.ToString(culture) + ")";
        }

        _summary.Value = "Study Points  " + _study.ToString("N0", culture) + "      Active  <color=#ffffff>" + active + "</color>";
        _deactivate.SetActive(_active != 0);

        // May be null, in which case no row is marked ready but the rest is drawn as usual.
        var hero = _hero();
        for (var i = 0; i < _rows.Length; i++)
        {
            var (id, name) = SubClassPacket.Classes[i];
            var row = _rows[i];
            var title = "<b>" + name + "</b>" + (id == _active ? "  <color=#7fdc7f>ACTIVE</color>" : string.Empty);
            if (!_classes.TryGetValue(id, out var standing))
            {
                row.Text.Value = title + "\n<color=#9aa0a0>Not joined. Join at the " + name + " leader in the Job Center (level 70).</color>";
                row.Use.SetActive(false);
                // The caption and enabled state are left as they were, which does not show because
                // the button is hidden.
                row.Upgrade.Node.Parent!.SetActive(false);
                continue;
            }

            var (p, l) = standing;
            var text = title + "   Phase " + p.ToString(culture) + "   Level " + l.ToString(culture)
                + "\n<size=21><color=#f2c568>" + SubClassPacket.Bonus(id, p) + "</color>";
            // Phase 9 is the last, so there is no next requirement to look up. For lower phases n
            // is at most 9 and indexes both requirement tables directly.
            if (p < 9)
            {
                var n = p + 1;
                var r = SubClassPacket.PhaseReborn[n];
                var v = SubClassPacket.PhaseLevel[n];
                // The sub-class level must have reached the next phase's number (p < l), and
                // reborns outrank hero level. If a phase asked for 1 reborn and level 100, a hero
                // with 2 reborns would pass at level 15, while one with 1 reborn would fail at
                // level 99.
                var ready = hero != null && p < l && (hero.Reborn > r || (hero.Reborn == r && hero.Level >= v));
                text += "   Phase " + n.ToString(culture) + ": level " + n.ToString(culture) + ", "
                    + (r != 0 ? r.ToString(culture) + " reborn " : string.Empty) + "Lv " + v.ToString(culture)
                    + (ready ? " (ready)" : string.Empty);
            }

            // Closes the size tag opened before the bonus, whether or not a next phase was added.
            row.Text.Value = text + "</size>";
            row.Use.SetActive(id != _active);
            var cost = SubClassPacket.UpgradeCost(id, l);
            // A cost of 0 means there is no upgrade to buy from this level, so the button goes
            // away rather than offer a free one.
            row.Upgrade.Node.Parent!.SetActive(cost != 0);
            row.UpgradeLabel.Value = "UPG " + cost.ToString("N0", culture);
            // Having exactly the cost is enough. With too few points the button stays visible but
            // disabled, so the price can still be read.
            row.Upgrade.Interactable = _study >= cost;
        }
    }
}
