using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The player's own settings as the game's screens see them, each applied as soon as it is set. The
/// host keeps them (on the desktop, in the settings file) and shows the window and the figures.
/// </summary>
public interface IPlayerSettings
{
    /// <summary>A setting's value, brought into its range when set.</summary>
    float this[Setting setting] { get; set; }
    /// <summary>Keeps what is set now for the next start.</summary>
    void Save();
    /// <summary>Goes up whenever a value is set: what is made from the values needs making again only when it moved.</summary>
    int changes { get; }
}

/// <summary>Reading and setting the values by their kinds.</summary>
public static class PlayerSettingValues
{
    public static bool On(this IPlayerSettings settings, Setting s) => settings[s] != 0;
    public static void Set(this IPlayerSettings settings, Setting s, bool on) => settings[s] = on ? 1 : 0;
    public static Key KeyOf(this IPlayerSettings settings, Setting s) => (Key)(int)settings[s];
    public static PadButton ButtonOf(this IPlayerSettings settings, Setting s) => (PadButton)(int)settings[s];
}

/// <summary>
/// The settings where nothing keeps them: the volumes and the mute are the engine mixer's own, the
/// steering keys the engine input's, full screen and the figures are only remembered. Hosts that keep
/// settings build on this.
/// </summary>
public class PlayerSettings : IPlayerSettings
{
    public static readonly Setting MusicVolume = Setting.Volume("musicVolume", "MUSIC");
    public static readonly Setting EffectsVolume = Setting.Volume("effectsVolume", "EFFECTS");
    public static readonly Setting Muted = Setting.Switch("muted", "SOUND", shownOff: true);
    public static readonly Setting Fullscreen = Setting.Switch("fullscreen", "FULL SCREEN");
    /// <summary>The frame statistics panel (F3).</summary>
    public static readonly Setting FrameStats = Setting.Switch("frameStats", "FRAME FIGURES");
    /// <summary>The stage's best race driving beside the player's car; on unless turned off. Switched on the
    /// stage selection, beside the races it is about, so the settings page keeps to what fits it.</summary>
    public static readonly Setting Ghost = new("ghost", SettingKind.Switch, 1);

    /// <summary>Every setting the game's screens see, in the order the settings screen shows them; the
    /// key bindings (<see cref="Controls"/>) follow.</summary>
    public static readonly IReadOnlyList<Setting> All = [MusicVolume, EffectsVolume, Muted, Fullscreen, FrameStats, Ghost, .. Controls.All];

    /// <summary>The settings of the running game; a host that keeps settings puts its own here.</summary>
    public static IPlayerSettings Current { get => state.current; set => state.current = value; }

    /// <summary>The settings the settings screen works: the player's own, or while a replay plays, the watched race's copy.</summary>
    internal static IPlayerSettings OnScreen => replayed ?? Current;

    // A watched race changes only this, so the player's own settings and file stay as they were.
    internal static IPlayerSettings? replayed { get => state.replayed; set => state.replayed = value; }

    // Those of the current runtime: the mixer's own until a host puts in its own.
    sealed class InUse
    {
        public IPlayerSettings current = new PlayerSettings();
        public IPlayerSettings? replayed;
    }
    static InUse state => Runtime.Current.Shared<InUse>();

    readonly Dictionary<Setting, float> values = new(ReferenceEqualityComparer.Instance);

    public PlayerSettings()
    {
        foreach (var s in All) values[s] = s.defaultValue;
    }

    static Runtime Runtime => Runtime.Current;

    public virtual float this[Setting setting]
    {
        get => setting == MusicVolume ? Runtime.Audio.musicVolume
            : setting == EffectsVolume ? Runtime.Audio.effectsVolume
            : setting == Muted ? (Runtime.Audio.muted ? 1 : 0)
            : values[setting];
        set
        {
            float v = setting.Sane(value);
            values[setting] = v;
            changes++;
            if (setting == MusicVolume) Runtime.Audio.musicVolume = v;
            else if (setting == EffectsVolume) Runtime.Audio.effectsVolume = v;
            else if (setting == Muted) Runtime.Audio.muted = v != 0;
            else if (Controls.Steers(setting)) Controls.Apply(this, Runtime.Input);
        }
    }

    public virtual void Save() { }

    public int changes { get; private set; }
}

/// <summary>The watched race's copy of the player's settings: its screens may change it; nothing of it is applied or kept.</summary>
sealed class ReplayedSettings : IPlayerSettings
{
    readonly Dictionary<Setting, float> values = new(ReferenceEqualityComparer.Instance);

    public ReplayedSettings(IPlayerSettings player)
    {
        foreach (var s in PlayerSettings.All) values[s] = player[s];
    }

    public float this[Setting setting]
    {
        get => values[setting];
        set
        {
            values[setting] = setting.Sane(value);
            changes++;
        }
    }

    public void Save() { }
    public int changes { get; private set; }
}
