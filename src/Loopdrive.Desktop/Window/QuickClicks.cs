using System.Runtime.InteropServices;

namespace Loopdrive.Desktop;

/// <summary>
/// Finds left clicks whose press and release both fell between two frames (a touchpad's tap, a
/// synthetic click): raylib reads the button once a frame and never sees those. On X11 the device's
/// raw button events say a click happened; one that raylib did not see held is handed on as a tap.
/// Where there is no X display or no XInput2 nothing is found and those clicks stay lost.
/// </summary>
sealed unsafe partial class QuickClicks : IDisposable
{
    const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1, LeftButton = 1;

    readonly IntPtr display;
    readonly int opcode;
    bool pressed, seenHeld;

    QuickClicks(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A watcher on the default X display, or null where none can be had.</summary>
    public static QuickClicks? Open()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;   // from 2.1 on, raw events come whoever holds a grab
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[RawButtonPress / 8] |= 1 << (RawButtonPress % 8);
            bits[RawButtonRelease / 8] |= 1 << (RawButtonRelease % 8);
            var mask = new XIEventMask { deviceid = AllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new QuickClicks(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads the raw events since the last frame; true when a left click came and went unseen.</summary>
    /// <param name="heldNow">whether raylib reports the left button held this frame</param>
    /// <param name="ours">whether the click was meant for the window (it has the focus and the pointer)</param>
    public bool TappedSinceLastFrame(bool heldNow, bool ours)
    {
        if (heldNow && pressed) seenHeld = true;
        bool tapped = false;
        byte* ev = stackalloc byte[192];   // sizeof(XEvent)
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            // An XGenericEventCookie: type, then at 32 the extension, at 36 the event type, at 48 the data.
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode || XGetEventData(display, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            int button = *(int*)(*(byte**)(ev + 48) + 56);   // XIRawEvent.detail
            XFreeEventData(display, ev);
            if (button != LeftButton) continue;
            if (type == RawButtonPress)
            {
                pressed = true;
                seenHeld = heldNow;
            }
            else if (type == RawButtonRelease && pressed)
            {
                if (!seenHeld && ours) tapped = true;
                pressed = false;
            }
        }
        return tapped;
    }

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(IntPtr display, byte* cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr display, byte* cookie);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
