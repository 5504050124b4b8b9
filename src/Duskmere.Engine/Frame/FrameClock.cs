using System.Diagnostics;

namespace Duskmere.Engine;

/// <summary>Where the frame clock reads real time, in seconds from an arbitrary origin.</summary>
public interface ITimeSource
{
    double Seconds { get; }
}

/// <summary>The monotonic system clock.</summary>
public sealed class SystemTime : ITimeSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to; tests step frames at chosen times with it.</summary>
public sealed class ManualTime : ITimeSource
{
    public double Seconds { get; set; }

    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>
/// The clocks of the frame loop. Frame-stamped values (<see cref="Frame"/>, <see cref="UnscaledTime"/>,
/// <see cref="Time"/> and the deltas) change only when <see cref="Stage.Step()"/> begins a frame;
/// <see cref="RealTime"/> is read live. Game time runs at <see cref="TimeScale"/> and its delta is
/// capped at <see cref="MaxDelta"/> so that a long stall does not throw the game forward; while a
/// <see cref="CaptureStep"/> is set it advances by that fixed step instead.
/// </summary>
public sealed class FrameClock
{
    private readonly ITimeSource _source;
    private readonly double _origin;
    private double _lastReal;
    private float _timeScale = 1;
    private double _captureStep;

    public FrameClock(ITimeSource source)
    {
        _source = source;
        _origin = source.Seconds;
        _lastReal = 0;
    }

    /// <summary>The number of frames begun so far (0 before the first step).</summary>
    public int Frame { get; private set; }

    /// <summary>Real seconds since the stage started, at the start of this frame.</summary>
    public float UnscaledTime => (float)UnscaledSeconds;

    public float UnscaledDelta { get; private set; }

    /// <summary>Real seconds since the stage started, read now.</summary>
    public float RealTime => (float)(_source.Seconds - _origin);

    /// <summary>Game seconds since the stage started (the sum of the scaled deltas).</summary>
    public float Time => (float)GameSeconds;

    /// <summary>Game seconds of this frame: the unscaled delta, capped at <see cref="MaxDelta"/>, times the time scale.</summary>
    public float Delta { get; private set; }

    /// <summary>Speed of game time; 0 stops it, 1 is real speed. Negative values count as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value > 0 && float.IsFinite(value) ? value : 0;
    }

    /// <summary>The largest unscaled delta that game time takes in one frame (seconds).</summary>
    public float MaxDelta { get; set; } = 1f / 3f;

    /// <summary>
    /// Game seconds that every frame takes while frames are being recorded, however long it really
    /// lasts (times <see cref="TimeScale"/>), so that a recording plays at its own frame rate on a
    /// machine that renders more slowly. 0, the default, lets game time follow real time; negative
    /// and non-finite values count as 0. Real and unscaled time are not affected.
    /// </summary>
    public double CaptureStep
    {
        get => _captureStep;
        set => _captureStep = value > 0 && double.IsFinite(value) ? value : 0;
    }

    internal double UnscaledSeconds { get; private set; }

    internal double GameSeconds { get; private set; }

    internal void Advance()
    {
        var real = Math.Max(_source.Seconds - _origin, _lastReal);
        var delta = real - _lastReal;
        _lastReal = real;
        Frame++;
        UnscaledSeconds = real;
        UnscaledDelta = (float)delta;
        var game = (_captureStep > 0 ? _captureStep : Math.Min(delta, MaxDelta)) * _timeScale;
        GameSeconds += game;
        Delta = (float)game;
    }
}
