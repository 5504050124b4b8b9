/*
 * Checks HeroBuildWindow, which builds a paged guide from chat lines split by "|" and sends chat
 * commands back. Lines after HB|BEGIN are gathered aside and replace the held pages when HB|END
 * arrives; that end line can also open the window on a given page. Say feeds lines through Take,
 * and Guide uses it to send three fixed pages. Outgoing commands land in _sent, and the tests step
 * the UI rig before they measure or tap anything.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

/// <summary>The hero guide fed guide lines as talk messages, with a recorded chat-command sender and taps through the stage.</summary>
public sealed class HeroBuildWindowTests : OwnContext
{
    private readonly UiRig _rig = new();
    private readonly List<string> _sent = [];
    private readonly HeroBuildWindow _window;

    public HeroBuildWindowTests()
    {
        _window = new HeroBuildWindow(UiKit.Stretch("Hud", _rig.Canvas), _sent.Add);
    }

    protected override void Dispose(bool disposing) => _rig.Dispose();

    private static TalkMessage Line(string words, string speaker = "SYSTEM", ushort type = HeroBuildWindow.Chat) =>
        new() { Type = (ChatType)type, Speaker = speaker, Words = words };

    /// <summary>
    /// Take returns true for malformed guide lines as well, so this proves that a line was claimed,
    /// not that it had an effect. The line itself is the failure message.
    /// </summary>
    private void Say(params string[] lines)
    {
        foreach (var line in lines)
        {
            Assert.True(_window.Take(Line(line)), line);
        }
    }

    /// <summary>A guide of three titled pages, each with one line, ending with <paramref name="end"/>.</summary>
    private void Guide(string end = "HB|END") =>
        Say("HB|BEGIN", "HB|PAGE|0|Paths", "HB|LINE|0|zero", "HB|PAGE|1|Choices", "HB|LINE|1|one", "HB|PAGE|2|Gains", "HB|LINE|2|two", end);

    [Fact]
    public void The_entry_before_any_guide_asks_for_it_and_an_opening_end_line_shows_its_page()
    {
        // With no pages held, Toggle sends the request and leaves the window closed; the answer
        // opens it.
        _window.Toggle();
        Assert.Equal(["/herobuild"], _sent);
        Assert.False(_window.Visible);

        // In the end line the first field, 1, opens the window and the second picks the page, here
        // page 2.
        Guide("HB|END|1|2");
        Assert.True(_window.Visible);
        Assert.Equal(2, _window.CurrentPage);
        Assert.Equal("Hero Guide  -  Gains", _window.TitleText);
        Assert.Equal("two", _window.BodyText);

        // Once pages are held, Toggle just hides and shows the window and keeps the current page,
        // so no second request goes out.
        _window.Toggle();
        Assert.False(_window.Visible);
        _window.Toggle();
        Assert.True(_window.Visible);
        Assert.Equal(2, _window.CurrentPage);
        Assert.Single(_sent);
    }

    [Fact]
    public void Every_server_line_of_the_guide_channel_is_claimed_and_only_guide_words_are_read()
    {
        // A system line on the channel without the HB prefix is claimed too, but starts nothing.
        Assert.True(_window.Take(Line("hello there")));
        Assert.False(_window.Receiving);
        Assert.True(_window.Take(Line("HB|BEGIN")));
        Assert.True(_window.Receiving);

        // A player's line on the channel, or a guide word on another channel, is left for the chat log.
        Assert.False(_window.Take(Line("HB|END|1|0", "Mirelle")));
        Assert.False(_window.Take(Line("HB|END|1|0", type: 2005)));
        // The two refused end lines must not have ended the guide that is still coming in.
        Assert.True(_window.Receiving);
        Assert.False(_window.Visible);
    }

    [Fact]
    public void Page_numbers_outside_0_to_31_and_malformed_lines_are_ignored()
    {
        // Each line here breaks one rule until page 1: a page before BEGIN, a number past 31,
        // below 0 or not a number, a line without text, a button without a command, an unknown
        // word. They are claimed and then dropped.
        Say(
            "HB|PAGE|0|Out of a guide",
            "HB|BEGIN",
            "HB|PAGE|32|Too far",
            "HB|PAGE|-1|Before",
            "HB|PAGE|x|Bad",
            "HB|LINE|3",
            "HB|BTN|4|No command",
            "HB|NOPE|2|nothing",
            "HB|PAGE|1|One",
            "HB|PAGE|31|Last",
            "HB|END|1|0");
        // Page 31 stretches the list to 32 entries, with untitled blanks in the gaps. Page 0 is
        // blank as well, because its title came before BEGIN.
        Assert.Equal(32, _window.Pages.Count);
        Assert.Equal(["", "One"], _window.Pages.Take(2).Select(p => p.Title));
        Assert.Equal("Last", _window.Pages[31].Title);
        Assert.All(_window.Pages, p => Assert.Empty(p.Buttons));
        Assert.All(_window.Pages, p => Assert.Empty(p.Lines));
        // Untitled pages get no tab, so a tab's position differs from its page number: the second
        // tab stands for page 31.
        Assert.Equal([1, 31], _window.Tabs.Select(t => t.Page));
        // The guide opened on page 0, which has no title, so the window title has no suffix.
        Assert.Equal("Hero Guide", _window.TitleText);
    }

    [Fact]
    public void A_closed_end_line_refreshes_only_a_shown_window_on_its_clamped_page()
    {
        Guide("HB|END|1|2");
        _window.Visible = false;
        // The window is hidden and the end line does not ask to open it, so the drawn text and the
        // page number stay as they were.
        Say("HB|BEGIN", "HB|PAGE|0|Only", "HB|LINE|0|alone", "HB|END|0");
        Assert.Equal("two", _window.BodyText);
        Assert.Equal(2, _window.CurrentPage);

        _window.Visible = true;
        // A bare HB|END does not open a window either, but this one is shown and is redrawn. The
        // new guide has one page, so current page 2 is clamped to 0.
        Say("HB|BEGIN", "HB|PAGE|0|Only", "HB|LINE|0|alone", "HB|END");
        Assert.Equal(0, _window.CurrentPage);
        Assert.Equal("alone", _window.BodyText);

        // While a new guide comes in the shown pages stay; a begin in the middle starts over.
        Say("HB|BEGIN", "HB|PAGE|0|Half");
        Assert.Equal("Only", _window.Pages[0].Title);
        // The second BEGIN throws away the "Half" page, and the end right after it leaves a guide
        // with no pages.
        Say("HB|BEGIN", "HB|END");
        Assert.Empty(_window.Pages);
        // An empty guide counts as none, so Toggle asks the server again.
        _window.Toggle();
        Assert.Equal(["/herobuild"], _sent);
    }

    [Fact]
    public void A_new_stay_in_the_world_forgets_the_guide_and_asks_again()
    {
        Say("HB|HERO|Greymantle|120|1|Warrior");
        Guide("HB|END|1|1");
        // Leaves a guide half received, so that Reset has that state to clear as well as the pages
        // and the hero line.
        Say("HB|BEGIN");
        _window.Reset();
        Assert.False(_window.Visible);
        Assert.False(_window.Receiving);
        Assert.Empty(_window.Pages);
        Assert.Equal((0, string.Empty, string.Empty, 0, 0), (_window.CurrentPage, _window.Hero, _window.BodyText, _window.Tabs.Count, _window.Buttons.Count));
        _window.Toggle();
        Assert.Equal(["/herobuild"], _sent);
        Assert.False(_window.Visible);
    }

    /// <summary>
    /// The fields are name, level, rebirth and class, and a further one is ignored. A rebirth of
    /// "0" is left out of the subtitle, while an empty field is not "0" and leaves the bare word.
    /// Angle brackets are swapped for look-alikes so that a name cannot act as markup.
    /// </summary>
    [Theory]
    [InlineData("HB|HERO|Greymantle|120|1|Warrior", "Greymantle  -  Warrior, level 120, rebirth 1")]
    [InlineData("HB|HERO|Greymantle|120|0|Warrior|extra", "Greymantle  -  Warrior, level 120")]
    [InlineData("HB|HERO|Greymantle|120||Warrior", "Greymantle  -  Warrior, level 120, rebirth ")]
    [InlineData("HB|HERO|Grey<b>|120|0|Warrior", "Grey‹b›  -  Warrior, level 120")]
    public void The_hero_line_is_taken_at_any_time_and_shown_as_the_subtitle(string line, string subtitle)
    {
        // The hero line comes before BEGIN and must survive it.
        Say(line);
        Guide("HB|END|1|0");
        Assert.Equal(subtitle, _window.Subtitle);
    }

    [Fact]
    public void More_text_joins_the_last_line_and_starts_a_page_without_lines()
    {
        // The first MORE finds no line and starts one; the next joins it with its leading space
        // kept, giving "first half". After LINE the "!" goes to the new last line.
        Say("HB|BEGIN", "HB|PAGE|0|P", "HB|MORE|0|first", "HB|MORE|0| half", "HB|LINE|0|second", "HB|MORE|0|!", "HB|END|1|0");
        Assert.Equal(["first half", "second!"], _window.Pages[0].Lines);
        Assert.Equal("first half\nsecond!", _window.BodyText);
    }

    /// <summary>
    /// Outer spaces are allowed around a page turn, and page 9 is clamped to 2, the last page. A
    /// double space, a page that is not a number or an extra word makes it an ordinary command,
    /// which is sent with its spaces intact.
    /// </summary>
    [Theory]
    [InlineData("/herobuild page 2", 2, false)]
    [InlineData("  /herobuild page 1 ", 1, false)]
    [InlineData("/herobuild page 9", 2, false)]
    [InlineData("/herobuild  page 1", 0, true)]
    [InlineData("/herobuild page x", 0, true)]
    [InlineData("/herobuild page 1 more", 0, true)]
    [InlineData(" /herobuild pick 2 ", 0, true)]
    public void Page_turns_stay_here_and_every_other_command_goes_out_untrimmed(string command, int page, bool sent)
    {
        Guide("HB|END|1|0");
        _window.Press(command);
        Assert.Equal(page, _window.CurrentPage);
        Assert.Equal(sent ? [command] : [], _sent);
    }

    /// <summary>
    /// A PATH has three steps and then a note for each. In "A^B^^^second" the third step is empty
    /// and shows as "?", the first note is empty and skipped, and "second" becomes the 2nd. CHOICE
    /// and PURE effects split at a semicolon followed by a space, so "steady;gain 1%" stays one
    /// uncoloured part, while "gained" turns green because it starts with "gain". Too few fields or
    /// an unknown word render as nothing.
    /// </summary>
    [Theory]
    [InlineData("%PATH^Blade^^Shield^parry", "<color=#f2c46a>Blade  →  ?  →  Shield</color>\n    1st: parry\n")]
    [InlineData("%PATH^A^B^^^second", "<color=#f2c46a>A  →  B  →  ?</color>\n    2nd: second\n")]
    [InlineData("%PATH^A^B", "")]
    [InlineData("%CHOICE^Warrior^gain 5%; lose 2%", "• <color=#f2c46a>Warrior</color>: <color=#7fd88a>gain 5%</color>; <color=#f0a050>lose 2%</color>\n")]
    [InlineData("%PURE^Monk^steady;gain 1%; gained", "• <color=#f2c46a>Monk</color>: steady;gain 1%; <color=#7fd88a>gained</color>\n")]
    [InlineData("%CHOICE^Only", "")]
    [InlineData("%OTHER^a^b^c", "")]
    [InlineData("## Heading", "\n<b><color=#f2c46a>Heading</color></b>\n")]
    [InlineData("* point", "• point\n")]
    [InlineData("A <b>bold</b> try", "A ‹b›bold‹/b› try\n")]
    [InlineData("%CHOICE^<i>^gain <b>", "• <color=#f2c46a>‹i›</color>: <color=#7fd88a>gain ‹b›</color>\n")]
    public void Lines_render_in_the_guide_markup_and_guide_text_never_becomes_markup(string line, string rendered) =>
        Assert.Equal(rendered, HeroBuildWindow.Render(line));

    [Fact]
    public void A_page_shows_its_first_twelve_buttons_in_four_columns_coloured_by_kind()
    {
        var lines = new List<string> { "HB|BEGIN", "HB|PAGE|0|Buttons" };
        for (var i = 0; i < 14; i++)
        {
            // The last field is the kind: buttons 1, 4, 7 get "1", buttons 2, 5, 8 get "2", and
            // multiples of 3 get "x", which falls back to the plain look.
            lines.Add("HB|BTN|0|B<" + i + "|/cmd " + i + "|" + (i % 3 == 0 ? "x" : (i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        lines.Add("HB|END|1|0");
        Say([.. lines]);
        _rig.Step();
        // The page keeps all fourteen buttons; the limit of twelve applies to what is drawn.
        Assert.Equal(14, _window.Pages[0].Buttons.Count);
        Assert.Equal(12, _window.Buttons.Count);
        Assert.Equal(("B‹1", UiKit.Accent, UiKit.Selected), Look(1));
        Assert.Equal(("B‹2 (VIP)", UiKit.Muted, HeroBuildWindow.VipColour), Look(2));
        Assert.Equal(("B‹3", UiKit.ButtonText, UiKit.ButtonFill), Look(3));

        // Row i div 4 from the top, 74 apart; a quarter of the width each.
        var area = (RectNode)_window.Root.FindChild("Buttons")!;
        var first = UiRig.RectIn(Slot(0), area);
        // Slot 5 is in row 1 and column 1, so its distance from slot 0 is one row. Y grows upwards
        // here, which is why the first slot has the larger value.
        var sixth = UiRig.RectIn(Slot(5), area);
        Assert.Equal(68, first.Height, 0.5f);
        Assert.Equal(74, first.Y - sixth.Y, 0.5f);
        Assert.Equal((area.Rect.Width / 4) - 8, first.Width, 0.5f);

        _rig.Tap(Slot(5));
        Assert.Equal(["/cmd 5"], _sent);
    }

    [Fact]
    public void Tab_captions_shrink_to_fit_a_share_of_the_strip_and_a_tap_turns_the_page()
    {
        var wide = string.Concat(Enumerable.Repeat("Very long title ", 2));
        // Page 1 has a 32-character title that fits once the font shrinks below 24. Page 3 has 256
        // characters and stops at the smallest size, 12. The strip is shared by four tabs, with 22
        // of each share kept free of text.
        Say("HB|BEGIN", "HB|PAGE|0|Short", "HB|PAGE|1|" + wide, "HB|PAGE|2|<b>", "HB|PAGE|3|" + string.Concat(Enumerable.Repeat(wide, 8)), "HB|END|1|0");
        _rig.Step();
        var tabs = _window.Tabs;
        Assert.Equal(4, tabs.Count);
        Assert.Equal(24, tabs[0].Label.FontSize);
        Assert.InRange(tabs[1].Label.FontSize, 13, 23);
        Assert.True(tabs[1].Label.PreferredWidth <= (HeroBuildWindow.TabsWidth / 4) - 22);
        Assert.Equal(12, tabs[3].Label.FontSize);
        Assert.Equal("‹b›", tabs[2].Label.Value);
        Assert.Equal((UiKit.Selected, UiKit.Inset), (tabs[0].Button.TargetGraphic!.Color, tabs[1].Button.TargetGraphic!.Color));

        _rig.Tap((RectNode)tabs[2].Button.Node);
        Assert.Equal(2, _window.CurrentPage);
        Assert.Equal("Hero Guide  -  ‹b›", _window.TitleText);
        Assert.Equal(Vector4.One, _window.Tabs[2].Label.Color);
        // Turning a page by its tab is local, so no command goes out.
        Assert.Empty(_sent);
    }

    [Fact]
    public void A_guide_keeps_at_most_a_thousand_rows()
    {
        var lines = new List<string> { "HB|BEGIN", "HB|PAGE|0|Long" };
        // Lines and buttons share one limit. The first 1000 lines use it up, so the last 5 lines
        // and the button after them are dropped, while HB|END still takes effect and brings the
        // pages in.
        lines.AddRange(Enumerable.Range(0, 1005).Select(i => "HB|LINE|0|line " + i));
        lines.Add("HB|BTN|0|Late|/late|0");
        lines.Add("HB|END");
        Say([.. lines]);
        Assert.Equal(1000, _window.Pages[0].Lines.Count);
        Assert.Empty(_window.Pages[0].Buttons);
    }

    private RectNode Slot(int i) => (RectNode)_window.Root.FindChild("Buttons")!.FindChild("Button" + i)!;

    /// <summary>
    /// Gathers caption, text colour and face colour of a drawn button, so that one assertion can
    /// compare all three.
    /// </summary>
    private (string Label, Vector4 Text, Vector4 Face) Look(int i)
    {
        var (button, label, _) = _window.Buttons[i];
        return (label.Value, label.Color, button.TargetGraphic!.Color);
    }
}
