using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Duskmere.Engine.Raylib;

// Input: raylib samples its key and button state once a frame, so a press and release that both fall
// between two frames leave no trace in that state. Keys are read from raylib's queue of presses (it
// keeps every one) and the release follows in the same step once the key is up again; typed
// characters come from the character queue, placed before the first control key pressed after them.
// Mouse buttons come from the window system's own events where there is such a source (XInput2 on
// X11, the window's messages on Windows), merged with raylib's state so each press and release reaches the stage exactly once.
public sealed partial class RaylibHost
{
    private static readonly Dictionary<int, Key> KeyOf = BuildKeys();
    private static readonly KeyboardKey[] ShiftKeys = [KeyboardKey.LeftShift, KeyboardKey.RightShift];
    private static readonly KeyboardKey[] ControlKeys = [KeyboardKey.LeftControl, KeyboardKey.RightControl];
    private static readonly KeyboardKey[] AltKeys = [KeyboardKey.LeftAlt, KeyboardKey.RightAlt];
    private static readonly KeyboardKey[] SuperKeys = [KeyboardKey.LeftSuper, KeyboardKey.RightSuper];
    private static bool _fallbackLogged;

    private readonly List<int> _held = [];
    private readonly List<int> _chars = [];
    private readonly StringBuilder _typed = new();
    private readonly ButtonMerge _merge = new();
    private readonly List<(PointerButton Button, bool Down)> _buttonEvents = [];
    private Func<PointerButton, (bool Pressed, bool Released)> _sampled = null!;
    private Action<PointerButton, bool> _deliver = null!;
    private IButtonSource? _buttons;
    private PointerButton? _holder;
    private Vector2 _pointer;

    /// <summary>Whether mouse buttons come from the window system's events (otherwise from raylib's state alone).</summary>
    public bool HasButtonEvents => _buttons != null;

    /// <summary>Maps this frame's raylib input into the stage's pointer, keyboard and app events.</summary>
    public void PollInput()
    {
        var focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _stage.App.SetFocus(focused);
        }

        var minimised = RL.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _stage.App.SetPaused(minimised);
        }

        // The mouse comes in window coordinates; the stage's screen matches them unless a framebuffer
        // scale is forced, when it is the framebuffer divided by that scale.
        var m = RL.GetMousePosition();
        var sw = RL.GetScreenWidth();
        var sh = RL.GetScreenHeight();
        if (sw > 0 && sh > 0 && (sw != _stage.Screen.Width || sh != _stage.Screen.Height))
        {
            m = new Vector2(m.X * _stage.Screen.Width / sw, m.Y * _stage.Screen.Height / sh);
        }

        _pointer = new Vector2(m.X, _stage.Screen.Height - m.Y);
        var p = _stage.Pointer;
        p.Move(0, _pointer);
        PollButtons(focused);

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            p.Scroll(0, _pointer, new Vector2(wheel.X, wheel.Y));
        }

        PollKeys();
    }

    private void OpenButtonEvents()
    {
        _sampled = b => (RL.IsMouseButtonPressed(ToRaylib(b)), RL.IsMouseButtonReleased(ToRaylib(b)));
        _deliver = DeliverButton;
        string reason;
        if (OperatingSystem.IsLinux())
        {
            _buttons = XInputButtons.TryOpen(out reason);
        }
        else if (OperatingSystem.IsWindows())
        {
            unsafe
            {
                _buttons = WindowsButtons.TryOpen((nint)RL.GetWindowHandle(), out reason);
            }
        }
        else
        {
            reason = "no button event source on " + System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        }

        if (_buttons == null && !_fallbackLogged)
        {
            _fallbackLogged = true;
            Log.Warn("Input: " + reason + "; mouse buttons are polled once a frame, so a click shorter than a frame may be lost");
        }
    }

    private void CloseButtonEvents()
    {
        _buttons?.Dispose();
        _buttons = null;
    }

    private void PollButtons(bool focused)
    {
        _buttonEvents.Clear();
        _buttons?.Poll(_buttonEvents);

        // Raw events come for clicks anywhere on the screen: a press is ours only over our focused window.
        var ours = focused && RL.IsCursorOnScreen();
        _merge.Step(_buttonEvents, ours, _sampled, _deliver);
    }

    // Pointer 0 is pressed by one button at a time; the release of that button ends it.
    private void DeliverButton(PointerButton button, bool down)
    {
        if (down)
        {
            if (_holder == null)
            {
                _holder = button;
                _stage.Pointer.Press(0, _pointer, button);
            }
        }
        else if (_holder == button)
        {
            _holder = null;
            _stage.Pointer.Release(0, _pointer);
        }
    }

    private void PollKeys()
    {
        var mods = (AnyDown(ShiftKeys) ? KeyMods.Shift : 0) | (AnyDown(ControlKeys) ? KeyMods.Control : 0)
            | (AnyDown(AltKeys) ? KeyMods.Alt : 0) | (AnyDown(SuperKeys) ? KeyMods.Super : 0);

        _chars.Clear();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c >= 0x20 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF) && (mods & KeyMods.Control) == 0)
            {
                _chars.Add(c);
            }
        }

        // A modifier pressed earlier in this frame's queue still modifies the keys after it, even when it is
        // already up again (a quick Shift+Tab).
        var queuedMods = KeyMods.None;
        var charKeys = 0;
        var sent = 0;
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            var modifier = ModifierOf(code);
            if (modifier != KeyMods.None)
            {
                queuedMods |= modifier;
                continue;
            }

            var keyMods = mods | queuedMods;
            var plain = (keyMods & (KeyMods.Control | KeyMods.Alt | KeyMods.Super)) == 0;
            if (IsCharacterKey(code) && plain)
            {
                charKeys++;
            }
            else
            {
                // The characters typed before this key go first (account, Tab, password in one frame).
                sent = SendChars(sent, Math.Min(charKeys, _chars.Count));
            }

            if (!KeyOf.TryGetValue(code, out var key))
            {
                continue;
            }

            var at = _held.IndexOf(code);
            if (at >= 0)
            {
                // Pressed again within the frame: it was released in between.
                _held.RemoveAt(at);
                _stage.Keyboard.KeyUp(new KeyEvent(key, keyMods, false, code));
            }

            _held.Add(code);
            _stage.Keyboard.Key(new KeyEvent(key, keyMods, false, code));
        }

        SendChars(sent, _chars.Count);

        for (var i = 0; i < _held.Count; i++)
        {
            var code = _held[i];
            if (RL.IsKeyPressedRepeat((KeyboardKey)code) && RL.IsKeyDown((KeyboardKey)code))
            {
                _stage.Keyboard.Key(new KeyEvent(KeyOf[code], mods, true, code));
            }
        }

        for (var i = _held.Count - 1; i >= 0; i--)
        {
            var code = _held[i];
            if (!RL.IsKeyDown((KeyboardKey)code))
            {
                _held.RemoveAt(i);
                _stage.Keyboard.KeyUp(new KeyEvent(KeyOf[code], mods, false, code));
            }
        }
    }

    // Sends the typed characters [from, to) as one text; returns the new count sent.
    private int SendChars(int from, int to)
    {
        if (to <= from)
        {
            return from;
        }

        _typed.Clear();
        for (var i = from; i < to; i++)
        {
            _typed.Append(char.ConvertFromUtf32(_chars[i]));
        }

        _stage.Keyboard.Text(_typed.ToString());
        return to;
    }

    private static bool AnyDown(KeyboardKey[] keys) => RL.IsKeyDown(keys[0]) || RL.IsKeyDown(keys[1]);

    private static KeyMods ModifierOf(int code) => (KeyboardKey)code switch
    {
        KeyboardKey.LeftShift or KeyboardKey.RightShift => KeyMods.Shift,
        KeyboardKey.LeftControl or KeyboardKey.RightControl => KeyMods.Control,
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => KeyMods.Alt,
        KeyboardKey.LeftSuper or KeyboardKey.RightSuper => KeyMods.Super,
        _ => KeyMods.None,
    };

    // Keys that type a character: the printable range and the keypad's digits and signs (not its Enter).
    private static bool IsCharacterKey(int code) => (code >= 32 && code <= 96) || (code >= 320 && code <= 334) || code == 336;

    private static MouseButton ToRaylib(PointerButton b) => b switch
    {
        PointerButton.Right => MouseButton.Right,
        PointerButton.Middle => MouseButton.Middle,
        _ => MouseButton.Left,
    };

    private static Dictionary<int, Key> BuildKeys()
    {
        var map = new Dictionary<int, Key>
        {
            [(int)KeyboardKey.Backspace] = Key.Backspace, [(int)KeyboardKey.Delete] = Key.Delete, [(int)KeyboardKey.Enter] = Key.Enter,
            [(int)KeyboardKey.KpEnter] = Key.Enter, [(int)KeyboardKey.Tab] = Key.Tab, [(int)KeyboardKey.Escape] = Key.Escape,
            [(int)KeyboardKey.Space] = Key.Space, [(int)KeyboardKey.Left] = Key.Left, [(int)KeyboardKey.Right] = Key.Right,
            [(int)KeyboardKey.Up] = Key.Up, [(int)KeyboardKey.Down] = Key.Down, [(int)KeyboardKey.Home] = Key.Home, [(int)KeyboardKey.End] = Key.End,
            [(int)KeyboardKey.PageUp] = Key.PageUp, [(int)KeyboardKey.PageDown] = Key.PageDown, [(int)KeyboardKey.Insert] = Key.Insert,
        };
        for (var i = 0; i < 26; i++)
        {
            map[(int)KeyboardKey.A + i] = Key.A + i;
        }

        for (var i = 0; i < 10; i++)
        {
            map[(int)KeyboardKey.Zero + i] = Key.D0 + i;
        }

        for (var i = 0; i < 12; i++)
        {
            map[(int)KeyboardKey.F1 + i] = Key.F1 + i;
        }

        return map;
    }
}
