using System.Text.Json;
using System.Text.Json.Serialization;

namespace Loopdrive.Engine;

/// <summary>
/// Named integers in one JSON file. Every flush replaces the file atomically (<see cref="AtomicFile"/>),
/// keeping the last good one as a backup, so a kill at any moment leaves the last flushed state; the
/// flushes of a group land as one replacement. Reading is lenient (<see cref="StoreReading"/>): a value
/// that cannot be read is taken from the backup when it has it (else dropped alone), the original file
/// kept beside and the mended whole written at the next flush; a file that cannot be read at all, or
/// is no progress (the caller knows its own other files, a run report say), is set aside and the backup tried; a file that may not be read or moved aside (or a folder,
/// a pipe in its place) is left alone and never saved over. Nothing replaces stored progress unseen.
/// A flush that fails (a full disk, a read-only folder) keeps the values, says so once, and is made
/// again at the next flush, every few seconds (<see cref="Advance"/>) and at exit (<see cref="Close"/>); the game goes on.
/// </summary>
public sealed class FileStore : IKeyValueStore, IRealTimeService
{
    /// <summary>The store holds a few dozen numbers; anything near this size is not the game's file.</summary>
    public const long MaxBytes = 1024 * 1024;

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly Func<string> timestamp;
    readonly Func<byte[], string?>? notProgress;
    readonly FlushGroups groups = new();

    enum ReadResult { Ok, Partly, Corrupt, Unreadable }

    /// <summary>Set when the file on disk could not be read: flushes then leave it untouched.</summary>
    bool protectFile;

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";

    /// <summary>True when the values in play are not all on disk: the last flush failed.</summary>
    public bool LastFlushFailed { get; private set; }

    /// <summary>What the player should be told on screen about the loaded progress (restored from the
    /// backup, partly set aside, not to be saved), or null when all is well.</summary>
    public string? LoadNotice { get; private set; }

    /// <summary>Raised with a message for the player when saving stops working, and when it works again.</summary>
    public event Action<string>? SaveNotice;

    /// <param name="timestamp">Names a set-aside file; the host passes the wall clock.</param>
    /// <param name="notProgress">Why a file's bytes are not progress at all (another file of the
    /// program's written in its place), or null when they may be.</param>
    public FileStore(string filePath, Func<string> timestamp, Func<byte[], string?>? notProgress = null)
    {
        FilePath = Path.GetFullPath(filePath);
        this.timestamp = timestamp;
        this.notProgress = notProgress;
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void SetInt(string key, int value) => values[key] = value;

    public void Flush()
    {
        AtomicFile.Reached("flush", FilePath);
        if (!groups.Defer()) Save(retrying: false);
    }

    public IDisposable Group() => groups.Begin(() => Save(retrying: false));

    /// <summary>How often a failed flush is tried again, in seconds of real time.</summary>
    public const float RetrySeconds = 5f;
    float sinceRetry;

    /// <summary>Run by the runtime each frame: a failed flush is tried again every few seconds, so
    /// progress made while saving failed reaches the disk as soon as it can.</summary>
    public void Advance(float realSeconds)
    {
        sinceRetry += realSeconds;
        if (sinceRetry < RetrySeconds) return;
        sinceRetry = 0f;
        Retry();
    }

    /// <summary>Makes a failed flush again.</summary>
    void Retry()
    {
        if (LastFlushFailed && !protectFile && !groups.Open) Save(retrying: true);
    }

    /// <summary>The run ends: progress a failed flush kept in play is saved once more, and what still cannot
    /// be saved is said to be lost, as the earlier line promised it would be saved.</summary>
    public void Close()
    {
        if (!LastFlushFailed || protectFile) return;
        Save(retrying: true);
        if (LastFlushFailed) Log.Notice($"Store: the progress made since the last save is lost: {FilePath} could not be saved at exit either ({failure})");
    }

    // Why the last save failed.
    string failure = "";

    /// <param name="retrying">A retry of the host's: a failure then is told to no one again.</param>
    void Save(bool retrying)
    {
        if (protectFile)
        {
            Failed($"Store: not saving over {FilePath}, which could not be read; this session's progress is not saved", null);
            return;
        }
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values, StoreJson.Default.DictionaryStringInt32);
            // Only a file that reads whole becomes the backup: the backup is the last good state.
            bool keep = File.Exists(FilePath) && TryRead(FilePath, out _, out _) == ReadResult.Ok;
            AtomicFile.Write(FilePath, bytes, keep ? BackupPath : null);
            if (LastFlushFailed)
            {
                Log.Notice($"Store: saved {FilePath} again");
                SaveNotice?.Invoke("Progress saved");
            }
            LastFlushFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            Failed($"Store: could not save {FilePath} ({e.Message}); progress is kept and saved as soon as it can be",
                retrying ? null : "Progress cannot be saved just now; the game keeps trying");
        }
    }

    /// <summary>Logs a failed save once, not at every retry; the player is told at each save of
    /// theirs (a purchase, a race) that did not reach the disk.</summary>
    void Failed(string line, string? toPlayer)
    {
        if (toPlayer != null) SaveNotice?.Invoke(toPlayer);
        if (LastFlushFailed) return;
        LastFlushFailed = true;
        Log.Notice(line);
    }

    void Load()
    {
        DeleteUnfinishedWrites();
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
                LoadNotice = "Your progress was restored from its backup";
                Fill(onlyBackup);
            }
            return;
        }
        var result = TryRead(FilePath, out var read, out var problems);
        if (result == ReadResult.Ok) { Fill(read.values); return; }
        if (result == ReadResult.Unreadable)
        {
            Protect($"could not open {FilePath} ({problems})", "over it");
            return;
        }
        if (result == ReadResult.Partly)
        {
            if (!SetAside.Copy(FilePath, timestamp(), out var copy, out var copyWhy))
            {
                Protect($"{FilePath} is partly unreadable ({problems}), and no copy of it could be kept ({copyWhy})", "over it");
                return;
            }
            Fill(read.values);
            var mended = Mend(read);
            Log.Notice(mended.Count == 0
                ? $"Store: {FilePath}: {problems}; kept the original as {copy} and loaded the rest"
                : $"Store: {FilePath}: {problems}; kept the original as {copy}, took {string.Join(", ", mended.Select(Printable.Escape))} from the backup {BackupPath} and loaded the rest");
            LoadNotice = mended.Count == 0
                ? "Part of your saved progress could not be read; the rest is loaded and the file is kept"
                : "Part of your saved progress could not be read; it was mended from its backup and the file is kept";
            return;
        }

        if (!SetAside.Move(FilePath, timestamp(), out var aside, out var why))
        {
            Protect($"could not read {FilePath}, nor move it aside ({why})", "over it");
            return;
        }
        if (ReadBackup(out var backup))
        {
            Log.Notice($"Store: could not read {FilePath} ({problems}); moved it to {aside} and loaded the backup {BackupPath}");
            LoadNotice = "Your progress was restored from its backup";
            Fill(backup);
        }
        else
        {
            Log.Notice($"Store: could not read {FilePath} ({problems}); moved it to {aside} and started from the defaults");
            LoadNotice = "Your saved progress could not be read; the file is kept and the game starts afresh";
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
        LoadNotice = "Your progress file cannot be used; this session will not be saved";
    }

    bool ReadBackup(out Dictionary<string, int> backup)
    {
        backup = new();
        if (!File.Exists(BackupPath) || TryRead(BackupPath, out var read, out _) != ReadResult.Ok) return false;
        backup = read.values;
        return true;
    }

    /// <summary>Takes from the backup each key the partly read file lost: a value that could not be
    /// read, or a key missing altogether (the store never removes one, so only damage loses it).
    /// Gives the keys taken.</summary>
    List<string> Mend(StoreReading read)
    {
        var taken = new List<string>();
        if (!ReadBackup(out var backup)) return taken;
        foreach (var (key, value) in backup)
        {
            if (read.values.ContainsKey(key)) continue;
            values[key] = value;
            taken.Add(key);
        }
        taken.Sort(StringComparer.Ordinal);
        return taken;
    }

    void Fill(Dictionary<string, int> read)
    {
        foreach (var kv in read) values[kv.Key] = kv.Value;
    }

    ReadResult TryRead(string path, out StoreReading read, out string problems)
    {
        read = new StoreReading();
        problems = "";
        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(path, MaxBytes); }
        catch (FileRefusedException e) when (e.TooLarge)
        {
            problems = e.Message;
            return ReadResult.Corrupt;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems = e.Message;
            return ReadResult.Unreadable;
        }
        if (notProgress?.Invoke(bytes) is { } other)
        {
            problems = other;
            return ReadResult.Corrupt;
        }
        try
        {
            read = StoreReading.Parse(bytes);
            problems = string.Join("; ", read.Problems);
            return read.Problems.Count == 0 ? ReadResult.Ok : ReadResult.Partly;
        }
        catch (JsonException e)
        {
            problems = e.Message;
            return ReadResult.Corrupt;
        }
    }

    void DeleteUnfinishedWrites()
    {
        AtomicFile.DeleteLeftovers(Path.GetDirectoryName(FilePath)!, Path.GetFileName(FilePath));
        AtomicFile.TryDelete(FilePath + ".tmp");   // the name older versions used
    }
}

/// <summary>The store's file, written by code made at build time rather than by reflection, so that the
/// published program can be trimmed whole.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
partial class StoreJson : JsonSerializerContext;
