using System.Runtime.InteropServices;

namespace Duskmere.Engine.Raylib;

public sealed partial class RaylibHost
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplayFn(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplayFn(IntPtr display);

    /// <summary>
    /// Why the X display cannot be used, or null when it can (or when this is not Linux). raylib's
    /// window layer on Linux speaks X11; when it cannot reach the display it reports the failure and
    /// goes on to use the window it never made, which crashes the process. Opening the display once
    /// ourselves, the way it would, tells the player the reason instead.
    /// </summary>
    public static string? DisplayRefusal()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "no display (set DISPLAY, or run under xvfb-run).";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "the X11 library (libX11.so.6) is not installed.";
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return "the X11 library (libX11.so.6) lacks XOpenDisplay.";
            }

            var display = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(open)(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return "the display " + name + " refused the connection (is the X server running, and may this user use it?).";
            }

            Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(close)(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
