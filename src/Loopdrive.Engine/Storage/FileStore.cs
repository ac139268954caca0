using System.Text.Json;

namespace Loopdrive.Engine;

/// <summary>
/// Named integers in one JSON file. Every flush writes the whole set to a temporary file in the same
/// folder, forces it to disk and renames it over the old file, after keeping the old one as a backup,
/// so a crash at any moment leaves the last flushed state. A file that cannot be read is set aside
/// under another name, logged, and the backup tried; a file that exists but may not be read or moved
/// aside (or a folder in its place) is left alone and never overwritten, and the game plays from the
/// backup if that is good. Nothing replaces stored progress unseen. A flush that fails (a full
/// disk, a read-only folder) is logged and the values are kept for the next flush; the game goes on.
/// </summary>
public sealed class FileStore : IKeyValueStore
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly Func<string> timestamp;

    enum ReadResult { Ok, Corrupt, Unreadable }

    /// <summary>Set when the file on disk could not be read: flushes then leave it untouched.</summary>
    bool protectFile;

    public string FilePath { get; }

    /// <summary>True when the last flush did not reach the disk.</summary>
    public bool LastFlushFailed { get; private set; }
    public string BackupPath => FilePath + ".bak";
    string TempPath => FilePath + ".tmp";

    /// <param name="timestamp">Names a set-aside file; the host passes the wall clock.</param>
    public FileStore(string filePath, Func<string> timestamp)
    {
        FilePath = Path.GetFullPath(filePath);
        this.timestamp = timestamp;
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void SetInt(string key, int value) => values[key] = value;

    public void Flush()
    {
        if (protectFile)
        {
            LastFlushFailed = true;
            Log.Notice($"Store: not saving over {FilePath}, which could not be read; this session's progress is not saved");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values, new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath) && TryRead(FilePath, out _) == ReadResult.Ok) File.Copy(FilePath, BackupPath, overwrite: true);
            File.Move(TempPath, FilePath, overwrite: true);
            LastFlushFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastFlushFailed = true;
            Log.Notice($"Store: could not save {FilePath} ({e.Message}); progress is kept and saved at the next chance");
        }
    }

    void Load()
    {
        if (File.Exists(TempPath)) TryDelete(TempPath);   // an unfinished flush: the renamed file is still the last good one
        if (Directory.Exists(FilePath))
        {
            // A folder in the file's place: nothing can be read or saved there until it is moved away.
            Protect($"{FilePath} is a folder, not a file", "until it is moved away");
            return;
        }
        if (!File.Exists(FilePath))
        {
            if (ReadBackup(out var onlyBackup))
            {
                Log.Notice($"Store: {FilePath} is missing; using the backup {BackupPath}");
                Fill(onlyBackup);
            }
            return;
        }
        var result = TryRead(FilePath, out var read);
        if (result == ReadResult.Ok) { Fill(read); return; }
        if (result == ReadResult.Unreadable)
        {
            Protect($"could not open {FilePath}", "over it");
            return;
        }

        if (!TrySetAside(out var aside, out var why))
        {
            Protect($"could not read {FilePath}, nor move it aside ({why})", "over it");
            return;
        }
        if (ReadBackup(out var backup))
        {
            Log.Notice($"Store: could not read {FilePath}; moved it to {aside} and loaded the backup {BackupPath}");
            Fill(backup);
        }
        else
        {
            Log.Notice($"Store: could not read {FilePath}; moved it to {aside} and started from the defaults");
        }
    }

    /// <summary>The file is there but cannot be used: it is never saved over, and the backup, if good, is played from.</summary>
    void Protect(string problem, string notSaved)
    {
        protectFile = true;
        bool fromBackup = ReadBackup(out var backup);
        if (fromBackup) Fill(backup);
        string from = fromBackup ? $"the backup {BackupPath}" : "the defaults";
        Log.Notice($"Store: {problem}; playing from {from} without saving {notSaved}");
    }

    /// <summary>Moves the unreadable file to a name of its own beside it, never over an earlier one.</summary>
    bool TrySetAside(out string aside, out string why)
    {
        string stamp = timestamp();
        aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        why = "";
        try
        {
            File.Move(FilePath, aside, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    bool ReadBackup(out Dictionary<string, int> backup)
    {
        backup = new();
        return File.Exists(BackupPath) && TryRead(BackupPath, out backup) == ReadResult.Ok;
    }

    void Fill(Dictionary<string, int> read)
    {
        foreach (var kv in read) values[kv.Key] = kv.Value;
    }

    static ReadResult TryRead(string path, out Dictionary<string, int> read)
    {
        read = new();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ReadResult.Unreadable; }
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes);
            if (parsed == null) return ReadResult.Corrupt;
            read = parsed;
            return ReadResult.Ok;
        }
        catch (JsonException) { return ReadResult.Corrupt; }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
