/*
 * Feeds ButtonMerge scripted frames that combine window events with a sampled button state, and
 * checks that a press seen by both comes out once. Run plays one case's frames in order and turns
 * the callbacks into a string such as "+Left -Left", which is compared with the expected text. The
 * string records order and number but not the frame, so a case does not pin down when a change is
 * reported.
 */
using Duskmere.Engine;

namespace Duskmere.Tests.Engine;

public class ButtonMergeTests
{
    private const PointerButton L = PointerButton.Left;
    private const PointerButton R = PointerButton.Right;

    // One frame: the window system's events, whether presses count, and what the sampled state says for the left button.
    private sealed record Frame((PointerButton, bool)[] Events, bool Pressed = false, bool Released = false, bool Counts = true);

    private static string Run(params Frame[] frames)
    {
        // The merge remembers buttons from frame to frame, so every case starts with a new one.
        var merge = new ButtonMerge();
        var log = new List<string>();
        foreach (var f in frames)
        {
            // Only the left button has a sampled state; the right one is driven by events alone.
            merge.Step(f.Events, f.Counts, b => b == L ? (f.Pressed, f.Released) : (false, false), (b, down) => log.Add((down ? "+" : "-") + b));
        }

        return string.Join(' ', log);
    }

    private static (PointerButton, bool)[] Ev(params (PointerButton, bool)[] e) => e;

    /// <summary>
    /// Counts set to false drops a press that came as an event, together with its later release,
    /// but a press found in the sample still comes out.
    /// </summary>
    private static readonly (string Name, Frame[] Frames, string Expected)[] Cases =
    [
        // A click shorter than a frame: only the events saw it; the sample a frame late is not a second click.
        ("quick click", [new(Ev((L, true), (L, false))), new(Ev(), Pressed: true), new(Ev(), Released: true)], "+Left -Left"),
        ("quick click, sample in the same frame", [new(Ev((L, true), (L, false)), Pressed: true), new(Ev(), Released: true)], "+Left -Left"),
        ("held click", [new(Ev((L, true)), Pressed: true), new(Ev()), new(Ev()), new(Ev((L, false)), Released: true)], "+Left -Left"),
        ("double click in one frame", [new(Ev((L, true), (L, false), (L, true), (L, false)))], "+Left -Left +Left -Left"),
        ("press repeated by a second device", [new(Ev((L, true), (L, true), (L, false), (L, false)))], "+Left -Left"),
        ("no event source: the sample alone", [new(Ev(), Pressed: true), new(Ev()), new(Ev(), Released: true)], "+Left -Left"),
        ("press elsewhere on the screen", [new(Ev((L, true)), Counts: false), new(Ev((L, false)))], ""),
        ("press the events missed", [new(Ev(), Pressed: true, Counts: false), new(Ev()), new(Ev((L, false)), Released: true)], "+Left -Left"),
        ("right then left", [new(Ev((R, true), (L, true), (R, false), (L, false)))], "+Right +Left -Right -Left"),
    ];

    [Fact]
    public void Each_press_and_release_comes_out_once()
    {
        foreach (var (name, frames, expected) in Cases)
        {
            var got = Run(frames);
            Assert.True(expected == got, name + ": " + got);
        }
    }
}
