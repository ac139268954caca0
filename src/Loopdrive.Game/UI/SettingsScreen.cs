using System.Globalization;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The settings screen, over the menu or the pause screen: music and effects volume, sound on or
/// off, full screen, the frame figures. Every change applies at once; the volumes are kept once a
/// slider settles, the switches at once.
/// </summary>
public class SettingsScreen : Behaviour
{
    const float FadeSeconds = 0.2f;

    public CanvasGroup panel = null!;
    public Slider music = null!, effects = null!;
    public Text musicValue = null!, effectsValue = null!, sound = null!, fullscreen = null!, figures = null!;

    static IPlayerSettings Settings => PlayerSettings.OnScreen;

    public override void Start()
    {
        music.changed = v => Settings.musicVolume = v;
        effects.changed = v => Settings.effectsVolume = v;
        music.settled = effects.settled = Save;
    }

    public override void Update()
    {
        if (!panel.gameObject.activeSelf) return;
        // The M, F11 and F3 keys change these too, so the screen shows what holds now.
        if (!music.isDragging) music.value = Settings.musicVolume;
        if (!effects.isDragging) effects.value = Settings.effectsVolume;
        musicValue.text = Percent(music.value);
        effectsValue.text = Percent(effects.value);
        sound.text = OnOff(!Settings.muted);
        fullscreen.text = OnOff(Settings.fullscreen);
        figures.text = OnOff(Settings.frameStats);
    }

    public void open() => StartRoutine(SS_Script.fadeIn(FadeSeconds, panel));

    public void close()
    {
        Save();
        StartRoutine(SS_Script.fadeOut(FadeSeconds, panel));
    }

    public void switchSound()
    {
        Settings.muted = !Settings.muted;
        Save();
    }

    public void switchFullscreen()
    {
        Settings.fullscreen = !Settings.fullscreen;
        Save();
    }

    public void switchFigures()
    {
        Settings.frameStats = !Settings.frameStats;
        Save();
    }

    static void Save() => Settings.Save();

    static string OnOff(bool on) => on ? "ON" : "OFF";

    // Made once: the screen shows them every frame it is open.
    static readonly string[] Percents = Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    static string Percent(float v)
    {
        float p = MathF.Round(v * 100f);
        return !float.IsNegative(p) && p <= 100f ? Percents[(int)p] : p.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
