/*
 * Feeds NpcDialogPanel one row at a time and checks what it shows and which bytes its answers
 * carry. Begin sets the NPC and its mesh, Add collects rows, and the Finish row puts the page up,
 * either in the quest dialog or in the panel's own box. Page adds a whole page of words and
 * answers in one call. Tapping an answer closes the page and leaves one body in Bodies, where byte
 * 6 is the link of the answer, byte 8 tells whether text follows and byte 9 gives its length.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.Maps;
using Duskmere.Tests.Ui;
using static Duskmere.Tests.Progression.DialogKit;

namespace Duskmere.Tests.Progression;

public sealed class NpcDialogPanelTests : OwnContext
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees packets sent in
    /// another.
    /// </summary>
    private readonly DialogKit _k = new();

    protected override void Dispose(bool disposing) => _k.Dispose();

    [Fact]
    public void Road_guide_rows_with_two_options_open_the_quest_dialog_not_the_box()
    {
        // The quest dialog needs both this NPC and a page that fits it, here two options and no
        // input row.
        _k.Panel.Begin(NpcDialogPanel.QuestNpc, 1250);
        _k.Page("Welcome, newcomer.", (1, "Where do I go?"), (2, "Later"));

        Assert.False(_k.Panel.Visible);
        Assert.True(_k.Quest.Visible);
        Assert.Equal(1250, _k.Quest.Portrait.Mesh);
        Assert.Equal("Where do I go?", Label(_k.Plate(0)));
        Assert.Equal("Later", Label(_k.Plate(1)));

        // Its plates answer like the box's buttons, without text.
        _k.Tap(_k.Plate(1));
        Assert.False(_k.Quest.Visible);
        // Byte 6 is 2, the link of "Later", and byte 8 is 0 as no text goes along. Single also
        // fails if the tap sent more than one packet.
        Assert.Equal([0, 0, 0, 0, 0, 0, 2, 2, 0, 0, 0, 0], _k.Bodies.Single());
    }

    [Fact]
    public void Road_guide_with_an_input_row_opens_the_box_with_three_buttons_the_third_ok()
    {
        _k.Panel.Begin(NpcDialogPanel.QuestNpc, 1250);
        _k.Panel.Add(Row(DialogAction.Dialog, 0, "Your name?"));
        _k.Panel.Add(Row(DialogAction.Option, 1, "Yes"));
        _k.Panel.Add(Row(DialogAction.Option, 2, "No"));
        // The input row rules out the quest dialog even for this NPC. It adds a button of its own
        // after the options, labelled "OK" because the row has no text.
        _k.Panel.Add(Row(DialogAction.Input, 3));
        _k.Panel.Add(Row(DialogAction.Finish));

        Assert.True(_k.Panel.Visible);
        Assert.False(_k.Quest.Visible);
        Assert.True(_k.Panel.InputShown);
        Assert.Equal(3, _k.Panel.Options.Children.Count);
        Assert.Equal(["Yes", "No", "OK"], Enumerable.Range(0, 3).Select(i => Label(_k.Answer(i))));
    }

    /// <summary>
    /// Two answers share a row, so n answers need n / 2 rows, rounded up. The heights fit 300 /
    /// rows with a ceiling of 90: 5 answers take 3 rows, where 100 is cut to 90; 7 take 4 rows of
    /// 75; 12 take 6 rows of 50.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 90)]
    [InlineData(2, 1, 90)]
    [InlineData(5, 3, 90)]
    [InlineData(7, 4, 75)]
    [InlineData(12, 6, 50)]
    public void Answers_sit_in_two_columns_of_rows_at_most_90_high(int n, int rows, float height)
    {
        _k.Panel.Begin("Lamplighter Oswin", 1240);
        _k.Page("Pick one.", [.. Enumerable.Range(1, n).Select(i => ((byte)i, "Answer " + i))]);

        Assert.Equal((rows, height), NpcDialogPanel.Grid(n));
        var area = _k.Panel.Options;
        for (var i = 0; i < n; i++)
        {
            // Each button sits 6 inside its cell on every side, and y grows upwards while rows
            // count from the top. With 7 answers, the one at index 3 is in column 1, row 1: its
            // top edge lies 75 + 6 = 81 below the top of the area and it is 75 - 12 = 63 high.
            var r = UiRig.RectIn(_k.Answer(i), area);
            var col = i % 2;
            var row = i / 2;
            Assert.Equal((col * area.Width / 2) + 6, r.X, 2);
            Assert.Equal((area.Width / 2) - 12, r.Width, 2);
            Assert.Equal(area.Height - (height * row) - 6, r.Y + r.Height, 2);
            Assert.Equal(height - 12, r.Height, 2);
        }
    }

    [Fact]
    public void A_page_without_answers_gets_close_which_sends_255()
    {
        _k.Panel.Begin("Lamplighter Oswin", 1240);
        _k.Page("The lamps are lit.");

        Assert.Equal("Close", Label(_k.Answer(0)));
        Assert.False(_k.Panel.InputShown);
        _k.TapAnswer(0);
        Assert.False(_k.Panel.Visible);
        // 255 is the link of the Close button, which the panel adds itself when a page brings no
        // answers.
        Assert.Equal(255, _k.Bodies.Single()[6]);
    }

    [Fact]
    public void A_pick_with_the_field_hidden_sends_no_text_even_when_the_field_holds_old_text()
    {
        _k.Panel.Begin("Lamplighter Oswin", 1240);
        _k.Panel.Add(Row(DialogAction.Input, 3));
        _k.Panel.Add(Row(DialogAction.Finish));
        _k.Panel.AutoTestType("old words");
        _k.Page("Next page.", (7, "Go on"));

        Assert.False(_k.Panel.InputShown);
        // The text is put in after the new page is up, so the field surely holds it at the tap.
        // The answer must go by whether the field is shown, not by what it contains.
        _k.Panel.Input.SetTextWithoutNotify("old words");
        _k.TapAnswer(0);
        Assert.Equal([0, 0, 0, 0, 0, 0, 7, 2, 0, 0, 0, 0], _k.Bodies.Single());
    }

    [Fact]
    public void Typed_text_in_a_shown_field_goes_with_the_answer()
    {
        _k.Panel.Begin("Lamplighter Oswin", 1240);
        _k.Panel.Add(Row(DialogAction.Dialog, 0, "Say something."));
        _k.Panel.Add(Row(DialogAction.Input, 3));
        _k.Panel.Add(Row(DialogAction.Finish));
        Assert.Equal(string.Empty, _k.Panel.Input.Value);

        _k.Panel.Input.Value = "abc";
        _k.TapAnswer(0);
        // One text of 3 bytes, "abc" in ASCII, follows link 3. The body ends right after the text,
        // without padding.
        Assert.Equal([0, 0, 0, 0, 0, 0, 3, 2, 1, 3, 0x61, 0x62, 0x63], _k.Bodies.Single());
        Assert.False(_k.Panel.Visible);
    }

    [Fact]
    public void A_long_typed_answer_is_cut_to_255_characters()
    {
        _k.Panel.Begin("Lamplighter Oswin", 1240);
        _k.Panel.Add(Row(DialogAction.Input, 3, "Send"));
        _k.Panel.Add(Row(DialogAction.Finish));
        // The length travels in one byte, so 255 is the most it can state. Of 300 characters 255
        // remain, after 10 bytes of fixed fields.
        _k.Panel.Input.Value = new string('x', 300);
        _k.TapAnswer(0);
        var body = _k.Bodies.Single();
        Assert.Equal(255, body[9]);
        Assert.Equal(10 + 255, body.Length);
    }

    [Fact]
    public void Show_road_does_nothing_while_the_box_is_open_and_shows_once_it_is_closed()
    {
        _k.Panel.Begin("Lamplighter Oswin", 1240);
        _k.Page("Hello.", (1, "Hi"));

        // An open talk must not be replaced by the road hint, so this call leaves the box as it
        // is.
        _k.Panel.ShowRoad(NpcDialogPanel.QuestNpc, 1250, "Go to the gate.");
        Assert.False(_k.Quest.Visible);
        Assert.True(_k.Panel.Visible);

        _k.Panel.Close();
        _k.Panel.ShowRoad(NpcDialogPanel.QuestNpc, 1250, "Go to the gate.");
        Assert.True(_k.Quest.Visible);
        Assert.True(_k.Quest.RoadShown);
    }

    [Fact]
    public void On_shown_gets_the_words_and_every_answer_and_rows_join_without_a_separator()
    {
        var shown = new List<string>();
        _k.Panel.OnShown = shown.Add;
        _k.Panel.Begin("Lamplighter Oswin", 1240);
        _k.Panel.Add(Row(DialogAction.Dialog, 0, "Hello "));
        // The avatar row and the unknown action 77 add nothing to the words, yet both count in
        // Rows: with the Finish row that makes 7. The blank between the words comes from "Hello "
        // itself.
        _k.Panel.Add(Row(DialogAction.Avatar, 9, "face"));
        _k.Panel.Add(Row(DialogAction.Dialog, 0, "there"));
        _k.Panel.Add(Row((DialogAction)77, 9, "odd"));
        _k.Panel.Add(Row(DialogAction.Option, 1, "Yes"));
        _k.Panel.Add(Row(DialogAction.Option, 2, "No"));
        _k.Panel.Add(Row(DialogAction.Finish));

        Assert.Equal(["Hello there | 1:Yes | 2:No"], shown);
        Assert.Equal(7, _k.Panel.Rows);

        // The next page starts from nothing, keeping the NPC.
        _k.Page("Again", (1, "Yes"));
        Assert.Equal("Again | 1:Yes", shown[1]);
        Assert.Equal("Lamplighter Oswin", Label(_k.Panel.Root.FindChild("Row")!));
    }

    [Fact]
    public void Server_text_is_escaped_in_the_name_words_and_answers()
    {
        _k.Panel.Begin("<b>Oswin</b>", 1240);
        _k.Page("A <b>bold</b> claim", (1, "<color=#ff0000>red</color>"));

        // A zero-width space after each "<" keeps the text from being read as a tag; ">" stays as
        // it is.
        var z = "<\u200B";
        var rows = _k.Panel.Root.Children.Where(c => c.Name == "Row").ToList();
        Assert.Equal(z + "b>Oswin" + z + "/b>", Label(rows[0]));
        Assert.Equal("A " + z + "b>bold" + z + "/b> claim", Label(rows[1]));
        Assert.Equal(z + "color=#ff0000>red" + z + "/color>", Label(_k.Answer(0)));
        // Strip finds no tag to remove, so taking out the zero-width spaces gives back the exact
        // words that came in.
        Assert.Equal("A <b>bold</b> claim", RichText.Strip(Label(rows[1])).Replace("\u200B", string.Empty, StringComparison.Ordinal));
    }

    [Fact]
    public void A_burst_without_finish_is_never_shown_and_the_next_begin_drops_it()
    {
        var shown = new List<string>();
        _k.Panel.OnShown = shown.Add;
        _k.Panel.Begin("Lamplighter Oswin", 1240);
        _k.Panel.Add(Row(DialogAction.Dialog, 0, "stale"));
        _k.Panel.Add(Row(DialogAction.Option, 4, "stale"));
        Assert.False(_k.Panel.Visible);

        // If Begin kept the old rows, the page would read "stalefresh | 4:stale".
        _k.Panel.Begin("Lamplighter Oswin", 1240);
        _k.Page("fresh");
        Assert.Equal(["fresh"], shown);
    }

    [Fact]
    public void A_page_keeps_at_most_1000_rows_and_warns_once()
    {
        using var log = new MapFixture.LogScope();
        var shown = new List<string>();
        _k.Panel.OnShown = shown.Add;
        _k.Panel.Begin("Lamplighter Oswin", 1240);
        // Five rows more than a page keeps. The option after them is dropped as well, but Finish
        // still works beyond the limit and shows the page. The six dropped rows cause a single
        // warning.
        for (var i = 0; i < 1005; i++)
        {
            _k.Panel.Add(Row(DialogAction.Dialog, 0, "a"));
        }

        _k.Panel.Add(Row(DialogAction.Option, 1, "late"));
        _k.Panel.Add(Row(DialogAction.Finish));
        Assert.Equal(new string('a', 1000), shown.Single());
        Assert.Single(log.Sink.Warnings, w => w.Contains("NPC dialog", StringComparison.Ordinal));
    }

    [Fact]
    public void Close_hides_the_box_and_the_quest_dialog()
    {
        _k.Panel.Begin(NpcDialogPanel.QuestNpc, 1250);
        _k.Page("Hi", (1, "Hello"));
        Assert.True(_k.Quest.Visible);
        _k.Panel.AutoTestClose();
        Assert.False(_k.Quest.Visible);

        _k.Panel.Begin("Lamplighter Oswin", 1240);
        _k.Page("Hi", (1, "Hello"));
        _k.Panel.Close();
        Assert.False(_k.Panel.Visible);
        // Closing is not an answer: neither way of closing sends a packet.
        Assert.Empty(_k.Sent);
    }

    [Fact]
    public void Auto_test_typing_logs_the_text_and_whether_the_field_shows()
    {
        using var log = new MapFixture.LogScope();
        _k.Panel.Begin("Lamplighter Oswin", 1240);
        _k.Panel.Add(Row(DialogAction.Input, 3));
        _k.Panel.Add(Row(DialogAction.Finish));
        _k.Panel.AutoTestType("hi");
        Assert.Equal("hi", _k.Panel.Input.Value);
        Assert.Contains(log.Sink.Lines, l => l.Line == "AUTOTEST dialog typed hi input shown=True");
    }
}
