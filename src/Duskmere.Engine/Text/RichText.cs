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
        var tokens = Tokenize(text ?? string.Empty);
        Match(tokens);
        var runs = new List<TextRun>();
        var colors = new Stack<Vector4>();
        var sizes = new Stack<int>();
        var bold = 0;
        var sb = new StringBuilder();
        Vector4? curColor = null;
        int? curSize = null;
        var curBold = false;

        void Flush()
        {
            if (sb.Length > 0)
            {
                runs.Add(new TextRun(sb.ToString(), curColor, curSize, curBold));
                sb.Clear();
            }
        }

        void Style()
        {
            Vector4? c = colors.Count > 0 ? colors.Peek() : null;
            int? s = sizes.Count > 0 ? sizes.Peek() : null;
            var b = bold > 0;
            if (c != curColor || s != curSize || b != curBold)
            {
                Flush();
                curColor = c;
                curSize = s;
                curBold = b;
            }
        }

        foreach (var t in tokens)
        {
            if (t.Kind == Kind.Text || !t.Matched)
            {
                sb.Append(t.Raw);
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

            Style();
        }

        Flush();
        return runs;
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

    private sealed class Token
    {
        public Kind Kind;
        public bool Close;
        public bool Matched;
        public string Raw = string.Empty;
        public Vector4 Color;
        public int Size;
    }

    private static List<Token> Tokenize(string s)
    {
        var list = new List<Token>();
        var text = new StringBuilder();
        var i = 0;
        while (i < s.Length)
        {
            var ch = s[i];
            if (ch == '<')
            {
                if (i + 1 < s.Length && s[i + 1] == '\u200B')
                {
                    text.Append('<');
                    i += 2;
                    continue;
                }

                var end = s.IndexOf('>', i + 1);
                if (end > 0 && TryTag(s.AsSpan(i + 1, end - i - 1), out var tag))
                {
                    if (text.Length > 0)
                    {
                        list.Add(new Token { Kind = Kind.Text, Raw = text.ToString() });
                        text.Clear();
                    }

                    tag.Raw = s.Substring(i, end - i + 1);
                    list.Add(tag);
                    i = end + 1;
                    continue;
                }
            }

            text.Append(ch);
            i++;
        }

        if (text.Length > 0)
        {
            list.Add(new Token { Kind = Kind.Text, Raw = text.ToString() });
        }

        return list;
    }

    private static bool TryTag(ReadOnlySpan<char> body, out Token tag)
    {
        tag = new Token();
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
    private static void Match(List<Token> tokens)
    {
        var open = new List<Token>();
        foreach (var t in tokens)
        {
            if (t.Kind == Kind.Text)
            {
                continue;
            }

            if (!t.Close)
            {
                open.Add(t);
                continue;
            }

            for (var k = open.Count - 1; k >= 0; k--)
            {
                if (open[k].Kind != t.Kind)
                {
                    continue;
                }

                open[k].Matched = true;
                t.Matched = true;
                open.RemoveAt(k);
                break;
            }
        }
    }
}
