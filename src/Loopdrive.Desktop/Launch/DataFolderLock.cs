namespace Loopdrive.Desktop;

/// <summary>
/// One copy of the game per data folder: an exclusive lock on a lock file there, held for the whole
/// run and let go by the system however the process ends. Two copies on one folder would each save
/// over the other's progress.
/// </summary>
sealed class DataFolderLock : IDisposable
{
    const string FileName = "loopdrive.lock";

    readonly FileStream? held;

    DataFolderLock(FileStream? held) { this.held = held; }

    /// <summary>The lock, or null when another process holds it. A folder where no lock file can be
    /// made (read-only, or not a folder) is no one's: the run goes on, and the store says it cannot save.</summary>
    public static DataFolderLock? Take(DataFolders folders)
    {
        string path = Path.Combine(folders.Data, FileName);
        try
        {
            Directory.CreateDirectory(folders.Data);
            // FileShare.None is an exclusive flock on Unix and a share lock on Windows.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path) && !Directory.Exists(path))
        {
            return InUse(path) ? null : new DataFolderLock(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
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

    public void Dispose() => held?.Dispose();
}
