/*
 * Implements a single-line editable text field driven by focus, pointer, key and text events.
 * While the field is focused and interactable, typing and deleting go through Insert or
 * DeleteSelection to Edit and then Set, which filters, stores and shows the text before raising
 * the change event. Caret and selection anchor are UTF-16 indices into the stored value; they are
 * converted to display indices when a password mask makes the shown string differ. Gaining focus
 * opens an edit and losing it closes one, so Enter and Escape work by dropping the keyboard focus.
 * The caret and selection are drawn by a separate sibling graphic whose mesh is built from the
 * text's layout.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Duskmere.Engine;

public enum ContentType
{
    Standard,

    /// <summary>Every character shows as the mask character.</summary>
    Password,

    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
}

/// <summary>
/// A single-line text input. It shows <see cref="Value"/> in <see cref="TextComponent"/> (rich text off; masked for
/// passwords) and <see cref="Placeholder"/> while empty. A press focuses it; typed characters, Backspace, Delete,
/// Left/Right (Shift selects), Home, End, Ctrl+A, Ctrl+C, Ctrl+X, Ctrl+V edit it; Enter ends the edit, Escape ends it
/// and restores the text it had when the edit began. <see cref="OnValueChanged"/> follows each change,
/// <see cref="OnEndEdit"/> the end of an edit (also when the focus moves elsewhere).
/// </summary>
public sealed class InputField : Selectable, IKeyHandler, ITextHandler, IPointerClick
{
    private string _value = string.Empty;
    private Text? _text;
    private ContentType _type;
    private int _limit;
    /// <summary>
    /// Value at the moment focus was gained; Escape writes it back.
    /// </summary>
    private string _editStart = string.Empty;
    private MeshGraphic? _caret;
    /// <summary>
    /// Seconds since the caret was last reset. Edits and caret moves set it to 0 so that the caret
    /// is visible right after them.
    /// </summary>
    private float _blink;

    public Text? TextComponent
    {
        get => _text;
        set
        {
            _text = value;
            if (value != null)
            {
                // One line: no wrapping; the text is clipped to its rectangle and scrolls to keep the caret in view.
                value.RichText = false;
                value.HorizontalOverflow = HorizontalWrapMode.Overflow;
                // The mask is added only when the node has none, so assigning the same component
                // again does not stack masks.
                if (value.AttachedNode != null && value.Node.Get<RectMask>() == null)
                {
                    value.Node.Add<RectMask>();
                }

                EnsureCaret(value);
            }

            Show();
        }
    }

    public Graphic? Placeholder { get; set; }

    public ContentType ContentType
    {
        get => _type;
        set
        {
            // Only the display is refreshed here; text already held passes through the new type's
            // filter at the next Set.
            _type = value;
            Show();
        }
    }

    /// <summary>Most characters (UTF-16 units) kept; 0 = no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            // Negative limits become 0, which means no limit.
            _limit = Math.Max(0, value);
            if (_limit > 0 && _value.Length > _limit)
            {
                // Shortening goes through the property, so listeners hear about the cut text.
                Value = _value[.._limit];
            }
        }
    }

    public char MaskCharacter { get; set; } = '*';

    public Vector4 CaretColor { get; set; } = new(0.9f, 0.9f, 0.9f, 1);

    public Vector4 SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Caret width in units.</summary>
    public float CaretWidth { get; set; } = 2;

    /// <summary>Caret blinks per second (0 = steady).</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>True while <see cref="OnEndEdit"/> runs for an edit that Enter ended (a send, not a focus change).</summary>
    public bool EndedByEnter { get; private set; }

    public bool IsFocused { get; private set; }

    /// <summary>Caret index in <see cref="Value"/> (UTF-16 units).</summary>
    public int CaretPosition { get; private set; }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    public bool HasSelection => SelectionAnchor != CaretPosition;

    /// <summary>The text; setting it notifies <see cref="OnValueChanged"/> when it changed.</summary>
    public string Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>What the text component shows: the text, or one mask character per character for passwords.</summary>
    public string DisplayText => _type == ContentType.Password ? new string(MaskCharacter, CountChars(_value)) : _value;

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    public void ActivateInputField()
    {
        Select();
    }

    public void DeactivateInputField()
    {
        // Focus is cleared only when this node holds it, so another control's focus is not
        // dropped. IsFocused and the end-of-edit event follow from OnFocusChanged, not from here.
        if (IsFocused && Stage.Keyboard.Focused == Node)
        {
            Stage.Keyboard.Focus(null);
        }
    }

    public override void OnFocusChanged(bool focused)
    {
        base.OnFocusChanged(focused);
        // Repeated notifications of the same state are ignored; otherwise OnEndEdit could run
        // twice for one edit or the Escape text could be overwritten midway.
        if (focused == IsFocused)
        {
            return;
        }

        IsFocused = focused;
        if (focused)
        {
            _editStart = _value;
            // Caret at the end and anchor at 0 select the whole text, so the first typed character
            // replaces it. With "abc" the caret is 3 and the anchor 0.
            CaretPosition = _value.Length;
            SelectionAnchor = 0;
            _blink = 0;
        }
        else
        {
            // The selection collapses and IsFocused is already false before listeners run, so they
            // see a finished edit.
            SelectionAnchor = CaretPosition;
            OnEndEdit.Invoke(_value);
        }

        Show();
    }

    public override bool OnPointerDown(PointerEvent e)
    {
        // The base call comes first because gaining focus selects everything; the index under the
        // pointer then replaces that selection.
        var taken = base.OnPointerDown(e);
        if (taken && IsFocused && _text?.Rect != null && _text.Rect.ScreenToLocal(e.Position, out var local))
        {
            CaretPosition = SelectionAnchor = IndexAt(local.X);
            _blink = 0;
            Show();
        }

        return taken;
    }

    /// <summary>
    /// Does no editing: the press has already placed the caret.
    /// </summary>
    public bool OnPointerClick(PointerEvent e) => IsInteractable;

    public bool OnText(string text)
    {
        if (!IsFocused || !IsInteractable)
        {
            return false;
        }

        Insert(text);
        return true;
    }

    public bool OnKey(KeyEvent e)
    {
        if (!IsFocused || !IsInteractable)
        {
            return false;
        }

        var shift = (e.Mods & KeyMods.Shift) != 0;
        // Super counts as Control, so both modifiers trigger the same shortcuts.
        var ctrl = (e.Mods & (KeyMods.Control | KeyMods.Super)) != 0;
        switch (e.Key)
        {
            case Key.Backspace:
                // A selection is deleted as a whole; only without one is a single character
                // removed. StepBack keeps surrogate pairs together: in "a😀" with the caret at 3,
                // from is 1 and two units go.
                if (!DeleteSelection() && CaretPosition > 0)
                {
                    var from = StepBack(CaretPosition);
                    Edit(_value.Remove(from, CaretPosition - from), from);
                }

                return true;
            case Key.Delete:
                if (!DeleteSelection() && CaretPosition < _value.Length)
                {
                    var to = StepForward(CaretPosition);
                    Edit(_value.Remove(CaretPosition, to - CaretPosition), CaretPosition);
                }

                return true;
            case Key.Left:
                // Without Shift, an existing selection collapses to its left edge instead of
                // stepping: caret 5 and anchor 2 give 2, not 4.
                Move(HasSelection && !shift ? Math.Min(CaretPosition, SelectionAnchor) : StepBack(CaretPosition), shift);
                return true;
            case Key.Right:
                Move(HasSelection && !shift ? Math.Max(CaretPosition, SelectionAnchor) : StepForward(CaretPosition), shift);
                return true;
            case Key.Home:
            // With a single line, Up and Down act as Home and End.
            case Key.Up:
                Move(0, shift);
                return true;
            case Key.End:
            case Key.Down:
                Move(_value.Length, shift);
                return true;
            case Key.Enter:
                // The flag has to be up while the focus change runs, because OnEndEdit is raised
                // inside it. The finally block lowers it even when a listener throws.
                EndedByEnter = true;
                try
                {
                    DeactivateInputField();
                }
                finally
                {
                    EndedByEnter = false;
                }

                return true;
            case Key.Escape:
                // The old text is restored before focus is dropped, so OnEndEdit receives the
                // restored value. OnValueChanged also fires if the text had changed.
                Set(_editStart, notify: true);
                DeactivateInputField();
                return true;
            case Key.A when ctrl:
                SelectionAnchor = 0;
                CaretPosition = _value.Length;
                Show();
                return true;
            case Key.C when ctrl:
                // Password text is not copied, yet the key still counts as handled. Cut follows
                // the same rule and leaves the text alone.
                if (HasSelection && _type != ContentType.Password)
                {
                    Clipboard.Current.SetText(Selected());
                }

                return true;
            case Key.X when ctrl:
                if (HasSelection && _type != ContentType.Password)
                {
                    Clipboard.Current.SetText(Selected());
                    DeleteSelection();
                }

                return true;
            case Key.V when ctrl:
                var paste = Clipboard.Current.GetText();
                if (!string.IsNullOrEmpty(paste))
                {
                    // Only the first line is pasted: "ab\ncd" inserts "ab". A clipboard starting
                    // with a line break inserts nothing.
                    var nl = paste.IndexOfAny(['\r', '\n']);
                    Insert(nl >= 0 ? paste[..nl] : paste);
                }

                return true;
            case Key.Tab:
                return false;
            default:
                // Character keys come as text; swallow their presses so shortcuts elsewhere do not fire while typing.
                return !ctrl && e.Key is >= Key.Space and not (Key.F1 or Key.F2 or Key.F3 or Key.F4 or Key.F5 or Key.F6 or Key.F7 or Key.F8 or Key.F9 or Key.F10 or Key.F11 or Key.F12);
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Show();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (IsFocused)
        {
            // Time advances only while focused, and the caret is refreshed each such update, which
            // also keeps it aligned with a moved text rectangle.
            _blink += (float)Clock.UnscaledDelta;
            ShowCaret();
        }
    }

    private string Selected()
    {
        var a = Math.Min(CaretPosition, SelectionAnchor);
        var b = Math.Max(CaretPosition, SelectionAnchor);
        return _value[a..b];
    }

    /// <summary>
    /// Moves the caret, clamped to the text. With extend the anchor stays put, so the selection
    /// grows or shrinks; otherwise it collapses.
    /// </summary>
    private void Move(int to, bool extend)
    {
        CaretPosition = Math.Clamp(to, 0, _value.Length);
        if (!extend)
        {
            SelectionAnchor = CaretPosition;
        }

        _blink = 0;
        Show();
    }

    /// <summary>
    /// Returns false when nothing is selected, which lets Backspace and Delete fall back to
    /// removing one character.
    /// </summary>
    private bool DeleteSelection()
    {
        if (!HasSelection)
        {
            return false;
        }

        var a = Math.Min(CaretPosition, SelectionAnchor);
        var b = Math.Max(CaretPosition, SelectionAnchor);
        Edit(_value.Remove(a, b - a), a);
        return true;
    }

    /// <summary>
    /// Replaces the selection, or inserts at the caret, after filtering by character, content type
    /// and limit. When nothing survives the filters it returns early and the selection stays as it
    /// was.
    /// </summary>
    private void Insert(string typed)
    {
        var sb = new StringBuilder();
        // Going by runes keeps surrogate pairs whole; a lone surrogate comes out as the
        // replacement character. Control characters such as tab are dropped.
        foreach (var r in typed.EnumerateRunes())
        {
            if (Rune.IsControl(r) || r.Value == '\n' || r.Value == '\r')
            {
                continue;
            }

            sb.Append(r.ToString());
        }

        if (sb.Length == 0)
        {
            return;
        }

        var a = Math.Min(CaretPosition, SelectionAnchor);
        var b = Math.Max(CaretPosition, SelectionAnchor);
        var head = _value[..a];
        var tail = _value[b..];
        var add = sb.ToString();
        if (_type == ContentType.IntegerNumber)
        {
            var ok = new StringBuilder();
            foreach (var ch in add)
            {
                var at = head.Length + ok.Length;
                // A minus is accepted only as the very first character and only if the remaining
                // text has none there. In "12", typing "-3" at index 0 gives "-312", while at
                // index 1 the minus is dropped and the result is "132".
                if (char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && !tail.StartsWith('-') && ok.Length == 0))
                {
                    ok.Append(ch);
                }
            }

            add = ok.ToString();
        }

        if (_limit > 0)
        {
            // Room is counted without the selected text, since that is being replaced. With limit
            // 5 and "ell" selected in "hello", three units fit.
            var room = _limit - head.Length - tail.Length;
            if (room <= 0)
            {
                return;
            }

            if (add.Length > room)
            {
                add = add[..room];
                // The cut may land inside a surrogate pair, so a dangling first half is dropped.
                // An emoji typed with room for one unit therefore inserts nothing.
                if (add.Length > 0 && char.IsHighSurrogate(add[^1]))
                {
                    add = add[..^1];
                }
            }
        }

        if (add.Length == 0)
        {
            return;
        }

        Edit(head + add + tail, a + add.Length);
    }

    private void Edit(string value, int caret)
    {
        // The caret is set before the text because Set clamps it to the new length and scrolls to
        // it while showing.
        CaretPosition = SelectionAnchor = caret;
        _blink = 0;
        Set(value, notify: true);
    }

    /// <summary>
    /// Every later change of the stored text passes through here, so the filter, the limit and the
    /// index clamps hold for code and user input alike. Null is taken as empty.
    /// </summary>
    private void Set(string? value, bool notify)
    {
        value ??= string.Empty;
        value = Clean(value);
        if (_limit > 0 && value.Length > _limit)
        {
            value = value[.._limit];
        }

        var changed = !string.Equals(value, _value, StringComparison.Ordinal);
        _value = value;
        CaretPosition = Math.Min(CaretPosition, _value.Length);
        SelectionAnchor = Math.Min(SelectionAnchor, _value.Length);
        // Runs even when the text is unchanged, since the caret may have moved. It precedes the
        // event so that a listener reading or setting Value meets finished state.
        Show();
        if (changed && notify)
        {
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>
    /// Removes line breaks rather than cutting at them, so "a\r\nb" becomes "ab". Integer fields
    /// keep digits and a minus that comes before any digit: "1-2a" becomes "12" and "x-5" becomes
    /// "-5".
    /// </summary>
    private string Clean(string value)
    {
        if (value.AsSpan().IndexOfAny("\r\n") >= 0)
        {
            value = value.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", string.Empty, StringComparison.Ordinal);
        }

        if (_type == ContentType.IntegerNumber)
        {
            var sb = new StringBuilder();
            foreach (var ch in value)
            {
                if (char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0))
                {
                    sb.Append(ch);
                }
            }

            value = sb.ToString();
        }

        return value;
    }

    /// <summary>
    /// Index one character to the left, jumping over a whole surrogate pair and stopping at 0. In
    /// "a😀b", 3 steps to 1.
    /// </summary>
    private int StepBack(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_value[i - 1]) && char.IsHighSurrogate(_value[i - 2]) ? i - 2 : i - 1;

    private int StepForward(int i) => i >= _value.Length ? _value.Length : i + 1 < _value.Length && char.IsHighSurrogate(_value[i]) && char.IsLowSurrogate(_value[i + 1]) ? i + 2 : i + 1;

    /// <summary>
    /// Counts runes, not UTF-16 units, so an emoji stored as a surrogate pair counts once. A letter
    /// followed by a combining accent counts as two.
    /// </summary>
    private static int CountChars(string s)
    {
        var n = 0;
        foreach (var unused in s.EnumerateRunes())
        {
            n++;
        }

        return n;
    }

    private void Show()
    {
        if (_text != null)
        {
            // The text must be updated first: scrolling and caret placement both read the layout
            // of the shown string.
            _text.Value = DisplayText;
            KeepCaretInView();
        }

        if (Placeholder != null)
        {
            Placeholder.Enabled = _value.Length == 0;
        }

        ShowCaret();
    }

    private void KeepCaretInView()
    {
        var t = _text!;
        var r = t.LocalRect;
        // Without a usable width there is nothing to scroll within.
        if (r.Width <= 0)
        {
            return;
        }

        var scroll = t.ScrollX;
        // XAt returns a position that already includes the scroll; adding it back gives the
        // unscrolled x, and x - scroll below is where the caret appears now.
        var x = XAt(DisplayIndex(CaretPosition), out _, out _) + scroll;
        var width = t.Layout.Width;
        // CaretWidth is reserved at the right edge so a caret after the last character stays
        // visible. For a rectangle from 0 to 100, caret width 2, text width 150 and the caret at
        // 120, the scroll becomes 120 - 98 = 22, within the maximum of 52.
        if (width <= r.Width - CaretWidth)
        {
            scroll = 0;
        }
        else if (x - scroll > r.XMax - CaretWidth)
        {
            scroll = x - (r.XMax - CaretWidth);
        }
        else if (x - scroll < r.X)
        {
            scroll = x - r.X;
        }

        // Never leave empty room on the right while the text is longer than the field.
        scroll = Math.Clamp(scroll, 0, Math.Max(0, (r.X + width) - (r.XMax - CaretWidth)));
        t.ScrollX = scroll;
    }

    // The caret and selection draw on a sibling just before the text node, over the same rectangle, so the
    // selection lies under the characters.
    private void EnsureCaret(Text text)
    {
        // The caret node is made once, and only when the text has a parent to hold it as a
        // sibling.
        if (_caret != null || text.Rect is not { Parent: not null } tr)
        {
            return;
        }

        var node = new RectNode("Caret", tr.Parent);
        node.SetSiblingIndex(tr.SiblingIndex);
        _caret = node.Add<MeshGraphic>();
        // The caret must not take presses meant for the field.
        _caret.TapTarget = false;
        _caret.MeshHook = BuildCaret;
        FollowText();
    }

    /// <summary>
    /// Copies the text's placement to the caret node. BuildCaret emits coordinates in the text's
    /// local space, so the two rectangles have to match. Writing only on a difference avoids
    /// needless rectangle changes.
    /// </summary>
    private void FollowText()
    {
        if (_caret?.Rect is not { } c || _text?.Rect is not { } t)
        {
            return;
        }

        if (c.AnchorMin != t.AnchorMin || c.AnchorMax != t.AnchorMax || c.OffsetMin != t.OffsetMin || c.OffsetMax != t.OffsetMax || c.Pivot != t.Pivot)
        {
            c.Pivot = t.Pivot;
            c.Place(t.AnchorMin, t.AnchorMax, t.OffsetMin, t.OffsetMax);
        }
    }

    private void ShowCaret()
    {
        if (_caret == null)
        {
            return;
        }

        FollowText();
        // The caret shows for the first half of each blink period; at rate 0.85 that is about 0.59
        // of 1.18 seconds. A selection, or a rate of 0 or less, stays steadily visible.
        var on = IsFocused && (HasSelection || CaretBlinkRate <= 0 || (_blink * CaretBlinkRate % 1f) < 0.5f);
        if (_caret.Enabled != on)
        {
            _caret.Enabled = on;
        }

        // The caret can move without its rectangle changing, so the mesh has to be marked dirty
        // explicitly.
        _caret.SetVerticesDirty();
    }

    // Display index (in the shown string) of a value index: masked text has one character per rune.
    private int DisplayIndex(int valueIndex)
    {
        if (_type != ContentType.Password)
        {
            return valueIndex;
        }

        // In a password "a😀b", value index 3 maps to display index 2.
        return CountChars(_value[..Math.Min(valueIndex, _value.Length)]);
    }

    /// <summary>
    /// Inverse of DisplayIndex: walks the value one character per mask character, so display index
    /// 2 in "a😀b" goes 0, 1, 3.
    /// </summary>
    private int ValueIndex(int displayIndex)
    {
        if (_type != ContentType.Password)
        {
            return displayIndex;
        }

        var i = 0;
        for (var k = 0; k < displayIndex && i < _value.Length; k++)
        {
            i = StepForward(i);
        }

        return i;
    }

    /// <summary>
    /// Finds the x of a caret standing before the given display index, along with the line's
    /// baseline and height. Needs a text component.
    /// </summary>
    private float XAt(int displayIndex, out float baseline, out float height)
    {
        var t = _text!;
        var layout = t.Layout;
        baseline = layout.Lines.Count > 0 ? layout.Lines[0].Baseline : t.LocalRect.Center.Y;
        height = t.FontSize * t.Family.Regular.LineHeight;
        if (layout.Glyphs.Count == 0)
        {
            var r = t.LocalRect;
            // With no glyphs to measure, the position comes from the alignment, read as rows of
            // three: the remainder picks left, centre or right and the quotient top, middle or
            // bottom. Value 4 gives the centre on both axes.
            var h = (int)t.Alignment % 3;
            var v = (int)t.Alignment / 3;
            var top = v == 0 ? r.YMax : v == 1 ? r.Center.Y + (height / 2) : r.Y + height;
            baseline = top - (t.FontSize * t.Family.Regular.Ascent);
            return h == 0 ? r.X : h == 1 ? r.Center.X : r.XMax;
        }

        foreach (var g in layout.Glyphs)
        {
            // A character without a glyph of its own takes the position of the next glyph.
            if (g.CharIndex >= displayIndex)
            {
                baseline = g.Baseline;
                return g.X;
            }
        }

        // Past the last glyph the caret stands at that glyph's right edge.
        var last = layout.Glyphs[^1];
        baseline = last.Baseline;
        return last.X + last.Advance;
    }

    private int IndexAt(float x)
    {
        if (_text == null)
        {
            return _value.Length;
        }

        var shown = DisplayText;
        var best = shown.Length;
        foreach (var g in _text.Layout.Glyphs)
        {
            // The glyph's midpoint decides the side: for x 10 and advance 8, a press at 13 lands
            // before it and one at 15 goes on to the next glyph. A press beyond all midpoints
            // lands at the end.
            if (x < g.X + (g.Advance / 2))
            {
                best = g.CharIndex;
                break;
            }
        }

        return ValueIndex(best);
    }

    /// <summary>
    /// Mesh hook of the caret graphic: adds one quad, either the selection or the caret, and
    /// nothing when unfocused.
    /// </summary>
    private void BuildCaret(UiMesh mesh)
    {
        if (_text == null || !IsFocused)
        {
            return;
        }

        var desc = _text.FontSize * _text.Family.Regular.Descent;
        var caretX = XAt(DisplayIndex(CaretPosition), out var baseline, out var height);
        // Descent is added, so it is expected to be negative for the quad to reach below the
        // baseline.
        var bottom = baseline + desc;
        if (HasSelection)
        {
            var otherX = XAt(DisplayIndex(SelectionAnchor), out _, out _);
            var r = _text.LocalRect;
            // The mask sits on the text node and the caret graphic is its sibling, so the
            // selection is clamped to the text rectangle here. A selection scrolled wholly out of
            // view ends with x1 not above x0 and draws nothing.
            var x0 = Math.Max(r.X, Math.Min(caretX, otherX));
            var x1 = Math.Min(r.XMax, Math.Max(caretX, otherX));
            if (x1 > x0)
            {
                mesh.AddQuad(new Vector2(x0, bottom), new Vector2(x1, bottom + height), Vector2.Zero, Vector2.One, Color32.From(SelectionColor));
            }

            return;
        }

        mesh.AddQuad(new Vector2(caretX, bottom), new Vector2(caretX + CaretWidth, bottom + height), Vector2.Zero, Vector2.One, Color32.From(CaretColor));
    }

    /// <summary>The number in an integer field, or null when it holds none.</summary>
    public long? IntegerValue => long.TryParse(_value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
}
