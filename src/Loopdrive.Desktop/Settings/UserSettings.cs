using System.Text.Json;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>
/// The player's own settings as the file keeps them: a value for every declared setting, the game's
/// (<see cref="PlayerSettings.All"/>) and the window's, each within what it can hold.
/// </summary>
public sealed class UserSettings : IEquatable<UserSettings>
{
    public const int MinWidth = 320, MinHeight = 240, MaxSize = 16384;

    public static readonly Setting WindowWidth = new("windowWidth", SettingKind.Number, 1280, MinWidth, MaxSize);
    public static readonly Setting WindowHeight = new("windowHeight", SettingKind.Number, 720, MinHeight, MaxSize);
    /// <summary>Share of the window's size the 3D pass is drawn at, 0.25 to 1; 0 lets the game choose by the frame time.</summary>
    public static readonly Setting RenderScale = new("renderScale", SettingKind.Number, 0, 0.25f, 1, auto: 0);

    /// <summary>Every setting the file holds, in the order it writes them.</summary>
    public static readonly IReadOnlyList<Setting> Declared =
        [.. PlayerSettings.All.Except(Controls.All), WindowWidth, WindowHeight, RenderScale, .. Controls.All];

    static readonly Dictionary<Setting, int> Index = Declared.Index().ToDictionary(p => p.Item, p => p.Index, (IEqualityComparer<Setting>)ReferenceEqualityComparer.Instance);

    readonly float[] values;

    /// <summary>The defaults.</summary>
    public UserSettings() => values = Declared.Select(s => s.defaultValue).ToArray();

    UserSettings(float[] values) => this.values = values;

    public float this[Setting s] => values[Index[s]];
    public bool On(Setting s) => this[s] != 0;

    /// <summary>These settings with one changed, brought into its range.</summary>
    public UserSettings With(Setting s, float value)
    {
        var next = (float[])values.Clone();
        next[Index[s]] = s.Sane(value);
        return new UserSettings(next);
    }

    public UserSettings With(Setting s, bool on) => With(s, on ? 1 : 0);

    public bool Equals(UserSettings? other) => other != null && values.AsSpan().SequenceEqual(other.values);
    public override bool Equals(object? obj) => Equals(obj as UserSettings);
    public override int GetHashCode() => values.Aggregate(0, HashCode.Combine);
    public override string ToString() => string.Join(", ", Declared.Select(s => $"{s.name} = {s.Word(this[s])}"));
}

/// <summary>
/// The settings file. A missing file gives the defaults; a damaged one gives them too (a value of the
/// wrong kind only its own default), after it is
/// set aside beside itself (never overwritten unseen: if it cannot be set aside, or cannot be read at
/// all, the session's changes are not saved over it). Saving replaces the file atomically.
/// The file is the player's, shared by every copy of the game they run (one per data folder, each
/// with its own progress): a save reads the file as it is now and changes only the settings this copy
/// changed, under the file's own lock ("settings.json.lock"), so two copies never undo each other's
/// choices, and entries this version does not know (a newer one's) are kept.
/// </summary>
public sealed class SettingsFile
{
    /// <summary>A settings file is a few hundred bytes.</summary>
    public const long MaxBytes = 64 * 1024;

    UserSettings saved;
    readonly bool keepOff;

    public string FilePath { get; }
    public UserSettings Current { get; private set; }

    SettingsFile(string path, UserSettings settings, bool keepOff = false)
    {
        FilePath = path;
        Current = saved = settings;
        this.keepOff = keepOff;
    }

    public static SettingsFile Load(string path)
    {
        path = Path.GetFullPath(path);
        // Writes a kill cut short left their temporary files; under the lock no copy is writing now.
        using (var held = Lock(path, out _)) if (held != null) AtomicFile.DeleteLeftovers(Path.GetDirectoryName(path)!, Path.GetFileName(path));
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            Log.Write($"Settings: no file at {path} yet; using the defaults");
            return new SettingsFile(path, new UserSettings());
        }
        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(path, MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"Settings: could not read {path} ({e.Message}); using the defaults, and not saving over it");
            return new SettingsFile(path, new UserSettings(), keepOff: true);
        }
        try
        {
            using var json = JsonDocument.Parse(bytes);
            return new SettingsFile(path, Read(json.RootElement, loading: true));
        }
        // A string that is not UTF-8 reads as damaged too.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            if (SetAside.Move(path, Startup.Stamp(), out var aside, out var why))
            {
                Log.Notice($"Settings: could not read {path} ({e.Message}); moved it to {aside} and using the defaults");
                return new SettingsFile(path, new UserSettings());
            }
            Log.Notice($"Settings: could not read {path} ({e.Message}), nor move it aside ({why}); using the defaults, and not saving over it");
            return new SettingsFile(path, new UserSettings(), keepOff: true);
        }
    }

    /// <summary>How long a save waits for another copy's save to finish (a few milliseconds, normally).</summary>
    public static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(1);

    /// <summary>Takes new settings and writes those that changed since the file was read or last
    /// written into the file as it is now; false if the write failed.</summary>
    public bool Save(UserSettings settings)
    {
        Current = settings;
        if (Current.Equals(saved)) return true;
        if (keepOff) return false;
        try
        {
            using var held = Lock(FilePath, out string? failure);
            if (held == null)
            {
                Log.Notice(failure != null ? $"Settings: could not write {FilePath} ({failure})"
                    : $"Settings: {FilePath} is being written by another copy; this copy's changes are not saved");
                return false;
            }
            var (onDisk, unknown) = ReadNow();
            foreach (var s in UserSettings.Declared)
                if (Current[s] != saved[s]) onDisk = onDisk.With(s, Current[s]);
            AtomicFile.Write(FilePath, Write(onDisk, unknown));
            Current = saved = onDisk;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"Settings: could not write {FilePath} ({e.Message})");
            return false;
        }
    }

    /// <summary>The file's lock, waited for a moment; null when another copy holds it that long, or
    /// (with the <paramref name="failure"/>) when it cannot be taken at all.</summary>
    static FileStream? Lock(string path, out string? failure)
    {
        string lockPath = path + ".lock";
        var waited = System.Diagnostics.Stopwatch.StartNew();
        failure = null;
        while (true)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (File.Exists(lockPath) && waited.Elapsed < LockPatience)
            {
                Thread.Sleep(10);   // held by another copy's save
            }
            catch (IOException) when (File.Exists(lockPath))
            {
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
                return null;
            }
        }
    }

    /// <summary>The settings in the file now, with the entries this version does not know; what this
    /// copy holds when the file is gone, or damaged since it was read (set aside, then).</summary>
    (UserSettings settings, List<JsonProperty> unknown) ReadNow()
    {
        if (!File.Exists(FilePath)) return (saved, new());
        var bytes = SafeFile.ReadAllBytes(FilePath, MaxBytes);
        try
        {
            using var json = JsonDocument.Parse(bytes);
            var read = Read(json.RootElement);
            var unknown = json.RootElement.Clone().EnumerateObject()
                .Where(p => !UserSettings.Declared.Any(s => p.NameEquals(s.name)) && IsText(p)).ToList();
            return (read, unknown);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            if (!SetAside.Move(FilePath, Startup.Stamp(), out var aside, out var why)) throw new IOException($"it is damaged and cannot be moved aside ({why})");
            Log.Notice($"Settings: {FilePath} was damaged since it was read ({e.Message}); moved it to {aside}");
            return (saved, new());
        }
    }

    /// <summary>The settings a file holds: each by its name, written as its kind is; a name the game does
    /// not know is passed over, a key it does not know reads as the default, and so does a value of the
    /// wrong kind, alone (one hand-edited value costs the player none of the others; it is logged when
    /// <paramref name="loading"/>, not again at every save).</summary>
    static UserSettings Read(JsonElement root, bool loading = false)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds no settings");
        var read = new UserSettings();
        // Looked up by name, so the names of entries the game does not know are never decoded.
        foreach (var s in UserSettings.Declared)
        {
            if (!root.TryGetProperty(s.name, out var value)) continue;
            if (Value(s, value) is { } v) read = read.With(s, v);
            else if (loading) Log.Write($"Settings: \"{s.name}\" cannot be {value.ValueKind.ToString().ToLowerInvariant()} {value.GetRawText()}; using its default");
        }
        return read;
    }

    /// <summary>The value of an entry, or null when it is of the wrong kind for its setting.</summary>
    static float? Value(Setting s, JsonElement e) => (s.kind, e.ValueKind) switch
    {
        (SettingKind.Switch, JsonValueKind.True) => 1,
        (SettingKind.Switch, JsonValueKind.False) => 0,
        (SettingKind.Volume or SettingKind.Number, JsonValueKind.Number) => (float)e.GetDouble(),
        // Not a number, which the range then replaces, as a damaged volume always was.
        (SettingKind.Volume or SettingKind.Number, JsonValueKind.String) when e.GetString() is "NaN" or "Infinity" or "-Infinity" => float.NaN,
        (SettingKind.Key or SettingKind.Button, JsonValueKind.String) => s.FromWord(e.GetString()!, out var v) ? v : s.defaultValue,
        _ => null,
    };

    /// <summary>Whether an entry is text throughout, so it can be written back (bytes an editor wrote in
    /// another encoding cannot, and are left out).</summary>
    static bool IsText(JsonProperty entry)
    {
        try
        {
            _ = entry.Name;
            _ = entry.Value.GetRawText();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    static byte[] Write(UserSettings settings, IEnumerable<JsonProperty>? unknown = null)
    {
        var bytes = new MemoryStream();
        using (var w = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var s in UserSettings.Declared)
            {
                float v = settings[s];
                switch (s.kind)
                {
                    case SettingKind.Switch: w.WriteBoolean(s.name, v != 0); break;
                    case SettingKind.Key or SettingKind.Button: w.WriteString(s.name, s.Word(v)); break;
                    default: w.WriteNumber(s.name, v); break;
                }
            }
            foreach (var entry in unknown ?? []) entry.WriteTo(w);
            w.WriteEndObject();
        }
        return bytes.ToArray();
    }
}
