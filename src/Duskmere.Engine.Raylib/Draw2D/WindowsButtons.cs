using System.Runtime.InteropServices;

namespace Duskmere.Engine.Raylib;

/// <summary>
/// Mouse button events from the window's own messages on Windows: the window procedure is wrapped so
/// every button-down and button-up message is noted before the window library sees it. Messages come on
/// the frame thread while raylib polls its events, so the list needs no lock. One window at a time.
/// </summary>
internal sealed unsafe partial class WindowsButtons : IButtonSource
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201;
    private const uint WmLButtonUp = 0x0202;
    private const uint WmLButtonDblClk = 0x0203;
    private const uint WmRButtonDown = 0x0204;
    private const uint WmRButtonUp = 0x0205;
    private const uint WmRButtonDblClk = 0x0206;
    private const uint WmMButtonDown = 0x0207;
    private const uint WmMButtonUp = 0x0208;
    private const uint WmMButtonDblClk = 0x0209;

    private static readonly List<(PointerButton Button, bool Down)> Pending = [];
    private static nint _previous;
    private static nint _window;

    private WindowsButtons()
    {
    }

    /// <summary>Wraps the window procedure of <paramref name="window"/>, or gives the reason why it could not.</summary>
    public static WindowsButtons? TryOpen(nint window, out string reason)
    {
        reason = string.Empty;
        if (window == 0)
        {
            reason = "the window has no handle";
            return null;
        }

        if (_window != 0)
        {
            reason = "another window already listens to its button messages";
            return null;
        }

        delegate* unmanaged<nint, uint, nint, nint, nint> proc = &WndProc;
        var previous = SetWindowLongPtrW(window, GwlpWndProc, (nint)proc);
        if (previous == 0)
        {
            reason = "the window procedure could not be wrapped (error " + Marshal.GetLastPInvokeError() + ")";
            return null;
        }

        _previous = previous;
        _window = window;
        Pending.Clear();
        return new WindowsButtons();
    }

    public void Poll(List<(PointerButton Button, bool Down)> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }

    public void Dispose()
    {
        if (_window != 0)
        {
            SetWindowLongPtrW(_window, GwlpWndProc, _previous);
            _window = 0;
            _previous = 0;
            Pending.Clear();
        }
    }

    [UnmanagedCallersOnly]
    private static nint WndProc(nint window, uint message, nint wParam, nint lParam)
    {
        // A double-click message stands for the second press of the pair.
        switch (message)
        {
            case WmLButtonDown or WmLButtonDblClk:
                Pending.Add((PointerButton.Left, true));
                break;
            case WmLButtonUp:
                Pending.Add((PointerButton.Left, false));
                break;
            case WmRButtonDown or WmRButtonDblClk:
                Pending.Add((PointerButton.Right, true));
                break;
            case WmRButtonUp:
                Pending.Add((PointerButton.Right, false));
                break;
            case WmMButtonDown or WmMButtonDblClk:
                Pending.Add((PointerButton.Middle, true));
                break;
            case WmMButtonUp:
                Pending.Add((PointerButton.Middle, false));
                break;
        }

        return CallWindowProcW(_previous, window, message, wParam, lParam);
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);
}
