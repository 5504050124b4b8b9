/*
 * Keeps a local copy of the hero's titles and draws it as rows whose buttons ask the server to
 * wear or take off a title. Setting Visible to true sends the list request and redraws at once
 * from what is already held. OnPacket later puts the answer into _owned and _worn and redraws if
 * the window is showing. A press runs through Act and Send and leaves both fields alone. An index
 * into _owned is also the row number, so Redraw and Act must see the same order.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The titles the hero owns and the one worn. Opening asks the server for the list; USE and REMOVE
/// only send requests, the window changes on the server's 1130 answers. Main thread only.
/// </summary>
public sealed class TitlesWindow
{
    /// <summary>Title rows (as many as there are named titles).</summary>
    public const int Rows = 9;

    public const string EmptyNote = "You have no titles yet.";

    private readonly Func<HeroInfo?> _hero;
    private readonly Action<ushort, Action<PacketWriter>> _send;
    private readonly Action<string> _status;
    private readonly List<byte> _owned = [];
    /// <summary>
    /// Scratch list handed to the parser for each frame; only a List answer copies it into _owned.
    /// </summary>
    private readonly List<byte> _read = [];
    private readonly (RectNode Row, Text Text, Button Button, Text Label)[] _rows = new (RectNode, Text, Button, Text)[Rows];
    private readonly RectNode _root;
    private readonly Text _summary;
    private readonly Text _empty;
    /// <summary>
    /// May hold a title that is not in _owned, since a Select answer is stored without a check;
    /// Redraw then shows "none" in the summary.
    /// </summary>
    private byte _worn;
    /// <summary>
    /// False until the first Select or List answer. Until then the summary says the server is being
    /// asked and the empty note stays hidden, so "not heard yet" is not mistaken for "owns
    /// nothing".
    /// </summary>
    private bool _known;

    /// <summary>Builds the window, hidden, under <paramref name="hud"/>.</summary>
    public TitlesWindow(Node hud, Func<HeroInfo?> hero, Action<ushort, Action<PacketWriter>> send, Action<string> status)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _status = status ?? throw new ArgumentNullException(nameof(status));

        _root = UiKit.Box("Titles", hud, 1100, 840, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 30);
        UiKit.Heading(_root, "Titles", "Wear a title won in the Elite PK Tournament or the Horse Race");
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, UiKit.Danger);
        _summary = UiKit.Label(At("Summary", 30, 110, 54), string.Empty, 28, TextAnchor.MiddleLeft, UiKit.Accent);
        _summary.TapTarget = false;
        for (var i = 0; i < Rows; i++)
        {
            // Each lambda needs its own copy: the loop variable is shared, so every button would
            // otherwise call Act(9), which does nothing.
            var index = i;
            // Rows are 60 high at a step of 66, leaving gaps of 6. Row 0 starts at 172 and row 8
            // at 700, ending at 760 inside the 840 high box.
            var row = At("Row" + i.ToString(CultureInfo.InvariantCulture), 30, 172 + (66 * i), 60);
            UiKit.Surface(row).TapTarget = false;
            var text = UiKit.Label(UiKit.Rect("Text", row, Vector2.Zero, new Vector2(0.76f, 1), new Vector2(20, 2), new Vector2(0, -2)), string.Empty, 22);
            text.TapTarget = false;
            var button = UiKit.Button(UiKit.Rect("Act", row, new Vector2(0.76f, 0), Vector2.One, new Vector2(8, 8), new Vector2(-8, -8)), "USE", () => Act(index), 22);
            // The label is kept beside its button so that Redraw can switch the wording between
            // USE and REMOVE without searching again.
            _rows[i] = (row, text, button, button.Node.FindComponent<Text>()!);
            row.SetActive(false);
        }

        _empty = UiKit.Label(UiKit.Rect("Empty", _root, Vector2.Zero, Vector2.One, new Vector2(60, 120), new Vector2(-60, -180)), EmptyNote, 26, TextAnchor.MiddleCenter, UiKit.Muted);
        _empty.TapTarget = false;
        _empty.Node.SetActive(false);
        var note = UiKit.Label(
            UiKit.Rect("Note", _root, Vector2.Zero, new Vector2(1, 0), new Vector2(30, 20), new Vector2(-30, 64)),
            "Golden Racer: first place in the Horse Race. Elite PK titles: Champion, 2nd, 3rd and Top 8, held until the next tournament's results.",
            19,
            TextAnchor.MiddleCenter,
            UiKit.Muted);
        note.TapTarget = false;
        UiKit.ShowPanel(_root, false);
    }

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>The owned titles, ascending.</summary>
    public IReadOnlyList<byte> Owned => _owned;

    /// <summary>The worn title, 0 for none.</summary>
    public byte Worn => _worn;

    /// <summary>The summary line.</summary>
    public string Summary => _summary.Value;

    /// <summary>The hero's id, 0 without a hero.</summary>
    public uint HeroId => _hero()?.Id ?? 0;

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
                Send(TitlePacket.List, 0);
                // Shows the titles held from earlier answers while the new request is under way.
                Redraw();
            }
        }
    }

    /// <summary>Shows the window when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>Sends the title request (hero id, title, action) on 1130.</summary>
    public void Send(byte action, byte title)
    {
        // Read before the lambda is made, so the body carries the hero of this call whenever the
        // writer runs.
        var id = HeroId;
        _send(TitlePacket.Type, w => TitlePacket.Write(w, id, action, title));
    }

    /// <summary>The row's button: REMOVE sends title 0, USE the row's title; the window waits for the answer.</summary>
    public void Act(int index)
    {
        // Rows past the list are hidden, but Act is public, so an index without a title is dropped
        // here.
        if (index < 0 || index >= _owned.Count)
        {
            return;
        }

        var title = _owned[index];
        // _worn changes only in OnPacket, so a second press before the answer arrives sends the
        // same request again.
        if (title == _worn)
        {
            Send(TitlePacket.Select, 0);
            _status("Title removed.");
        }
        else
        {
            Send(TitlePacket.Select, title);
            _status("Wearing " + TitlePacket.Name(title) + ".");
        }
    }

    /// <summary>Applies one 1130 frame; short frames, frames for another hero and unknown actions change nothing.</summary>
    public void OnPacket(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // The list is shared between frames, so it is emptied before the parser gets it.
        _read.Clear();
        if (!TitlePacket.Parse(frame, out var uid, out var action, out var title, _read))
        {
            return;
        }

        var hero = HeroId;
        // Without a hero the id is 0 and the check is skipped, so a frame for any id is applied.
        // With hero 5, a frame for 7 is dropped.
        if (hero != 0 && uid != hero)
        {
            return;
        }

        switch (action)
        {
            case TitlePacket.Gained:
                // Title 0 means none and is not stored, nor is a title already held. Gaining 3
                // with [2, 5] held gives [2, 3, 5], which moves 5 down a row.
                if (title != 0 && !_owned.Contains(title))
                {
                    _owned.Add(title);
                    _owned.Sort();
                }

                break;
            case TitlePacket.Lost:
                // Removing a title that is not held does nothing; losing the worn one also clears
                // _worn.
                _owned.Remove(title);
                if (_worn == title)
                {
                    _worn = 0;
                }

                break;
            case TitlePacket.Select:
                _worn = title;
                _known = true;
                break;
            case TitlePacket.List:
                // A list answer replaces the whole collection, and its title field carries the
                // worn title.
                _owned.Clear();
                _owned.AddRange(_read);
                _owned.Sort();
                _worn = title;
                _known = true;
                break;
            default:
                return;
        }

        // While hidden only the data changes; the next opening redraws from it.
        if (Visible)
        {
            Redraw();
        }
    }

    /// <summary>Refills the summary, the rows and the empty note.</summary>
    public void Redraw()
    {
        var culture = CultureInfo.CurrentCulture;
        var worn = _worn != 0 && _owned.Contains(_worn) ? TitlePacket.Name(_worn) : "none";
        _summary.Value = _known ? "Worn  <color=#ffffff>" + worn + "</color>      Owned  " + _owned.Count.ToString(culture) : "Asking the server...";
        for (var i = 0; i < Rows; i++)
        {
            var (row, text, button, label) = _rows[i];
            row.SetActive(i < _owned.Count);
            if (i >= _owned.Count)
            {
                continue;
            }

            var title = _owned[i];
            var isWorn = title == _worn;
            var note = TitlePacket.HowEarned(title);
            text.Value = "<b>" + TitlePacket.Name(title) + "</b>" + (isWorn ? "  <color=#7fdc7f>WORN</color>" : string.Empty)
                + "\n<size=18><color=#9aa0a0>" + note + "</color></size>";
            label.Value = isWorn ? "REMOVE" : "USE";
            // The face is recoloured only if the button's target is an Image; otherwise just the
            // label tells the two states apart.
            if (button.TargetGraphic is Image face)
            {
                face.Color = isWorn ? UiKit.Danger : UiKit.Positive;
            }
        }

        _empty.Node.SetActive(_known && _owned.Count == 0);
    }

    /// <summary>
    /// Places a strip y below the panel's top and h high, inset by x on both sides. The summary
    /// (30, 110, 54) spans 110 to 164 below the top and is 1040 wide in the 1100 box.
    /// </summary>
    private RectNode At(string name, float x, float y, float h) =>
        UiKit.Rect(name, _root, new Vector2(0, 1), Vector2.One, new Vector2(x, -(y + h)), new Vector2(-x, -y));
}
