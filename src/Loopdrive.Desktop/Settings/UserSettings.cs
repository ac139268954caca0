using System.Text.Json;
using System.Text.Json.Serialization;
using Loopdrive.Engine;

namespace Loopdrive.Desktop;

/// <summary>The player's own settings: sound and window. Values out of range are brought back into it on load.</summary>
public sealed record UserSettings
{
    public float MusicVolume { get; init; } = 1f;
    public float EffectsVolume { get; init; } = 1f;
    public bool Muted { get; init; }
    public bool Fullscreen { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>Share of the window's size the 3D pass is drawn at, 0.25 to 1; 0 lets the game choose by the frame time.</summary>
    public float RenderScale { get; init; }

    public const int MinWidth = 320, MinHeight = 240, MaxSize = 16384;

    public UserSettings Sane() => this with
    {
        MusicVolume = float.IsFinite(MusicVolume) ? Math.Clamp(MusicVolume, 0f, 1f) : 1f,
        EffectsVolume = float.IsFinite(EffectsVolume) ? Math.Clamp(EffectsVolume, 0f, 1f) : 1f,
        WindowWidth = Math.Clamp(WindowWidth, MinWidth, MaxSize),
        WindowHeight = Math.Clamp(WindowHeight, MinHeight, MaxSize),
        RenderScale = float.IsFinite(RenderScale) && RenderScale > 0f ? Math.Clamp(RenderScale, 0.25f, 1f) : 0f,
    };
}

/// <summary>
/// The settings file. A missing or unreadable file gives the defaults and a log line; saving writes
/// a temporary file in the same folder and renames it over the old one, so a crash mid-write never
/// leaves half a file.
/// </summary>
public sealed class SettingsFile
{
    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    UserSettings saved;

    public string FilePath { get; }
    public UserSettings Current { get; private set; }

    SettingsFile(string path, UserSettings settings)
    {
        FilePath = path;
        Current = saved = settings;
    }

    public static SettingsFile Load(string path)
    {
        path = Path.GetFullPath(path);
        if (!File.Exists(path))
        {
            Log.Write($"Settings: no file at {path} yet; using the defaults");
            return new SettingsFile(path, new UserSettings());
        }
        try
        {
            var read = JsonSerializer.Deserialize<UserSettings>(File.ReadAllBytes(path), Json)
                ?? throw new JsonException("the file holds no settings");
            return new SettingsFile(path, read.Sane());
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Notice($"Settings: could not read {path} ({e.Message}); using the defaults");
            return new SettingsFile(path, new UserSettings());
        }
    }

    /// <summary>Takes new settings and writes them if they differ from what is on disk; false if the write failed.</summary>
    public bool Save(UserSettings settings)
    {
        Current = settings.Sane();
        if (Current == saved) return true;
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, Current, Json);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            saved = Current;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"Settings: could not write {FilePath} ({e.Message})");
            return false;
        }
    }
}
