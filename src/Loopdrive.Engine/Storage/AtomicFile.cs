using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Loopdrive.Engine;

/// <summary>
/// Replaces a file whole or not at all: the new bytes go to a temporary file of a unique name in the
/// same folder, are forced to disk, the temporary file is renamed over the old one, and the folder
/// is forced to disk too (on Linux and macOS), so a power cut cannot bring the old file back. Nothing
/// is written through a link: a path that is a symbolic link has the link itself replaced by the new
/// file, and the file it named is left as it was (said once, in the log); the backup is replaced the same way.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Called at each step of a write with the step's name ("written", "backed-up",
    /// "replaced", "synced") and the file written; tests that kill the process at every step hook in here.</summary>
    public static Action<string, string>? Step;

    internal static void Reached(string step, string path) => Step?.Invoke(step, path);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>. When <paramref name="backupPath"/>
    /// is given and the file exists, its current content is kept there first; a backup that cannot be
    /// kept (a folder in its place) does not stop the write itself.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        path = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        string temp = WriteTemp(path, bytes);
        try
        {
            Reached("written", path);
            if (backupPath != null && File.Exists(path) && TryBackUp(path, backupPath)) Reached("backed-up", path);
            string? linkedTo = new FileInfo(path).LinkTarget;
            Rename(temp, path);
            Reached("replaced", path);
            if (linkedTo != null) Log.Notice($"Files: {path} was a link to {linkedTo}; it is now a file of its own, and {linkedTo} is left as it was");
            SyncFolder(folder);
            Reached("synced", path);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    static string WriteTemp(string beside, ReadOnlySpan<byte> bytes)
    {
        // ".prefs.json.1234-<random>.tmp": two writers never share a temporary file.
        string temp = Path.Combine(Path.GetDirectoryName(beside)!, $".{Path.GetFileName(beside)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        try
        {
            // CreateNew fails on anything already there, a link included, so nothing is written through one.
            using var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        return temp;
    }

    static bool TryBackUp(string target, string backupPath)
    {
        try
        {
            Rename(WriteTemp(Path.GetFullPath(backupPath), SafeFile.ReadAllBytes(target)), backupPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static void Rename(string from, string to)
    {
        try { File.Move(from, to, overwrite: true); }
        catch { TryDelete(from); throw; }
    }

    /// <summary>Forces a folder's entries to disk: a rename is not durable until its folder is. Where
    /// that cannot be done (Windows, which does it with the rename; a file system that refuses) it is left.</summary>
    static void SyncFolder(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        try
        {
            int fd = open(folder, 0);   // O_RDONLY
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc")]
    static extern int close(int fd);

    /// <summary>The name of a temporary file of this class's (".NAME.PID-GUID.tmp"): nothing else is touched.</summary>
    [GeneratedRegex(@"^\.(?<name>.+)\.[0-9]+-[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TempName();

    /// <summary>Deletes the temporary files that writes in <paramref name="folder"/> left when a kill cut
    /// them short (the files themselves are still the last good ones); with <paramref name="of"/>, only
    /// those of writes to that file and to backups beside it (".prefs.json.bak.*.tmp"). Only for a
    /// folder no other process is writing in (the data folder under its lock).</summary>
    public static void DeleteLeftovers(string folder, string? of = null)
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                var match = TempName().Match(Path.GetFileName(file));
                if (!match.Success) continue;
                string name = match.Groups["name"].Value;
                if (of == null || name == of || name.StartsWith(of + ".", StringComparison.Ordinal)) TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
