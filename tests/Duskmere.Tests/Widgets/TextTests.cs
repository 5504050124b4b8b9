/*
 * Covers text from markup to mesh, along with the layout components that size themselves around
 * it. RichTextTests call the parser directly and need no stage, while most of TextLayoutTests put
 * a label in a centred box and read its Layout, Glyphs or GetMesh. Expected sizes are worked out
 * from the default font's own advances and line height, which are per unit of font size and so are
 * multiplied by it. Reading a layout property after a change gives the new layout without stepping
 * the stage.
 */
using System.Numerics;
using Duskmere.Engine;
using static Duskmere.Tests.Widgets.WidgetKit;

namespace Duskmere.Tests.Widgets;

public class RichTextTests
{
    private static readonly Vector4 Red = new(1, 0, 0, 1);

    [Fact]
    public void Colours_sizes_and_bold_nest_into_runs()
    {
        // Inner runs inherit the outer style, so d is red, bold and 40 in size, and each closing
        // tag restores what was there before. The last two hex digits are alpha: 80 is 128 of 255.
        var runs = RichText.Parse("a<color=#ff0000>b<b>c<size=40>d</size></b></color><color=#00ff0080>e</color>");
        Assert.Equal(
            [
                new TextRun("a", null, null, false),
                new TextRun("b", Red, null, false),
                new TextRun("c", Red, null, true),
                new TextRun("d", Red, 40, true),
                new TextRun("e", new Vector4(0, 1, 0, 128 / 255f), null, false),
            ],
            runs);
    }

    /// <summary>
    /// Markup that is not a complete, known tag stays visible as typed. In the last row the closing
    /// tag pairs with the nearest opening one, so the outer &lt;b&gt; is left without a partner and
    /// shown. In the first row the zero-width space breaks the tag and is then removed from the
    /// shown text.
    /// </summary>
    [Theory]
    [InlineData("<\u200Bb>x</b>", "<b>x</b>")]
    [InlineData("<b>open", "<b>open")]
    [InlineData("shut</b>", "shut</b>")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>")]
    [InlineData("<size=>x</size>", "<size=>x</size>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<b><b>x</b>", "<b>x")]
    public void Escaped_unclosed_and_unknown_tags_show_literally(string markup, string shown)
    {
        Assert.Equal(shown, RichText.Strip(markup));
    }

    [Fact]
    public void Escaped_tag_keeps_its_style_neutral_and_escape_helper_round_trips()
    {
        var player = "<color=#ff0000>hack</color>";
        // The player's text is wrapped in a real tag, so the single run must be bold but not red:
        // the escaped part shows its markup and takes only the style around it.
        var runs = RichText.Parse("<b>" + RichText.Escape(player) + "</b>");
        var run = Assert.Single(runs);
        Assert.Equal(player, run.Text);
        Assert.True(run.Bold);
        Assert.Null(run.Color);
    }
}

public class TextLayoutTests
{
    /// <summary>
    /// Font size defaults to 20, the factor used in the width and height sums of the tests. The box
    /// is centred, so its left edge is at -w / 2.
    /// </summary>
    private static Text Label(Node parent, string text, float w, float h, int size = 20)
    {
        var t = Box(parent, "Label", w, h).Add<Text>();
        t.FontSize = size;
        t.Value = text;
        return t;
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_preferred_height_counts_the_lines()
    {
        var (_, canvas) = Screen();
        var face = FontFamily.Default.Regular;
        var word = face.Advance('m') * 20 * 4;
        // Room for two words and the space between them, but not for a third word.
        var t = Label(canvas, "mmmm mmmm mmmm", (word * 2) + 20, 500);
        Assert.Equal(2, t.LineCount);
        Assert.Equal("mmmm mmmm\nmmmm", t.Layout.LinesText());
        var line = 20 * face.LineHeight;
        Assert.Equal(2 * line, t.PreferredHeight, 2);
        // One unit more than a word leaves one word on each line, so three lines. This asks for
        // the height at another width without changing the label.
        Assert.Equal(3 * line, t.PreferredHeightAt(word + 1), 2);
        // The space at which the line was broken does not count towards the width; only the one
        // between the two words does.
        Assert.Equal(t.Layout.Width, (word * 2) + (face.Advance(' ') * 20), 2);
        // The preferred width is that of the text without wrapping: three words plus two spaces.
        Assert.True(t.PreferredWidth > word * 3);
    }

    [Fact]
    public void Word_longer_than_the_width_breaks_inside_and_newline_breaks()
    {
        var (_, canvas) = Screen();
        var adv = FontFamily.Default.Regular.Advance('m') * 20;
        // Four letters fit, so the six break into four and two. The newline then starts a line of
        // its own instead of filling up the second.
        var t = Label(canvas, "mmmmmm\nm", (adv * 4) + 1, 500);
        Assert.Equal("mmmm\nmm\nm", t.Layout.LinesText());
    }

    /// <summary>
    /// The second value is the longest piece that fits the line, not the expected first line. In
    /// the second row "NormalThunderG" would fit, but the break goes back to the seam so that "Gem"
    /// stays whole.
    /// </summary>
    [Theory]
    [InlineData("NormalThunderGem", "NormalThunder", "NormalThunder\nGem")] // a capital after a small letter
    [InlineData("NormalThunderGem", "NormalThunderG", "NormalThunder\nGem")] // not at the last letter that fits
    [InlineData("Scroll12Pack", "Scroll12P", "Scroll12\nPack")] // letters after digits
    [InlineData("big NormalThunderGem", "NormalThunder", "big\nNormalThunder\nGem")] // spaces first
    [InlineData("THUNDERGEM", "THUNDER", "THUNDER\nGEM")] // no seam: inside, as the last resort
    public void A_word_longer_than_the_line_breaks_where_its_joined_words_meet(string text, string fits, string lines)
    {
        var (_, canvas) = Screen();
        var face = FontFamily.Default.Regular;
        // Half a unit of slack keeps rounding in the sum from pushing the last letter off the
        // line.
        var width = fits.Sum(c => face.Advance(c) * 20) + 0.5f;
        var t = Label(canvas, text, width, 500);
        Assert.Equal(lines, t.Layout.LinesText());
    }

    [Fact]
    public void An_ellipsis_ends_a_line_cut_at_the_bottom_or_at_the_side_inside_the_width()
    {
        var (_, canvas) = Screen();
        var face = FontFamily.Default.Regular;
        var lh = 20 * face.LineHeight;
        var word = face.Advance('m') * 20 * 4;
        var width = (word * 2) + (face.Advance(' ') * 20) + 1;

        // One and a half line heights have room for one whole line, so the second line is cut at
        // the bottom.
        var below = Label(canvas, "mmmm mmmm mmmm mmmm", width, lh * 1.5f);
        below.VerticalOverflow = VerticalWrapMode.Truncate;
        Assert.Equal("mmmm mmmm", below.Layout.LinesText());
        below.Ellipsis = true;
        // The dots need room inside the width, so the last m gives way to them.
        Assert.Equal("mmmm mmm...", below.Layout.LinesText());
        Assert.True(below.Layout.Lines[0].Width <= width);

        var side = Label(canvas, "mmmm mmmm mmmm", word * 2, lh * 3);
        // Without wrapping, the text is one line that runs past the side, and the ellipsis has to
        // cut it there. Only the start and end are checked, as the exact cut depends on the font.
        side.HorizontalOverflow = HorizontalWrapMode.Overflow;
        side.Ellipsis = true;
        var shown = side.Layout.LinesText();
        Assert.EndsWith("...", shown, StringComparison.Ordinal);
        Assert.StartsWith("mmmm", shown, StringComparison.Ordinal);
        Assert.True(side.Layout.Lines[0].Width <= word * 2);

        // Text that fits keeps every letter.
        var fits = Label(canvas, "mm", word * 2, lh * 3);
        fits.Ellipsis = true;
        Assert.Equal("mm", fits.Layout.LinesText());
    }

    [Fact]
    public void Line_spacing_and_sizes_add_up_in_preferred_height()
    {
        var (_, canvas) = Screen();
        var lh = FontFamily.Default.Regular.LineHeight;
        var t = Label(canvas, "a\n<size=40>b</size>", 500, 500);
        t.LineSpacing = 1.25f;
        // Line spacing stretches the first line but not the last: 20 * lh * 1.25 for the first
        // plus 40 * lh for the line with the larger size.
        Assert.Equal((20 * lh * 1.25f) + (40 * lh), t.PreferredHeight, 2);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float fx, float fy)
    {
        var (_, canvas) = Screen();
        var t = Label(canvas, "Hi", 300, 200);
        t.Alignment = anchor;
        var line = t.Layout.Lines[0];
        var x = t.Glyphs[0].X;
        // fx is the share of the free width to the left of the line, and fy the share of the free
        // height below it. For UpperLeft they are 0 and 1, so x is -150 and the top is -100 + 200
        // = 100.
        Assert.Equal(-150 + ((300 - line.Width) * fx), x, 2);
        Assert.Equal(-100 + line.Height + ((200 - line.Height) * fy), line.Top, 2);
    }

    [Fact]
    public void Truncate_cuts_lines_below_and_overflow_keeps_them()
    {
        var (_, canvas) = Screen();
        // The box is two and a half lines high. The half line is dropped whole, not drawn in part,
        // and truncating is what a label does unless told otherwise.
        var t = Label(canvas, "1\n2\n3\n4", 300, 20 * FontFamily.Default.Regular.LineHeight * 2.5f);
        Assert.Equal(2, t.LineCount);
        Assert.True(t.Layout.Truncated);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, t.LineCount);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits()
    {
        var (_, canvas) = Screen();
        var t = Label(canvas, "a long line of text that wraps", 200, 40, size: 30);
        t.BestFit = true;
        t.MinSize = 8;
        t.MaxSize = 30;
        var size = t.Layout.Size;
        // An upper bound of 29 proves that the size went below the 30 it started from.
        Assert.InRange(size, 8, 29);
        Assert.True(t.Layout.Height <= 40.01f);
    }

    [Fact]
    public void Glyphs_beyond_ascii_are_in_the_font_and_laid_out()
    {
        var face = FontFamily.Default.Regular;
        foreach (var ch in "éßÆ—·•◆▾‹›ĞЖ")
        {
            Assert.True(face.HasGlyph(ch), "missing " + ch);
            Assert.True(face.Advance(ch) > 0);
        }

        var (_, canvas) = Screen();
        var t = Label(canvas, "Zoë — ◆ 😀", 600, 100);
        // Spaces have glyphs too, which makes nine. The emoji is one glyph although it takes two
        // chars, and CharIndex points to the first of them.
        Assert.Equal(9, t.Glyphs.Count);
        Assert.Equal(0x1F600, t.Glyphs[^1].Codepoint);
        Assert.Equal(8, t.Glyphs[^1].CharIndex);
    }

    [Fact]
    public void Damaged_font_is_a_clear_error()
    {
        var data = File.ReadAllBytes(Path.Combine(FontFamily.FontFolder, "DejaVuSans.ttf"));
        // The first 400 bytes start like a real font but end too early, while the second array has
        // no font header at all. Both must end in the same exception type, and the message has to
        // name the font.
        var e = Assert.Throws<InvalidDataException>(() => new FontFace("cut", data[..400]));
        Assert.Contains("cut", e.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidDataException>(() => new FontFace("junk", new byte[64]));
    }

    [Fact]
    public void Zero_width_escape_draws_nothing_and_rich_text_off_shows_markup()
    {
        var (_, canvas) = Screen();
        var t = Label(canvas, "<b>x</b>", 600, 100);
        Assert.Single(t.Glyphs);
        Assert.True(t.Glyphs[0].Bold);
        t.RichText = false;
        // With rich text off, the three characters of <b>, the x and the four of </b> are drawn.
        Assert.Equal(8, t.Glyphs.Count);
        t.RichText = true;
        t.Value = "<\u200Bb>";
        // Only <, b and > are drawn; the zero-width space adds no glyph.
        Assert.Equal(3, t.Glyphs.Count);
    }

    [Fact]
    public void Changing_the_colour_recolours_plain_glyphs_but_not_tagged_ones()
    {
        var (_, canvas) = Screen();
        var t = Label(canvas, "a<color=#ff0000>b</color>", 300, 100);
        // Builds the mesh before the colour changes, so the check covers the update of an existing
        // mesh and not just a first build.
        t.GetMesh();
        t.Color = new Vector4(0, 1, 0, 1);
        var v = t.GetMesh().Vertices;
        Assert.Equal(new Color32(0, 255, 0, 255), v[0].Color);
        // Four vertices per glyph, so index 4 is the first of the tagged letter.
        Assert.Equal(new Color32(255, 0, 0, 255), v[4].Color);
    }

    [Fact]
    public void Outline_and_shadow_copies_draw_before_the_text()
    {
        var (_, canvas) = Screen();
        var t = Label(canvas, "Ab", 300, 100);
        var plain = t.GetMesh().Vertices.Count;
        Assert.Equal(8, plain);
        t.Node.Add<Shadow>().Distance = new Vector2(2, -2);
        t.Node.Add<Outline>().EffectColor = new Vector4(0, 0, 0, 1);
        var mesh = t.GetMesh();
        // The shadow doubles the 8 vertices to 16. The outline adds four copies of those, so five
        // sets make 80.
        Assert.Equal(plain * 2 * 5, mesh.Vertices.Count);
        Assert.Equal(Color32.White, mesh.Vertices[^1].Color);
        // The outline (added second) copies the shadowed geometry: its first copy is of the half-alpha shadow.
        Assert.Equal(new Color32(0, 0, 0, 128), mesh.Vertices[0].Color);
        // The first outline copy holds the shadow's 8 vertices and then the text's, so this index
        // is the first one copied from opaque text.
        Assert.Equal(new Color32(0, 0, 0, 255), mesh.Vertices[plain].Color);
    }

    [Fact]
    public void A_label_that_changes_its_text_rebuilds_as_a_fresh_one_and_allocates_little_more_than_the_text()
    {
        var (_, canvas) = Screen();
        string[] texts = ["Wayfarer of the Grey Hollow", "<color=#ffcc00>Gold</color> 1,234", "x", "two\nlines <b>bold</b>", ""];
        var t = Label(canvas, "", 300, 100);
        t.Node.Add<Shadow>();
        t.Node.Add<Outline>();
        // Going through the list twice makes the label both grow and shrink, also from empty back
        // to a long text. Leftovers from an earlier text would show up against the new label.
        foreach (var text in texts.Concat(texts))
        {
            t.Value = text;
            var fresh = Label(canvas, text, 300, 100);
            fresh.Node.Add<Shadow>();
            fresh.Node.Add<Outline>();
            Assert.Equal(fresh.Layout.LinesText(), t.Layout.LinesText());
            Assert.Equal(fresh.Glyphs, t.Glyphs);
            Assert.Equal(fresh.GetMesh().Vertices, t.GetMesh().Vertices);
            Assert.Equal(fresh.GetMesh().Indices, t.GetMesh().Indices);
        }

        // Warm: the lists have grown and the glyphs are in the atlas. Only the rich text's runs are new strings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Alternates the plain and the rich text so that each pass is a real change; setting the
        // same text again might do no work.
        for (var i = 0; i < 100; i++)
        {
            t.Value = texts[i % 2];
            t.GetMesh();
        }

        // The counter covers this thread only, so tests running beside it do not disturb the
        // figure.
        var perChange = (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0;
        // A char takes 2 bytes, so the budget is two copies of the 33-character rich text: 132
        // bytes per change on average.
        Assert.True(perChange <= 2 * 2 * texts[1].Length, perChange + " B a change");
    }

    [Fact]
    public void Content_size_fitter_follows_text_at_once_when_asked()
    {
        var (_, canvas) = Screen();
        var body = Box(canvas, "Body", 400, 10);
        var t = body.Add<Text>();
        t.FontSize = 20;
        body.Add<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        t.Value = "1\n2\n3";
        // Applies the fitter now, without a stage step. The body starts 10 high and must grow to
        // three lines.
        LayoutRebuilder.ForceRebuild(body);
        Assert.Equal(t.PreferredHeight, body.Height, 2);
        Assert.Equal(3 * 20 * FontFamily.Default.Regular.LineHeight, body.Height, 2);
    }

    [Fact]
    public void Vertical_layout_group_stacks_children_with_padding_and_spacing()
    {
        var (_, canvas) = Screen();
        var group = Box(canvas, "Tip", 300, 10);
        var vlg = group.Add<VerticalLayoutGroup>();
        vlg.Padding = new Padding(10, 10, 8, 8);
        vlg.Spacing = 4;
        group.Add<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var a = new RectNode("A", group);
        a.Add<Text>().Value = "first";
        var b = new RectNode("B", group) { Size = new Vector2(50, 30) };
        LayoutRebuilder.ForceRebuild(group);
        // Text A sets no font size, so its line uses the default of 14.
        var lh = 14 * FontFamily.Default.Regular.LineHeight;
        Assert.Equal(8 + lh + 4 + 30 + 8, group.Height, 2);
        // The group's 300 minus 10 on each side. A is stretched to that width, and its height
        // comes from its text.
        Assert.Equal(280, a.Width, 2);
        Assert.Equal(group.Rect.YMax - 8, a.RectInParent.YMax, 2);
        // Y grows upwards, so the next child's top lies one spacing below the bottom of the one
        // before.
        Assert.Equal(a.RectInParent.Y - 4, b.RectInParent.YMax, 2);
        Assert.Equal(-140, b.RectInParent.X, 2);
    }

    [Fact]
    public void Aspect_fitter_envelopes_the_parent()
    {
        var (_, canvas) = Screen();
        var parent = Box(canvas, "P", 400, 100);
        var child = new RectNode("Bg", parent);
        var f = child.Add<AspectRatioFitter>();
        f.AspectRatio = 2;
        f.ApplyLayout();
        // The child must cover the parent, so the larger fit wins: 400 wide gives 200 high.
        // Fitting the height of 100 would give 200 wide and leave half the parent bare.
        Assert.Equal(400, child.Width, 2);
        Assert.Equal(200, child.Height, 2);
    }
}
