/*
 * Drives `SkillDrag` through the stage's pointer and checks which of its actions ran and in what
 * order. `Control` builds a control whose actions append words to a list, and the tests press,
 * step the clock, move and release, then compare the joined list. `Pressed` and `Down` are static,
 * shared by all controls, so the gesture cases also check that nothing stays pressed. The last
 * theory covers `CircleHit`, both through the stage's hit test and by asking it directly.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

/// <summary>The gesture control and the circular hit test, driven through the stage's pointer path on a manual clock.</summary>
public sealed class SkillDragTests : OwnContext
{
    /// <summary>
    /// One press at the control's centre: the clock runs <c>seconds</c>, the pointer then moves <c>drag</c>
    /// units to the right (when not 0) and is released there (cancelled or not). The outcome lists what ran,
    /// in order, with "up" where the release came.
    /// </summary>
    [Theory]
    [InlineData("tap before the hold time", false, true, 0.44, 0, false, "up tap")]
    [InlineData("hold runs while pressed", false, true, 0.46, 0, false, "hold up")]
    [InlineData("hold on release", true, true, 1.0, 0, false, "up hold")]
    [InlineData("hold on release, then dragged", true, true, 1.0, 50, false, "move 50 up release 50")]
    [InlineData("39 units still tap", true, true, 0.1, 39, false, "move 39 up tap")]
    [InlineData("39 units still hold", false, true, 0.5, 39, false, "hold up")]
    [InlineData("40 units drag", true, true, 0.1, 40, false, "move 40 up release 40")]
    [InlineData("a drag without Release runs nothing", false, false, 0.1, 60, false, "move 60 up")]
    [InlineData("a cancelled drag moves to zero", true, true, 0.1, 50, true, "move 50 up move 0")]
    [InlineData("a cancelled press runs nothing", false, true, 0.1, 0, true, "up")]
    public void Gestures(string name, bool holdOnRelease, bool withRelease, double seconds, float drag, bool cancelled, string expected)
    {
        _ = name;
        using var rig = new UiRig();
        var events = new List<string>();
        var control = Control(rig, "Control", Vector2.Zero, events, holdOnRelease, withRelease);
        var at = Centre(control);
        rig.Stage.Pointer.Press(0, at);
        Assert.Equal(1, SkillDrag.Pressed);
        // The clock runs before any move, so the hold time passes with the pointer still. This is
        // why the 0.5 second case with 39 units reads "hold up": the hold has already run when the
        // move arrives. The 0.44 and 0.46 cases bracket the hold time.
        rig.Step(seconds);
        var end = at + new Vector2(drag, 0);
        if (drag != 0)
        {
            rig.Stage.Pointer.Move(0, end);
        }

        // Added before the release call, so whatever the release itself triggers lands after "up"
        // and a hold that ran during the press lands before it.
        events.Add("up");
        rig.Stage.Pointer.Release(0, end, cancelled);
        // One more step after the release lets an outcome that comes late show up in the list.
        rig.Step();
        Assert.Equal(expected, string.Join(' ', events));
        Assert.Equal(0, SkillDrag.Pressed);
        Assert.Empty(SkillDrag.Down);
    }

    [Fact]
    public void Two_pointers_count_two_and_each_release_lowers_the_count()
    {
        using var rig = new UiRig();
        var events = new List<string>();
        var a = Control(rig, "A", new Vector2(-300, 0), events, false, true);
        var b = Control(rig, "B", new Vector2(300, 0), events, false, true);
        rig.Stage.Pointer.Press(0, Centre(a));
        // The pointer ids 0 and 7 are not consecutive, so the count has to follow the presses and
        // not the highest id.
        rig.Stage.Pointer.Press(7, Centre(b));
        Assert.Equal(2, SkillDrag.Pressed);
        rig.Stage.Pointer.Release(7, Centre(b));
        Assert.Equal(1, SkillDrag.Pressed);
        rig.Stage.Pointer.Release(0, Centre(a));
        Assert.Equal(0, SkillDrag.Pressed);
        Assert.Equal("tap tap", string.Join(' ', events));
    }

    [Fact]
    public void Offsets_are_canvas_units_so_30_pixels_at_1280_by_720_are_45()
    {
        using var rig = new UiRig(1280, 720);
        var events = new List<string>();
        var control = Control(rig, "Control", Vector2.Zero, events, true, true);
        // 1280 / 1920 gives the scale 2/3, so 30 pixels become 30 / (2/3) = 45 units. That passes
        // the 40 unit limit, and the release runs although the pointer moved fewer than 40 pixels.
        Assert.Equal(2f / 3, control.Scale, 4);
        var at = Centre(control);
        rig.Stage.Pointer.Press(0, at);
        rig.Stage.Pointer.Move(0, at + new Vector2(30, 0));
        rig.Stage.Pointer.Release(0, at + new Vector2(30, 0));
        Assert.Equal("move 45 release 45", string.Join(' ', events));
    }

    [Fact]
    public void Focus_loss_cancel_all_and_deactivation_end_presses_without_an_outcome()
    {
        using var rig = new UiRig();
        var events = new List<string>();
        var a = Control(rig, "A", new Vector2(-300, 0), events, true, true);
        var b = Control(rig, "B", new Vector2(300, 0), events, true, true);

        rig.Stage.Pointer.Press(0, Centre(a));
        // The drag is vertical here; `Units` logs only the length, so it still reads "move 80".
        rig.Stage.Pointer.Move(0, Centre(a) + new Vector2(0, 80));
        // Losing focus ends the press like a cancelled drag: the offset goes back to zero and no
        // release runs. Focus is given back before the next presses.
        rig.Stage.App.SetFocus(false);
        rig.Stage.App.SetFocus(true);
        Assert.Equal("move 80 move 0", string.Join(' ', events));
        Assert.Equal(0, SkillDrag.Pressed);

        // From here the list must stay empty to the end. These presses never move, so ending them
        // does not even log "move 0".
        events.Clear();
        rig.Stage.Pointer.Press(0, Centre(a));
        rig.Stage.Pointer.Press(3, Centre(b));
        SkillDrag.CancelAll();
        Assert.Equal(0, SkillDrag.Pressed);
        // The pointers come up after their presses were already ended, and these late releases
        // must not produce a tap.
        rig.Stage.Pointer.Release(0, Centre(a));
        rig.Stage.Pointer.Release(3, Centre(b));

        rig.Stage.Pointer.Press(0, Centre(a));
        // Deactivating the node in the middle of a press has to lower the static count at once,
        // without waiting for the release.
        a.Node.SetActive(false);
        Assert.Equal(0, SkillDrag.Pressed);
        rig.Stage.Pointer.Release(0, Centre(a));
        Assert.Empty(events);
    }

    [Fact]
    public void A_button_under_the_control_keeps_its_look_but_gives_up_its_input()
    {
        using var rig = new UiRig();
        var clicks = 0;
        var button = UiKit.RoundButton(rig.Canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, 116, "X", () => clicks++, 19, SkillBar.Ready);
        var drag = button.Node.Add<SkillDrag>();
        var taps = 0;
        drag.Tap = () => taps++;
        rig.Tap((RectNode)button.Node);
        // The tap reaches only the drag control: adding `SkillDrag` to the button's node leaves
        // the button disabled, so its click action never runs.
        Assert.Equal((0, 1), (clicks, taps));
        Assert.False(button.Enabled);
    }

    [Fact]
    public void The_scripted_gesture_presses_drags_in_six_steps_and_releases()
    {
        using var rig = new UiRig();
        var events = new List<string>();
        var control = Control(rig, "Aim", Vector2.Zero, events, true, true);
        var log = new RecordingLogSink();
        var previous = Log.Sink;
        // The sink is static, so it is swapped only for the run of the gesture and put back in the
        // finally block even when a step throws.
        Log.Sink = log;
        try
        {
            // The routine advances only with the rig's clock. The 40 steps of 0.05 give it 2
            // seconds, enough for the 0.5 second hold and the six moves of 10 units.
            control.StartRoutine(control.AutoTestGesture(new Vector2(60, 0), 0.5f, 0));
            for (var i = 0; i < 40; i++)
            {
                rig.Step(0.05);
            }
        }
        finally
        {
            Log.Sink = previous;
        }

        Assert.Equal("move 10 move 20 move 30 move 40 move 50 move 60 release 60", string.Join(' ', events));
        // The hold was due after 0.5 seconds but did not run, because this control holds on
        // release and the 60 unit drag took its place.
        Assert.Equal(
            ["AUTOTEST dragaim down on Aim hold 0.5s drag (60, 0)", "AUTOTEST dragaim up dragged=True holdDue=True held=False"],
            log.Lines.Select(l => l.Line).Where(l => l.StartsWith("AUTOTEST", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The points (239, 239) and (250, 250) bracket the edge: their distances are about 337.998 and
    /// 353.6 against a radius of 338. The corner points at 330 lie inside the 676 square but
    /// outside the circle.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(-338, 0, true)]
    [InlineData(239, 239, true)]
    [InlineData(0, -337, true)]
    [InlineData(250, 250, false)]
    [InlineData(330, 330, false)]
    [InlineData(-330, -330, false)]
    public void Circle_hit_on_a_676_disc_takes_points_within_338_of_the_centre(float x, float y, bool hits)
    {
        using var rig = new UiRig();
        var disc = UiKit.Disc("Guard", rig.Canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, 676, Vector4.Zero);
        disc.Node.Add<CircleHit>();
        var rect = (RectNode)disc.Node;
        // The stage takes screen coordinates while `Accepts` takes the node's local ones, so only
        // this call converts the point.
        var hit = rig.Stage.Pointer.HitTest(rect.LocalToScreen(new Vector2(x, y)));
        Assert.Equal(hits, hit == rect);
        Assert.Equal(hits, disc.Node.Get<CircleHit>()!.Accepts(new Vector2(x, y)));
    }

    /// <summary>
    /// Makes a 116 unit square control, placed `at` units from the canvas centre. Without
    /// `withRelease` the `Release` action stays unset, which is what the case of a drag that runs
    /// nothing depends on.
    /// </summary>
    private static SkillDrag Control(UiRig rig, string name, Vector2 at, List<string> events, bool holdOnRelease, bool withRelease)
    {
        var rt = UiKit.Rect(name, rig.Canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.Size = new Vector2(116, 116);
        rt.AnchoredPosition = at;
        rt.Add<Image>();
        var drag = rt.Add<SkillDrag>();
        drag.HoldOnRelease = holdOnRelease;
        drag.Tap = () => events.Add("tap");
        drag.Hold = () => events.Add("hold");
        drag.Move = v => events.Add("move " + Units(v));
        if (withRelease)
        {
            drag.Release = v => events.Add("release " + Units(v));
        }

        return drag;
    }

    /// <summary>
    /// Rounds the length of the offset to a whole number, so the expected strings carry no
    /// direction and do not depend on the culture.
    /// </summary>
    private static string Units(Vector2 v) => MathF.Round(v.Length()).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Vector2 Centre(SkillDrag d) => d.Rect!.LocalToScreen(d.Rect.Rect.Center);
}
