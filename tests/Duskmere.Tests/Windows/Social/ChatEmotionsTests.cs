/*
 * Checks how two-digit chat codes such as #05 turn into animated pictures. Encode replaces a code
 * that has art in the current UiPack with a transparent "MM" and appends its number to a list. A
 * ChatEmotionIcons on the same node as the Text then lays one picture over each such pair, in list
 * order. The tests set UiPack.Current themselves and move time on with _kit.Step, so pictures and
 * frames can be compared only after a step.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Social;

public sealed class ChatEmotionsTests : OwnContext
{
    private readonly SocialKit _kit = new();

    protected override void Dispose(bool disposing) => _kit.Dispose();

    [Fact]
    public void Encode_swaps_codes_with_art_and_leaves_tags_short_codes_and_unknown_codes()
    {
        // Code 12 has art so that the colour #12ab34 would be swapped if Encode looked inside
        // tags. The text keeps #5 because a code needs two digits, and #68 because the pack has no
        // art for it.
        UiPack.Current = SocialKit.Pack(("emotion/5", SocialKit.Png(20, 20)), ("emotion/12", SocialKit.Png(20, 20)));
        var found = new List<int>();
        Assert.Equal(
            "<color=#00000000>MM</color> <color=#12ab34>x</color> #5 #68",
            ChatEmotions.Encode("#05 <color=#12ab34>x</color> #5 #68", found));
        Assert.Equal([5], found);

        // Encode appends to the list, so it is emptied between calls. In #123 the first two digits
        // form code 12 and the 3 stays as text; in #1#05 the lone 1 is cut short by the next #,
        // which starts a code of its own.
        found.Clear();
        Assert.Equal(ChatEmotions.Placeholder + "3 #1" + ChatEmotions.Placeholder + " #99", ChatEmotions.Encode("#123 #1#05 #99", found));
        Assert.Equal([12, 5], found);

        // A colour tag's digits are never a code, even one with art.
        found.Clear();
        Assert.Equal("<color=#120000>a</color>", ChatEmotions.Encode("<color=#120000>a</color>", found));
        Assert.Empty(found);

        Assert.Null(ChatEmotions.Encode(null, found));
        Assert.Equal(string.Empty, ChatEmotions.Encode(string.Empty, found));
        Assert.Equal("no codes", ChatEmotions.Encode("no codes", found));
    }

    [Fact]
    public void Art_remembers_hits_never_misses_and_a_pack_that_arrives_later_is_used()
    {
        // Relies on starting without art for 5, so the code stays plain text. That early miss must
        // not stick, or the pack set next would go unused.
        var found = new List<int>();
        Assert.Equal("#05", ChatEmotions.Encode("#05", found));
        Assert.Null(ChatEmotions.Art(5));

        UiPack.Current = SocialKit.Pack(("emotion/5", SocialKit.Png(20, 20)));
        Assert.Equal(ChatEmotions.Placeholder, ChatEmotions.Encode("#05", found));
        var art = ChatEmotions.Art(5);
        Assert.NotNull(art);
        Assert.Same(art, ChatEmotions.Art(5));
        Assert.Equal(TextureFilter.Bilinear, art.Filter);
        Assert.Null(ChatEmotions.Art(-1));
        Assert.Null(ChatEmotions.Art(68));
        Assert.Null(ChatEmotions.Art(6));

        // A new pack is asked afresh: its art for 6 is found, its lack of 5 is seen.
        UiPack.Current = SocialKit.Pack(("emotion/6", SocialKit.Png(20, 20)));
        Assert.NotNull(ChatEmotions.Art(6));
        Assert.Null(ChatEmotions.Art(5));
    }

    /// <summary>
    /// A strip has as many frames as its height fits into its width, rounded down but at least one:
    /// 100x20 gives 5, 30x20 gives 1. A frame lasts 0.2 s whatever the count, so 0.45 s falls in
    /// frame 2, and 1.05 s is step 5, which wraps to frame 0 of 5.
    /// </summary>
    [Theory]
    [InlineData(100, 20, 0.45, 5, 2)]
    [InlineData(100, 20, 1.05, 5, 0)]
    [InlineData(100, 20, 0.999, 5, 4)]
    [InlineData(20, 20, 0.45, 1, 0)]
    [InlineData(30, 20, 3.0, 1, 0)]
    [InlineData(40, 20, 0.21, 2, 1)]
    [InlineData(7, 1, 0.5, 7, 2)]
    public void Show_frame_picks_the_frame_of_the_time(int w, int h, double now, int frames, int index)
    {
        var texture = Texture.FromPixels("strip", w, h, new byte[w * h * 4], RowOrder.TopFirst);
        Assert.Equal(frames, ChatEmotions.Frames(texture));
        var picture = UiKit.Rect("P", _kit.Rig.Canvas, Vector2.Zero, Vector2.Zero).Add<RawImage>();
        ChatEmotions.ShowFrame(picture, texture, now);
        Assert.Equal(new RectF((float)index / frames, 0, 1f / frames, 1), picture.UvRect);
    }

    [Fact]
    public void Frames_of_no_texture_is_zero_and_shows_the_whole_picture()
    {
        Assert.Equal(0, ChatEmotions.Frames(null));
        var picture = UiKit.Rect("P", _kit.Rig.Canvas, Vector2.Zero, Vector2.Zero).Add<RawImage>();
        // Starting from half a strip proves that ShowFrame resets the rectangle; a fresh picture
        // could be whole by default.
        picture.UvRect = new RectF(0.5f, 0, 0.5f, 1);
        ChatEmotions.ShowFrame(picture, null, 3);
        Assert.Equal(new RectF(0, 0, 1, 1), picture.UvRect);
    }

    [Fact]
    public void Pictures_sit_on_their_placeholders_after_escapes_accents_surrogates_and_a_typed_mm()
    {
        UiPack.Current = SocialKit.Pack(("emotion/5", SocialKit.Png(100, 20)), ("emotion/7", SocialKit.Png(20, 20)));
        var (text, icons) = Label(600, 200);
        // The typed MM is visible text and must not attract a picture. The emoji takes two UTF-16
        // units, so positions counted from string indices would drift after it.
        var lines = new[] { RichText.Escape("<b>MM 😀 Grüße #05"), "and #07 <color=#ff0000>red</color> #05" };
        // The lazy Select runs inside Join, line by line, so the codes of both lines land in
        // icons.Shown in reading order: 5, 7, 5.
        var encoded = string.Join("\n", lines.Select(l => ChatEmotions.Encode(l, icons.Shown)));
        Assert.Equal([5, 7, 5], icons.Shown);
        text.Value = encoded;
        _kit.Step();

        var placeholders = Placeholders(text.Layout);
        Assert.Equal(3, placeholders.Count);
        var shown = icons.Icons.Where(i => i.Node.ActiveSelf).ToList();
        Assert.Equal(3, shown.Count);
        // Picture k belongs to pair k and to Shown[k], so a mixed-up order shows as a wrong place
        // or texture.
        for (var k = 0; k < 3; k++)
        {
            var (centre, side) = placeholders[k];
            var rt = (RectNode)shown[k].Node;
            Assert.Equal(centre.X, rt.AnchoredPosition.X, 3);
            Assert.Equal(centre.Y, rt.AnchoredPosition.Y, 3);
            Assert.Equal(side, rt.Size.X, 3);
            Assert.Equal(rt.Size.X, rt.Size.Y, 3);
            Assert.Same(ChatEmotions.Art(icons.Shown[k]), shown[k].Texture);
        }

        // The strip of 5 animates on the unscaled clock; the one-frame 7 stays whole.
        Assert.Equal(1f, shown[1].UvRect.Width);
        Assert.Equal(0.2f, shown[0].UvRect.Width, 4);

        // Fewer codes: the pictures past the new count are hidden, not destroyed.
        icons.Shown.Clear();
        text.Value = ChatEmotions.Encode("only #07", icons.Shown)!;
        _kit.Step();
        Assert.Equal(3, icons.Icons.Count);
        Assert.Single(icons.Icons, i => i.Node.ActiveSelf);
        Assert.All(icons.Icons, i => Assert.False(i.Node.IsDestroyed));
    }

    [Fact]
    public void Layout_runs_only_when_the_text_or_size_changes()
    {
        UiPack.Current = SocialKit.Pack(("emotion/5", SocialKit.Png(100, 20)));
        var (text, icons) = Label(600, 200);
        text.Value = ChatEmotions.Encode("hi #05", icons.Shown)!;
        _kit.Step();
        Assert.Equal(1, icons.Layouts);
        var picture = icons.Icons[0];
        var frames = new HashSet<float>();
        // 100 steps of 0.05 s make 5 s, five rounds of a 5-frame strip. All five offsets must turn
        // up while the layout count stays at 1, since animation moves only the texture rectangle.
        for (var i = 0; i < 100; i++)
        {
            _kit.Step(0.05);
            frames.Add(picture.UvRect.X);
        }

        Assert.Equal(1, icons.Layouts);
        Assert.Equal(5, frames.Count);

        ((RectNode)text.Node).Size = new Vector2(500, 200);
        _kit.Step();
        Assert.Equal(2, icons.Layouts);
        // The test leaves 5 in icons.Shown, yet an empty text has no pair to sit on, so the
        // picture must be hidden.
        text.Value = string.Empty;
        _kit.Step();
        Assert.Equal(3, icons.Layouts);
        Assert.False(picture.Node.ActiveSelf);
    }

    [Fact]
    public void Emotion_ticker_runs_its_tick_only_while_shown_and_nothing_without_one()
    {
        var node = UiKit.Rect("T", _kit.Rig.Canvas, Vector2.Zero, Vector2.Zero);
        var ticker = node.Add<EmotionTicker>();
        // This step runs with no Tick set and must pass without error; it adds nothing to the
        // count of 2 expected below.
        _kit.Step();
        var ticks = 0;
        ticker.Tick = () => ticks++;
        _kit.Step();
        _kit.Step();
        node.SetActive(false);
        _kit.Step();
        Assert.Equal(2, ticks);
    }

    private (Text Text, ChatEmotionIcons Icons) Label(float w, float h)
    {
        var rt = UiKit.Rect("Log", _kit.Rig.Canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.Size = new Vector2(w, h);
        var text = rt.Add<Text>();
        text.FontSize = 26;
        text.Alignment = TextAnchor.LowerLeft;
        return (text, rt.Add<ChatEmotionIcons>());
    }

    // The centre and square side of every transparent "MM" pair, read from the layout independently.
    private static List<(Vector2 Centre, float Side)> Placeholders(TextLayout layout)
    {
        var list = new List<(Vector2, float)>();
        var g = layout.Glyphs;
        for (var i = 0; i + 1 < g.Count; i++)
        {
            // Zero alpha tells an encoded pair from a typed MM.
            if (g[i].Codepoint == 'M' && g[i].Color.W == 0 && g[i + 1].Codepoint == 'M' && g[i + 1].Color.W == 0)
            {
                var line = layout.Lines[g[i].Line];
                var left = g[i].X;
                var right = g[i + 1].X + g[i + 1].Advance;
                list.Add((new Vector2((left + right) / 2, line.Top - (line.Height / 2)), MathF.Min(line.Height, right - left) * 1.15f));
                // Skips the second M, so two placeholders side by side count as two pairs and not
                // three.
                i++;
            }
        }

        return list;
    }
}
