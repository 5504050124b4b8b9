using System.Globalization;
using System.Numerics;
using System.Text;

namespace Duskmere.Engine;

/// <summary>A piece of text in one style. Null colour or size means the label's own; bold adds to the label's.</summary>
public readonly record struct TextRun(string Text, Vector4? Color, int? Size, bool Bold);

/// <summary>
/// Rich-text markup: &lt;color=#rrggbb&gt;, &lt;color=#rrggbbaa&gt;, &lt;/color&gt;, &lt;b&gt;, &lt;/b&gt;,
/// &lt;size=N&gt;, &lt;/size&gt;, nested. A tag without its partner is shown as written. A U+200B right after
/// "&lt;" keeps the "&lt;" literal and draws nothing itself.
/// </summary>
public static class RichText
{
    private enum Kind
    {
        Text,
        Color,
        Bold,
        Size,
    }

    /// <summary>Text from players or the server made safe for a rich label: a U+200B after every "&lt;".</summary>
    public static string Escape(string? s) => string.IsNullOrEmpty(s) ? string.Empty : s.Replace("<", "<\u200B", StringComparison.Ordinal);

    /// <summary>Runs of plain text (no markup); adjacent runs of the same style are merged.</summary>
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>
    /// The runs of <paramref name="text"/> into <paramref name="runs"/> (emptied first), so a label that
    /// changes its text keeps its list. A text without "&lt;" is one run of the string itself; otherwise
    /// only the runs' own strings are new, the parse's working lists are kept between calls.
    /// </summary>
    public static void Parse(string? text, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        text ??= string.Empty;
        if (text.Length == 0)
        {
            return;
        }

        if (!text.Contains('<', StringComparison.Ordinal))
        {
            runs.Add(new TextRun(text, null, null, false));
            return;
        }

        var w = _work ??= new Work();
        var tokens = w.Tokens;
        Tokenize(text, tokens);
        Match(tokens, w.Open);
        var colors = w.Colors;
        var sizes = w.Sizes;
        colors.Clear();
        sizes.Clear();
        var bold = 0;
        var sb = w.Builder;
        sb.Clear();
        Vector4? curColor = null;
        int? curSize = null;
        var curBold = false;

        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == Kind.Text || !t.Matched)
            {
                AppendRaw(sb, text, t);
                continue;
            }

            switch (t.Kind)
            {
                case Kind.Color when !t.Close: colors.Push(t.Color); break;
                case Kind.Color: colors.Pop(); break;
                case Kind.Size when !t.Close: sizes.Push(t.Size); break;
                case Kind.Size: sizes.Pop(); break;
                case Kind.Bold when !t.Close: bold++; break;
                case Kind.Bold: bold--; break;
            }

            Vector4? c = colors.Count > 0 ? colors.Peek() : null;
            int? z = sizes.Count > 0 ? sizes.Peek() : null;
            var b = bold > 0;
            if (c != curColor || z != curSize || b != curBold)
            {
                Flush(sb, runs, curColor, curSize, curBold);
                curColor = c;
                curSize = z;
                curBold = b;
            }
        }

        Flush(sb, runs, curColor, curSize, curBold);
    }

    /// <summary>The text with the markup taken out (what a label shows).</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text))
        {
            sb.Append(r.Text);
        }

        return sb.ToString();
    }

    private static void Flush(StringBuilder sb, List<TextRun> runs, Vector4? color, int? size, bool bold)
    {
        if (sb.Length > 0)
        {
            runs.Add(new TextRun(sb.ToString(), color, size, bold));
            sb.Clear();
        }
    }

    // A text token's characters, with each escaped "<" (followed by U+200B) as a plain "<"; a tag as written.
    private static void AppendRaw(StringBuilder sb, string s, in Token t)
    {
        if (t.Kind != Kind.Text)
        {
            sb.Append(s, t.Start, t.Length);
            return;
        }

        var end = t.Start + t.Length;
        for (var i = t.Start; i < end; i++)
        {
            sb.Append(s[i]);
            if (s[i] == '<' && i + 1 < end && s[i + 1] == '\u200B')
            {
                i++;
            }
        }
    }

    // The parse's working lists, kept per thread (labels are built on the main thread).
    [ThreadStatic]
    private static Work? _work;

    private sealed class Work
    {
        public readonly List<Token> Tokens = [];
        public readonly List<int> Open = [];
        public readonly Stack<Vector4> Colors = new();
        public readonly Stack<int> Sizes = new();
        public readonly StringBuilder Builder = new();
    }

    // A piece of the source: text (Start and Length in the string, escapes still in) or a tag.
    private struct Token
    {
        public Kind Kind;
        public bool Close;
        public bool Matched;
        public int Start;
        public int Length;
        public Vector4 Color;
        public int Size;
    }

    private static void Tokenize(string s, List<Token> list)
    {
        list.Clear();
        var textStart = 0;
        var i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                if (i + 1 < s.Length && s[i + 1] == '\u200B')
                {
                    i += 2;
                    continue;
                }

                var end = s.IndexOf('>', i + 1);
                if (end > 0 && TryTag(s.AsSpan(i + 1, end - i - 1), out var tag))
                {
                    if (i > textStart)
                    {
                        list.Add(new Token { Kind = Kind.Text, Start = textStart, Length = i - textStart });
                    }

                    tag.Start = i;
                    tag.Length = end - i + 1;
                    list.Add(tag);
                    i = end + 1;
                    textStart = i;
                    continue;
                }
            }

            i++;
        }

        if (s.Length > textStart)
        {
            list.Add(new Token { Kind = Kind.Text, Start = textStart, Length = s.Length - textStart });
        }
    }

    private static bool TryTag(ReadOnlySpan<char> body, out Token tag)
    {
        tag = default;
        if (body.SequenceEqual("b"))
        {
            tag.Kind = Kind.Bold;
            return true;
        }

        if (body.SequenceEqual("/b"))
        {
            tag.Kind = Kind.Bold;
            tag.Close = true;
            return true;
        }

        if (body.SequenceEqual("/color"))
        {
            tag.Kind = Kind.Color;
            tag.Close = true;
            return true;
        }

        if (body.SequenceEqual("/size"))
        {
            tag.Kind = Kind.Size;
            tag.Close = true;
            return true;
        }

        if (body.StartsWith("color=#") && TryHex(body[7..], out var c))
        {
            tag.Kind = Kind.Color;
            tag.Color = c;
            return true;
        }

        if (body.StartsWith("size=") && int.TryParse(body[5..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 500)
        {
            tag.Kind = Kind.Size;
            tag.Size = n;
            return true;
        }

        return false;
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Vector4 color)
    {
        color = default;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        color = new Vector4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    // Each closing tag pairs with the nearest unpaired open tag of its kind before it (each kind keeps its own
    // stack, so kinds may interleave); what stays unpaired is shown as written.
    private static void Match(List<Token> tokens, List<int> open)
    {
        open.Clear();
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == Kind.Text)
            {
                continue;
            }

            if (!t.Close)
            {
                open.Add(i);
                continue;
            }

            for (var k = open.Count - 1; k >= 0; k--)
            {
                var o = tokens[open[k]];
                if (o.Kind != t.Kind)
                {
                    continue;
                }

                o.Matched = true;
                tokens[open[k]] = o;
                t.Matched = true;
                tokens[i] = t;
                open.RemoveAt(k);
                break;
            }
        }
    }
}
