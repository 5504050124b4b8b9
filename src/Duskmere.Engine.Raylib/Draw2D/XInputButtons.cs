using System.Runtime.InteropServices;

namespace Duskmere.Engine.Raylib;

/// <summary>
/// Mouse button events straight from the X server: a second connection of our own that listens to
/// XInput2's raw button presses and releases on the root window. Raw events come for every click
/// wherever it lands and however short it is, so the host counts presses only while the pointer is over
/// its focused window. Polled once a frame without blocking. Main thread only.
/// </summary>
internal sealed unsafe partial class XInputButtons : IButtonSource
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private nint _display;
    private readonly int _opcode;

    private XInputButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Opens the source, or gives the reason why there is none (no X display, no XInput 2.2).</summary>
    public static XInputButtons? TryOpen(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no X display";
            return null;
        }

        nint display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libX11 not found";
            return null;
        }

        if (display == 0)
        {
            reason = "cannot connect to the X server";
            return null;
        }

        try
        {
            int opcode, ev, err;
            if (XQueryExtension(display, "XInputExtension\0"u8, &opcode, &ev, &err) == 0)
            {
                reason = "the X server has no XInput extension";
                XCloseDisplay(display);
                return null;
            }

            // 2.1 and later deliver raw events during grabs too: a release after a press on a window
            // (which grabs the pointer implicitly) must still arrive.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                reason = "the X server speaks XInput " + major + "." + minor + ", 2.1 is needed";
                XCloseDisplay(display);
                return null;
            }

            var bits = stackalloc byte[4];
            bits[XIRawButtonPress / 8] |= 1 << (XIRawButtonPress % 8);
            bits[XIRawButtonRelease / 8] |= 1 << (XIRawButtonRelease % 8);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new XInputButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libXi not found";
            XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Appends the button transitions received since the last poll, in order (left, right and middle only).</summary>
    public void Poll(List<(PointerButton Button, bool Down)> into)
    {
        if (_display == 0)
        {
            return;
        }

        var ev = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode)
            {
                continue;
            }

            if (XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            try
            {
                var kind = cookie->EvType;
                if ((kind == XIRawButtonPress || kind == XIRawButtonRelease) && cookie->Data != null)
                {
                    var button = ((XIRawEvent*)cookie->Data)->Detail switch
                    {
                        1 => PointerButton.Left,
                        2 => PointerButton.Middle,
                        3 => PointerButton.Right,
                        _ => (PointerButton?)null,
                    };
                    if (button is { } b)
                    {
                        into.Add((b, kind == XIRawButtonPress));
                    }
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            XCloseDisplay(_display);
            _display = 0;
        }
    }

    // XEvent is a union of 24 longs.
    private const int XEventSize = 24 * 8;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XQueryExtension(nint display, ReadOnlySpan<byte> name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
