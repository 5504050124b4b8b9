using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Tells a tap from a hold on a widget: a press of 0.5 s or less calls <see cref="OnTap"/> on
/// release; a longer one calls <see cref="OnHold"/> once while the finger is still down and its
/// release calls nothing; sliding off the widget cancels the press. Times are unscaled real time.
/// </summary>
public sealed class PressCatcher : Component, IPointerDown, IPointerUp, IPointerExit
{
    /// <summary>Longest press, in seconds, that still counts as a tap.</summary>
    public const float HoldSeconds = 0.5f;

    private float _downAt = -1;

    /// <summary>Called for a short press.</summary>
    public Action? OnTap { get; set; }

    /// <summary>Called for a long press.</summary>
    public Action? OnHold { get; set; }

    /// <summary>Whether a press is running.</summary>
    public bool Pressed => _downAt >= 0;

    public bool OnPointerDown(PointerEvent e)
    {
        _downAt = Clock.RealTime;
        return true;
    }

    public bool OnPointerUp(PointerEvent e)
    {
        if (_downAt >= 0)
        {
            _downAt = -1;
            if (!e.Cancelled)
            {
                OnTap?.Invoke();
            }
        }

        return true;
    }

    public void OnPointerExit(PointerEvent e) => _downAt = -1;

    protected override void OnUpdate()
    {
        if (_downAt >= 0 && Clock.RealTime - _downAt > HoldSeconds)
        {
            _downAt = -1;
            OnHold?.Invoke();
        }
    }

    protected override void OnDisabled() => _downAt = -1;
}
