using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Duskmere.Engine.Raylib;

/// <summary>
/// The desktop host: opens the raylib window, feeds window size, mouse, wheel, keyboard, focus and minimise into
/// the stage, steps it and draws the frame. Frame order: <see cref="RenderTargets"/> (off-screen 3D views), the
/// clear, canvases with sorting order below <see cref="Scene3DOrder"/> (the world canvas), <see cref="Scene3D"/>
/// (the 3D pass), then the remaining canvases (overlay, UI). Main thread only.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys = BuildKeys();
    private static readonly (MouseButton Raylib, PointerButton Button)[] Buttons =
        [(MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle)];
    private readonly Stage _stage;
    private readonly StringBuilder _typed = new();
    private bool _focused = true;
    private bool _minimised;

    public RaylibHost(Stage stage, int width, int height, string title, bool hidden = false, bool resizable = true, bool msaa = true)
    {
        _stage = stage ?? throw new ArgumentNullException(nameof(stage));
        var reason = RaylibSupport.UnavailableReason;
        if (reason != null)
        {
            throw new InvalidOperationException("Duskmere cannot open a window: " + reason);
        }

        var flags = msaa ? ConfigFlags.Msaa4xHint : 0;
        if (resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("Duskmere cannot open a window: no display (set DISPLAY, or run under xvfb-run).");
        }

        RL.SetExitKey(KeyboardKey.Null);
        GlyphAtlas.Shared.Rasterizer ??= new RaylibGlyphRasterizer();
        Clipboard.Current = new RaylibClipboard();
        Ui = new UiRenderer();
        SyncScreen();
    }

    public UiRenderer Ui { get; }

    /// <summary>Canvases with a sorting order below this draw before the 3D pass (default 0: the world canvas at a negative order).</summary>
    public int Scene3DOrder { get; set; }

    /// <summary>The 3D pass, called between the world canvas and the overlay and UI canvases (depth and blend state are its own).</summary>
    public Action? Scene3D { get; set; }

    /// <summary>Called before the window is cleared, to draw cameras into their render targets.</summary>
    public Action? RenderTargets { get; set; }

    /// <summary>Called after the frame is drawn and before it is shown: the finished picture can be read back (screenshots).</summary>
    public Action? FrameDrawn { get; set; }

    /// <summary>The window's clear colour.</summary>
    public Color32 ClearColor { get; set; } = new(14, 14, 16, 255);

    /// <summary>Runs frames until the window is closed or the app asks to quit; returns the exit status.</summary>
    public int Run(int targetFps = 60)
    {
        RL.SetTargetFPS(targetFps);
        while (!RL.WindowShouldClose() && !_stage.App.QuitRequested)
        {
            Frame();
        }

        if (!_stage.App.QuitRequested)
        {
            _stage.App.Quit(0);
        }

        return _stage.App.ExitStatus;
    }

    /// <summary>One frame: input, the stage's step, drawing.</summary>
    public void Frame()
    {
        SyncScreen();
        PollInput();
        _stage.Step();
        RL.BeginDrawing();
        Draw();
        FrameDrawn?.Invoke();
        RL.EndDrawing();
    }

    /// <summary>Draws the frame into the current target (between BeginDrawing and EndDrawing).</summary>
    public void Draw()
    {
        RenderTargets?.Invoke();
        RL.ClearBackground(new Color(ClearColor.R, ClearColor.G, ClearColor.B, ClearColor.A));
        var split = Scene3DOrder;
        Ui.DrawCanvases(_stage, c => c.SortingOrder < split);
        Scene3D?.Invoke();
        Ui.DrawCanvases(_stage, c => c.SortingOrder >= split);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Keeps the stage's screen at the window's size.</summary>
    public void SyncScreen()
    {
        var w = RL.GetScreenWidth();
        var h = RL.GetScreenHeight();
        if (w != _stage.Screen.Width || h != _stage.Screen.Height)
        {
            _stage.Screen.Resize(w, h);
        }
    }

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

        var m = RL.GetMousePosition();
        var px = new Vector2(m.X, _stage.Screen.Height - m.Y);
        var p = _stage.Pointer;
        p.Move(0, px);
        foreach (var (rb, b) in Buttons)
        {
            if (RL.IsMouseButtonPressed(rb))
            {
                p.Press(0, px, b);
            }

            if (RL.IsMouseButtonReleased(rb))
            {
                p.Release(0, px);
            }
        }

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            p.Scroll(0, px, new Vector2(wheel.X, wheel.Y));
        }

        var mods = KeyMods.None;
        if (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift))
        {
            mods |= KeyMods.Shift;
        }

        if (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl))
        {
            mods |= KeyMods.Control;
        }

        if (RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt))
        {
            mods |= KeyMods.Alt;
        }

        if (RL.IsKeyDown(KeyboardKey.LeftSuper) || RL.IsKeyDown(KeyboardKey.RightSuper))
        {
            mods |= KeyMods.Super;
        }

        foreach (var (rk, k) in Keys)
        {
            var pressed = RL.IsKeyPressed(rk);
            if (pressed || RL.IsKeyPressedRepeat(rk))
            {
                _stage.Keyboard.Key(new KeyEvent(k, mods, !pressed, (int)rk));
            }
        }

        _typed.Clear();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c >= 0x20 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF) && (mods & KeyMods.Control) == 0)
            {
                _typed.Append(char.ConvertFromUtf32(c));
            }
        }

        if (_typed.Length > 0)
        {
            _stage.Keyboard.Text(_typed.ToString());
        }
    }

    public void Dispose()
    {
        Ui.Dispose();
        if (RL.IsWindowReady())
        {
            RL.CloseWindow();
        }

        Clipboard.Current = new Clipboard.MemoryClipboard();
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Insert, Key.Insert),
        };
        for (var i = 0; i < 26; i++)
        {
            list.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        return [.. list];
    }
}
