namespace Loopdrive.Desktop;

/// <summary>
/// One copy of the game per data folder: an exclusive lock on a lock file there, held for the whole
/// run and let go by the system however the process ends. Two copies on one folder would each save
/// over the other's progress, so a run never goes on without the lock: not when another copy holds
/// it, nor when it cannot be taken at all (a folder in the lock file's place, a folder that takes no
/// writes, a lock file of another user's), which would let two copies in unlocked.
/// </summary>
sealed class DataFolderLock : IDisposable
{
    public const string FileName = "loopdrive.lock";

    readonly FileStream held;

    DataFolderLock(FileStream held) { this.held = held; }

    /// <summary>The lock; or null, with <paramref name="inUse"/> when another copy holds it, else
    /// <paramref name="why"/> it cannot be taken, in words for the player.</summary>
    public static DataFolderLock? Take(DataFolders folders, out bool inUse, out string why)
    {
        string path = Path.Combine(folders.Data, FileName);
        (inUse, why) = (false, "");
        try
        {
            Directory.CreateDirectory(folders.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"the folder cannot be made ({e.Message})";
            return null;
        }
        if (Directory.Exists(path))
        {
            why = $"{path} is a folder, not a lock file";
            return null;
        }
        try
        {
            // FileShare.None is an exclusive flock on Unix and a share lock on Windows.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path) && InUse(path))
        {
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"its lock file {path} cannot be opened for writing ({e.Message})";
            return null;
        }
    }

    /// <summary>Whether the lock file is held: it opens for reading but not for an exclusive lock.</summary>
    static bool InUse(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => held.Dispose();
}
