using System.Runtime.InteropServices;

/// <summary>Bytes laid down so that they end where a page that cannot be read begins: a read one byte
/// past their end crashes at once, instead of now and then, as wherever the heap happens to end.</summary>
static unsafe partial class PageEnd
{
    const int Read = 1, Write = 2, MapPrivate = 0x02, MapAnonymous = 0x20;   // Linux values

    public static ReadOnlySpan<byte> Place(byte[] bytes)
    {
        long page = Environment.SystemPageSize;
        long readable = (bytes.Length + page - 1) / page * page;
        byte* map = (byte*)mmap(0, (nuint)(readable + page), Read | Write, MapPrivate | MapAnonymous, -1, 0);
        if (map == (byte*)-1) throw new IOException($"mmap failed ({Marshal.GetLastPInvokeError()})");
        if (mprotect((nint)(map + readable), (nuint)page, 0) != 0) throw new IOException($"mprotect failed ({Marshal.GetLastPInvokeError()})");
        var at = new Span<byte>(map + readable - bytes.Length, bytes.Length);
        bytes.CopyTo(at);
        return at;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int mprotect(nint address, nuint length, int protection);
}
