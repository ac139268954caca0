using System.Text.Json;

namespace Loopdrive.Engine;

/// <summary>
/// Named integers in one JSON file. Every flush writes the whole set to a temporary file in the same
/// folder, forces it to disk and renames it over the old file, after keeping the old one as a backup,
/// so a crash at any moment leaves the last flushed state. A file that cannot be read is set aside
/// under another name, logged, and the backup tried; nothing replaces stored progress unseen.
/// </summary>
public sealed class FileStore : IKeyValueStore
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly Func<string> timestamp;

    public string FilePath { get; }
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
        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(values, new JsonSerializerOptions { WriteIndented = true });
        using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(FilePath) && TryRead(FilePath, out _)) File.Copy(FilePath, BackupPath, overwrite: true);
        File.Move(TempPath, FilePath, overwrite: true);
    }

    void Load()
    {
        if (File.Exists(TempPath)) TryDelete(TempPath);   // an unfinished flush: the renamed file is still the last good one
        if (!File.Exists(FilePath))
        {
            if (File.Exists(BackupPath) && TryRead(BackupPath, out var onlyBackup))
            {
                Log.Write($"Store: {FilePath} is missing; using the backup {BackupPath}");
                Fill(onlyBackup);
            }
            return;
        }
        if (TryRead(FilePath, out var read)) { Fill(read); return; }

        var aside = $"{FilePath}.corrupt-{timestamp()}";
        File.Move(FilePath, aside, overwrite: false);
        if (File.Exists(BackupPath) && TryRead(BackupPath, out var backup))
        {
            Log.Write($"Store: could not read {FilePath}; moved it to {aside} and loaded the backup {BackupPath}");
            Fill(backup);
        }
        else
        {
            Log.Write($"Store: could not read {FilePath}; moved it to {aside} and started from the defaults");
        }
    }

    void Fill(Dictionary<string, int> read)
    {
        foreach (var kv in read) values[kv.Key] = kv.Value;
    }

    static bool TryRead(string path, out Dictionary<string, int> read)
    {
        read = new();
        try
        {
            var bytes = File.ReadAllBytes(path);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes);
            if (parsed == null) return false;
            read = parsed;
            return true;
        }
        catch (JsonException) { return false; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
