using System.Runtime.InteropServices;

namespace Loopdrive.Desktop;

/// <summary>
/// Whether a window can open at all. On Linux, raylib crashes the process inside InitWindow when
/// there is no X display, so the display is opened (and closed) first with the library GLFW uses.
/// </summary>
static partial class Display
{
    /// <summary>How often a named display that turns the connection away is asked, and how far apart:
    /// a busy or just-started X server can refuse one for a moment.</summary>
    const int Attempts = 10;
    static readonly TimeSpan BetweenAttempts = TimeSpan.FromMilliseconds(200);

    public static bool Available()
    {
        if (!OperatingSystem.IsLinux()) return true;
        bool named = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                IntPtr display = XOpenDisplay(IntPtr.Zero);     // null: the one $DISPLAY names
                if (display != IntPtr.Zero)
                {
                    XCloseDisplay(display);
                    return true;
                }
                if (!named || attempt == Attempts) return false;
                Thread.Sleep(BetweenAttempts);
            }
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
