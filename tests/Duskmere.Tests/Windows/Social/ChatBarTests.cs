/*
 * Drives a ChatBar through taps, key presses and direct calls, and checks its layout, its popups
 * and its strip of whisper partners. xUnit builds a new instance for each case, so the kit, the
 * bar and the lists start fresh. The bar's delegates only write to _calls, which makes that list
 * the record of what the bar asked its owner to do. Popups and the whisper strip hang under the
 * bar's Overlay, reached here as Over, and not under the row. For the blink, the look requests and
 * the strip's visibility, the tests step the clock and then call Tick or TickWhisper.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Social;

public sealed class ChatBarTests : OwnContext
{
    /// <summary>
    /// Frame colours of the whisper face, compared exactly: this one during a blink, RestFrame
    /// otherwise.
    /// </summary>
    private static readonly Vector4 BlinkFrame = new(0.45f, 0.32f, 0.05f, 0.95f);
    private static readonly Vector4 RestFrame = new(0.03f, 0.05f, 0.07f, 0.9f);

    private readonly SocialKit _kit = new();
    private readonly List<string> _calls = [];
    private readonly List<string> _recent = [];
    private readonly ChatBar _bar;

    public ChatBarTests()
    {
        // The send delegate reads _bar when it runs, after the assignment is done, and records the
        // line's text at that moment. The last delegate hands out the live _recent list, so names
        // a test adds later are seen when the popup opens.
        _bar = new ChatBar(
            _kit.Row,
            () => _calls.Add("send " + _bar!.Line.Value),
            () => _calls.Add("channel"),
            () => _calls.Add("size"),
            () => _calls.Add("actions"),
            () => _calls.Add("clear"),
            () => _calls.Add("log"),
            () => _recent);
        _kit.Step();
    }

    protected override void Dispose(bool disposing) => _kit.Dispose();

    private RectNode Over => _bar.Overlay;

    internal static void Near(RectF expected, RectF actual)
    {
        // Positions come out of float sums, so each of the four values may be off by just under
        // 0.01.
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            "expected " + expected + ", got " + actual);
    }

    /// <summary>
    /// Of these keys only whisper has a word of its own, PM. The others get a capital first letter,
    /// which leaves Talk as it is, and the empty key must not fail for want of a first letter.
    /// </summary>
    [Theory]
    [InlineData("talk", "Talk")]
    [InlineData("whisper", "PM")]
    [InlineData("team", "Team")]
    [InlineData("guild", "Guild")]
    [InlineData("friend", "Friend")]
    [InlineData("world", "World")]
    [InlineData("clan", "Clan")]
    [InlineData("service", "Service")]
    [InlineData("broadcast", "Broadcast")]
    [InlineData("x", "X")]
    [InlineData("Talk", "Talk")]
    [InlineData("", "")]
    public void Word_of_every_key(string key, string word) => Assert.Equal(word, ChatBar.Word(key));

    [Fact]
    public void Controls_stand_where_the_row_layout_puts_them()
    {
        RectF At(string name) => UiRig.RectIn(SocialKit.Find(_kit.Row, "Bar/" + name), _kit.Row);
        Near(new RectF(12, 6, 140, 72), At("Channel"));
        Near(new RectF(164, 6, 180, 72), At("Name"));
        // The line takes what the fixed controls leave: 1188 - 356 - 322 = 510 wide, so it ends at
        // 866, 12 before Face at 878. The controls after it are placed back from 1188.
        Near(new RectF(356, 6, 1188 - 356 - 322, 72), At("Line"));
        Near(new RectF(1188 - 310, 6, 72, 72), At("Face"));
        Near(new RectF(1188 - 226, 6, 130, 72), At("Send"));
        Near(new RectF(1188 - 84, 6, 72, 72), At("More"));
        Assert.Equal("Talk", SocialKit.Find(_kit.Row, "Bar/Channel/Label").Get<Text>()!.Value);
        Assert.Equal(0, _bar.Line.CharacterLimit);
        Assert.Equal(28, _bar.Line.TextComponent!.FontSize);

        // The overlay is the row's last sibling with the row's placement.
        Assert.Same(_kit.Hud, Over.Parent);
        Assert.Equal(_kit.Hud.Children.Count - 1, Over.SiblingIndex);
        Near(UiRig.RectIn(_kit.Row, _kit.Hud), UiRig.RectIn(Over, _kit.Hud));
    }

    [Fact]
    public void Enter_that_ends_the_edit_sends_and_a_tap_elsewhere_does_not()
    {
        _kit.Tap(_kit.Row, "Bar/Line");
        Assert.True(_bar.Line.IsFocused);
        _kit.Type("hello #05");
        _kit.Press(Key.Enter);
        Assert.Equal(["send hello #05"], _calls);
        Assert.False(_bar.Line.IsFocused);

        // An edit ended by tapping the name box sends nothing.
        _kit.Tap(_kit.Row, "Bar/Line");
        _kit.Type("!");
        // Ends the edit just as Enter does, so the end of an edit alone is not enough to send on.
        _kit.Tap(_kit.Row, "Bar/Name");
        Assert.False(_bar.Line.IsFocused);
        Assert.Single(_calls);

        // Enter in the name box is not the line's edit.
        _kit.Type("Mirelle");
        _kit.Press(Key.Enter);
        Assert.Single(_calls);
        Assert.Equal("Mirelle", _bar.Name.Value);

        // Escape ends without sending; SEND sends.
        _kit.Tap(_kit.Row, "Bar/Line");
        _kit.Press(Key.Escape);
        _kit.Tap(_kit.Row, "Bar/Send");
        // The second text still begins with the first: the bar does not empty the line on sending,
        // so the typed ! was added to it, and Escape kept it.
        Assert.Equal(["send hello #05", "send hello #05!"], _calls);
    }

    [Fact]
    public void Channel_and_face_close_more_then_call_their_delegates()
    {
        _kit.Tap(_kit.Row, "Bar/More");
        Assert.True(Over.FindChild("More")!.ActiveSelf);
        _kit.Tap(_kit.Row, "Bar/Channel");
        Assert.False(Over.FindChild("More")!.ActiveSelf);
        _kit.Tap(_kit.Row, "Bar/More");
        _kit.Tap(_kit.Row, "Bar/Face");
        Assert.False(Over.FindChild("More")!.ActiveSelf);
        // The taps on More leave no entry, as that popup opens inside the bar without asking the
        // owner.
        Assert.Equal(["channel", "actions"], _calls);
    }

    [Fact]
    public void Size_row_cycles_its_word_and_keeps_more_open_the_other_rows_close_it()
    {
        var size = SocialKit.Find(Over, "More/Size/Label").Get<Text>()!;
        var words = new List<string>();
        // The words repeat after three sizes: 1 is plain, 2 Tall, 3 Short, and 4 is plain again.
        for (var i = 1; i <= 4; i++)
        {
            _bar.ShowSize(i);
            words.Add(size.Value);
        }

        Assert.Equal(["Size", "Size: Tall", "Size: Short", "Size"], words);

        _kit.Tap(_kit.Row, "Bar/More");
        // The popup stays, so the next size is one more tap away; Clear and Log each close it.
        _kit.Tap(Over, "More/Size");
        Assert.True(Over.FindChild("More")!.ActiveSelf);
        _kit.Tap(Over, "More/Clear");
        Assert.False(Over.FindChild("More")!.ActiveSelf);
        _kit.Tap(_kit.Row, "Bar/More");
        _kit.Tap(Over, "More/Log");
        Assert.False(Over.FindChild("More")!.ActiveSelf);
        Assert.Equal(["size", "clear", "log"], _calls);
    }

    [Fact]
    public void Names_popup_lists_all_and_at_most_eight_distinct_names_and_a_pick_fills_the_name_box()
    {
        _bar.Name.Value = "Someone";
        _kit.Tap(_kit.Row, "Bar/More");
        _kit.Tap(Over, "More/Names");
        var names = Over.FindChild("Names")!;
        Assert.True(names.ActiveSelf);
        // With no recent names only All is left: one row of 64 plus 8 gives the height 72. Picking
        // it empties the name box.
        Assert.Single(names.Children);
        Assert.Equal(new Vector2(300, 72), ((RectNode)names).Size);
        _kit.Tap(names, "Name0");
        Assert.Equal(string.Empty, _bar.Name.Value);
        Assert.False(names.ActiveSelf);

        // The second Ann is dropped, but ann stays, since the comparison minds case. Of the ten
        // distinct names the first eight are listed, so Hal and Ivy are left out.
        _recent.AddRange(["Ann", "<b>Bo", "Ann", "ann", "Cy", "Di", "Ed", "Flo", "Gus", "Hal", "Ivy"]);
        _bar.ToggleNames();
        var labels = names.Children.Select(c => c.FindComponent<Text>()!).ToList();
        Assert.Equal(["All", "Ann", "<b>Bo", "ann", "Cy", "Di", "Ed", "Flo", "Gus"], labels.Select(t => t.Value));
        // Names are drawn as plain text, so brackets in one are shown and not read as markup.
        Assert.All(labels, t => Assert.False(t.RichText));
        Assert.Equal((64 * 9) + 8, ((RectNode)names).Size.Y);
        // Row 0 is All, so Name2 is the second recent name.
        _kit.Tap(names, "Name2");
        Assert.Equal("<b>Bo", _bar.Name.Value);

        // Opening More closes the names popup.
        _bar.ToggleNames();
        _bar.ToggleMore();
        Assert.False(names.ActiveSelf);
    }

    [Fact]
    public void Channel_picker_rows_pick_by_index_and_the_msgs_pill_never_covers_it()
    {
        string[] keys = ["talk", "whisper", "team", "guild", "clan", "friend", "service", "broadcast", "world"];
        var picked = new List<int>();
        _bar.Channels(keys, picked.Add);
        _bar.OpenBroadcasts = () => _calls.Add("broadcasts");
        var picker = Over.FindChild("Channels")!;
        Assert.False(picker.ActiveSelf);
        // Nine rows stand 70 apart, and talk, the first key, is at the far end from y 0: 8 * 70 =
        // 560.
        Near(new RectF(0, 8 * 70, 180, 64), UiRig.RectIn((RectNode)picker.FindChild("talk")!, (RectNode)picker));
        Assert.Equal("Broadcast", SocialKit.Find(picker, "broadcast/Label").Get<Text>()!.Value);

        _bar.ToggleChannels();
        _kit.Tap(picker, "broadcast");
        // The position of broadcast in keys, counted from 0. The bar reports the index and closes
        // the picker; the test then calls ShowChannel itself, as an owner would.
        Assert.Equal([7], picked);
        Assert.False(picker.ActiveSelf);

        // An empty second argument makes the label fall back to the key's word. The whisper call
        // below passes Whisper, which wins over PM.
        _bar.ShowChannel("broadcast", string.Empty);
        var pill = Over.FindChild("BroadcastList")!;
        Assert.Equal("Broadcast", SocialKit.Find(_kit.Row, "Bar/Channel/Label").Get<Text>()!.Value);
        Assert.True(pill.ActiveSelf);
        // The pill needs both the broadcast channel and a closed picker, so it goes when the
        // picker opens and returns when it closes.
        _bar.ToggleChannels();
        Assert.False(pill.ActiveSelf);
        _bar.ToggleChannels();
        Assert.True(pill.ActiveSelf);
        _kit.Tap(pill, "Msgs");
        Assert.Equal(["broadcasts"], _calls);

        _bar.ShowChannel("whisper", "Whisper");
        Assert.False(pill.ActiveSelf);
        Assert.Equal("Whisper", SocialKit.Find(_kit.Row, "Bar/Channel/Label").Get<Text>()!.Value);
    }

    [Fact]
    public void The_thirteenth_partner_drops_the_oldest_and_a_case_change_keeps_the_known_look()
    {
        for (var i = 1; i <= 12; i++)
        {
            _bar.Whispered("P" + i, (uint)(i * 10000), false);
        }

        // Matches P1 regardless of case: the new spelling moves to the front, the count stays 12,
        // and look 0, meaning not yet known, does not overwrite 10000.
        _bar.Whispered("p1", 0, false);
        Assert.Equal(12, _bar.Partners.Count);
        Assert.Equal(("p1", 10000u), _bar.Partners[0]);
        Assert.Equal("P12", _bar.Partners[1].Name);

        // P1 has just moved up as p1, so the oldest is now P2, and that one goes.
        _bar.Whispered("New", 0, false);
        Assert.Equal(12, _bar.Partners.Count);
        Assert.DoesNotContain(_bar.Partners, p => p.Name == "P2");
        Assert.Equal(["New", "p1", "P12"], _bar.Partners.Take(3).Select(p => p.Name));

        _bar.Whispered(string.Empty, 5, true);
        _bar.Whispered(null, 5, true);
        Assert.Equal("New", _bar.Partners[0].Name);
    }

    [Fact]
    public void The_whisper_strip_goes_when_the_whisper_window_closes_and_comes_back_with_the_next_whisper()
    {
        // A stand-in for the whisper window's root, beside the chat row on the HUD root.
        var window = UiKit.Rect("Whisper", _kit.Hud, Vector2.Zero, Vector2.One);
        var strip = SocialKit.Find(Over, "Whispers");
        _bar.Whispered("Mirelle", 0, false);
        _kit.Step();
        // The bar has to see the window open before it closes, since the change from open to
        // closed is what dismisses the strip.
        _bar.TickWhisper();
        Assert.True(strip.ActiveInHierarchy);

        window.SetActive(false);
        _bar.TickWhisper();
        Assert.False(strip.ActiveInHierarchy);
        Assert.True(_bar.WhispersDismissed);
        _kit.Step();
        _bar.Tick();
        Assert.False(strip.ActiveInHierarchy);

        // The window is still closed, yet the strip returns: a new whisper lifts the dismissal,
        // and a window that merely stays closed does not set it again.
        _bar.Whispered("Mirelle", 0, true);
        _bar.TickWhisper();
        Assert.True(strip.ActiveInHierarchy);

        // Opened again and closed again: gone again.
        window.SetActive(true);
        _bar.TickWhisper();
        window.SetActive(false);
        _bar.TickWhisper();
        Assert.False(strip.ActiveInHierarchy);
    }

    [Fact]
    public void Incoming_whisper_blinks_six_seconds_the_face_does_not_stop_it_the_arrow_does()
    {
        var whisperTo = new List<string>();
        _bar.WhisperTo = whisperTo.Add;
        _bar.Whispered("Mirelle", 0, false);
        _kit.Step();
        _bar.TickWhisper();
        var frame = SocialKit.Find(Over, "Whispers/WhisperFace").Get<Image>()!;
        Assert.Equal(RestFrame, frame.Color);

        _bar.Whispered("Mirelle", 0, true);
        var start = _kit.Stage.Clock.UnscaledTime;
        var alphas = new List<float>();
        var face = SocialKit.Find(Over, "Whispers/WhisperFace/Face").Get<RawImage>()!;
        // Steps of 0.1 up to the edge of the six seconds. The frame keeps its blink colour
        // throughout, while the face's alpha changes; collecting the alphas avoids tying the test
        // to the blink's rate.
        while (_kit.Stage.Clock.UnscaledTime < start + 5.9)
        {
            _kit.Step(0.1);
            _bar.TickWhisper();
            Assert.Equal(BlinkFrame, frame.Color);
            alphas.Add(face.Color.W);
        }

        Assert.Contains(0.35f, alphas);
        Assert.Contains(1f, alphas);

        _kit.Tap(Over, "Whispers/WhisperFace");
        Assert.Equal(["Mirelle"], whisperTo);
        _bar.TickWhisper();
        Assert.Equal(BlinkFrame, frame.Color);

        // At least 5.9 + 0.2 = 6.1 seconds have now passed, so frame and face must be back at
        // rest.
        _kit.Step(0.2);
        _bar.TickWhisper();
        Assert.Equal(RestFrame, frame.Color);
        Assert.Equal(1f, face.Color.W);

        // A new incoming whisper blinks again; the arrow stops it at once.
        _bar.Whispered("Bob", 0, true);
        _kit.Step();
        _bar.TickWhisper();
        Assert.Equal(BlinkFrame, frame.Color);
        _kit.Tap(Over, "Whispers/WhisperArrow");
        _bar.TickWhisper();
        Assert.Equal(RestFrame, frame.Color);
        // Bob came in at index 0, and the arrow moves on to index 1, Mirelle.
        Assert.Equal(1, _bar.WhisperAt);

        // An outgoing whisper leaves a running blink alone.
        _bar.Whispered("Cy", 0, true);
        _kit.Step();
        _bar.Whispered("Di", 0, false);
        _bar.TickWhisper();
        Assert.Equal(BlinkFrame, frame.Color);
    }

    [Fact]
    public void Describe_whispers_gives_the_strip_faces_and_the_shown_partner()
    {
        Assert.Equal("shown=False arrowArt=False label='' ", _bar.DescribeWhispers());
        UiPack.Current = SocialKit.Pack(("face/3", SocialKit.Png(8, 8)), ("chat/conceal", SocialKit.Png(8, 16)));
        _bar.Whispered("Bob", 1234, false);
        _bar.Whispered("Mirelle", 32001, true);
        // Look 32001 gives face 3, which the pack has, and 1234 gives face 0, which it lacks.
        // Square brackets mark the partner on show, and 1/2 is its place of two, newest first.
        Assert.Equal("shown=True arrowArt=True label='Mirelle  1/2' [Mirelle:face3] Bob:face0(no art)", _bar.DescribeWhispers());

        var initial = SocialKit.Find(Over, "Whispers/WhisperFace/Label").Get<Text>()!;
        var face = SocialKit.Find(Over, "Whispers/WhisperFace/Face").Get<RawImage>()!;
        Assert.True(face.Enabled);
        Assert.Equal(string.Empty, initial.Value);

        _bar.NextWhisper();
        Assert.Equal("shown=True arrowArt=True label='Bob  2/2' Mirelle:face3 [Bob:face0(no art)]", _bar.DescribeWhispers());
        Assert.False(face.Enabled);
        Assert.Equal("B", initial.Value);

        // A look whose face art is missing also shows the initial.
        _bar.Whispered("élan", 990001, false);
        Assert.False(face.Enabled);
        // No art for this look either, so the initial stands in, and its upper case works beyond
        // ASCII.
        Assert.Equal("É", initial.Value);
        Assert.Equal(Vector4.One, SocialKit.Find(Over, "Whispers/WhisperArrow/Arrow").Get<RawImage>()!.Color);
    }

    [Fact]
    public void Looks_still_zero_are_asked_once_a_second_and_a_found_face_shows()
    {
        UiPack.Current = SocialKit.Pack(("face/3", SocialKit.Png(8, 8)));
        var asked = 0;
        uint answer = 0;
        _bar.LookOf = name =>
        {
            asked++;
            return name == "Mirelle" ? answer : 0;
        };
        _bar.Whispered("Mirelle", 0, false);
        Assert.Equal(1, asked);
        for (var i = 0; i < 60; i++)
        {
            _kit.Step(1.0 / 60);
            _bar.TickWhisper();
        }

        // Sixty steps of 1/60 come to about one second, so the exact count may vary by one. The
        // range still rules out a request per frame.
        Assert.InRange(asked, 2, 3);
        answer = 32001;
        var before = asked;
        // The 61st step carries the clock past a full second, so one more request is due. It
        // returns 32001, which is stored with the partner and lets the face show.
        for (var i = 0; i < 61; i++)
        {
            _kit.Step(1.0 / 60);
            _bar.TickWhisper();
        }

        Assert.Equal(before + 1, asked);
        Assert.Equal(32001u, _bar.Partners[0].Look);
        Assert.True(SocialKit.Find(Over, "Whispers/WhisperFace/Face").Get<RawImage>()!.Enabled);
    }

    [Fact]
    public void Overlay_follows_the_row_and_hides_with_it()
    {
        _bar.Whispered("Mirelle", 0, false);
        // The overlay is the row's sibling, not its child, so it does not move with the row by
        // itself; Tick has to copy the placement over.
        _kit.Row.OffsetMax = new Vector2(263.4f + 720, 116);
        _bar.Tick();
        Near(UiRig.RectIn(_kit.Row, _kit.Hud), UiRig.RectIn(Over, _kit.Hud));
        Assert.True(Over.FindChild("Whispers")!.ActiveInHierarchy);

        _kit.Row.SetActive(false);
        _bar.Tick();
        Assert.False(Over.ActiveSelf);
        // ActiveSelf shows that the strip itself is switched off, not just hidden through its
        // parent, so it has to be switched on again when the row returns.
        Assert.False(Over.FindChild("Whispers")!.ActiveSelf);
        _kit.Row.SetActive(true);
        _bar.Tick();
        Assert.True(Over.FindChild("Whispers")!.ActiveInHierarchy);
    }
}
