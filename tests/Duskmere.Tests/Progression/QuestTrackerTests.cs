/*
 * Feeds a QuestHud with talk lines and traced rows and checks the tracker, the completion banner
 * and the callbacks. Say passes a line in as a system message, and the hud reads the step,
 * progress, walking state or completion out of its words. Time comes from the _now field through
 * the Clock callback, so tests move it by assignment. Callbacks write to _walks and _missions,
 * which show whether a tap or a line had an effect.
 */
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

/// <summary>The quest tracker fed with talk lines, traced rows and a fake clock.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class QuestTrackerTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly List<(string Words, string? Title)> _missions = [];
    private readonly QuestHud _hud;
    private int _walks;
    /// <summary>
    /// Starts at 100, so times in the tests are offsets from that: 102.75 is 2.75 seconds after a
    /// banner raised at the start.
    /// </summary>
    private float _now = 100;

    public QuestTrackerTests()
    {
        _hud = new QuestHud(UiKit.Stretch("Hud", _rig.Canvas), () => _walks++)
        {
            OnMission = (w, t) => _missions.Add((w, t)),
            Clock = () => _now,
        };
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_step_line_shows_title_and_progress_then_walking_stops_the_tap()
    {
        // The title is the text before the step bracket and the counter comes from the Progress
        // part, which gives Rat Warren 2/5.
        Say("Newcomer Road: Rat Warren (step 3/9). Go on. Progress: 2/5.");
        Assert.True(_hud.Tracker.ActiveSelf);
        Assert.Equal(("Rat Warren 2/5", "Tap to walk on"), (_hud.StepTitle, _hud.StepState));
        Tap(_hud.StepPanel);
        Assert.Equal(1, _walks);
        Assert.Empty(_missions);

        Say("Newcomer Road: your hero now walks the road.");
        Assert.Equal("Moving", _hud.StepState);
        Assert.True(_hud.Moving);
        // While the hero is moving, a tap must not ask for the walk again, so the count stays at
        // 1.
        Tap(_hud.StepPanel);
        Assert.Equal(1, _walks);

        // A kill line moves the counter only; auto-hunt stopping ends the walk.
        Say("Newcomer Road: Rats 4/5");
        Assert.Equal("Rat Warren 4/5", _hud.StepTitle);
        Say("Auto-hunt stopped: bag full.");
        Assert.False(_hud.Moving);
    }

    [Theory]
    [InlineData(ChatType.Talk)]
    [InlineData(ChatType.Whisper)]
    public void Lines_other_than_system_lines_never_move_the_tracker(ChatType type)
    {
        // The speaker name and the words match a real step line, so the message type alone is what
        // keeps the tracker hidden.
        _hud.OnTalk(new TalkMessage { Type = type, Speaker = "SYSTEM", Words = "Newcomer Road: Rat Warren (step 1/3). Progress: 0/5." });
        Assert.False(_hud.Tracker.ActiveSelf);
    }

    [Fact]
    public void A_kill_line_without_a_step_and_an_overflowing_number_change_nothing()
    {
        // A kill line only updates a step already shown, and here there is none.
        Say("Newcomer Road: Rats 4/5");
        Assert.False(_hud.Tracker.ActiveSelf);
        // 99999999999 does not fit in 32 bits; the whole line is ignored, and no step appears
        // without its counter.
        Say("Newcomer Road: Rat Warren (step 1/3). Progress: 99999999999/5.");
        Assert.False(_hud.Tracker.ActiveSelf);
    }

    [Fact]
    public void A_completed_quest_passes_its_title_to_the_next_step_within_two_seconds()
    {
        Say("Newcomer Road: \"Rat Warren\" complete: well done.");
        Assert.True(_hud.BannerPanel.ActiveSelf);
        Assert.Equal("[System] Quest completed: Rat Warren.", _hud.BannerLine);
        // 1.5 seconds after the completion is inside the two-second window, so the finished title
        // travels with the next step.
        _now += 1.5f;
        Say("Newcomer Road: Old Mill (step 2/3). Go.");
        Assert.Equal(("Old Mill (step 2/3). Go.", "Rat Warren"), _missions.Single());

        // At 104.5 no title is passed on. The orders prefix is stripped, and it reports the step
        // again although it is unchanged; the plain repeat below adds no mission.
        _now += 3;
        Say("Newcomer Road: orders: Old Mill (step 2/3). Go.");
        Assert.Equal(("Old Mill (step 2/3). Go.", (string?)null), _missions[^1]);
        Say("Newcomer Road: Old Mill (step 2/3). Again.");
        Assert.Equal(2, _missions.Count);
    }

    [Fact]
    public void The_banner_is_opaque_until_its_last_half_second()
    {
        _hud.Banner("[System] Newcomer Road finished.");
        // The banner lives 3 seconds and fades over the last 0.5, so at 2.75 the alpha is (3 -
        // 2.75) / 0.5 = 0.5. At 3.01 it is hidden.
        foreach (var (at, alpha) in new[] { (1f, 1f), (2.5f, 1f), (2.75f, 0.5f) })
        {
            _now = 100 + at;
            _hud.Tick();
            Assert.Equal(alpha, _hud.BannerAlpha, 3);
            Assert.True(_hud.BannerPanel.ActiveSelf);
        }

        _now = 103.01f;
        _hud.Tick();
        Assert.False(_hud.BannerPanel.ActiveSelf);
    }

    [Fact]
    public void Four_trace_rows_show_under_a_step_and_folding_keeps_only_the_tabs()
    {
        uint went = 0;
        _hud.GoTo = id => went = id;
        var rows = Enumerable.Range(1, 5).Select(i => new QuestWindow.TraceRow((uint)i, "T" + i, "O" + i, false)).ToList();
        _hud.SetTraced(rows);
        // With no step on show all five rows fit, the first at -53. A step panel takes the top
        // place: the rows then start at -120, lie 60 apart, and the fifth is hidden.
        Assert.Equal(5, _hud.TraceRows.Count(r => r.Row.ActiveSelf));
        Assert.Equal(-53, _hud.TraceRows[0].Row.AnchoredPosition.Y);

        Say("Newcomer Road: Rat Warren (step 1/3). Progress: 0/5.");
        Assert.Equal([true, true, true, true, false], _hud.TraceRows.Select(r => r.Row.ActiveSelf));
        Assert.Equal([-120f, -180, -240, -300], _hud.TraceRows.Take(4).Select(r => r.Row.AnchoredPosition.Y));
        Tap(_hud.TraceRows[2].Row);
        Assert.Equal(3u, went);

        // Folding hides the step panel and the rows but leaves the tracker node active, so the
        // flag and the book can still be clicked.
        _hud.Flag.Click();
        Assert.True(_hud.Tracker.ActiveSelf);
        Assert.False(_hud.StepPanel.ActiveSelf);
        Assert.DoesNotContain(_hud.TraceRows, r => r.Row.ActiveSelf);
        Assert.Equal(QuestStyle.Gold, _hud.Flag.TargetGraphic!.Color);

        // The book unfolds first, then opens the journal.
        var opened = 0;
        _hud.OpenList = () => opened++;
        _hud.Book.Click();
        Assert.Equal((false, 0), (_hud.Folded, opened));
        _hud.Book.Click();
        Assert.Equal(1, opened);

        _hud.Reset();
        Assert.False(_hud.Tracker.ActiveSelf);
    }

    private static void Tap(RectNode node) => node.Get<Button>()!.Click();

    /// <summary>
    /// Uses the system type because other talk types do not move the tracker.
    /// </summary>
    private void Say(string words) => _hud.OnTalk(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = words });
}
