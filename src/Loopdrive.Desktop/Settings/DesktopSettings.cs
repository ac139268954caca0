using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>
/// The player's settings on the desktop: read from the settings file at start and applied (volumes
/// and mute to the mixer, the figures to the window), kept in the file at each save. Full screen
/// and the figures are the window's own while there is one.
/// </summary>
sealed class DesktopSettings : PlayerSettings
{
    readonly SettingsFile file;
    readonly WindowHost? window;
    // --mute and --fullscreen hold for one run; only the player's own switching is kept.
    bool muteChosen, fullscreenChosen;

    /// <param name="muteRun">--mute: silent for this run only, unless the player switches the sound themselves</param>
    public DesktopSettings(SettingsFile file, WindowHost? window, bool muteRun = false)
    {
        this.file = file;
        this.window = window;
        var s = file.Current;
        musicVolume = s.MusicVolume;
        effectsVolume = s.EffectsVolume;
        base.muted = s.Muted || muteRun;
        base.fullscreen = s.Fullscreen;
        frameStats = s.FrameStats;
    }

    public override bool muted
    {
        get => base.muted;
        set
        {
            base.muted = value;
            muteChosen = true;
        }
    }

    public override bool fullscreen
    {
        get => window?.Fullscreen ?? base.fullscreen;
        set
        {
            if (window != null) window.Fullscreen = value;
            else base.fullscreen = value;
            fullscreenChosen = true;
        }
    }

    public override bool frameStats
    {
        get => window?.Renderer.ShowStats ?? base.frameStats;
        set
        {
            if (window != null) window.Renderer.ShowStats = value;
            else base.frameStats = value;
        }
    }

    public override void Save()
        => file.Save(file.Current with
        {
            MusicVolume = musicVolume, EffectsVolume = effectsVolume, Muted = muteChosen ? muted : file.Current.Muted,
            Fullscreen = fullscreenChosen ? fullscreen : file.Current.Fullscreen, FrameStats = frameStats,
        });
}
