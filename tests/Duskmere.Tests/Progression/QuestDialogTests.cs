/*
 * Tests the quest dialog: how it lays out its words, place link and answer plates, and what a tap
 * on each of them does. Some tests call Quest.Show directly to look at layout alone; others go
 * through the panel, where Begin and Page make a conversation and ShowRoad makes a passing
 * message. That difference decides whether a tap sends an answer or walks the road, and whether
 * the dialog closes by itself. The DialogKit shared by the steps of a test records sent packets
 * and walks, and time passes only when its rig is stepped.
 */
using System.Text.RegularExpressions;
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Tests.Ui;
using static Duskmere.Tests.Progression.DialogKit;

namespace Duskmere.Tests.Progression;

public sealed class QuestDialogTests : OwnContext
{
    private const string Brina = "Rat Warren (step 1/3). Go to the Quartermaster Brina in Dazu Duvo (30,29) and ask for a blade.";

    private readonly DialogKit _k = new();

    protected override void Dispose(bool disposing) => _k.Dispose();

    /// <summary>
    /// Each row gives the text, the words expected and the link expected, where null means a hidden
    /// link row. A link needs both a step mark and a place: the fourth row has no place and the
    /// fifth no step mark. The third names a field and no person, so its link takes the quest title
    /// and drops the compass direction. The last shows that title, words and link are all escaped.
    /// </summary>
    public static TheoryData<string, string, string?> Texts => new()
    {
        { Brina, "Newcomer Road\nRat Warren\nGo to the Quartermaster Brina in Dazu Duvo (30,29) and ask for a blade.", "[Quartermaster Brina · Dazu Duvo (30,29)]" },
        { "Rat Warren (step 2/3). Report to the Warden in the Old Mill (12,7).", "Newcomer Road\nRat Warren\nReport to the Warden in the Old Mill (12,7).", "[Warden · Old Mill (12,7)]" },
        { "Rat Warren (step 3/3). Hunt five MireRats in the south-east Greyhollow Marsh, around (36,30), then rest.", "Newcomer Road\nRat Warren\nHunt five MireRats in the south-east Greyhollow Marsh, around (36,30), then rest.", "[Rat Warren · Greyhollow Marsh (36,30)]" },
        { "First Steps (step 1/2). Line one\nline two", "Newcomer Road\nFirst Steps\nLine one\nline two", null },
        { "Just a greeting, go to the Quartermaster Brina in Dazu Duvo (30,29).", "Just a greeting, go to the Quartermaster Brina in Dazu Duvo (30,29).", null },
        { "<b>Loud</b> (step 1/2). Go to the <i> in Dazu Duvo (30,29).", "Newcomer Road\n<\u200Bb>Loud<\u200B/b>\nGo to the <\u200Bi> in Dazu Duvo (30,29).", "[<\u200Bi> · Dazu Duvo (30,29)]" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Step_lines_lay_out_their_title_and_give_a_link_to_the_person_or_the_field(string text, string words, string? link)
    {
        _k.Quest.Show(NpcDialogPanel.QuestNpc, 1250, text, [(1, "Thanks")]);

        Assert.Equal(words, Label(_k.Quest.Root.FindChild("Words")!));
        var row = _k.Quest.Root.FindChild("Link")!;
        Assert.Equal(link != null, row.ActiveSelf);
        Assert.Equal(link ?? string.Empty, Label(row));
    }

    [Fact]
    public void The_link_follows_the_words_and_long_words_hold_it_at_60()
    {
        var link = (RectNode)_k.Quest.Root.FindChild("Link")!;
        var words = _k.Quest.Root.FindChild("Words")!.FindComponent<Text>()!;
        _k.Quest.Show(NpcDialogPanel.QuestNpc, 1250, Brina, []);
        // The words hang from 214 and the link starts 4 below them, with a height of 52. Words 100
        // high, for example, put its top at 110 and its bottom at 58. The height is read after
        // Show because it depends on the text.
        var top = 214 - words.PreferredHeight - 4;
        Assert.True(top > 60, "short words leave the link high: " + top);
        Assert.Equal(top, link.OffsetMax.Y, 2);
        Assert.Equal(top - 52, link.OffsetMin.Y, 2);

        var longer = "Rat Warren (step 1/3). " + string.Concat(Enumerable.Repeat("Walk far along the road and then further still. ", 12)) + "Go to the Quartermaster Brina in Dazu Duvo (30,29).";
        _k.Quest.Show(NpcDialogPanel.QuestNpc, 1250, longer, []);
        // Makes sure the text is long enough to test the limit: above 200, the unlimited top would
        // fall under 10, so a top of 60 can only come from the floor.
        Assert.True(words.PreferredHeight > 200);
        Assert.Equal(60, link.OffsetMax.Y, 2);
        Assert.Equal(8, link.OffsetMin.Y, 2);
    }

    [Fact]
    public void Plates_stack_from_the_top_of_the_answer_area()
    {
        _k.Quest.Show("Road Guide", 1250, "Hi", [(1, "First"), (2, "Second"), (3, "Third")]);
        var area = (RectNode)_k.Quest.Root.FindChild("Answers")!;
        for (var i = 0; i < 3; i++)
        {
            var r = UiRig.RectIn(_k.Plate(i), area);
            // Y grows upwards, so the first of three plates sits highest, at 200, then 100 and 0.
            // Plates 80 high at a step of 100 leave gaps of 20.
            Assert.Equal((2 - i) * 100, r.Y, 2);
            Assert.Equal(80, r.Height, 2);
            Assert.Equal(440, r.Width, 2);
        }

        // A new page replaces the plates.
        _k.Quest.Show("Road Guide", 1250, "Hi", [(1, "Only")]);
        Assert.Single(area.Children);
    }

    [Fact]
    public void The_lone_goodbye_sends_255_in_a_conversation_and_only_closes_a_road_message()
    {
        _k.Panel.Begin(NpcDialogPanel.QuestNpc, 1250);
        // A page without answers gets a single goodbye plate, so the player always has a way to
        // close it.
        _k.Page("Safe travels.");
        Assert.Equal(QuestDialog.Goodbye, Label(_k.Plate(0)));
        _k.Tap(_k.Plate(0));
        Assert.False(_k.Quest.Visible);
        // Byte 6 of the body carries the chosen answer, and 255 stands for leaving without
        // choosing one.
        Assert.Equal(255, _k.Bodies.Single()[6]);

        _k.Panel.ShowRoad(NpcDialogPanel.QuestNpc, 0, Brina);
        Assert.Equal(QuestDialog.Goodbye, Label(_k.Plate(0)));
        _k.Tap(_k.Plate(0));
        Assert.False(_k.Quest.Visible);
        // Still the one packet from the conversation above: closing a road message must send
        // nothing.
        Assert.Single(_k.Sent);
    }

    [Fact]
    public void The_link_walks_the_road_only_in_a_conversation()
    {
        _k.Panel.ShowRoad(NpcDialogPanel.QuestNpc, 0, Brina);
        _k.Tap((RectNode)_k.Quest.Root.FindChild("Link")!);
        Assert.False(_k.Quest.Visible);
        // Outside a conversation the link only closes the message.
        Assert.Equal(0, _k.Walks);

        _k.Panel.Begin(NpcDialogPanel.QuestNpc, 1250);
        _k.Page(Brina, (1, "On my way"));
        _k.Tap((RectNode)_k.Quest.Root.FindChild("Link")!);
        Assert.False(_k.Quest.Visible);
        Assert.Equal(1, _k.Walks);
        // Following the link closes the dialog without sending an answer, not even the goodbye
        // value.
        Assert.Empty(_k.Sent);
    }

    [Fact]
    public void A_road_message_closes_after_five_seconds_of_unscaled_time()
    {
        // At quarter speed, five real seconds are only 1.25 scaled ones, so a timer on scaled time
        // would still be open at the end. The second stepped before the message shows that the
        // delay counts from its appearance and not from the start of the clock.
        _k.Rig.Stage.Clock.TimeScale = 0.25f;
        _k.Rig.Step(1);
        _k.Panel.ShowRoad(NpcDialogPanel.QuestNpc, 0, "Go on.");
        _k.Rig.Step(4.9);
        _k.Panel.Tick();
        Assert.True(_k.Quest.Visible);
        _k.Rig.Step(0.1);
        // Closing happens in Tick, so moving the clock alone would leave the dialog visible.
        _k.Panel.Tick();
        Assert.False(_k.Quest.Visible);

        // A conversation stays.
        _k.Quest.Show(NpcDialogPanel.QuestNpc, 1250, "Stay.", []);
        _k.Rig.Step(30);
        _k.Panel.Tick();
        Assert.True(_k.Quest.Visible);
    }

    [Fact]
    public void The_band_takes_taps_and_the_words_on_a_plate_never_swallow_its_tap()
    {
        _k.Quest.Show(NpcDialogPanel.QuestNpc, 1250, "Hi", [(4, "Tell me more")]);
        // Runs a frame before the hit tests, which depend on the nodes' positions on screen.
        _k.Rig.Step();
        var band = (RectNode)_k.Quest.Root.FindChild("Band")!;
        // Aims 300 to the right of the centre and expects the band itself, so a tap there does not
        // fall through to what lies behind.
        var hit = _k.Rig.Stage.Pointer.HitTest(band.LocalToScreen(new System.Numerics.Vector2(band.Rect.Center.X + 300, band.Rect.Center.Y)));
        Assert.Same(band, hit);

        var plate = _k.Plate(0);
        // The centre of the plate is covered by its label, so getting the plate back proves that
        // the label lets the tap through.
        Assert.Same(plate, _k.Rig.Stage.Pointer.HitTest(plate.LocalToScreen(plate.Rect.Center)));
        _k.Tap(plate);
        // The answer's own number, 4, is sent and not its position among the plates, which is 0.
        Assert.Equal(4, _k.Bodies.Single()[6]);
    }

    [Fact]
    public void A_plate_pressed_without_a_sound_service_still_acts()
    {
        // Builds a bare plate on the rig without the dialog. The words are added over the
        // pressable area, and the action must still run exactly once.
        var ran = 0;
        var rect = _k.Rig.Area("Plate", 200, 80);
        QuestStyle.Press(rect, QuestStyle.Plate, () => ran++);
        QuestStyle.Words(rect, "Words", 28, TextAnchor.MiddleCenter, QuestStyle.Ink);
        _k.Tap(rect);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Style_colours_are_the_byte_values_over_255()
    {
        Assert.Equal(new System.Numerics.Vector4(0xCD / 255f, 0xBB / 255f, 0x93 / 255f, 1), QuestStyle.Plate);
        // W is the alpha channel, so this checks how opaque the band is. The tolerance of five
        // decimals absorbs float rounding.
        Assert.Equal(252 / 255f, QuestStyle.Band.W, 5);
        Assert.Equal(200 / 255f, QuestStyle.Hud.W, 5);
        Assert.Equal(0x0D / 255f, QuestStyle.Night.X, 5);
    }

    [Fact]
    public void The_name_is_escaped_and_texts_built_to_make_a_pattern_backtrack_are_matched_in_one_pass()
    {
        _k.Quest.Show("<b>Guide", 1250, "Plain words.", []);
        Assert.Equal("<\u200Bb>Guide", Label(_k.Quest.Root.FindChild("NameTab")!));

        // Many near-misses of each pattern: a backtracking engine retries every start against every
        // end, quadratic in the text; these run in one pass and match as they should.
        var nearMisses = string.Concat(Enumerable.Repeat("x (step 1/2) Go to the a in b (1,2 in the ", 5_000));
        foreach (var pattern in new[] { QuestDialog.StepLine, QuestDialog.Person, QuestDialog.Field })
        {
            Assert.True(pattern.Options.HasFlag(RegexOptions.NonBacktracking), pattern.ToString());
            // Without a time limit a slow match could not be cut short, so the linear-time engine
            // is what bounds the work.
            Assert.Equal(Regex.InfiniteMatchTimeout, pattern.MatchTimeout);
        }

        Assert.DoesNotMatch(QuestDialog.StepLine, nearMisses);
        Assert.DoesNotMatch(QuestDialog.Person, nearMisses);
        Assert.DoesNotMatch(QuestDialog.Field, nearMisses);
        // A valid ending after all the near misses must still yield the link, which shows that
        // long text is searched to its end and not given up on.
        _k.Quest.Show(NpcDialogPanel.QuestNpc, 1250, nearMisses + " (step 1/2). Go to the Warden in the Old Mill (12,7).", []);
        Assert.Equal("[Warden · Old Mill (12,7)]", Label(_k.Quest.Root.FindChild("Link")!));
    }
}
