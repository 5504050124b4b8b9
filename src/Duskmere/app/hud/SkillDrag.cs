using System.Collections;
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Turns a widget into a gesture control with four outcomes: a tap, a hold, a drag reported as an offset
/// from the press point, and a release after a drag. Offsets are in canvas units (screen pixels over the
/// root canvas's scale factor); a press that got 40 units from its start is a drag until the next press.
/// The static <see cref="Pressed"/> counts the controls held down now (the world controller defers its
/// skill-bar rebuild on it) and <see cref="CancelAll"/> ends them all (a window coming to the front).
/// <para>
/// A button on the same node would take the press before this component sees it, so the control switches
/// that button off when it is added and shows the press tint on the button's graphic itself.
/// </para>
/// </summary>
public sealed class SkillDrag : Component, IPointerDown, IBeginDrag, IDrag, IPointerUp, IAppFocus, IAppPause
{
    /// <summary>Seconds a press must last to hold.</summary>
    public const float HoldSeconds = 0.45f;

    /// <summary>Canvas units the finger must get from its press point to make a drag.</summary>
    public const float DragUnits = 40;

    // The controls held down belong to the application context the presses come from.
    private static readonly ContextSlot<HeldDown> HeldSlot = new(() => new HeldDown());

    private Vector2 _from;
    private bool _dragged;
    private bool _down;
    private bool _held;
    private bool _holdDue;
    private float _downAt;
    private Graphic? _tinted;
    private ColorBlock _tints = ColorBlock.Default;

    /// <summary>Run on a release that was neither a drag nor a hold.</summary>
    public Action? Tap { get; set; }

    /// <summary>The hold action; a control without it never holds.</summary>
    public Action? Hold { get; set; }

    /// <summary>Run on every drag event with the offset from the press point.</summary>
    public Action<Vector2>? Move { get; set; }

    /// <summary>Run on the release that ends a drag, with the final offset.</summary>
    public Action<Vector2>? Release { get; set; }

    /// <summary>True: the hold is only armed after the hold time and runs on release, unless the finger was dragged.</summary>
    public bool HoldOnRelease { get; set; }

    /// <summary>The number of controls pressed now.</summary>
    public static int Pressed
    {
        get => HeldSlot.Value.Pressed;
        private set => HeldSlot.Value.Pressed = value;
    }

    /// <summary>The controls pressed now.</summary>
    public static IReadOnlyCollection<SkillDrag> Down => DownSet;

    private static HashSet<SkillDrag> DownSet => HeldSlot.Value.Set;

    /// <summary>The root canvas's scale factor (pixels per canvas unit), 1 without a canvas.</summary>
    public float Scale => Rect?.Canvas is { } c && c.ScaleFactor > 0 ? c.ScaleFactor : 1;

    /// <summary>Whether the press is dragged (at least 40 units from its start since it began).</summary>
    public bool Dragged => _dragged;

    /// <summary>Whether the control is pressed.</summary>
    public bool IsDown => _down;

    /// <summary>Whether the hold has run during this press.</summary>
    public bool Held => _held;

    /// <summary>Whether a hold waits for the release.</summary>
    public bool HoldDue => _holdDue;

    /// <summary>Cancels every pressed control.</summary>
    public static void CancelAll()
    {
        foreach (var d in DownSet.ToArray())
        {
            d.Cancel();
        }
    }

    /// <summary>True when the release was cancelled by the system (a cancelled touch, focus lost, paused):
    /// on the desktop the release's cancelled flag.</summary>
    public static bool TouchCancelled(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return e.Cancelled;
    }

    /// <summary>Ends this control's press without running the tap, the hold or the release. A dragged
    /// press moves once more with the zero offset, which clears an aim.</summary>
    public void Cancel()
    {
        DownSet.Remove(this);
        if (!_down)
        {
            return;
        }

        _down = false;
        Pressed--;
        ShowPressed(false);
        if (_dragged)
        {
            Move?.Invoke(Vector2.Zero);
        }
    }

    public bool OnPointerDown(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.Button != PointerButton.Left)
        {
            return false;
        }

        PressAt(e.Position);
        return true;
    }

    public bool OnBeginDrag(PointerEvent e) => _down;

    public bool OnDrag(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        DragTo(e.Position);
        return true;
    }

    public bool OnPointerUp(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (TouchCancelled(e))
        {
            Cancel();
        }
        else
        {
            ReleaseAt(e.Position);
        }

        return true;
    }

    public void OnAppFocus(bool focused)
    {
        if (!focused)
        {
            Cancel();
        }
    }

    public void OnAppPause(bool paused)
    {
        if (paused)
        {
            Cancel();
        }
    }

    /// <summary>
    /// A scripted gesture for the auto-test driver, to run as a routine: a press on the control's centre,
    /// <paramref name="holdSeconds"/> of real time, six drag steps to <paramref name="drag"/> (canvas units)
    /// 0.05 s apart, <paramref name="keepSeconds"/> more, then the release. A zero drag is a pure hold.
    /// </summary>
    public IEnumerator AutoTestGesture(Vector2 drag, float holdSeconds, float keepSeconds)
    {
        var rect = Rect ?? throw new InvalidOperationException("SkillDrag needs a rectangle");
        var start = rect.LocalToScreen(rect.Rect.Center);
        var inv = CultureInfo.InvariantCulture;
        Log.Info("AUTOTEST dragaim down on " + Node.Name + " hold " + holdSeconds.ToString(inv) + "s drag ("
            + drag.X.ToString(inv) + ", " + drag.Y.ToString(inv) + ")");
        PressAt(start);
        yield return Wait.Realtime(holdSeconds);
        var scale = Scale;
        for (var k = 1; k <= 6; k++)
        {
            DragTo(start + (drag * scale * k / 6));
            yield return Wait.Realtime(0.05);
        }

        if (keepSeconds > 0)
        {
            yield return Wait.Realtime(keepSeconds);
        }

        Log.Info("AUTOTEST dragaim up dragged=" + (_dragged ? "True" : "False") + " holdDue=" + (_holdDue ? "True" : "False")
            + " held=" + (_held ? "True" : "False"));
        ReleaseAt(start + (drag * scale));
    }

    protected override void OnCreated()
    {
        // A live button here would answer the press first; its look stays, the gestures take its input.
        foreach (var c in Node.Components)
        {
            if (c is Selectable { Enabled: true } s)
            {
                _tinted = s.TargetGraphic;
                _tints = s.Colors;
                s.Enabled = false;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (!_down || _dragged || _held || _holdDue || Hold == null || Clock.UnscaledTime - _downAt < HoldSeconds)
        {
            return;
        }

        if (HoldOnRelease)
        {
            _holdDue = true;
        }
        else
        {
            _held = true;
            Hold();
        }
    }

    protected override void OnDisabled() => Cancel();

    protected override void OnDestroyed() => Cancel();

    private void PressAt(Vector2 screen)
    {
        if (!_down)
        {
            Pressed++;
        }

        DownSet.Add(this);
        _from = screen;
        _dragged = false;
        _held = false;
        _holdDue = false;
        _down = true;
        _downAt = Clock.UnscaledTime;
        ShowPressed(true);
    }

    private void DragTo(Vector2 screen)
    {
        if (!_down || _held)
        {
            return;
        }

        var offset = (screen - _from) / Scale;
        if (offset.Length() >= DragUnits)
        {
            _dragged = true;
        }

        Move?.Invoke(offset);
    }

    private void ReleaseAt(Vector2 screen)
    {
        if (!_down)
        {
            return;
        }

        _down = false;
        Pressed--;
        DownSet.Remove(this);
        ShowPressed(false);
        if (_held)
        {
            return;
        }

        var offset = (screen - _from) / Scale;
        if (_dragged)
        {
            Release?.Invoke(offset);
        }
        else if (_holdDue)
        {
            Hold?.Invoke();
        }
        else
        {
            Tap?.Invoke();
        }
    }

    private void ShowPressed(bool pressed)
    {
        if (_tinted != null)
        {
            _tinted.Tint = pressed ? _tints.Pressed * _tints.ColorMultiplier : _tints.Normal * _tints.ColorMultiplier;
        }
    }

    private sealed class HeldDown
    {
        public readonly HashSet<SkillDrag> Set = [];

        public int Pressed;
    }
}
