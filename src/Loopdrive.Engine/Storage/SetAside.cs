namespace Loopdrive.Engine;

/// <summary>Keeps a damaged file beside itself under a name of its own ("prefs.json.corrupt-STAMP"),
/// never over an earlier one, for whoever wants to mend it. A content already kept is not kept again
/// (a damaged file that stays in place would otherwise be copied at every start), and only the
/// newest few are kept.</summary>
public static class SetAside
{
    /// <summary>How many set-aside copies of one file are kept.</summary>
    public const int Kept = 5;

    /// <summary>Moves the file aside; false, with the reason, when it cannot be moved.</summary>
    public static bool Move(string path, string stamp, out string aside, out string why) => Keep(path, stamp, move: true, out aside, out why);

    /// <summary>Copies the file aside, leaving it in place.</summary>
    public static bool Copy(string path, string stamp, out string aside, out string why) => Keep(path, stamp, move: false, out aside, out why);

    static bool Keep(string path, string stamp, bool move, out string aside, out string why)
    {
        why = "";
        try
        {
            var earlier = Earlier(path);
            if (earlier.FirstOrDefault(copy => SameContent(path, copy)) is { } same)
            {
                aside = same;
                if (move) File.Delete(path);   // its bytes are kept already
                return true;
            }
            aside = $"{path}.corrupt-{stamp}";
            for (int n = 2; Path.Exists(aside) || new FileInfo(aside).LinkTarget != null; n++) aside = $"{path}.corrupt-{stamp}-{n}";
            if (move) File.Move(path, aside, overwrite: false);
            else File.Copy(path, aside, overwrite: false);
            foreach (var old in earlier.Skip(Kept - 1)) AtomicFile.TryDelete(old);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = "";
            why = e.Message;
            return false;
        }
    }

    /// <summary>The copies kept so far, newest first.</summary>
    static List<string> Earlier(string path)
    {
        var folder = new DirectoryInfo(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return folder.EnumerateFiles(Path.GetFileName(path) + ".corrupt-*")
            .Where(f => f.LinkTarget == null)
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.FullName).ToList();
    }

    static bool SameContent(string path, string copy)
    {
        if (new FileInfo(path).Length != new FileInfo(copy).Length) return false;
        return SafeFile.ReadAllBytes(path, long.MaxValue - 1).AsSpan().SequenceEqual(SafeFile.ReadAllBytes(copy, long.MaxValue - 1));
    }
}
