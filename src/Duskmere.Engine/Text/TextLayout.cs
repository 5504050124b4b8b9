using System.Numerics;
using System.Text;

namespace Duskmere.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>
    /// Lines break at spaces to stay inside the rectangle; a word longer than the width breaks where
    /// its joined words meet ("NormalThunder" + "Gem"), and only a word without such a seam breaks
    /// inside.
    /// </summary>
    Wrap,

    /// <summary>Lines run past the rectangle's sides.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit inside the rectangle's height are cut.</summary>
    Truncate,

    /// <summary>Lines run past the rectangle's top and bottom.</summary>
    Overflow,
}

/// <summary>How a text is laid out (everything but the rectangle).</summary>
public readonly record struct TextStyle(
    FontFamily Family,
    int Size,
    bool Bold,
    Vector4 Color,
    TextAnchor Alignment,
    HorizontalWrapMode Horizontal,
    VerticalWrapMode Vertical,
    float LineSpacing)
{
    /// <summary>A line cut at the rectangle's side, or the last line kept when lines are cut at the bottom, ends in "...".</summary>
    public bool Ellipsis { get; init; }
}

/// <summary>One placed character: pen position x and baseline y in the node's local units.</summary>
public readonly record struct LaidGlyph(int Codepoint, int CharIndex, float X, float Baseline, float Advance, int Size, bool Bold, Vector4 Color, int Line);

/// <summary>One laid-out line: its glyphs, width, top and baseline.</summary>
public readonly record struct LaidLine(int FirstGlyph, int GlyphCount, float Width, float Top, float Height, float Baseline);

/// <summary>The result of laying text out in a rectangle.</summary>
public sealed class TextLayout
{
    public List<LaidGlyph> Glyphs { get; } = [];

    public List<LaidLine> Lines { get; } = [];

    /// <summary>Widest line, in units.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines (before any cut), in units.</summary>
    public float Height { get; private set; }

    /// <summary>The base size used (differs from the style's with best fit).</summary>
    public int Size { get; private set; }

    /// <summary>Whether lines were cut at the bottom.</summary>
    public bool Truncated { get; private set; }

    private readonly record struct Item(int Cp, int CharIndex, int Size, bool Bold, Vector4 Color);

    // The working lists of a build, kept per thread (labels are laid out on the main thread).
    [ThreadStatic]
    private static Work? _work;

    private sealed class Work
    {
        public readonly List<Item> Items = [];
        public readonly List<(int Start, int End)> Lines = [];
        public readonly List<(float Width, float Height, float Ascent)> Metrics = [];
        public readonly List<float> Heights = [];
    }

    private void Reset(int size)
    {
        Glyphs.Clear();
        Lines.Clear();
        Width = 0;
        Height = 0;
        Size = size;
        Truncated = false;
    }

    /// <summary>Lays runs out in rect; sizes of &lt;size&gt; runs scale with <paramref name="size"/> against the style's size.</summary>
    public static TextLayout Build(List<TextRun> runs, in TextStyle style, RectF rect, int size, bool wrapOverride = true) =>
        Build(runs, style, rect, size, new TextLayout(), wrapOverride);

    /// <summary>
    /// Lays runs out into <paramref name="layout"/>, which is emptied first and returned: a label keeps one
    /// layout and rebuilds it in place when its text changes. The working lists are kept between calls.
    /// </summary>
    public static TextLayout Build(List<TextRun> runs, in TextStyle style, RectF rect, int size, TextLayout layout, bool wrapOverride = true)
    {
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(layout);
        layout.Reset(size);
        var work = _work ??= new Work();
        var family = style.Family;
        var k = style.Size > 0 ? size / (float)style.Size : 1f;
        var items = work.Items;
        items.Clear();
        var index = 0;
        foreach (var r in runs)
        {
            var sz = r.Size.HasValue ? Math.Max(1, (int)MathF.Round(r.Size.Value * k)) : size;
            var bold = style.Bold || r.Bold;
            var color = r.Color ?? style.Color;
            foreach (var rune in r.Text.EnumerateRunes())
            {
                if (rune.Value != '\r')
                {
                    items.Add(new Item(rune.Value, index, sz, bold, color));
                }

                index += rune.Utf16SequenceLength;
            }
        }

        var wrap = wrapOverride && style.Horizontal == HorizontalWrapMode.Wrap && rect.Width > 0;
        var lines = work.Lines;
        lines.Clear();
        var start = 0;
        var x = 0f;
        var lastSpace = -1;
        var lastSeam = -1;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Cp == '\n')
            {
                lines.Add((start, i));
                start = i + 1;
                x = 0;
                lastSpace = -1;
                lastSeam = -1;
                continue;
            }

            if (i > start && Seam(items[i - 1].Cp, it.Cp))
            {
                lastSeam = i;
            }

            var adv = family.Face(it.Bold).Advance(it.Cp) * it.Size;
            if (wrap && it.Cp != ' ' && x + adv > rect.Width + 0.01f && i > start)
            {
                if (lastSpace >= start)
                {
                    lines.Add((start, lastSpace));
                    start = lastSpace + 1;
                }
                else if (lastSeam > start)
                {
                    lines.Add((start, lastSeam));
                    start = lastSeam;
                }
                else
                {
                    lines.Add((start, i));
                    start = i;
                }

                lastSpace = -1;
                lastSeam = -1;
                x = 0;
                for (var j = start; j < i; j++)
                {
                    x += family.Face(items[j].Bold).Advance(items[j].Cp) * items[j].Size;
                }
            }

            if (it.Cp == ' ')
            {
                lastSpace = i;
            }

            x += adv;
        }

        lines.Add((start, items.Count));

        // Line heights and widths.
        var metrics = work.Metrics;
        metrics.Clear();
        var total = 0f;
        foreach (var (s, e) in lines)
        {
            var max = 0;
            var w = 0f;
            var end = e;
            while (end > s && items[end - 1].Cp == ' ' && wrap)
            {
                end--;
            }

            for (var j = s; j < e; j++)
            {
                max = Math.Max(max, items[j].Size);
                if (j < end)
                {
                    w += family.Face(items[j].Bold).Advance(items[j].Cp) * items[j].Size;
                }
            }

            if (max == 0)
            {
                max = size;
            }

            var face = family.Regular;
            metrics.Add((w, max * face.LineHeight, max * face.Ascent));
        }

        var spacing = style.LineSpacing > 0 ? style.LineSpacing : 1f;
        var heights = work.Heights;
        heights.Clear();
        for (var l = 0; l < lines.Count; l++)
        {
            heights.Add(0);
        }

        for (var l = 0; l < lines.Count; l++)
        {
            heights[l] = l < lines.Count - 1 ? metrics[l].Height * spacing : metrics[l].Height;
            total += heights[l];
        }

        layout.Height = total;
        var shown = lines.Count;
        if (style.Vertical == VerticalWrapMode.Truncate)
        {
            var acc = 0f;
            shown = 0;
            for (var l = 0; l < lines.Count; l++)
            {
                if (acc + metrics[l].Height > rect.Height + 0.01f)
                {
                    break;
                }

                acc += heights[l];
                shown++;
            }

            layout.Truncated = shown < lines.Count;
        }

        if (style.Ellipsis && rect.Width > 0)
        {
            for (var l = 0; l < shown; l++)
            {
                var cutBelow = layout.Truncated && l == shown - 1;
                if (cutBelow || metrics[l].Width > rect.Width + 0.01f)
                {
                    var w = Ellipsize(items, lines, l, family, rect.Width);
                    metrics[l] = (w, metrics[l].Height, metrics[l].Ascent);
                }
            }
        }

        var block = 0f;
        for (var l = 0; l < shown; l++)
        {
            block += l < shown - 1 ? heights[l] : metrics[l].Height;
        }

        var v = (int)style.Alignment / 3;
        var h = (int)style.Alignment % 3;
        var top = v switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (block / 2),
            _ => rect.Y + block,
        };

        var width = 0f;
        for (var l = 0; l < lines.Count; l++)
        {
            width = Math.Max(width, metrics[l].Width);
        }

        layout.Width = width;
        for (var l = 0; l < shown; l++)
        {
            var (s, e) = lines[l];
            var lw = metrics[l].Width;
            var px = h switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - lw) / 2),
                _ => rect.XMax - lw,
            };
            var baseline = top - metrics[l].Ascent;
            var first = layout.Glyphs.Count;
            for (var j = s; j < e; j++)
            {
                var it = items[j];
                var adv = family.Face(it.Bold).Advance(it.Cp) * it.Size;
                layout.Glyphs.Add(new LaidGlyph(it.Cp, it.CharIndex, px, baseline, adv, it.Size, it.Bold, it.Color, l));
                px += adv;
            }

            layout.Lines.Add(new LaidLine(first, layout.Glyphs.Count - first, lw, top, metrics[l].Height, baseline));
            top -= heights[l];
        }

        return layout;
    }

    // Where two words were written together without a space: a capital after a small letter, or a
    // letter after a digit or the other way round.
    private static bool Seam(int before, int after)
    {
        if (!Rune.IsValid(before) || !Rune.IsValid(after))
        {
            return false;
        }

        var b = new Rune(before);
        var a = new Rune(after);
        return (Rune.IsLower(b) && Rune.IsUpper(a)) || (Rune.IsDigit(b) && Rune.IsLetter(a)) || (Rune.IsLetter(b) && Rune.IsDigit(a));
    }

    // Replaces line l by as much of it as fits before "..." in the width (trailing spaces dropped),
    // appended to the items so the other lines keep their ranges; returns the new line's width.
    private static float Ellipsize(List<Item> items, List<(int Start, int End)> lines, int l, FontFamily family, float width)
    {
        var (s, e) = lines[l];
        var last = e > s ? items[e - 1] : items.Count > 0 ? items[^1] : new Item('.', 0, 1, false, Vector4.One);
        var dot = family.Face(last.Bold).Advance('.') * last.Size;
        var room = width - (3 * dot);
        var x = 0f;
        var keep = s;
        while (keep < e)
        {
            var adv = family.Face(items[keep].Bold).Advance(items[keep].Cp) * items[keep].Size;
            if (x + adv > room + 0.01f)
            {
                break;
            }

            x += adv;
            keep++;
        }

        while (keep > s && items[keep - 1].Cp == ' ')
        {
            keep--;
            x -= family.Face(items[keep].Bold).Advance(' ') * items[keep].Size;
        }

        var first = items.Count;
        for (var j = s; j < keep; j++)
        {
            items.Add(items[j]);
        }

        var tail = keep > s ? items[keep - 1] : last;
        for (var k = 0; k < 3; k++)
        {
            items.Add(tail with { Cp = '.' });
        }

        lines[l] = (first, items.Count);
        return x + (3 * dot);
    }

    /// <summary>The laid-out text as a string (for tests and diagnostics): lines joined with "\n".</summary>
    public string LinesText()
    {
        var sb = new StringBuilder();
        foreach (var line in Lines)
        {
            if (sb.Length > 0)
            {
                sb.Append('\n');
            }

            for (var i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++)
            {
                sb.Append(char.ConvertFromUtf32(Glyphs[i].Codepoint));
            }
        }

        return sb.ToString();
    }
}
