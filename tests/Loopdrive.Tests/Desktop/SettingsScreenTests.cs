/*
 * Drives the settings and controls pages by touch, keys and wheel, and checks what they show, what
 * the audio mixer does and what ends up in the settings file. The constructor connects
 * PlayerSettings.Current to a DesktopSettings on a temporary file and opens the settings screen
 * from the menu, so each test begins with that page open. Input set on the host takes effect when
 * frames run, which is why the tests step the host before they look. Stored values are read by
 * loading the file afresh, and positions come from UIGeometry in screen pixels, with y growing
 * upwards.
 */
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
        // The file-backed settings must be in place before Begin and before the screen is opened.
        // There is no file yet, so the defaults apply, and no window, so window changes are only
        // stored.
        PlayerSettings.Current = new DesktopSettings(SettingsFile.Load(SettingsPath), window: null);
        game.Begin(LoopdriveGame.FirstScene, host.FrameTime);
        host.Frame();
        host.Tap("Canvas/Menu/SettingsButton");
        // The screen needs a moment to open before its rows can be touched.
        host.Seconds(0.3f);
    }

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// Paths are relative to the settings list, so the rows of the controls page are out of its
    /// reach.
    /// </summary>
    GameObject Find(string path) => runtime.Scene.FindPath("Canvas/Settings/List/Content/" + path)!;
    string Shown(string path) => Find(path).GetComponent<Text>()!.text;

    [Fact]
    public void A_volume_dragged_on_the_screen_is_the_mixer_s_at_once_and_after_a_restart()
    {
        // The track's rectangle turns a fraction into a touch position: 30 % lies at x + width *
        // 0.3.
        var track = UIGeometry.ScreenRect(Find("musicVolume").GetComponent<RectTransform>()!)!.Value;
        // The source has volume 1, so the gain measured below is just the slider's share times the
        // mixer's overall gain.
        var music = new AudioSource { group = AudioGroup.Music, volume = 1f };
        // The finger first goes down at 90 % and then moves, so the result must come from the drag
        // and not from the first touch.
        host.Input.SetTouch(new Vector2(track.x + track.width * 0.9f, track.center.Y));
        host.Frame();
        host.Input.SetTouch(new Vector2(track.x + track.width * 0.3f, track.center.Y));   // dragged down to 30 %
        host.Frame();
        Assert.Equal(AudioMixer.SliderGain(0.3f) * runtime.Audio.gain, runtime.Audio.GainOf(music), 4);
        // The label is read one frame after the mixer, which already had the new gain.
        host.Frame();
        Assert.Equal("30%", Shown("musicVolumeValue"));
        Assert.False(File.Exists(SettingsPath));   // kept once the slider is let go, not while it moves
        // Letting go ends the drag, and that is what saves the volume.
        host.Input.SetTouch(null);
        host.Frame();

        host.Press(Key.Down);    // the focus shows on the music slider
        host.Press(Key.Down);    // effects
        // One press is a step of 10 %, from full volume to 90 %.
        host.Press(Key.Left);
        Assert.Equal("90%", Shown("effectsVolumeValue"));

        var kept = SettingsFile.Load(SettingsPath).Current;
        // The slider's value comes from pixel positions, so 0.3 is only met closely, hence the
        // comparer.
        Assert.Equal((0.3f, 0.9f), (kept[PlayerSettings.MusicVolume], kept[PlayerSettings.EffectsVolume]), new Tolerance());

        // The next start reads the file and the mixer plays at what was chosen.
        var next = new HeadlessHost();
        // DesktopSettings is not given a runtime, so the new one must be current before the
        // settings are built, or the volumes would go to the old mixer.
        next.Runtime.MakeCurrent();
        // Building the object is enough: it applies the loaded values, so nothing needs to keep
        // it.
        _ = new DesktopSettings(SettingsFile.Load(SettingsPath), window: null);
        Assert.Equal(AudioMixer.SliderGain(0.3f) * next.Runtime.Audio.gain, next.Runtime.Audio.GainOf(music), 4);
        Assert.Equal(0.9f, next.Runtime.Audio.effectsVolume, 2);
    }

    [Fact]
    public void The_switches_apply_at_once_show_their_state_and_are_kept()
    {
        host.Tap("Canvas/Settings/List/Content/muted");
        host.Tap("Canvas/Settings/List/Content/fullscreen");
        host.Tap("Canvas/Settings/List/Content/frameStats");
        host.Frame();

        Assert.True(runtime.Audio.muted);
        // The first caption tells whether there is sound, so it reads OFF when muted is true; the
        // other two follow their settings.
        Assert.Equal(("OFF", "ON", "ON"), (Shown("muted/Caption"), Shown("fullscreen/Caption"), Shown("frameStats/Caption")));
        // The test never calls Save, so each tap must have written its change itself.
        var kept = SettingsFile.Load(SettingsPath).Current;
        Assert.Equal((true, true, true), (kept.On(PlayerSettings.Muted), kept.On(PlayerSettings.Fullscreen), kept.On(PlayerSettings.FrameStats)));

        host.Press(Key.Escape);   // back to the menu
        host.Seconds(0.5f);
        Assert.False(runtime.Scene.FindPath("Canvas/Settings")!.activeInHierarchy);
        Assert.True(runtime.Scene.FindPath("Canvas/Menu")!.activeInHierarchy);
    }

    [Fact]
    public void A_run_muted_from_the_command_line_keeps_the_player_s_own_sound_setting()
    {
        // The mixer is muted for this run only. Saving another setting must not carry that into
        // the file, where the player's own choice is still false.
        var settings = new DesktopSettings(SettingsFile.Load(SettingsPath), window: null, muteRun: true);
        Assert.True(runtime.Audio.muted);
        settings[PlayerSettings.MusicVolume] = 0.5f;
        settings.Save();
        Assert.False(SettingsFile.Load(SettingsPath).Current.On(PlayerSettings.Muted));

        // From here the mute is a setting like any other, so the next save has to store it.
        settings.Set(PlayerSettings.Muted, true);   // now the player's own choice
        settings.Save();
        Assert.True(SettingsFile.Load(SettingsPath).Current.On(PlayerSettings.Muted));
    }

    [Fact]
    public void The_screen_has_a_row_for_every_setting_the_player_sees()
    {
        // Settings without a label are not meant for the player and have no row.
        foreach (var s in PlayerSettings.All.Where(s => s.label != null))
        {
            // Key and button settings sit on the controls page. It has not been opened here, but
            // FindPath also finds objects that are not active.
            string page = Controls.All.Contains(s) ? "Canvas/Controls/List/Content/" : "Canvas/Settings/List/Content/";
            Assert.NotNull(runtime.Scene.FindPath(page + s.name));
            if (!Controls.All.Contains(s))
                Assert.Equal(s.label, runtime.Scene.FindPath(page + s.name + "Label")!.GetComponent<Text>()!.text);
        }
    }

    /// <summary>
    /// The first four windows are wide and too short for the whole controls list; the last is tall
    /// enough to show it without scrolling.
    /// </summary>
    [Theory]
    [InlineData(800, 600, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1080, true)]
    [InlineData(600, 900, false)]
    public void Each_page_fits_the_window_clear_of_the_banner_and_scrolls_only_when_its_list_is_taller(int width, int height, bool scrolls)
    {
        // The size changes while the screen is already open, and the frame after it lets the
        // layout follow.
        runtime.ScreenSize = new Vector2(width, height);
        host.Frame();
        host.Tap("Canvas/Settings/List/Content/Controls");
        host.Seconds(0.3f);
        // The banner's height is a share of the canvas width, turned into pixels by the canvas
        // scale for this window.
        var banner = height * SimulatedAdNetwork.BannerHeightPerWidth * Canvas.width * Canvas.ScaleFor(runtime.ScreenSize) / height;
        foreach (var page in new[] { "Settings", "Controls" })
        {
            var box = Rect(page + "/Box");
            Assert.True(box.x >= 0 && box.xMax <= width && box.yMax <= height, $"{page} box {box} outside {width}x{height}");
            // The banner lies along the bottom, so the box's lower edge must be at or above its
            // top; half a pixel is allowed for rounding.
            Assert.True(box.y >= MathF.Round(banner) - 0.5f, $"{page} box {box} over the banner ({banner:F0} px)");
            var view = Rect(page + "/List");
            var content = runtime.Scene.FindPath("Canvas/" + page + "/List/Content")!.GetComponent<RectTransform>()!;
            var list = runtime.Scene.FindPath("Canvas/" + page + "/List")!.GetComponent<RectTransform>()!;
            // The visible part may not be taller than its content, or an empty strip would show
            // below the last row.
            Assert.True(list.size.Y <= content.size.Y + 0.01f);
            Assert.True(box.Contains(view.center) && view.yMax <= box.yMax && view.y >= box.y);
        }
        // The controls list outgrows the shortest windows; the wheel brings its last line into view there.
        var last = runtime.Scene.FindPath("Canvas/Controls/List/Content")!.transform;
        var lastLine = last.GetChild(last.childCount - 1).gameObject;
        var shown = UIGeometry.ScreenRect(lastLine.GetComponent<RectTransform>()!)!.Value;
        var window = Rect("Controls/List");
        // With y growing upwards, a last line whose lower edge is below that of the visible list
        // has been cut off.
        bool outgrown = shown.y < window.y - 0.5f;
        Assert.Equal(scrolls, outgrown);
        // A bar at the list's edge says there is more below, and only then.
        var bar = runtime.Scene.FindPath("Canvas/Controls/List/ScrollBar")!;
        Assert.Equal(outgrown, bar.activeSelf);
        if (outgrown)
        {
            var track = Rect("Controls/List/ScrollBar");
            var thumb = Rect("Controls/List/ScrollBar/Thumb");
            Assert.True(track.xMax <= window.xMax + 0.5f && track.x >= window.center.X, $"bar {track} at the right of {window}");
            Assert.Equal(track.yMax, thumb.yMax, 0.5f);   // at the top, as the list is
            Assert.True(thumb.height < track.height - 1f, $"thumb {thumb} shorter than its track {track}");

            // The mouse is put over the list so that the wheel scrolls this one.
            host.Input.state.mousePosition = window.center;
            // The wheel is set again before each frame, one notch at a time, and ten notches are
            // enough to reach the end at these sizes.
            for (int i = 0; i < 10; i++) { host.Input.state.wheel = new Vector2(0, -1); host.Frame(); }
            shown = UIGeometry.ScreenRect(lastLine.GetComponent<RectTransform>()!)!.Value;
            Assert.True(shown.y >= window.y - 0.5f && shown.yMax <= window.yMax + 0.5f, $"last line {shown} in {window}");
            thumb = Rect("Controls/List/ScrollBar/Thumb");
            Assert.Equal(track.y, thumb.y, 0.5f);         // and at the bottom once the last line shows
        }
        // The settings page fits at every one of these sizes: no bar there.
        Assert.False(runtime.Scene.FindPath("Canvas/Settings/List/ScrollBar")!.activeSelf);
    }

    /// <summary>
    /// Gives where the element is at this moment, so it must be asked again after scrolling, as is
    /// done for the thumb.
    /// </summary>
    Rect Rect(string path) => UIGeometry.ScreenRect(runtime.Scene.FindPath("Canvas/" + path)!.GetComponent<RectTransform>()!)!.Value;

    sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        /// <summary>
        /// Two pairs that count as equal may differ slightly, so a hash made from their numbers
        /// could differ too; a constant keeps the two methods in agreement.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
