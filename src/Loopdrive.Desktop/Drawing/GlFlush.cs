using System.Runtime.InteropServices;

namespace Loopdrive.Desktop;

/// <summary>
/// Hands the GL driver what has been drawn so far, without waiting for it. A software renderer only
/// starts rasterizing once it is handed work, so a flush partway through the 3D pass lets its threads
/// fill the near surfaces while this thread is still sending the far ones; a graphics card gets its
/// work sooner too. Where the platform's GL library cannot be found, flushing does nothing.
/// </summary>
static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> flush = Find();

    public static bool Available => flush != null;

    public static void Now()
    {
        if (flush != null) flush();
    }

    static delegate* unmanaged<void> Find()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glFlush", out var address)) return null;
        return (delegate* unmanaged<void>)address;
    }
}
