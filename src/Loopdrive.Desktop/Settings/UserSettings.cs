using System.Text.Json;
using System.Text.Json.Serialization;
using Loopdrive.Engine;

namespace Loopdrive.Desktop;

/// <summary>The player's own settings: sound, window and the frame figures. Values out of range are brought back into it on load.</summary>
public sealed record UserSettings
{
    public float MusicVolume { get; init; } = 1f;
    public float EffectsVolume { get; init; } = 1f;
    public bool Muted { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>The frame statistics panel (F3).</summary>
    public bool FrameStats { get; init; }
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
/// The settings file. A missing file gives the defaults; a damaged one gives them too, after it is
/// set aside beside itself (never overwritten unseen: if it cannot be set aside, or cannot be read at
/// all, the session's changes are not saved over it). Saving replaces the file atomically.
/// </summary>
public sealed class SettingsFile
{
    /// <summary>A settings file is a few hundred bytes.</summary>
    public const long MaxBytes = 64 * 1024;

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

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
            var read = JsonSerializer.Deserialize<UserSettings>(bytes, Json) ?? throw new JsonException("the file holds no settings");
            return new SettingsFile(path, read.Sane());
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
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

    /// <summary>Takes new settings and writes them if they differ from what is on disk; false if the write failed.</summary>
    public bool Save(UserSettings settings)
    {
        Current = settings.Sane();
        if (Current == saved) return true;
        if (keepOff) return false;
        try
        {
            AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(Current, Json));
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
