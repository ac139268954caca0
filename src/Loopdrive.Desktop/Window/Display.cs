using System.Runtime.InteropServices;

namespace Loopdrive.Desktop;

/// <summary>
/// Whether a window can open at all. On Linux, raylib crashes the process inside InitWindow when
/// there is no X display, so the display is opened (and closed) first with the library GLFW uses.
/// </summary>
static partial class Display
{
    public static bool Available()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);     // null: the one $DISPLAY names
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
