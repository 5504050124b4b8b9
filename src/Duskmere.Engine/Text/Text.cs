using System.Numerics;

namespace Duskmere.Engine;

/// <summary>Preferred size of a widget for layout groups and size fitters.</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }

    float PreferredHeight { get; }
}

/// <summary>
/// A label: text in the shared font family at any size, laid out in the node's rectangle with alignment, wrapping,
/// line spacing and optional rich-text markup (on by default). Glyphs come from the shared <see cref="GlyphAtlas"/>,
/// rasterised on demand at the size they take on the screen.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = string.Empty;
    private int _size = 14;
    private bool _bold;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1;
    private bool _ellipsis;
    private bool _rich = true;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private FontFamily? _family;
    private readonly TextLayout _own = new();
    private readonly List<TextRun> _runList = [];
    private TextLayout? _layout;
    private RectF _layoutRect;
    private List<TextRun>? _runs;
    private int _atlasVersion = -1;
    private float _scrollX;
    private Vector4 _layoutColor;

    [ThreadStatic]
    private static TextLayout? _measure;

    public string Value
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                _runs = null;
                Changed();
            }
        }
    }

    public int FontSize { get => _size; set => Set(ref _size, Math.Clamp(value, 1, 500)); }

    public bool Bold { get => _bold; set => Set(ref _bold, value); }

    public TextAnchor Alignment { get => _alignment; set => Set(ref _alignment, value); }

    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set => Set(ref _horizontal, value); }

    public VerticalWrapMode VerticalOverflow { get => _vertical; set => Set(ref _vertical, value); }

    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    /// <summary>A line cut at the side, or the last line kept when lines are cut at the bottom, ends in "..." (off by default).</summary>
    public bool Ellipsis { get => _ellipsis; set => Set(ref _ellipsis, value); }

    /// <summary>Whether markup is read (on by default; input fields turn it off).</summary>
    public bool RichText
    {
        get => _rich;
        set
        {
            _runs = null;
            Set(ref _rich, value);
        }
    }

    /// <summary>Shrinks the size between <see cref="MinSize"/> and <see cref="MaxSize"/> until the text fits.</summary>
    public bool BestFit { get => _bestFit; set => Set(ref _bestFit, value); }

    public int MinSize { get => _minSize; set => Set(ref _minSize, Math.Max(1, value)); }

    public int MaxSize { get => _maxSize; set => Set(ref _maxSize, Math.Max(1, value)); }

    public FontFamily Family
    {
        get => _family ?? FontFamily.Default;
        set => Set(ref _family, value);
    }

    public override Texture MainTexture => GlyphAtlas.Shared.Texture;

    /// <summary>Shifts the laid-out text left by this many units (a single-line input keeps its caret in view).</summary>
    public float ScrollX
    {
        get => _scrollX;
        set
        {
            if (value != _scrollX)
            {
                _scrollX = value;
                _layout = null;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The current layout in the rectangle (computed on demand). The label keeps one layout and lays it
    /// out again in place when the text, the style or the rectangle changes.</summary>
    public TextLayout Layout
    {
        get
        {
            var rect = LocalRect;
            if (_layout == null || rect != _layoutRect || Color != _layoutColor)
            {
                _layoutRect = rect;
                _layoutColor = Color;
                _layout = Fit(_scrollX == 0 ? rect : rect with { X = rect.X - _scrollX });
            }

            return _layout;
        }
    }

    public int LineCount => Layout.Lines.Count;

    public IReadOnlyList<LaidGlyph> Glyphs => Layout.Glyphs;

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth => TextLayout.Build(Runs, Style, new RectF(0, 0, 0, float.MaxValue), _size, Measure, wrapOverride: false).Width;

    /// <summary>Height of all lines wrapped at the rectangle's width.</summary>
    public float PreferredHeight => PreferredHeightAt(LocalRect.Width);

    /// <summary>Height of all lines wrapped at the given width.</summary>
    public float PreferredHeightAt(float width) =>
        TextLayout.Build(Runs, Style with { Vertical = VerticalWrapMode.Overflow }, new RectF(0, 0, width, float.MaxValue), _size, Measure).Height;

    /// <summary>Events of text changes, for layout (size fitters, groups).</summary>
    public event Action? TextChanged;

    internal List<TextRun> Runs => _runs ?? ParseRuns();

    // A layout only measured (preferred sizes, best-fit trials), shared by the labels of the thread.
    private static TextLayout Measure => _measure ??= new TextLayout();

    private TextStyle Style => new(Family, _size, _bold, Color, _alignment, _horizontal, _vertical, _lineSpacing) { Ellipsis = _ellipsis };

    protected override bool NeedsScale => true;

    protected override bool IsStale() => _atlasVersion != GlyphAtlas.Shared.Version;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var atlas = GlyphAtlas.Shared;
        var layout = Layout;
        var scale = Math.Max(0.01f, CanvasScale());
        var alpha = Color.W;
        var version = atlas.Version;
        foreach (var g in layout.Glyphs)
        {
            if (g.Codepoint == ' ' || FontFace.IsZeroWidth(g.Codepoint))
            {
                continue;
            }

            var face = Family.Face(g.Bold);
            var a = atlas.Get(face, g.Codepoint, (int)MathF.Round(g.Size * scale));
            if (a.Empty)
            {
                continue;
            }

            var k = g.Size * scale / Math.Max(1f, MathF.Round(g.Size * scale)) / scale;
            var min = new Vector2(g.X + (a.Left * k), g.Baseline + ((a.Top - a.Height) * k));
            var max = min + new Vector2(a.Width * k, a.Height * k);
            var c = g.Color;
            if (g.Color != Color)
            {
                c.W *= alpha;
            }

            mesh.AddQuad(min, max, a.Uv.Min, a.Uv.Max, Engine.Color32.From(c));
        }

        // A reset during this build leaves earlier quads pointing at cleared space: build once more.
        if (atlas.Version != version)
        {
            mesh.Clear();
            OnPopulateMesh(mesh);
            return;
        }

        _atlasVersion = atlas.Version;
    }

    protected override void OnRectChanged()
    {
        base.OnRectChanged();
        _layout = null;
    }

    private TextLayout Fit(RectF rect)
    {
        if (!_bestFit)
        {
            return TextLayout.Build(Runs, Style, rect, _size, _own);
        }

        var hi = Math.Max(_minSize, _maxSize);
        var lo = Math.Min(_minSize, _maxSize);
        for (var s = hi; s > lo; s--)
        {
            var l = TextLayout.Build(Runs, Style with { Vertical = VerticalWrapMode.Overflow }, rect, s, Measure);
            if (l.Height <= rect.Height + 0.01f && (_horizontal == HorizontalWrapMode.Wrap || l.Width <= rect.Width + 0.01f))
            {
                return TextLayout.Build(Runs, Style, rect, s, _own);
            }
        }

        return TextLayout.Build(Runs, Style, rect, lo, _own);
    }

    private List<TextRun> ParseRuns()
    {
        if (_rich)
        {
            Engine.RichText.Parse(_text, _runList);
        }
        else
        {
            _runList.Clear();
            _runList.Add(new TextRun(_text, null, null, false));
        }

        return _runs = _runList;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    private void Changed()
    {
        _layout = null;
        SetVerticesDirty();
        TextChanged?.Invoke();
        if (AttachedNode is RectNode r)
        {
            LayoutRebuilder.MarkDirty(r);
        }
    }
}
