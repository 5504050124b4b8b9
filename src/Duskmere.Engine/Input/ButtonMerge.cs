namespace Duskmere.Engine;

/// <summary>
/// Merges two views of the mouse buttons into one stream in which each press and each release
/// appears exactly once: the window system's button events (every transition, in order, but maybe
/// missing one the window saw, or absent altogether) and the window library's state sampled once a
/// frame (which loses a press and release that fall between two samples). Events are taken first;
/// a sampled change counts only when the events said nothing about that button in this step or the
/// one before, because the sample may lag the events by one frame. Without events it is the sample
/// alone, as a plain polling backend would do.
/// </summary>
public sealed class ButtonMerge
{
    private const int ButtonCount = 3;

    private readonly bool[] _down = new bool[ButtonCount];
    private readonly long[] _lastEventStep = [-2, -2, -2];
    private long _step;

    /// <summary>Whether the merged stream holds the button down now.</summary>
    public bool IsDown(PointerButton button) => _down[(int)button];

    /// <summary>
    /// One input step. <paramref name="events"/>: the window system's transitions since the last step, in order;
    /// <paramref name="pressesCount"/>: whether a press among them belongs to this window (pointer over it, window
    /// focused; releases always count); <paramref name="sampled"/>: the library's pressed/released flags of this frame.
    /// <paramref name="deliver"/> gets the merged transitions (button, down) in order.
    /// </summary>
    public void Step(
        IReadOnlyList<(PointerButton Button, bool Down)> events,
        bool pressesCount,
        Func<PointerButton, (bool Pressed, bool Released)> sampled,
        Action<PointerButton, bool> deliver)
    {
        _step++;
        foreach (var (button, down) in events)
        {
            var i = (int)button;
            if ((uint)i >= ButtonCount || down == _down[i] || (down && !pressesCount))
            {
                continue;
            }

            _down[i] = down;
            _lastEventStep[i] = _step;
            deliver(button, down);
        }

        for (var i = 0; i < ButtonCount; i++)
        {
            if (_step - _lastEventStep[i] <= 1)
            {
                continue;
            }

            var button = (PointerButton)i;
            var (pressed, released) = sampled(button);
            if (pressed && !_down[i])
            {
                _down[i] = true;
                deliver(button, true);
            }

            if (released && _down[i])
            {
                _down[i] = false;
                deliver(button, false);
            }
        }
    }
}
