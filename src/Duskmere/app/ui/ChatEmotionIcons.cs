using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Draws the animated emotion pictures over the placeholders of a text widget on the same object.
/// The owner of the text encodes its lines with <see cref="ChatEmotions.Encode"/> and keeps
/// <see cref="Shown"/> in step with the placeholders, in text order. The pictures are placed anew
/// only when the text or the rectangle size changed; in other frames they only animate, without
/// allocating. Pictures are pooled and never destroyed.
/// </summary>
public sealed class ChatEmotionIcons : Component
{
    private readonly List<RawImage> _icons = [];
    private Text? _text;
    private string? _laidOut;
    private Vector2 _laidSize;

    /// <summary>The codes whose placeholders stand in the text, in the order the placeholders appear.</summary>
    public List<int> Shown { get; } = [];

    /// <summary>Pooled pictures, shown and hidden (for tests and diagnostics).</summary>
    public IReadOnlyList<RawImage> Icons => _icons;

    /// <summary>How many times the pictures were placed (for tests and the benchmark).</summary>
    public int Layouts { get; private set; }

    protected override void OnCreated() => _text = Node.Get<Text>();

    protected override void OnLateUpdate()
    {
        _text ??= Node.Get<Text>();
        if (_text == null)
        {
            return;
        }

        var size = Rect?.Rect.Size ?? Vector2.Zero;
        if (!string.Equals(_text.Value, _laidOut, StringComparison.Ordinal)
            || MathF.Abs(size.X - _laidSize.X) > 1e-5f || MathF.Abs(size.Y - _laidSize.Y) > 1e-5f)
        {
            Lay(_text, size);
        }

        var now = Clock.UnscaledTime;
        for (var i = 0; i < _icons.Count; i++)
        {
            var icon = _icons[i];
            if (icon.Node.ActiveSelf)
            {
                ChatEmotions.ShowFrame(icon, icon.Texture, now);
            }
        }
    }

    // The placeholders are found where the engine shows them: pairs of "M" glyphs in the placeholder's
    // transparent colour. Searching the shown glyphs (not the marked-up text) keeps each picture on its own
    // placeholder after escaped "<", non-ASCII letters, surrogate pairs or an "MM" the player typed.
    private void Lay(Text text, Vector2 size)
    {
        Layouts++;
        _laidOut = text.Value;
        _laidSize = size;
        var used = 0;
        if (Shown.Count > 0 && text.Value.Length > 0)
        {
            var layout = text.Layout;
            var glyphs = layout.Glyphs;
            var g = 0;
            foreach (var code in Shown)
            {
                var at = NextPlaceholder(glyphs, g);
                if (at < 0)
                {
                    break;
                }

                g = at + 2;
                var first = glyphs[at];
                var second = glyphs[at + 1];
                var left = first.X;
                var right = second.X + second.Advance;
                float top;
                float height;
                if (first.Line < layout.Lines.Count)
                {
                    top = layout.Lines[first.Line].Top;
                    height = layout.Lines[first.Line].Height;
                }
                else
                {
                    height = text.FontSize * text.Family.Regular.LineHeight;
                    top = first.Baseline + (text.FontSize * text.Family.Regular.Ascent);
                }

                var icon = Pooled(used++);
                icon.Texture = ChatEmotions.Art(code);
                var side = MathF.Min(height, right - left) * 1.15f;
                var rt = (RectNode)icon.Node;
                var pivot = Rect!.Pivot;
                rt.Place(pivot, pivot, Vector2.Zero, Vector2.Zero);
                rt.Size = new Vector2(side, side);
                rt.AnchoredPosition = new Vector2((left + right) / 2, top - (height / 2));
                icon.Node.SetActive(true);
            }
        }

        for (var i = used; i < _icons.Count; i++)
        {
            _icons[i].Node.SetActive(false);
        }
    }

    // Index of the first glyph of the next placeholder at or after glyph from, or -1: two "M" glyphs in the
    // placeholder's transparent colour on one line, next to each other in the text.
    private static int NextPlaceholder(List<LaidGlyph> glyphs, int from)
    {
        for (var i = from; i + 1 < glyphs.Count; i++)
        {
            var a = glyphs[i];
            if (a.Codepoint != 'M' || a.Color != Vector4.Zero)
            {
                continue;
            }

            var b = glyphs[i + 1];
            if (b.Codepoint == 'M' && b.Color == Vector4.Zero && b.Line == a.Line && b.CharIndex == a.CharIndex + 1)
            {
                return i;
            }
        }

        return -1;
    }

    private RawImage Pooled(int index)
    {
        while (_icons.Count <= index)
        {
            var rt = new RectNode("Emotion", Node);
            var image = rt.Add<RawImage>();
            image.TapTarget = false;
            _icons.Add(image);
        }

        return _icons[index];
    }
}
