using System.Runtime.InteropServices;

namespace Loopdrive.Desktop;

/// <summary>
/// The C heap of glibc, where raylib and a software GL driver keep meshes, buffers and textures. glibc
/// keeps what they free for later unless asked to hand it back; elsewhere there is nothing to do.
/// </summary>
static partial class NativeHeap
{
    static bool missing = !OperatingSystem.IsLinux();

    /// <summary>Hands the free pages of the heap back to the system; false where there is no glibc.</summary>
    public static bool Trim()
    {
        if (missing) return false;
        try
        {
            malloc_trim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return false;
        }
    }

    /// <summary>Bytes in use and bytes kept free by the heap, or null where there is no glibc.</summary>
    public static (long inUse, long free)? Figures()
    {
        if (missing) return null;
        try
        {
            var m = mallinfo2();
            return ((long)(m.uordblks + m.hblkhd), (long)m.fordblks);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc")]
    private static partial MallInfo2 mallinfo2();
}
