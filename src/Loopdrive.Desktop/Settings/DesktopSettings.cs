using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>
/// The player's settings on the desktop: read from the settings file at start and applied (volumes
/// and mute to the mixer, keys to the input, the figures to the window), kept in the file at each
/// save. Full screen and the figures are the window's own while there is one.
/// </summary>
sealed class DesktopSettings : PlayerSettings
{
    readonly SettingsFile file;
    readonly WindowHost? window;
    // --mute and --fullscreen hold for one run: only what the player sets is kept.
    readonly HashSet<Setting> chosen = new(ReferenceEqualityComparer.Instance);

    /// <param name="muteRun">--mute: silent for this run only, unless the player switches the sound themselves</param>
    public DesktopSettings(SettingsFile file, WindowHost? window, bool muteRun = false)
    {
        this.file = file;
        this.window = window;
        foreach (var s in All)
            if (s != Fullscreen) this[s] = file.Current[s];
        base[Fullscreen] = file.Current[Fullscreen];   // the window opened at it already
        if (muteRun) base[Muted] = 1;
        chosen.Clear();
    }

    public override float this[Setting setting]
    {
        get => window == null ? base[setting]
            : setting == Fullscreen ? (window.Fullscreen ? 1 : 0)
            : setting == FrameStats ? (window.Renderer.ShowStats ? 1 : 0)
            : base[setting];
        set
        {
            base[setting] = value;
            if (window != null && setting == Fullscreen) window.Fullscreen = base[setting] != 0;
            if (window != null && setting == FrameStats) window.Renderer.ShowStats = base[setting] != 0;
            chosen.Add(setting);
        }
    }

    public override void Save()
    {
        var next = file.Current;
        foreach (var s in chosen) next = next.With(s, this[s]);
        file.Save(next);
    }
}
