using System.Numerics;

namespace Duskmere.Engine;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum Transition
{
    None,
    ColorTint,
    SpriteSwap,
}

/// <summary>Tints of a selectable's states, a multiplier applied to all of them and the fade time in seconds.</summary>
public record struct ColorBlock(Vector4 Normal, Vector4 Highlighted, Vector4 Pressed, Vector4 Selected, Vector4 Disabled, float ColorMultiplier, float FadeDuration)
{
    public static readonly ColorBlock Default = new(
        Vector4.One,
        new Vector4(0.96f, 0.96f, 0.96f, 1),
        new Vector4(0.78f, 0.78f, 0.78f, 1),
        new Vector4(0.96f, 0.96f, 0.96f, 1),
        new Vector4(0.78f, 0.78f, 0.78f, 0.5f),
        1,
        0.1f);

    public readonly Vector4 For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>Sprites of a sprite-swap transition; a null sprite keeps the image's own.</summary>
public record struct SpriteState(Sprite? Highlighted, Sprite? Pressed, Sprite? Selected, Sprite? Disabled);

/// <summary>
/// Base of the interactive widgets: state from interactable (and canvas groups), hover, press and keyboard focus
/// (selected), shown on <see cref="TargetGraphic"/> by a colour tint (fading over the duration, unscaled time) or
/// a sprite swap.
/// </summary>
public class Selectable : Component, IPointerDown, IPointerUp, IPointerEnter, IPointerExit, IFocusable
{
    private ColorBlock _colors = ColorBlock.Default;
    private bool _interactable = true;
    private Vector4 _fadeFrom = Vector4.One;
    private Vector4 _fadeTo = Vector4.One;
    private float _fadeTime;
    private float _fadeLength;
    private SelectionState _shown = (SelectionState)(-1);
    private Sprite? _normalSprite;
    private SelectionState? _lastSwap;

    public Graphic? TargetGraphic { get; set; }

    public Transition Transition { get; set; } = Transition.ColorTint;

    /// <summary>Setting the tints shows the current state's tint at once.</summary>
    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Refresh(instant: true);
        }
    }

    public SpriteState SpriteState { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
            }

            Refresh(instant: false);
        }
    }

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>Whether the widget holds the keyboard focus.</summary>
    public bool IsSelected { get; private set; }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable => _interactable && AttachedNode != null && CanvasGroup.InteractableAt(Node);

    public SelectionState CurrentState =>
        !IsInteractable ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsSelected ? SelectionState.Selected
        : IsHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Takes the keyboard focus.</summary>
    public void Select() => Stage.Keyboard.Focus(Node);

    public virtual bool OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable || e.Button != PointerButton.Left)
        {
            return false;
        }

        IsPressed = true;
        Refresh(false);
        return true;
    }

    public virtual bool OnPointerUp(PointerEvent e)
    {
        IsPressed = false;
        Refresh(false);
        return true;
    }

    public virtual void OnPointerEnter(PointerEvent e)
    {
        IsHovered = true;
        Refresh(false);
    }

    public virtual void OnPointerExit(PointerEvent e)
    {
        IsHovered = false;
        Refresh(false);
    }

    public virtual void OnFocusChanged(bool focused)
    {
        IsSelected = focused;
        Refresh(false);
    }

    protected override void OnCreated()
    {
        TargetGraphic ??= AttachedNode?.Get<Graphic>();
        Refresh(true);
    }

    protected override void OnEnabled() => Refresh(true);

    protected override void OnDisabled()
    {
        IsPressed = false;
        IsHovered = false;
    }

    protected override void OnUpdate()
    {
        // Canvas groups may change interactability without telling: follow it.
        if (CurrentState != _shown)
        {
            Refresh(false);
        }

        if (_fadeLength > 0 && _fadeTime < _fadeLength && TargetGraphic != null)
        {
            _fadeTime += (float)Clock.UnscaledDelta;
            var t = Math.Clamp(_fadeTime / _fadeLength, 0f, 1f);
            TargetGraphic.Tint = Vector4.Lerp(_fadeFrom, _fadeTo, t);
        }
    }

    /// <summary>Shows the current state: at once, or fading over the tint set's duration.</summary>
    protected void Refresh(bool instant)
    {
        var state = CurrentState;
        _shown = state;
        if (TargetGraphic == null)
        {
            return;
        }

        switch (Transition)
        {
            case Transition.ColorTint:
                var to = Vector4.Clamp(_colors.For(state) * _colors.ColorMultiplier, Vector4.Zero, new Vector4(float.MaxValue));
                if (instant || _colors.FadeDuration <= 0 || AttachedNode == null || !IsLive)
                {
                    TargetGraphic.Tint = to;
                    _fadeLength = 0;
                }
                else if (to != _fadeTo || _fadeLength == 0)
                {
                    _fadeFrom = TargetGraphic.Tint;
                    _fadeTime = 0;
                    _fadeLength = _colors.FadeDuration;
                }

                _fadeTo = to;
                break;
            case Transition.SpriteSwap when TargetGraphic is Image img:
                // While the normal state shows, the image's sprite is the normal one (callers may change it).
                if (_lastSwap is null or SelectionState.Normal)
                {
                    _normalSprite = img.Sprite;
                }

                var s = SpriteState;
                img.Sprite = state switch
                {
                    SelectionState.Highlighted => s.Highlighted ?? _normalSprite,
                    SelectionState.Pressed => s.Pressed ?? _normalSprite,
                    SelectionState.Selected => s.Selected ?? _normalSprite,
                    SelectionState.Disabled => s.Disabled ?? _normalSprite,
                    _ => _normalSprite,
                };
                _lastSwap = state;
                break;
        }
    }
}

/// <summary>A pressable button: a tap (press and release on it) or <see cref="Click"/> runs the click listeners while interactable.</summary>
public sealed class Button : Selectable, IPointerClick
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks from code, as a tap would: nothing when not interactable or not live.</summary>
    public bool Click()
    {
        if (!IsLive || !IsInteractable)
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }

    public bool OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Left)
        {
            return false;
        }

        Click();
        return true;
    }
}
