using System.Numerics;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Desktop;

/// <summary>The settings screen on the menu, kept in the desktop's settings file.</summary>
public sealed class SettingsScreenTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-settings-screen-").FullName;
    string SettingsPath => Path.Combine(folder, "settings.json");

    public SettingsScreenTests()
    {
        var game = new LoopdriveGame(runtime);
        PlayerSettings.Current = new DesktopSettings(SettingsFile.Load(SettingsPath), window: null);
        game.Begin(LoopdriveGame.FirstScene, host.FrameTime);
        host.Frame();
        host.Tap("Canvas/Menu/SettingsButton");
        host.Seconds(0.3f);
    }

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    GameObject Find(string path) => runtime.Scene.FindPath("Canvas/Settings/" + path)!;
    string Shown(string path) => Find(path).GetComponent<Text>()!.text;

    [Fact]
    public void A_volume_dragged_on_the_screen_is_the_mixer_s_at_once_and_after_a_restart()
    {
        var track = UIGeometry.ScreenRect(Find("Music").GetComponent<RectTransform>()!)!.Value;
        var music = new AudioSource { group = AudioGroup.Music, volume = 1f };
        host.Input.SetTouch(new Vector2(track.x + track.width * 0.9f, track.center.Y));
        host.Frame();
        host.Input.SetTouch(new Vector2(track.x + track.width * 0.3f, track.center.Y));   // dragged down to 30 %
        host.Frame();
        Assert.Equal(AudioMixer.SliderGain(0.3f), runtime.Audio.GainOf(music), 4);
        host.Frame();
        Assert.Equal("30%", Shown("MusicValue"));
        Assert.False(File.Exists(SettingsPath));   // kept once the slider is let go, not while it moves
        host.Input.SetTouch(null);
        host.Frame();

        host.Press(Key.Down);    // the focus shows on the music slider
        host.Press(Key.Down);    // effects
        host.Press(Key.Left);
        Assert.Equal("90%", Shown("EffectsValue"));

        var kept = SettingsFile.Load(SettingsPath).Current;
        Assert.Equal((0.3f, 0.9f), (kept.MusicVolume, kept.EffectsVolume), new Tolerance());

        // The next start reads the file and the mixer plays at what was chosen.
        var next = new HeadlessHost();
        next.Runtime.MakeCurrent();
        _ = new DesktopSettings(SettingsFile.Load(SettingsPath), window: null);
        Assert.Equal(AudioMixer.SliderGain(0.3f), next.Runtime.Audio.GainOf(music), 4);
        Assert.Equal(0.9f, next.Runtime.Audio.effectsVolume, 2);
    }

    [Fact]
    public void The_switches_apply_at_once_show_their_state_and_are_kept()
    {
        host.Tap("Canvas/Settings/Sound");
        host.Tap("Canvas/Settings/Fullscreen");
        host.Tap("Canvas/Settings/Figures");
        host.Frame();

        Assert.True(runtime.Audio.muted);
        Assert.Equal(("OFF", "ON", "ON"), (Shown("Sound/Caption"), Shown("Fullscreen/Caption"), Shown("Figures/Caption")));
        var kept = SettingsFile.Load(SettingsPath).Current;
        Assert.Equal((true, true, true), (kept.Muted, kept.Fullscreen, kept.FrameStats));

        host.Press(Key.Escape);   // back to the menu
        host.Seconds(0.5f);
        Assert.False(runtime.Scene.FindPath("Canvas/Settings")!.activeInHierarchy);
        Assert.True(runtime.Scene.FindPath("Canvas/Menu")!.activeInHierarchy);
    }

    [Fact]
    public void A_run_muted_from_the_command_line_keeps_the_player_s_own_sound_setting()
    {
        var settings = new DesktopSettings(SettingsFile.Load(SettingsPath), window: null, muteRun: true);
        Assert.True(runtime.Audio.muted);
        settings.musicVolume = 0.5f;
        settings.Save();
        Assert.False(SettingsFile.Load(SettingsPath).Current.Muted);

        settings.muted = true;   // now the player's own choice
        settings.Save();
        Assert.True(SettingsFile.Load(SettingsPath).Current.Muted);
    }

    sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        public int GetHashCode((float, float) v) => 0;
    }
}
