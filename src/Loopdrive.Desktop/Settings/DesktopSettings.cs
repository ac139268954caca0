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

    public DesktopSettings(SettingsFile file, WindowHost? window)
    {
        this.file = file;
        this.window = window;
        var s = file.Current;
        musicVolume = s.MusicVolume;
        effectsVolume = s.EffectsVolume;
        muted = s.Muted;
        base.fullscreen = s.Fullscreen;
        frameStats = s.FrameStats;
    }

    public override bool fullscreen
    {
        get => window?.Fullscreen ?? base.fullscreen;
        set
        {
            if (window != null) window.Fullscreen = value;
            else base.fullscreen = value;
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
            MusicVolume = musicVolume, EffectsVolume = effectsVolume, Muted = muted, Fullscreen = fullscreen, FrameStats = frameStats,
        });
}
