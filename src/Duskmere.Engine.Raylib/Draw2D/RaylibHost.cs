using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Duskmere.Engine.Raylib;

/// <summary>
/// The desktop host: opens the raylib window, feeds window size, mouse, wheel, keyboard, focus and minimise into
/// the stage, steps it and draws the frame. Frame order: <see cref="RenderTargets"/> (off-screen 3D views), the
/// clear, canvases with sorting order below <see cref="Scene3DOrder"/> (the world canvas), <see cref="Scene3D"/>
/// (the 3D pass), then the remaining canvases (overlay, UI). Main thread only.
/// </summary>
public sealed partial class RaylibHost : IDisposable
{
    private readonly Stage _stage;

    // The two canvas filters of a frame, made once: a lambda in Draw would be a new closure every frame.
    private Func<Canvas, bool>? _below3D;
    private Func<Canvas, bool>? _above3D;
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

        using var probe = DisplayProbe.Open(out reason);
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

        PinGlLibrary();
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            // A display server under heavy load can refuse a first context now and then; one more
            // try after a pause tells that apart from a display that is not there.
            Thread.Sleep(500);
            RL.SetConfigFlags(flags);
            RL.InitWindow(width, height, title);
        }

        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("Duskmere cannot open a window: no display (set DISPLAY, or run under xvfb-run).");
        }

        // raylib adds configuration flags to those of an earlier window of the process: a window asked for
        // visible after a hidden one would open hidden.
        if (!hidden && RL.IsWindowHidden())
        {
            RL.ClearWindowState(ConfigFlags.HiddenWindow);
        }

        GlContext.Opened();

        RL.SetExitKey(KeyboardKey.Null);
        GlyphAtlas.Shared.Rasterizer ??= new RaylibGlyphRasterizer();
        Clipboard.Current = new RaylibClipboard();
        Ui = new UiRenderer();
        OpenButtonEvents();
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

    /// <summary>
    /// Framebuffer pixels per pixel of the stage's screen, forced (null: the window's own). With a forced scale the
    /// stage's screen is the framebuffer divided by it, and the pointer is scaled to match; see <see cref="UiRenderer.FramebufferScale"/>.
    /// </summary>
    public float? FramebufferScale
    {
        get => Ui.FramebufferScale;
        set
        {
            Ui.FramebufferScale = value;
            SyncScreen();
        }
    }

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
        Ui.DrawCanvases(_stage, _below3D ??= c => c.SortingOrder < Scene3DOrder);
        Scene3D?.Invoke();
        Ui.DrawCanvases(_stage, _above3D ??= c => c.SortingOrder >= Scene3DOrder);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Keeps the stage's screen at the window's size.</summary>
    public void SyncScreen()
    {
        var w = RL.GetScreenWidth();
        var h = RL.GetScreenHeight();
        if (Ui.FramebufferScale is > 0 and var scale)
        {
            w = Math.Max(1, (int)MathF.Round(RL.GetRenderWidth() / scale));
            h = Math.Max(1, (int)MathF.Round(RL.GetRenderHeight() / scale));
        }

        if (w != _stage.Screen.Width || h != _stage.Screen.Height)
        {
            _stage.Screen.Resize(w, h);
        }
    }

    public void Dispose()
    {
        CloseButtonEvents();
        Ui.Dispose();
        if (RL.IsWindowReady())
        {
            RL.CloseWindow();
            GlContext.Closed();
        }

        Clipboard.Current = new Clipboard.MemoryClipboard();
    }

    private static bool _glPinned;

    // GLFW loads the GL library for a window and unloads it when the window closes. raylib keeps the GL
    // entry points it looked up, and a window that fails to come up under load can reach them before
    // looking them up again: with the library unloaded they point at unmapped memory and the process
    // dies. One reference of our own keeps the library (and its dispatch stubs) mapped for the life of
    // the process.
    private static void PinGlLibrary()
    {
        if (_glPinned || !OperatingSystem.IsLinux())
        {
            return;
        }

        _glPinned = true;
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" })
        {
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out _))
            {
                return;
            }
        }
    }
}
