using System.Runtime.InteropServices;

namespace Loopdrive.Engine;

/// <summary>A file the program will not read: not a regular file, or too large.</summary>
public sealed class FileRefusedException(string message, bool tooLarge = false) : IOException(message)
{
    public bool TooLarge { get; } = tooLarge;
}

/// <summary>
/// Reading a file a player or a script names: only a regular file (never a folder, a pipe or a
/// device, which could hang the game or never end) and only up to a size limit.
/// </summary>
public static class SafeFile
{
    public const long DefaultLimit = 16L * 1024 * 1024;

    /// <summary>The whole of <paramref name="path"/>; a <see cref="FileRefusedException"/> with one clear
    /// sentence when it is not a regular file or is larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = DefaultLimit)
    {
        if (Directory.Exists(path)) throw new FileRefusedException("it is a folder, not a file");
        if (!IsRegularOrUnknown(path)) throw new FileRefusedException("it is not a regular file");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        // Read to the limit and one byte past it: a length the file reports is not trusted.
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes) throw new FileRefusedException($"it is larger than {Size(maxBytes)}", tooLarge: true);
        }
        return buffer.ToArray();
    }

    public static string ReadAllText(string path, long maxBytes = DefaultLimit)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, maxBytes)), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    static string Size(long bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes / 1024} KB";

    /// <summary>A pipe, a device or a socket (following links): a file a write may wait on for ever.
    /// Known only on Linux; elsewhere false.</summary>
    public static bool IsSpecial(string path) => Path.Exists(path) && !Directory.Exists(path) && !IsRegularOrUnknown(path);

    /// <summary>False for a pipe, a device or a socket. Only Linux is asked (statx has one layout
    /// on every architecture there); elsewhere a file that is no folder counts as regular.</summary>
    static bool IsRegularOrUnknown(string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        Span<byte> stat = stackalloc byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(stat)) != 0) return true;   // let the open say why
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;   // a C library older than statx: the checks before the open are all there is
        }
        ushort mode = BitConverter.ToUInt16(stat.Slice(28, 2));
        return (mode & 0xF000) == 0x8000;
    }

    const int AtFdCwd = -100;
    const uint StatxType = 1;

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);
}
