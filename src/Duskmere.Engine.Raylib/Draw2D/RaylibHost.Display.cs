using System.Runtime.InteropServices;

namespace Duskmere.Engine.Raylib;

public sealed partial class RaylibHost
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplayFn(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplayFn(IntPtr display);

    /// <summary>
    /// One connection to the X display, opened the way raylib's window layer would open it. raylib on
    /// Linux speaks X11; when it cannot reach the display it reports the failure and goes on to use the
    /// window it never made, which crashes the process. Opening the display first ourselves tells the
    /// player the reason instead.
    /// <para>
    /// The connection stays open until the window is up. An X server started without -noreset (as
    /// xvfb-run starts one) resets itself when its last client leaves and refuses connections while it
    /// does: closing the probe at once left the window's own connection a moment later to meet that
    /// reset, so the window failed to open now and then on a display that was there.
    /// </para>
    /// </summary>
    private sealed class DisplayProbe : IDisposable
    {
        private const int OpenAttempts = 4;

        private IntPtr _library;
        private IntPtr _display;
        private XCloseDisplayFn? _close;

        /// <summary>Opens the display; null with the reason when it cannot be used (null and no reason off Linux).</summary>
        public static DisplayProbe? Open(out string? refusal)
        {
            refusal = null;
            if (!OperatingSystem.IsLinux())
            {
                return null;
            }

            var name = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(name))
            {
                refusal = "no display (set DISPLAY, or run under xvfb-run).";
                return null;
            }

            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            {
                refusal = "the X11 library (libX11.so.6) is not installed.";
                return null;
            }

            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                NativeLibrary.Free(x11);
                refusal = "the X11 library (libX11.so.6) lacks XOpenDisplay.";
                return null;
            }

            // A server that is resetting after its last client left refuses for a moment: a few tries
            // a quarter second apart tell that apart from a display that is not there.
            var openDisplay = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(open);
            var display = openDisplay(IntPtr.Zero);
            for (var attempt = 1; display == IntPtr.Zero && attempt < OpenAttempts; attempt++)
            {
                Thread.Sleep(250);
                display = openDisplay(IntPtr.Zero);
            }

            if (display == IntPtr.Zero)
            {
                NativeLibrary.Free(x11);
                refusal = "the display " + name + " refused the connection (is the X server running, and may this user use it?).";
                return null;
            }

            return new DisplayProbe
            {
                _library = x11,
                _display = display,
                _close = Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(close),
            };
        }

        public void Dispose()
        {
            if (_display != IntPtr.Zero)
            {
                _close!(_display);
                _display = IntPtr.Zero;
            }

            if (_library != IntPtr.Zero)
            {
                NativeLibrary.Free(_library);
                _library = IntPtr.Zero;
            }
        }
    }
}
