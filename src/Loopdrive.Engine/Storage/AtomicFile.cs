namespace Loopdrive.Engine;

/// <summary>
/// Replaces a file whole or not at all: the new bytes go to a temporary file of a unique name in the
/// same folder, are forced to disk, and the temporary file is renamed over the old one. A path that
/// is a symbolic link is written through to the file it names (that file is the one replaced); the
/// temporary file is made new and never follows a link, and neither does the backup, which is
/// replaced by a rename of its own.
/// </summary>
public static class AtomicFile
{
    /// <summary>Called at each step of a write with the step's name ("written", "backed-up",
    /// "replaced") and the file written; tests that kill the process at every step hook in here.</summary>
    public static Action<string, string>? Step;

    internal static void Reached(string step, string path) => Step?.Invoke(step, path);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>. When <paramref name="backupPath"/>
    /// is given and the file exists, its current content is kept there first; a backup that cannot be
    /// kept (a folder in its place) does not stop the write itself.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        string target = Target(path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string temp = WriteTemp(target, bytes);
        try
        {
            Reached("written", path);
            if (backupPath != null && File.Exists(target) && TryBackUp(target, backupPath)) Reached("backed-up", path);
            Rename(temp, target);
            Reached("replaced", path);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>The file a write to <paramref name="path"/> replaces: the path itself, or the final
    /// target of a link (also one that names a file not made yet).</summary>
    static string Target(string path)
    {
        path = Path.GetFullPath(path);
        var info = new FileInfo(path);
        if (info.LinkTarget == null) return path;
        var final = info.ResolveLinkTarget(returnFinalTarget: true);
        return final != null ? Path.GetFullPath(final.FullName) : path;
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
            Rename(WriteTemp(backupPath, File.ReadAllBytes(target)), backupPath);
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

    /// <summary>Deletes the temporary files of writes to <paramref name="path"/> and to backups beside it
    /// (".prefs.json.bak.*.tmp") that a kill cut short: the file itself is still the last good one.</summary>
    internal static void DeleteUnfinished(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "." + Path.GetFileName(path) + ".*.tmp")) TryDelete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
