using System.Runtime.InteropServices;

namespace Loopdrive.Desktop;

/// <summary>
/// Switches the vertex shader's clip distances on and off (raylib leaves them alone): a triangle is
/// then cut where a distance turns negative, before any of its pixels is shaded. Where the platform's
/// GL library cannot be found, nothing is switched and nothing is clipped.
/// </summary>
static unsafe class GlClipDistances
{
    const int ClipDistance0 = 0x3000, Most = 8;
    static readonly delegate* unmanaged<int, void> enable = Find("glEnable"), disable = Find("glDisable");
    static int on;

    public static bool Available => enable != null && disable != null;

    /// <summary>Clips by the first <paramref name="count"/> distances, and by no others.</summary>
    public static void Use(int count)
    {
        if (!Available) return;
        count = Math.Clamp(count, 0, Most);
        for (int i = on; i < count; i++) enable(ClipDistance0 + i);
        for (int i = count; i < on; i++) disable(ClipDistance0 + i);
        on = count;
    }

    static delegate* unmanaged<int, void> Find(string name)
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, name, out var address)) return null;
        return (delegate* unmanaged<int, void>)address;
    }
}
