using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The player's own settings as the game's screens see them, each applied as soon as it is set. The
/// host keeps them (on the desktop, in the settings file) and shows the window and the figures.
/// </summary>
public interface IPlayerSettings
{
    float musicVolume { get; set; }
    float effectsVolume { get; set; }
    bool muted { get; set; }
    bool fullscreen { get; set; }
    /// <summary>The frame statistics panel (F3).</summary>
    bool frameStats { get; set; }
    /// <summary>Keeps what is set now for the next start.</summary>
    void Save();
}

/// <summary>
/// The settings where nothing keeps them: the volumes and the mute are the engine mixer's own, full
/// screen and the figures are only remembered. Hosts that keep settings build on this.
/// </summary>
public class PlayerSettings : IPlayerSettings
{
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

    static AudioMixer Mixer => Runtime.Current.Audio;

    public float musicVolume { get => Mixer.musicVolume; set => Mixer.musicVolume = Volume(value); }
    public float effectsVolume { get => Mixer.effectsVolume; set => Mixer.effectsVolume = Volume(value); }
    public virtual bool muted { get => Mixer.muted; set => Mixer.muted = value; }
    public virtual bool fullscreen { get; set; }
    public virtual bool frameStats { get; set; }
    public virtual void Save() { }

    static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}

/// <summary>The watched race's copy of the player's settings: its screens may change it; nothing of it is applied or kept.</summary>
sealed class ReplayedSettings(IPlayerSettings player) : IPlayerSettings
{
    public float musicVolume { get; set; } = player.musicVolume;
    public float effectsVolume { get; set; } = player.effectsVolume;
    public bool muted { get; set; } = player.muted;
    public bool fullscreen { get; set; } = player.fullscreen;
    public bool frameStats { get; set; } = player.frameStats;
    public void Save() { }
}
